using System.Collections;
using Ringout.Engine;

// The line-up: the bots of the match appear one by one on distinct spawn points of the active
// platform, named and flagged as the server says; then the platform starts shrinking and play
// begins after the fixed pause.
public partial class GameManager
{
    /// <summary>Spawn points a match may use (indexes 0 to 10 of the platform's list).</summary>
    public const int SpawnPointCount = 11;

    /// <summary>Beat between two bots of the line-up, in game time.</summary>
    public const float LineUpBeat = 0.1f;

    /// <summary>Bots placed so far in this match.</summary>
    public int BotsPlaced { get; private set; }

    /// <summary>The spawn point each placed bot started on, in slot order.</summary>
    public IReadOnlyList<int> SpawnsUsed => _spawnsUsed;

    private readonly List<int> _spawnsUsed = new(SpawnPointCount);

    /// <summary>The line-up step; <paramref name="botsInfo"/> has one entry per slot of <see cref="sumos"/>.</summary>
    public IEnumerator GenerateSumoStep(BotInfo[] botsInfo)
    {
        var freeSpawns = new List<int>(SpawnPointCount);
        for (int i = 0; i < SpawnPointCount; i++) freeSpawns.Add(i);
        _fallen = new bool[sumos.Length];

        for (int i = 0; i < sumos.Length; i++)
        {
            int spawn = GetRandomIndex(freeSpawns);
            SetSumoAttribute(i, spawn, botsInfo[i].name, botsInfo[i].countryCode);
            yield return Wait.Seconds(LineUpBeat);
        }

        ActivePlattform?.StartScaleDown();
        StartRoutine(ActivateGame());
    }

    /// <summary>Removes and returns a uniformly drawn element; two bots never share a spawn point.</summary>
    public int GetRandomIndex(List<int> randomIndexes)
    {
        int at = World.Random.Range(0, randomIndexes.Count);
        int value = randomIndexes[at];
        randomIndexes.RemoveAt(at);
        return value;
    }

    /// <summary>Places the ordinary bot of slot <paramref name="index"/> at spawn point <paramref name="randomPosIndex"/>.</summary>
    public void SetSumoAttribute(int index, int randomPosIndex, string botName, string countryId)
    {
        if (enemie == null)
        {
            Log.Error("The main scene has no bot template; the line-up cannot place bots.");
            return;
        }
        var bot = World.Instantiate(enemie, SpawnPosition(randomPosIndex), System.Numerics.Quaternion.Identity);
        bot.SetActive(true);
        sumos[index] = bot;
        BotsPlaced += 1;
        _spawnsUsed.Add(randomPosIndex);

        var movement = bot.GetComponent<PlayerMovement>();
        if (movement == null) return;
        movement.myID = index;
        movement.myName = botName;

        var flag = FlagFor(countryId);
        movement.UpdateMyUI(flag);
        if (flag == null) movement.spriteCount?.Object.SetActive(false);
    }

    /// <summary>The bot's flag: its own country's, else the player's, else none.</summary>
    private Sprite? FlagFor(string countryId)
    {
        for (int i = 0; i < countries.Count; i++)
            if (string.Equals(countries[i].countrieID, countryId, StringComparison.Ordinal))
                return countries[i].flagImg;
        if (MyCountryIndex >= 0 && MyCountryIndex < countries.Count) return countries[MyCountryIndex].flagImg;
        return null;
    }

    private System.Numerics.Vector3 SpawnPosition(int spawnIndex)
    {
        var platform = ActivePlattform;
        if (platform != null && (uint)spawnIndex < (uint)platform.startPos.Length && platform.startPos[spawnIndex] != null)
            return platform.startPos[spawnIndex].Transform.Position;
        Log.Error($"The active platform has no spawn point {spawnIndex}; the bot starts at its centre.");
        return platform?.Transform.Position + new System.Numerics.Vector3(0f, 1f, 0f) ?? System.Numerics.Vector3.UnitY;
    }

    /// <summary>The platform the match is fought on.</summary>
    public Plattform? ActivePlattform =>
        (uint)activePlattform < (uint)plattforms.Length ? plattforms[activePlattform]?.GetComponent<Plattform>() : null;
}
