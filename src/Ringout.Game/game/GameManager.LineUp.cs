using System.Collections;
using System.Numerics;
using Ringout.Engine;

// The line-up: the bots of the match appear one by one on distinct spawn points of the active
// platform, named and flagged as the server says; now and then, in the boss's morning window,
// the first slot is the boss. Then the platform starts shrinking and play begins after the fixed
// pause. Also here: the bot attributes put onto the bot and boss templates.
public partial class GameManager
{
    /// <summary>Spawn points a match may use (indexes 0 to 10 of the platform's list).</summary>
    public const int SpawnPointCount = 11;

    /// <summary>Beat between two bots of the line-up, in game time.</summary>
    public const float LineUpBeat = 0.1f;

    /// <summary>The light pulse for each fighter placed (100 ms at this amplitude).</summary>
    public const int LineUpPulseAmplitude = 100;

    /// <summary>Row of the country table whose flag the boss carries.</summary>
    public const int BossFlagRow = 24;

    /// <summary>Bots placed so far in this match.</summary>
    public int BotsPlaced { get; private set; }

    /// <summary>The spawn point each placed bot started on, in slot order.</summary>
    public IReadOnlyList<int> SpawnsUsed => _spawnsUsed;

    /// <summary>True once the boss has been placed in this match (always in slot 0).</summary>
    public bool HasBoss { get; private set; }

    private readonly List<int> _spawnsUsed = new(SpawnPointCount);

    /// <summary>The line-up step; <paramref name="botsInfo"/> has one entry per slot of <see cref="sumos"/>.</summary>
    public IEnumerator GenerateSumoStep(BotInfo[] botsInfo)
    {
        var freeSpawns = new List<int>(SpawnPointCount);
        for (int i = 0; i < SpawnPointCount; i++) freeSpawns.Add(i);
        _fallen = new bool[sumos.Length];

        // The boss draw comes first, so a boss always takes slot 0. The number is drawn whether
        // or not the window is open; a player who calls himself by the boss's name never meets it.
        int bossCount = 0;
        if (!string.Equals(EnteredPlayerName, BossName, StringComparison.Ordinal))
        {
            int r = World.Random.Range(0, 100);
            if (CheckBossCondition() && r / 100f < bossProbability) bossCount = 1;
        }

        var beat = Wait.Seconds(LineUpBeat);
        for (int i = 0; i < sumos.Length; i++)
        {
            // More slots than spawn points cannot happen (eleven bots at most); should a scene
            // ask for more, the extra slots stay empty rather than share a point.
            if (freeSpawns.Count == 0)
            {
                Log.Error($"The match has {sumos.Length} bot slots but only {SpawnPointCount} spawn points; slot {i} stays empty.");
                break;
            }
            int spawn = GetRandomIndex(freeSpawns);
            if (bossCount > 0)
            {
                SetBossAttribute(i, spawn);
                bossCount -= 1;
            }
            else
            {
                SetSumoAttribute(i, spawn, botsInfo[i].Name, botsInfo[i].CountryCode);
            }
            Haptics.Pulse(World, HapticTypes.LightImpact, LineUpPulseAmplitude);
            yield return beat;
        }

        ActivePlattform?.StartScaleDown();
        World.AskToTidyMemory();
        StartRoutine(ActivateGame());
    }

    /// <summary>Whether now lies in the boss's window: 08:00:00 to 10:59:59 Central European time.</summary>
    public bool CheckBossCondition() => BossWindow.IsOpen(BossWindow.UtcNow());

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
        Place(enemie, index, randomPosIndex, botName, FlagFor(countryId));
    }

    /// <summary>Places the boss "Vavur" in slot <paramref name="index"/>, with the flag of the table's row 24.</summary>
    public void SetBossAttribute(int index, int randomPosIndex)
    {
        var template = boss;
        if (template == null)
        {
            // A scene without a boss template still has a match: the boss's name and flag on an ordinary bot.
            Log.Error("The main scene has no boss template; the boss comes as an ordinary bot.");
            template = enemie;
            if (template == null) return;
        }
        var flag = BossFlagRow < countries.Count ? countries[BossFlagRow].flagImg : null;
        Place(template, index, randomPosIndex, BossName, flag);
        HasBoss = true;
    }

    private void Place(SceneObject template, int index, int randomPosIndex, string botName, Sprite? flag)
    {
        var bot = World.Instantiate(template, SpawnPosition(randomPosIndex), Quaternion.Identity);
        bot.SetActive(true);
        sumos[index] = bot;
        BotsPlaced += 1;
        _spawnsUsed.Add(randomPosIndex);

        var movement = bot.GetComponent<PlayerMovement>();
        if (movement == null) return;
        movement.myID = index;
        movement.myName = botName;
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

    private Vector3 SpawnPosition(int spawnIndex)
    {
        var platform = ActivePlattform;
        if (platform != null && (uint)spawnIndex < (uint)platform.startPos.Length && platform.startPos[spawnIndex] != null)
            return platform.startPos[spawnIndex].Transform.Position;
        Log.Error($"The active platform has no spawn point {spawnIndex}; the bot starts at its centre.");
        return platform?.Transform.Position + new Vector3(0f, 1f, 0f) ?? Vector3.UnitY;
    }

    /// <summary>The platform the match is fought on.</summary>
    public Plattform? ActivePlattform =>
        (uint)activePlattform < (uint)plattforms.Length ? plattforms[activePlattform]?.GetComponent<Plattform>() : null;

    // ------------------------------------------------------------------ bot attributes

    /// <summary>Puts the current bot attributes onto the bot template; bots placed afterwards carry them.</summary>
    public void UpdateBotAttribute() => ApplyBotAttributes(enemie);

    /// <summary>Puts the current bot attributes onto the boss template.</summary>
    public void UpdateBossAttribute() => ApplyBotAttributes(boss);

    // Worlds on other threads fill their own.
    [ThreadStatic] private static List<BoxCollider>? _boxScratchList;
    private static List<BoxCollider> _boxScratch => _boxScratchList ??= new List<BoxCollider>();

    /// <summary>Turn rate and acceleration of the agent, chase range, and the width of the finding box.</summary>
    private static void ApplyBotAttributes(SceneObject? template)
    {
        if (template == null) return;
        EnemyAttribute.EnsureLoaded();
        var agent = template.GetComponent<NavAgent>();
        if (agent != null)
        {
            agent.angularSpeed = EnemyAttribute.AngularSpeedBot;
            agent.acceleration = EnemyAttribute.AccelerationBot;
        }
        var ai = template.GetComponent<AIController>();
        if (ai != null) ai.aggroRange = EnemyAttribute.AggroRngBot;

        // The first box among the template's objects (itself included) tagged as the finding volume.
        _boxScratch.Clear();
        template.GetComponentsInChildren(_boxScratch, includeInactive: true);
        for (int i = 0; i < _boxScratch.Count; i++)
        {
            var o = _boxScratch[i].Object;
            if (!o.CompareTag("FindingTargetCollider")) continue;
            float y = o.Transform.LocalScale.Y;
            o.Transform.LocalScale = new Vector3(EnemyAttribute.LocalFindingRngBot, y, EnemyAttribute.LocalFindingRngBot);
            break;
        }
        _boxScratch.Clear();
    }
}
