using Ringout.Engine;

// Medals, levels and the arena theme: the stored progress, the rank rise after a win, and the
// platform, its colour, the water and the number of bots for the player's position.
public partial class GameManager
{
    /// <summary>Medal index: 0 BRONZE … 4 DIAMND, 5 the top rank.</summary>
    public int playerMedalIndex;
    /// <summary>Level within the medal, 1 to 5.</summary>
    public int playerMedalLevel = 1;
    public Medal playerMedal = Medal.BRONZE;
    /// <summary>The furthest position reached (level + 5 × index).</summary>
    public int maxLevel = 1;
    /// <summary>Number of medals; an index equal to it is the top rank.</summary>
    public int StateCount = 5;
    /// <summary>The entry of <see cref="plattforms"/> in use.</summary>
    public int activePlattform;
    /// <summary>The entry of <see cref="waters"/> in use.</summary>
    public int waterIndex;
    /// <summary>No progress was stored when this scene started (first launch).</summary>
    public bool firstRound;
    /// <summary>An unlock is waiting to be seen.</summary>
    public bool notificationSign;
    /// <summary>The body part of the last unlocked item: the shop tab to mark.</summary>
    public int tapNotifc;

    /// <summary>Sky tints: the normal one, and the dark one for the dark water.</summary>
    public Color skyNormalCol = Color.White;
    public Color skyDarkCol = Color.ParseHtml("#6A7390");

    /// <summary>Badge text colour by medal index.</summary>
    public static readonly string[] _medalColors = { "#DC935B", "#B2C5CE", "#FFD000", "#E4E6DB", "#A9DBF1", "#A9DBF1" };

    private static readonly string[] _bronzePlatformColors = { "#DC935B", "#B77A51", "#8E6040", "#63432E", "#442F20" };
    private static readonly string[] _silverPlatformColors = { "#B2C5CE", "#92A0A5", "#737E82", "#535B5E", "#363B3D" };
    private static readonly string[] _goldPlatformColors = { "#FFD000", "#D8AF05", "#B59406", "#917605", "#685503" };
    private static readonly string[] _platinumPlatformColors = { "#E4E6DB", "#C5C6C1", "#9D9E9B", "#7A7A79", "#4F4F4E" };
    private static readonly string[] _diamondPlatformColors = { "#A9DBF1", "#91BBC9", "#75959E", "#587077", "#3B4B4F" };

    /// <summary>The medal pictures, by medal index (BRONZE to DIAMND).</summary>
    public Sprite[] medalImgs = Array.Empty<Sprite>();
    /// <summary>The medal badge of the main menu: its picture and the level in the medal's colour.</summary>
    public UiImage? medalImg;
    public UiText? medalTitle;

    /// <summary>The material all platforms share; its colour follows the medal and level.</summary>
    public Material? platformColor;

    /// <summary>The colour the platforms were given for this position.</summary>
    public Color PlatformColor { get; private set; } = Color.White;

    /// <summary>The position: level + 5 × medal index (1 to 25, 30 for the top rank).</summary>
    public int Position => playerMedalLevel + 5 * playerMedalIndex;

    /// <summary>Loads the stored progress; a key not stored yet is written with the current value.</summary>
    public void LoadGemLevel()
    {
        var prefs = Prefs;
        if (prefs == null) return;
        firstRound = !prefs.HasKey("plGemIndex");
        playerMedalIndex = LoadOrWrite(prefs, "plGemIndex", playerMedalIndex);
        playerMedalLevel = LoadOrWrite(prefs, "plGemLvl", playerMedalLevel);
        totalItemCount = LoadOrWrite(prefs, "itemCount", totalItemCount);
        notificationSign = LoadOrWrite(prefs, "notf", notificationSign ? 1 : 0) == 1;
        tapNotifc = LoadOrWrite(prefs, "notfTap", tapNotifc);
        totalKillsLeaderBoard = LoadOrWrite(prefs, "totlKil", totalKillsLeaderBoard);
        maxLevel = prefs.HasKey("maxLvl") ? prefs.GetInt("maxLvl") : Position;
        ClampStoredProgress(prefs);
        LoadPlayerStyle();
    }

    /// <summary>
    /// Stored progress that no play can produce (a hand-edited or damaged preference file) is moved
    /// to the nearest valid value, stored so, and logged once: a medal index outside 0 to 5 or a
    /// level outside 1 to 5 would give no platform and no bots, and positions 26 to 29 do not exist.
    /// </summary>
    private void ClampStoredProgress(PreferenceStore prefs)
    {
        int position = NearestPosition(Math.Clamp(playerMedalIndex, 0, StateCount) * 5 + Math.Clamp(playerMedalLevel, 1, 5));
        (int index, int level) = FromPosition(position);
        if (index != playerMedalIndex || level != playerMedalLevel)
        {
            Log.Warn($"Stored progress medal {playerMedalIndex}, level {playerMedalLevel} is not a position of the game; using medal {index}, level {level}.");
            playerMedalIndex = index;
            playerMedalLevel = level;
            prefs.SetInt("plGemIndex", index);
            prefs.SetInt("plGemLvl", level);
        }
        int furthest = Math.Max(NearestPosition(maxLevel), Position);
        if (furthest != maxLevel)
        {
            Log.Warn($"Stored furthest position {maxLevel} is not valid for the current position {Position}; using {furthest}.");
            maxLevel = furthest;
            prefs.SetInt("maxLvl", furthest);
        }
        tapNotifc = Checked(prefs, "notfTap", tapNotifc, 0, 3);
        totalItemCount = Checked(prefs, "itemCount", totalItemCount, 4, int.MaxValue);
        totalKillsLeaderBoard = Checked(prefs, "totlKil", totalKillsLeaderBoard, 0, int.MaxValue);
    }

    private static int Checked(PreferenceStore prefs, string key, int value, int min, int max)
    {
        int valid = Math.Clamp(value, min, max);
        if (valid == value) return value;
        Log.Warn($"Stored \"{key}\" {value} is out of range; using {valid}.");
        prefs.SetInt(key, valid);
        return valid;
    }

    /// <summary>The top rank's position.</summary>
    public const int TopPosition = 30;

    /// <summary>The valid position nearest to <paramref name="position"/>: 1 to 25, or 30 (26 and 27 go down, 28 and 29 up).</summary>
    public static int NearestPosition(int position)
    {
        if (position >= 28) return TopPosition;
        return Math.Clamp(position, 1, 25);
    }

    /// <summary>Medal index and level of a valid position.</summary>
    public static (int index, int level) FromPosition(int position) =>
        position >= TopPosition ? (5, 5) : ((position - 1) / 5, (position - 1) % 5 + 1);

    private static int LoadOrWrite(PreferenceStore prefs, string key, int current)
    {
        if (prefs.HasKey(key)) return prefs.GetInt(key, current);
        prefs.SetInt(key, current);
        return current;
    }

    /// <summary>Stores the progress.</summary>
    public void SaveGemLevel()
    {
        var prefs = Prefs;
        if (prefs == null) return;
        prefs.SetInt("plGemLvl", playerMedalLevel);
        prefs.SetInt("plGemIndex", playerMedalIndex);
        prefs.SetInt("totlKil", totalKillsLeaderBoard);
        prefs.SetInt("itemCount", totalItemCount);
        prefs.SetInt("maxLvl", maxLevel);
        prefs.SetInt("notf", notificationSign ? 1 : 0);
        prefs.SetInt("notfTap", tapNotifc);
    }

    /// <summary>True when this match's win raised the player's level (the game-over screen says so).</summary>
    public bool LevelRose { get; private set; }

    /// <summary>After a win at the furthest position: one level up. Ends the match as won.</summary>
    public void IncreaseRank()
    {
        bool top = playerMedalIndex >= StateCount && playerMedalLevel >= 5;
        LevelRose = !top && Position == maxLevel;
        if (LevelRose)
        {
            if (playerMedalLevel < 5)
            {
                playerMedalLevel += 1;
            }
            else
            {
                playerMedalIndex += 1;
                playerMedalLevel = playerMedalIndex >= StateCount ? 5 : 1;
            }
            maxLevel = Position;
            CheckForUnlock();
            EventTracker.Send(CustomEvents.levelup_medal, new Dictionary<string, object>
            {
                ["medal"] = playerMedalIndex,
                ["level"] = playerMedalLevel,
            });
        }
        EndGameProcess(isRestart: false);
    }

    /// <summary>Medal index to medal; the top rank themes as DIAMND, anything else leaves the medal alone.</summary>
    private void MapMedal()
    {
        if (playerMedalIndex is >= 0 and <= 4) playerMedal = (Medal)playerMedalIndex;
        else if (playerMedalIndex == 5) playerMedal = Medal.DIAMND;
    }

    /// <summary>The main menu's medal badge for the current progress.</summary>
    public void SetMedalUI()
    {
        int k = Math.Clamp(Math.Min(playerMedalIndex, StateCount - 1), 0, _medalColors.Length - 1);
        if (medalImg != null && k < medalImgs.Length) medalImg.Sprite = medalImgs[k];
        if (medalTitle != null)
        {
            medalTitle.Text = playerMedalLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
            medalTitle.Color = Color.ParseHtml(_medalColors[k]);
        }
    }

    /// <summary>Maps the medal index to the medal and refreshes the badge.</summary>
    public void DisplayRank()
    {
        MapMedal();
        SetMedalUI();
    }

    /// <summary>
    /// The level selection's choice (button <paramref name="index"/>: 0 to 24 the medals' levels,
    /// 25 the top rank) becomes the progress position: the badge, the field, the platform and the
    /// bots' strength follow at once, and it is stored.
    /// </summary>
    public void ChooseLevel(int index)
    {
        MatchTape.Note(ReplayEventKind.LevelChosen, index);
        playerMedalIndex = index / 5;
        if ((index + 1) % 5 == 0) playerMedalLevel = 5;
        else playerMedalLevel = playerMedalIndex < 5 ? (index + 1) % 5 : 5;

        DisplayRank();
        SetMaxEnemyCount();
        SetPlatform();
        EnemyAttribute.GetBotAttribute();
        UpdateBotAttribute();
        SaveGemLevel();
    }

    /// <summary>Picks and shows the platform for the position and lets the player's fighter drop onto it.</summary>
    public void SetPlatform()
    {
        int index = 2 * playerMedalIndex + (playerMedalLevel > 2 ? 1 : 0);
        if (index > 9 || index < 0 || index >= plattforms.Length || plattforms[index] == null)
            activePlattform = World.Random.Range(0, plattforms.Length);
        else
            activePlattform = index;

        for (int i = 0; i < plattforms.Length; i++) plattforms[i]?.SetActive(false);
        SetPlatformColor(playerMedal, playerMedalLevel - 1);
        if ((uint)activePlattform < (uint)plattforms.Length) plattforms[activePlattform]?.SetActive(true);
        SetPlayerGravity(true);
    }

    /// <summary>Colours every platform from the medal's ramp (the platform darkens with the level).</summary>
    public void SetPlatformColor(Medal medal, int levelIndex)
    {
        var ramp = medal switch
        {
            Medal.BRONZE => _bronzePlatformColors,
            Medal.SILVR => _silverPlatformColors,
            Medal.GOLD => _goldPlatformColors,
            Medal.PLATIN => _platinumPlatformColors,
            _ => _diamondPlatformColors,
        };
        PlatformColor = Color.ParseHtml(ramp[Math.Clamp(levelIndex, 0, ramp.Length - 1)]);
        ApplyPlatformColor(PlatformColor);
    }

    /// <summary>Draws one water variant for this match; the dark one darkens the sky.</summary>
    public void SetWater()
    {
        if (waters.Length == 0) return;
        waterIndex = World.Random.Range(0, waters.Length);
        for (int i = 0; i < waters.Length; i++) waters[i]?.SetActive(i == waterIndex);
        ApplySkyTint(waterIndex == 2 ? skyDarkCol : skyNormalCol);
    }

    /// <summary>How many bots the match has: 3 at BRONZE up to 11 at DIAMND; 8 to 11 at the top rank.</summary>
    public void SetMaxEnemyCount()
    {
        int n = 2 * playerMedalIndex + 3;
        int count;
        if (n < 12) count = n;
        else if (playerMedalIndex < StateCount) count = 11;
        else count = World.Random.Range(8, 12);
        sumos = new SceneObject?[count];
    }

    /// <summary>The sky colour chosen with the water.</summary>
    public Color SkyTint { get; private set; }

    private void ApplyPlatformColor(Color color)
    {
        if (platformColor != null) platformColor.Color = color;
    }

    private void ApplySkyTint(Color color)
    {
        SkyTint = color;
        var sky = Sky.Current(World);
        if (sky != null) sky.Tint = color;
    }
}
