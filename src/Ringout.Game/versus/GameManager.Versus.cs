using System.Collections;
using System.Globalization;
using System.Numerics;
using Ringout.Engine;

// A match of two to four players on one machine: the real arena at a level the lobby picks, the
// players' fighters each steered by one device, bots filling the field to the level's count (or
// none). A player in the water watches; the match ends when at most one player stands. Nothing of
// it reaches the game server or the progress: no battle is asked for, nothing is stored, and the
// stored progress is read back when the scene is loaded again.
public partial class GameManager
{
    /// <summary>One player of the running match.</summary>
    public sealed class VersusPlayer
    {
        public int number;
        public SteeringDevice device;
        public Color colour;
        public SceneObject fighter = null!;
        public PlayerMovement movement = null!;
        /// <summary>Bots and players this one sent into the water.</summary>
        public int knockOuts;
        /// <summary>Seconds of play until the fall, or until the end for a player still standing.</summary>
        public float standing;
        public bool fell;
        /// <summary>Gone from the match without a fall: their device went away and the others played on.</summary>
        public bool left;
        /// <summary>Their device went away during play; the match waits paused for it.</summary>
        public bool deviceLost;
        public int Bumps => fighter.GetComponent<SumoManager>()?.collisionCount ?? 0;
        public bool Standing => !fell && !left;
        public string Name => "PLAYER " + number.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The lobby's screen, the in-match display of the players, and the result screen; the scene builds them.</summary>
    public SceneObject? versusLobby;
    public VersusHud? versusHud;
    public VersusResultView? versusResult;

    /// <summary>True while the scene plays a match of several players.</summary>
    public bool IsVersus { get; private set; }

    /// <summary>The players of the running match, by number.</summary>
    public readonly List<VersusPlayer> versusPlayers = new(VersusSetup.MaxSeats);

    /// <summary>The winner's number once the match is decided; 0 when no player won it; −1 while it runs.</summary>
    public int VersusWinner { get; private set; } = -1;

    /// <summary>True once the versus match is decided.</summary>
    public bool VersusDecided => VersusWinner >= 0;

    private SceneObject?[] _versusGroup = Array.Empty<SceneObject?>();

    /// <summary>The camera's field of view in a versus match, in degrees (the match for one has 60).</summary>
    public const float VersusFieldOfView = 46f;

    /// <summary>The main menu's VERSUS: the lobby opens (not while a match is being set up).</summary>
    public void OpenVersusLobby()
    {
        if (_battleRequested || _matchStarted || versusLobby == null) return;
        var setup = VersusSetup.Of(World);
        setup.position = Math.Clamp(GameManager.NearestPosition(setup.position), 1, GameManager.NearestPosition(Math.Max(maxLevel, Position)));
        canvasMainMenu?.SetActive(false);
        versusLobby.SetActive(true);
        ChangeMenuState(MenuScreen.Versus);
    }

    /// <summary>The lobby's BACK: the main menu again; the seats are given up.</summary>
    public void CloseVersusLobby()
    {
        var setup = VersusSetup.Of(World);
        setup.seats.Clear();
        setup.ClearTally();
        setup.next = VersusNext.None;
        versusLobby?.SetActive(false);
        canvasMainMenu?.SetActive(true);
        ChangeMenuState(MenuScreen.MainMenu);
    }

    /// <summary>The lobby's START (two players at least): the match begins on this platform at once.</summary>
    public void StartVersus()
    {
        var setup = VersusSetup.Of(World);
        if (_battleRequested || _matchStarted || setup.seats.Count < VersusSetup.MinSeats) return;
        // A match steered by several devices is not one the replay tape can keep.
        MatchTape.For(World).StopRecording();
        IsVersus = true;
        _matchStarted = true;
        World.StillScreen = false;
        setup.next = VersusNext.None;
        versusLobby?.SetActive(false);
        canvasMainMenu?.SetActive(false);
        canvasMessage?.SetActive(false);
        playerInput?.ResetNameInput();
        practiceOffer?.SetActive(false);
        ChangeMenuState(MenuScreen.MainMenu);

        // The lobby's level, for this match only: the progress in the store is not touched.
        (playerMedalIndex, playerMedalLevel) = FromPosition(NearestPosition(setup.position));
        MapMedal();
        SetMaxEnemyCount();
        SetPlatform();
        EnemyAttribute.GetBotAttribute();
        UpdateBotAttribute();
        UpdateBossAttribute();
        int field = sumos.Length + 1;
        int bots = setup.bots ? Math.Max(0, field - setup.seats.Count) : 0;
        sumos = new SceneObject?[bots + setup.seats.Count - 1];
        _fallen = new bool[sumos.Length];

        versusPlayers.Clear();
        _versusGroup = new SceneObject?[setup.seats.Count];
        canvasGameField?.SetActive(true);
        // The solo display's score and knock-outs belong to one player; the players' own row replaces them.
        canvasGameField?.Transform.Find("Score")?.Object.SetActive(false);
        txtKilles?.Object.SetActive(false);
        versusHud?.Object.SetActive(true);
        Log.Info($"Versus: {setup.seats.Count} players at {VersusSetup.LevelCaption(setup.position)}, {bots} bots.");
        StartRoutine(VersusLineUp(setup, bots));
    }

    private IEnumerator VersusLineUp(VersusSetup setup, int bots)
    {
        var freeSpawns = new List<int>(SpawnPointCount);
        for (int i = 0; i < SpawnPointCount; i++) freeSpawns.Add(i);
        var beat = Wait.Seconds(LineUpBeat);

        // The first player is the fighter of the scene, dressed in the stored style, at the centre.
        for (int s = 0; s < setup.seats.Count; s++)
        {
            var seat = setup.seats[s];
            SceneObject? fighter;
            int id;
            if (s == 0)
            {
                fighter = player;
                id = PlayerID;
            }
            else
            {
                if (freeSpawns.Count == 0) break;
                int spawn = GetRandomIndex(freeSpawns);
                fighter = FighterFactory.CreatePlayer(World);
                fighter.Transform.Position = SpawnPosition(spawn) + new Vector3(0f, 0.3f, 0f);
                id = bots + s - 1;
                sumos[id] = fighter;
                _spawnsUsed.Add(spawn);
            }
            if (fighter == null) continue;
            var vp = SeatPlayer(seat, fighter, id);
            _versusGroup[s] = fighter;
            Haptics.Pulse(World, HapticTypes.LightImpact, LineUpPulseAmplitude);
            if (vp != null) yield return beat;
        }
        if (camScript != null)
        {
            camScript.group = _versusGroup;
            // A longer lens than the match for one: the look backs off to take in every player,
            // and the narrower view keeps one at the far rim large enough to follow.
            var lens = camScript.GetComponent<Camera>();
            if (lens != null) lens.FieldOfView = VersusFieldOfView;
        }
        versusHud?.Show(this);

        var names = new List<(string name, Sprite? flag)>();
        for (int i = 0; i < bots; i++)
        {
            if (freeSpawns.Count == 0) break;
            int spawn = GetRandomIndex(freeSpawns);
            var (name, flag) = DrawBotName();
            Place(enemie!, i, spawn, name, flag);
            Haptics.Pulse(World, HapticTypes.LightImpact, LineUpPulseAmplitude);
            yield return beat;
        }

        ActivePlattform?.StartScaleDown();
        World.AskToTidyMemory();
        StartRoutine(ActivateGame());
    }

    private VersusPlayer? SeatPlayer(VersusSetup.Seat seat, SceneObject fighter, int id)
    {
        var movement = fighter.GetComponent<PlayerMovement>();
        if (movement == null) return null;
        var colour = VersusSetup.Colours[Math.Clamp(seat.colour, 0, VersusSetup.Colours.Length - 1)];
        var vp = new VersusPlayer { number = seat.number, device = seat.device, colour = colour, fighter = fighter, movement = movement };
        versusPlayers.Add(vp);
        movement.myID = id;
        movement.myName = vp.Name;
        movement.UpdateMyUI(null);
        movement.spriteCount?.Object.SetActive(false);
        if (movement.nameText != null) movement.nameText.Color = colour;
        movement.EnableProgressBar();
        var ring = fighter.GetComponentInChildren<PlayerMarker>(includeInactive: true)?.ring;
        if (ring?.Material != null) ring.Material.Color = colour;
        var steering = fighter.GetComponent<KeyboardSteering>();
        if (steering != null) steering.device = seat.device;
        var drag = fighter.GetComponent<Player>();
        if (drag != null)
        {
            drag.dragSteers = seat.device == SteeringDevice.Mouse;
            // Each fighter's drive is its own: a bump on one does not slow the others.
            drag.ownDriveLimit = Global.DefaultPlayerSpeed;
        }
        var body = fighter.GetComponent<RigidBody>();
        if (body != null) body.UseGravity = true;
        return vp;
    }

    private (string name, Sprite? flag) DrawBotName()
    {
        if (countries.Count == 0) return ("BOT", null);
        var row = countries[World.Random.Range(0, countries.Count)];
        string name = row.names.Count > 0 ? row.names[World.Random.Range(0, row.names.Count)] : row.countrieID;
        return (name, row.flagImg);
    }

    /// <summary>The player of a fighter's identifier, or null for a bot.</summary>
    public VersusPlayer? VersusPlayerWithId(int id)
    {
        for (int i = 0; i < versusPlayers.Count; i++) if (versusPlayers[i].movement.myID == id) return versusPlayers[i];
        return null;
    }

    /// <summary>A player's fighter is in the water: they are out and watch; the match ends when at most one stands.</summary>
    public void VersusPlayerFell(PlayerMovement movement, int killedFromID)
    {
        VersusPlayer? vp = null;
        for (int i = 0; i < versusPlayers.Count; i++) if (versusPlayers[i].movement == movement) vp = versusPlayers[i];
        if (vp == null || !vp.Standing || VersusDecided) return;
        vp.fell = true;
        vp.standing = Timer.Duration;
        if (killedFromID >= 0 && killedFromID != movement.myID)
        {
            var by = VersusPlayerWithId(killedFromID);
            if (by != null)
            {
                by.knockOuts += 1;
                by.fighter.GetComponent<SumoManager>()?.Grow(1);
            }
            else SumoAt(killedFromID)?.GetComponent<SumoManager>()?.Grow(1);
        }
        versusHud?.Refresh(this);
        CheckVersusEnd();
    }

    /// <summary>A bot is in the water: a player who pushed it gets the knock-out.</summary>
    private void VersusBotFell(int killedFromID)
    {
        sumoKillsAll += 1;
        var by = VersusPlayerWithId(killedFromID);
        if (by != null)
        {
            by.knockOuts += 1;
            by.fighter.GetComponent<SumoManager>()?.Grow(1);
            versusHud?.Refresh(this);
        }
        else if (killedFromID >= 0) SumoAt(killedFromID)?.GetComponent<SumoManager>()?.Grow(1);
    }

    private void CheckVersusEnd()
    {
        if (VersusDecided) return;
        int standing = 0;
        VersusPlayer? last = null;
        for (int i = 0; i < versusPlayers.Count; i++)
            if (versusPlayers[i].Standing) { standing++; last = versusPlayers[i]; }
        if (standing > 1) return;
        EndVersus(last);
    }

    private void EndVersus(VersusPlayer? winner)
    {
        VersusWinner = winner?.number ?? 0;
        float now = Timer.Duration;
        for (int i = 0; i < versusPlayers.Count; i++)
            if (versusPlayers[i].Standing) versusPlayers[i].standing = now;
        currentGameState = GameState.Main;
        Timer.StopTimer();
        var setup = VersusSetup.Of(World);
        if (winner != null && (uint)winner.number < (uint)setup.wins.Length) setup.wins[winner.number] += 1;
        else setup.undecided += 1;
        Log.Info(winner != null ? $"Versus: {winner.Name} wins after {now:0.0} s." : $"Versus: no player stands after {now:0.0} s.");
        Haptics.Pulse(World, HapticTypes.Success, 100);
        StartRoutine(ShowVersusResult());
    }

    private IEnumerator ShowVersusResult()
    {
        yield return Wait.RealSeconds(1.5f);
        versusHud?.Object.SetActive(false);
        pauseUI?.SetActive(false);
        World.Clock.TimeScale = 1f;
        versusResult?.Show(this, VersusSetup.Of(World));
        ChangeMenuState(MenuScreen.VersusResult);
    }

    /// <summary>The result screen's REMATCH: the same players, level and field, in a fresh scene.</summary>
    public void VersusRematch() => ReloadForVersus(VersusNext.Match);

    /// <summary>The result screen's LOBBY (and LEAVE MATCH in a versus match): the lobby again, with the seats as they were.</summary>
    public void VersusToLobby() => ReloadForVersus(VersusNext.Lobby);

    /// <summary>The result screen's MAIN MENU: the seats are given up.</summary>
    public void VersusToMenu()
    {
        var setup = VersusSetup.Of(World);
        setup.seats.Clear();
        setup.ClearTally();
        ReloadForVersus(VersusNext.None);
    }

    private void ReloadForVersus(VersusNext next)
    {
        VersusSetup.Of(World).next = next;
        currentGameState = GameState.Main;
        World.Clock.TimeScale = 1f;
        _isRestart = true;
        ChangeMenuState(MenuScreen.MainMenu);
        World.Scenes.Load(World.Scenes.CurrentIndex);
    }

    /// <summary>A fresh scene after a versus match opens what the result screen asked for.</summary>
    private void ContinueVersus()
    {
        var setup = VersusSetup.Of(World);
        switch (setup.next)
        {
            case VersusNext.Lobby:
                setup.next = VersusNext.None;
                OpenVersusLobby();
                break;
            case VersusNext.Match:
                setup.next = VersusNext.None;
                if (setup.seats.Count >= VersusSetup.MinSeats) StartVersus();
                else OpenVersusLobby();
                break;
        }
    }

    /// <summary>A player's device went away during play: the match pauses and says so; RESUME plays on without them.</summary>
    public void VersusDeviceLost(VersusPlayer vp)
    {
        if (!vp.Standing || vp.deviceLost || VersusDecided) return;
        vp.deviceLost = true;
        Log.Info($"Versus: {vp.Name}'s {vp.device.Caption()} went away; the match is paused.");
        if (currentGameState == GameState.Play && !(pauseUI?.ActiveSelf ?? false)) PauseGame();
        versusHud?.Refresh(this);
    }

    /// <summary>A lost device came back before the match went on: its player plays on.</summary>
    public void VersusDeviceBack(VersusPlayer vp)
    {
        if (!vp.deviceLost) return;
        vp.deviceLost = false;
        Log.Info($"Versus: {vp.Name}'s {vp.device.Caption()} is back.");
        versusHud?.Refresh(this);
    }

    /// <summary>The match goes on: a player whose device is still away leaves it (their fighter is taken off the platform).</summary>
    private void VersusResumed()
    {
        for (int i = 0; i < versusPlayers.Count; i++)
        {
            var vp = versusPlayers[i];
            if (!vp.deviceLost || !vp.Standing) continue;
            vp.left = true;
            vp.standing = Timer.Duration;
            vp.fighter.Tag = "Untagged";
            vp.fighter.SetActive(false);
            Log.Info($"Versus: {vp.Name} left the match without a device.");
        }
        versusHud?.Refresh(this);
        CheckVersusEnd();
    }

    /// <summary>The message the pause screen shows for devices that went away, or "".</summary>
    public string VersusDeviceMessage()
    {
        for (int i = 0; i < versusPlayers.Count; i++)
        {
            var vp = versusPlayers[i];
            if (vp.deviceLost && vp.Standing)
                return $"{vp.Name}'S {vp.device.Caption()} WENT AWAY. PLUG IT IN TO PLAY ON, OR RESUME WITHOUT {vp.Name}.";
        }
        return "";
    }
}
