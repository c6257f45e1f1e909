using System.Collections;
using System.Globalization;
using System.Numerics;
using Ringout.Engine;

/// <summary>
/// The one controller of the main scene. It owns the game state, loads the stored progress and
/// themes the arena when the scene starts, asks the game server for a battle when Play is pressed,
/// lines the bots up, switches to play after a fixed pause, counts every fighter that falls into
/// the water, decides win and loss, and runs the end of the match.
///
/// One match is one life of the scene: after the game-over screen the scene is loaded again.
/// Only the state kept per world survives that; <see cref="_isRestart"/> tells the new controller whether to
/// wait in the main menu (after a loss, and at the first start) or start the next match itself.
/// </summary>
public partial class GameManager : Component
{
    // ------------------------------------------------------------------ process-wide state

    /// <summary>
    /// What the controller keeps for the life of the application, across reloads of the scene:
    /// once per world (the world running on this thread), so two games in one process share none of it.
    /// </summary>
    private sealed class KeptState
    {
        public GameManager? instance;
        public string myCountryId = "";
        public int myCountryIndex = -1;
        public bool isRestart = true;
        public int totalItemCount = 4;
        public int gameCount;
    }

    private static KeptState Kept => World.RunningState<KeptState>();

    public static GameManager? Instance { get => Kept.instance; private set => Kept.instance = value; }

    /// <summary>The player's country code once found in <see cref="countries"/>, else "".</summary>
    public static string MyCountryId { get => Kept.myCountryId; set => Kept.myCountryId = value; }

    /// <summary>Index of the player's country in <see cref="countries"/>; −1 until it is found.</summary>
    public static int MyCountryIndex { get => Kept.myCountryIndex; set => Kept.myCountryIndex = value; }

    /// <summary>True: the next load of the scene waits in the main menu; false: it starts the next match itself.</summary>
    internal static bool _isRestart { get => Kept.isRestart; set => Kept.isRestart = value; }

    /// <summary>Items unlocked so far.</summary>
    public static int totalItemCount { get => Kept.totalItemCount; set => Kept.totalItemCount = value; }

    /// <summary>The boolean animation parameters of the end-of-match poses.</summary>
    public static readonly int Celebrate = PlayerMovement.Celebrate;
    public static readonly int Defeat = PlayerMovement.Defeat;

    /// <summary>Wins in this run of the application.</summary>
    internal static int _gameCount { get => Kept.gameCount; set => Kept.gameCount = value; }

    /// <summary>The identifier of the player's fighter.</summary>
    public const int PlayerID = 99;

    public const string BattleFailedMessage = "Something went wrong. Please try again.";

    // ------------------------------------------------------------------ per-scene state

    public GameState currentGameState = GameState.Main;

    /// <summary>One slot per bot of the match; its length is the number of bots.</summary>
    public SceneObject?[] sumos = new SceneObject?[3];

    /// <summary>Bots that have fallen in this match, whoever pushed them.</summary>
    public int sumoKillsAll;
    /// <summary>Bots credited to the player in this match.</summary>
    public int sumosKilledByPlayer;
    /// <summary>Bots credited to the player over all matches (stored).</summary>
    public int totalKillsLeaderBoard;
    /// <summary>The identifier of the fighter that knocked the player out; −1 for none.</summary>
    public int PlayerKilledBy = -1;
    /// <summary>The match is lost; no later knock-out can win it.</summary>
    public bool lose;
    /// <summary>The match is won; a later fall of the player changes nothing.</summary>
    public bool _winScreenActive;

    /// <summary>Chance of a boss in a match inside the boss window.</summary>
    public float bossProbability = 0.05f;
    /// <summary>Platform shrink time in minutes (read by the platform).</summary>
    public float plattformTimeToScale = 0.85f;

    /// <summary>Mirrors of the settings "haptF" (default 0), "music" and "sound" (default 1); 1 is on.</summary>
    public int hapticFeedOn;
    public int gameMusicOn = 1;
    public int gameSoundOn = 1;

    /// <summary>The player's style, as the shop stores it.</summary>
    public int selectedPants = SumoManager.DefaultPantsItemId, selectedGloves = SumoManager.DefaultGlovesItemId,
        selectedChest = SumoManager.DefaultChestItemId, selectedMask = SumoManager.DefaultMaskItemId;
    public string selectedPrimaryColor = StylePalettes.Primary[0], selectedSecondaryColor = StylePalettes.Secondary[0],
        selectedSkinColor = StylePalettes.Skin[0];

    /// <summary>The country table: code and flag per country, in the order the server shares.</summary>
    public List<Country> countries = new();

    // ------------------------------------------------------------------ scene references

    /// <summary>The player's fighter; found by the tag "Player" when not set.</summary>
    public SceneObject? player;
    /// <summary>The bot template (inactive); each bot of the line-up is a copy.</summary>
    public SceneObject? enemie;
    /// <summary>The boss template.</summary>
    public SceneObject? boss;
    /// <summary>The camera controller; the one on the main camera when not set.</summary>
    public CameraFollow? camScript;
    public UiButton? playButton;
    /// <summary>The ten platforms, two per medal.</summary>
    public SceneObject?[] plattforms = Array.Empty<SceneObject?>();
    /// <summary>The water variants; index 2 is the dark one.</summary>
    public SceneObject?[] waters = Array.Empty<SceneObject?>();
    public SceneObject? pauseUI;
    /// <summary>The pause screen's question before the match is given up.</summary>
    public SceneObject? leaveConfirm;
    public SceneObject? gameOverUI;
    public SceneObject? preGameOverUI;
    public UiText? preGameOverMessage;
    /// <summary>The knock-out counter of the in-match display.</summary>
    public UiText? txtKilles;
    /// <summary>The points popup over the player; the object named "Canvas-PlayerPlus" when not set.</summary>
    public SceneObject? playerUIPlus;
    public UiText? playerUIPlusText;
    public SceneObject? firework;
    public SceneObject? winningHeader;
    public UiText? winningTxt;
    public SceneObject? losingHeader;
    public SceneObject? canvasMainMenu;
    /// <summary>The in-match display.</summary>
    public SceneObject? canvasGameField;
    public SceneObject? canvasMessage;
    public SceneObject? canvasPolicyPopup;
    /// <summary>The name entry of the main menu; an unconfirmed edit is dropped when a match starts.</summary>
    public InputFieldPlayer? playerInput;

    private PlayerMovement? _playerMovement;
    private bool _battleRequested;
    private bool _registeredAgain;
    private bool _matchStarted;
    private bool[] _fallen = Array.Empty<bool>();
    private int _bumpsAtFall;
    private bool _resultShown;

    /// <summary>The boss's name.</summary>
    public const string BossName = "Vavur";

    /// <summary>True from the press of Play until the server's answer has been handled.</summary>
    public bool IsBattleRequestPending => _battleRequested;

    /// <summary>True once a battle answer has started the line-up in this scene.</summary>
    public bool IsMatchStarted => _matchStarted;

    // ------------------------------------------------------------------ creation and start-up

    protected override void OnCreate()
    {
        Instance = this;
        player ??= World.FindWithTag("Player");
        // A popup's step for every bot: a pile pushed over the rim together falls within a second.
        _plusSteps = new StepPool<HidePlusStep>(() => new HidePlusStep(this), ready: SpawnPointCount);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
        World.StillScreen = false;
    }

    protected override void OnFirstFrame()
    {
        // The menu and its panels only idle until a match is started; the window may then draw them less often.
        World.StillScreen = true;
        Init();
    }

    /// <summary>The start-up sequence, before the scene's first frame.</summary>
    private void Init()
    {
        // 1. Empty references.
        player ??= World.FindWithTag("Player");
        camScript ??= World.FindWithTag("MainCamera")?.GetComponent<CameraFollow>() ?? World.FindComponent<CameraFollow>();
        _playerMovement = player?.GetComponent<PlayerMovement>();

        // 2. The knock-out counter.
        ShowKills();

        // 3. The player's fighter hangs in place while the arena is chosen.
        SetPlayerGravity(false);

        // 4. The consent popup, until the player has confirmed it once (a replay played back asks nothing).
        if (!IsReplay) CheckPolicyConfirmation();

        // 5. Stored progress and style.
        LoadGemLevel();

        // 6. The item catalogue; the player's fighter then puts on the saved style.
        LoadAssetData();
        var sumo = PlayerSumo;
        if (sumo != null && !sumo.IsDressed) sumo.DressPlayer();

        // 7. The arena for the player's position.
        MapMedal();
        SetMedalUI();
        SetPlatform();
        SetWater();
        SetMaxEnemyCount();

        // 8. The bot and boss templates get the bot attributes for this position. They are worked
        // out afresh here, after the medal is mapped: the values kept from the end of the last
        // match were computed before a medal rise was mapped, and would give the first level of a
        // new medal the previous medal's bots.
        EnemyAttribute.GetBotAttribute();
        UpdateBotAttribute();
        UpdateBossAttribute();

        // 9. The shop's tiles.
        LoadShopItems();

        // 10. An unlock not yet looked at marks the shop.
        Notification();

        // 11, 12. Setting mirrors.
        CheckForHaptic();
        CheckAudioSetting();

        // 13. After a match of several players: their lobby, or the rematch.
        ContinueVersus();

        // 14. After a win the next match starts by itself (a replay's battle answer comes from its tape).
        if (!_isRestart && playButton != null)
        {
            _pressedByScene = true;
            try { playButton.Press(); }
            finally { _pressedByScene = false; }
        }
    }

    private bool _pressedByScene;

    /// <summary>True when this scene plays a recorded match back: no server is asked, nothing is paused from outside.</summary>
    public bool IsReplay => MatchTape.For(World).IsPlaying;

    private void ShowKills()
    {
        if (txtKilles != null) txtKilles.Text = ScoreTexts.Kills(sumosKilledByPlayer);
    }

    private void SetPlayerGravity(bool on)
    {
        var body = player?.GetComponent<RigidBody>();
        if (body != null) body.UseGravity = on;
    }

    private void CheckPolicyConfirmation()
    {
        if (Prefs != null && !Prefs.HasKey("policyConfirm")) canvasPolicyPopup?.SetActive(true);
    }

    private void CheckForHaptic()
    {
        hapticFeedOn = Prefs?.GetInt("haptF", 0) ?? 0;
        Haptics.SetEnabled(hapticFeedOn == 1);
    }

    private void CheckAudioSetting()
    {
        gameMusicOn = Prefs?.GetInt("music", 1) ?? 1;
        gameSoundOn = Prefs?.GetInt("sound", 1) ?? 1;
    }

    /// <summary>The player's preference store (set by the host).</summary>
    private PreferenceStore? Prefs => World.Preferences;

    // ------------------------------------------------------------------ starting a match

    /// <summary>The Play button: ask the server for a battle; the answer starts the line-up.</summary>
    public void StartGameProcess()
    {
        // A second press while the answer is pending, or after the match began, would line up a
        // second field of bots in the same match.
        if (_battleRequested || _matchStarted) return;
        _battleRequested = true;
        // A replay's press is answered from its tape; the press of the scene itself comes again
        // when the replay's scene starts, the player's presses are events of the tape.
        if (!_pressedByScene) MatchTape.Note(ReplayEventKind.PlayPressed);
        if (IsReplay)
        {
            MatchTape.For(World).AnswerBattle(this, OnInitBattleComplete);
            return;
        }
        WebClientService.InitBattle(this, UserId, playerMedalLevel, sumos.Length, OnInitBattleComplete, true);
    }

    /// <summary>The answer to the battle request.</summary>
    public void OnInitBattleComplete(string data, bool isError)
    {
        _battleRequested = false;
        if (PlayerDataManager.IsUnknownPlayer(data, isError) && PlayerDataManager.Instance is { } record && !_registeredAgain)
        {
            // The server forgot the player (or is another server): register again and, with the
            // name kept, start the match that was asked for. Once per scene, so a server that
            // keeps refusing cannot loop.
            _registeredAgain = true;
            _battleRequested = true;
            record.RegisterAgain((registered, nameKept) =>
            {
                _battleRequested = false;
                if (!registered)
                {
                    WarningMessage.DisplayWarning(BattleFailedMessage, 2f);
                    return;
                }
                if (nameKept) StartGameProcess();
                else playerInput?.AskForNewName();
            });
            return;
        }
        if (isError)
        {
            Log.Info($"The battle could not be started: {data}");
            WarningMessage.DisplayWarning(BattleFailedMessage, 2f);
            return;
        }
        if (!BattleAnswer.TryRead(data, sumos.Length, out var answer, out var problem))
        {
            // Nothing is started on a broken answer: the menu stays as it is and Play can be pressed again.
            Log.Warn($"The server's battle answer cannot be used: {problem}");
            WarningMessage.DisplayWarning(BattleFailedMessage, 2f);
            return;
        }

        _matchStarted = true;
        World.StillScreen = false;
        MatchTape.Note(ReplayEventKind.BattleAnswer, Position, data);
        BattleToken = answer.Token;
        // From the line-up on the match runs on the server's seed, so the player cannot pick the
        // kindest of many; a replay answers with the same recorded answer and reseeds alike.
        if (answer.Seed is int seed) World.Reseed(seed);
        playerInput?.ResetNameInput();
        StartRoutine(GenerateSumoStep(answer.Players));

        canvasGameField?.SetActive(true);
        canvasMessage?.SetActive(false);
        canvasMainMenu?.SetActive(false);

        _playerMovement?.EnableProgressBar();
        UpdatePlayerInfo();
    }

    /// <summary>The player's fighter shows the entered name and, when the country is known, its flag.</summary>
    private void UpdatePlayerInfo()
    {
        if (_playerMovement == null) return;
        _playerMovement.myName = EnteredPlayerName;
        if (MyCountryIndex >= 0 && MyCountryIndex < countries.Count)
        {
            _playerMovement.UpdateMyUI(countries[MyCountryIndex].flagImg);
        }
        else
        {
            _playerMovement.UpdateMyUI(null);
            _playerMovement.spriteCount?.Object.SetActive(false);
        }
    }

    /// <summary>The user id the server registered the player under (the player record's), "" before registration.</summary>
    public string UserId => PlayerDataManager.Instance?.UserId ?? "";

    /// <summary>The token of this match's battle, kept in the player record and sent back with the result; "" until a battle starts.</summary>
    public static string BattleToken
    {
        get => PlayerDataManager.Instance?.BattleToken ?? "";
        private set
        {
            var record = PlayerDataManager.Instance;
            if (record != null) record.BattleToken = value;
        }
    }

    /// <summary>The player's accepted name (stored under "inputPlayer"), "" before one is accepted.</summary>
    public string EnteredPlayerName => Prefs?.GetString("inputPlayer", "") ?? "";

    /// <summary>The 1.8 s pause before play, in real time, so a pause of the game does not hold it.</summary>
    public IEnumerator ActivateGame()
    {
        yield return Wait.RealSeconds(1.8f);
        currentGameState = GameState.Play;
        if (!IsVersus) txtKilles?.Object.SetActive(true);
        Timer.StartTimer();
    }

    // ------------------------------------------------------------------ falls

    /// <summary>A bot has fallen into the water; <paramref name="killedFromID"/> is its last hitter.</summary>
    public void SumoKilled(int killedSumoID, int killedFromID)
    {
        if ((uint)killedSumoID < (uint)_fallen.Length)
        {
            // A bot that splashes back into the water before it is taken away is out once, not twice:
            // counting it again would declare a win while another bot still stands.
            if (_fallen[killedSumoID]) return;
            _fallen[killedSumoID] = true;
        }
        if (IsVersus)
        {
            VersusBotFell(killedFromID);
            return;
        }
        if (IsPractice)
        {
            // A dummy in the water is a step of the practice done or missed: no points, no growth.
            practiceGuide?.DummyFell(killedSumoID, killedFromID);
            return;
        }
        sumoKillsAll += 1;
        // Once the result is on the game-over screen and sent, it is final: a bot that the player
        // had pushed and that lands after that gives no more points.
        if (killedFromID == PlayerID && !_resultShown)
        {
            int sizeModifier = SumoAt(killedSumoID)?.GetComponent<SumoManager>()?.killCount ?? 0;
            sumosKilledByPlayer += 1;
            totalKillsLeaderBoard += 1;
            if (txtKilles != null) txtKilles.Text = ScoreTexts.Kills(sumosKilledByPlayer);
            PlayerScore.AddEnemyPoints(sizeModifier);
            ShowPlayerScoreEffect();
            player?.GetComponent<SumoManager>()?.Grow(1);
        }
        else if (killedFromID >= 0)
        {
            SumoAt(killedFromID)?.GetComponent<SumoManager>()?.Grow(1);
        }
        CheckForFinish();
    }

    private SceneObject? SumoAt(int slot) => (uint)slot < (uint)sumos.Length ? sumos[slot] : null;

    /// <summary>The win: every bot is out and the player still stands.</summary>
    public void CheckForFinish()
    {
        if (sumoKillsAll < sumos.Length || lose || _winScreenActive) return;

        _winScreenActive = true;
        firework?.SetActive(true);

        SetGameoverHeader();
        TriggerGameOverAnimation();
        ShowGameOverScreen();

        IncreaseRank();

        int bumps = player?.GetComponent<SumoManager>()?.collisionCount ?? 0;
        _resultShown = true;
        var colour = Color.ParseHtml(_medalColors[Math.Clamp(playerMedalIndex, 0, _medalColors.Length - 1)]);
        int k = Math.Min(playerMedalIndex, StateCount - 1);
        var medalPicture = (uint)k < (uint)medalImgs.Length ? medalImgs[k] : null;
        gameOverUI?.GetComponent<GameOverUI>()?.SetGameOverInfo(playerMedalLevel, sumosKilledByPlayer, bumps, "",
            medalPicture, colour, gotKilled: false);

        currentGameState = GameState.Main;
        if (_playerMovement != null)
        {
            _playerMovement.canMove = false;
            _playerMovement.thismovement = MovementState.idle;
        }
        Timer.StopTimer();
        Haptics.Pulse(World, HapticTypes.Success, 100);
    }

    /// <summary>The loss, run by the water when the player's fighter falls in.</summary>
    public IEnumerator PlayerKilled(int killedFromID)
    {
        // Won already, or this fall was already taken: one outcome per match.
        if (_winScreenActive || lose) yield break;
        if (IsPractice)
        {
            // A practice has no outcome: the fighter is put back on the platform to try again.
            practiceGuide?.PlayerFell();
            yield break;
        }

        lose = true;
        PlayerKilledBy = killedFromID;
        camScript?.StopFollow();
        txtKilles?.Object.SetActive(false);
        _bumpsAtFall = player?.GetComponent<SumoManager>()?.collisionCount ?? 0;
        _fallPoint = player?.Transform.Position ?? Vector3.Zero;

        string killerName = "";
        string message;
        int fontSize;
        if (killedFromID < 0)
        {
            message = "RING\nOUT";
            fontSize = 300;
        }
        else
        {
            killerName = FighterName(killedFromID);
            message = "K.O.'D BY " + killerName;
            fontSize = 150;
        }

        yield return ShowPreGameOverUI(message, fontSize, 1.5f);

        ShowGameOverScreen();
        _resultShown = true;
        gameOverUI?.GetComponent<GameOverUI>()?.SetGameOverInfo(playerMedalLevel, sumosKilledByPlayer, _bumpsAtFall,
            killerName, null, Color.Clear, gotKilled: true);

        currentGameState = GameState.Main;
        Haptics.Pulse(World, HapticTypes.Failure, 100);
        // The fighter is out: it runs no more (the win stops it the same way).
        if (_playerMovement != null)
        {
            _playerMovement.canMove = false;
            _playerMovement.thismovement = MovementState.idle;
        }
        Timer.StopTimer();

        SetGameoverHeader();
        TriggerGameOverAnimation();
        EndGameProcess(isRestart: true);

        if (killedFromID >= 0 && killedFromID != PlayerID)
            SumoAt(killedFromID)?.GetComponent<SumoManager>()?.Grow(1);
    }

    private string FighterName(int id)
    {
        if (id == PlayerID) return _playerMovement?.myName ?? "";
        return SumoAt(id)?.GetComponent<PlayerMovement>()?.myName ?? "";
    }

    /// <summary>The end of the match, after either outcome.</summary>
    public void EndGameProcess(bool isRestart)
    {
        _isRestart = isRestart;
        // The bots of the next match are as strong as the progress now stands.
        EnemyAttribute.GetBotAttribute();
        SaveGemLevel();
        ToggleLowBackgroundMusic(true);
        ChangeMenuState(MenuScreen.MainMenu);
        if (!isRestart)
        {
            _gameCount += 1;
            if (_gameCount % 3 == 0) EventTracker.Send(CustomEvents.win_3_times);
        }
    }

    /// <summary>Turns the background music down (for the game-over screen) or back to normal.</summary>
    public void ToggleLowBackgroundMusic(bool isLow) => BackgroundMusic.Instance?.ToggleLowBackgroundMusic(isLow);

    /// <summary>Sets which screen the back key serves.</summary>
    public void ChangeMenuState(MenuScreen menuState) => BackButtonHandler.ChangeMenuState(menuState);

    // ------------------------------------------------------------------ pause

    protected override void OnFocusChanged(bool hasFocus)
    {
        // A replay pauses where its recording did, whatever the window does meanwhile.
        if (!hasFocus && currentGameState == GameState.Play && !IsReplay) PauseGame();
    }

    protected override void OnPauseChanged(bool paused)
    {
        if (paused && currentGameState == GameState.Play && !IsReplay) PauseGame();
    }

    /// <summary>Freezes the match: physics, the clock and game-time waits stop.</summary>
    public void PauseGame()
    {
        pauseUI?.SetActive(true);
        World.Clock.TimeScale = 0f;
        MatchTape.Note(ReplayEventKind.Pause);
    }

    public void ResumeGame()
    {
        leaveConfirm?.SetActive(false);
        pauseUI?.SetActive(false);
        World.Clock.TimeScale = 1f;
        MatchTape.Note(ReplayEventKind.Resume);
        if (IsVersus) VersusResumed();
    }

    /// <summary>The pause screen's LEAVE MATCH: asks first, since leaving gives the match up.</summary>
    public void AskLeaveMatch()
    {
        if (IsPractice)
        {
            // A practice has nothing to give up: it is left at once.
            LeavePractice();
            return;
        }
        if (currentGameState != GameState.Play || lose || _winScreenActive) return;
        leaveConfirm?.SetActive(true);
    }

    /// <summary>The question's STAY: back to the pause screen, the match still paused.</summary>
    public void StayInMatch() => leaveConfirm?.SetActive(false);

    /// <summary>True once the player has given up this match from the pause screen.</summary>
    public bool LeftMatch { get; private set; }

    /// <summary>
    /// The question's LEAVE: the match ends as a loss and the main menu comes back. Nothing goes to
    /// the server (a result would claim a fight that was not fought out) and the progress stays
    /// where it was: no level moves, nothing is unlocked, the bots' knock-outs counted so far are
    /// kept with the rest of the progress.
    /// </summary>
    public void LeaveMatch()
    {
        if (currentGameState != GameState.Play || lose || _winScreenActive) return;
        if (IsVersus)
        {
            // Players leave a match of their own for their lobby: nothing was at stake.
            Log.Info("The players left the versus match.");
            VersusToLobby();
            return;
        }
        LeftMatch = true;
        lose = true;
        currentGameState = GameState.Main;
        if (_playerMovement != null)
        {
            _playerMovement.canMove = false;
            _playerMovement.thismovement = MovementState.idle;
        }
        Timer.StopTimer();
        leaveConfirm?.SetActive(false);
        pauseUI?.SetActive(false);
        World.Clock.TimeScale = 1f;
        _isRestart = true;
        EnemyAttribute.GetBotAttribute();
        SaveGemLevel();
        ChangeMenuState(MenuScreen.MainMenu);
        Log.Info("The player left the match; it counts as a loss.");
        World.Scenes.Load(World.Scenes.CurrentIndex);
    }

    // ------------------------------------------------------------------ country

    /// <summary>The player's country code is known: pick its row (and flag) from the table.</summary>
    public void FindMyCountryId(string countryCode)
    {
        for (int i = 0; i < countries.Count; i++)
        {
            if (string.Equals(countries[i].countrieID, countryCode, StringComparison.Ordinal))
            {
                MyCountryId = countryCode;
                MyCountryIndex = i;
                return;
            }
            MyCountryId = "";
            MyCountryIndex = -1;
        }
    }
}
