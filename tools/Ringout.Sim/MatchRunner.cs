using Ringout.Engine;

namespace Ringout.Sim;

/// <summary>
/// One match: the outcome, its length in play, the field, and who put the bots out by the moment
/// the outcome was decided: the player (<see cref="PlayerKos"/>), other bots
/// (<see cref="BotKos"/>), or nobody (<see cref="Unclaimed"/>: a bot that fell with no recent hitter).
/// <see cref="TimedOut"/>: the match had no outcome within the time limit and counts as lost.
/// <see cref="StateHash"/>: the world's fingerprint at the end of the match's recording, the frame
/// the game-over screen had its result (see <see cref="MatchFingerprint"/>); null replay bytes
/// when the match never got there. <see cref="Frames"/>: frames from the scene's start to that end.
/// <see cref="Score"/> is the match score as the game-over screen sent it to the server,
/// <see cref="TimeBonus"/> the part of it the quick win added.
/// </summary>
public readonly record struct MatchResult(bool Won, bool TimedOut, float Duration, int Bots, bool Boss, int PlayerKos, int BotKos, int Unclaimed, int Score, int TimeBonus, long Frames, string StateHash,
                                         KnockOutTimes PlayerKoTimes)
{
    /// <summary>Frames stepped in all, the end of the match after its recording included.</summary>
    public long SteppedFrames { get; init; }

    /// <summary>How many players (autopilots) fought; 1 for a match of one player against the bots.</summary>
    public int Humans { get; init; } = 1;

    /// <summary>Who won: "player:K" (player K, 1 the first), or "bot" when no player did.</summary>
    public string Winner { get; init; } = "bot";
}

/// <summary>The match clock at each of the player's knock-outs, compared by value (two runs of a seed agree on them).</summary>
public sealed class KnockOutTimes(float[] times) : IEquatable<KnockOutTimes>
{
    public IReadOnlyList<float> Times => times;

    public bool Equals(KnockOutTimes? other) => other is not null && times.AsSpan().SequenceEqual(other.Times.ToArray());

    public override bool Equals(object? obj) => Equals(obj as KnockOutTimes);

    public override int GetHashCode() => times.Length;

    public override string ToString() => "[" + string.Join(", ", times) + "]";
}

/// <summary>
/// One application run on its own world, with its own preference store and server client: before
/// each match the stored progress is set to the asked position and the main scene is loaded
/// afresh, exactly as the game reloads it after every match; the world is reseeded so that each
/// match depends only on its own seed. Runners on different threads share nothing.
/// </summary>
public sealed class MatchRunner : IDisposable
{
    private readonly HeadlessHost host;
    private readonly PreferenceStore prefs;
    private readonly AppFacts facts;
    private readonly Autopilot pilot;
    private readonly Pilot pilotKind;
    private readonly bool presented;

    /// <summary>The picture's side of the world: its holds and held frames.</summary>
    public Presentation Presentation => host.World.Presentation;

    /// <param name="folder">The run's own data folder: its preference store and its device identifier.</param>
    /// <param name="presented">
    /// As a window shows the match: the drawn poses are put in place and back around every frame,
    /// and holds of the frame loop (hard hits, the replay of the winning throw) are honoured. The
    /// autopilot, like a player, gets nothing new to see during a hold and steers only on the
    /// frames the world runs.
    /// </param>
    /// <param name="transport">The way to a server in this process without a socket (see <see cref="NetSystem.Transport"/>); null: over the network.</param>
    /// <param name="asTheProgram">The store and the device identifier in the files the program itself keeps in its data folder (rather than the run's own names).</param>
    /// <param name="pilotKind">Who steers: the expert autopilot, or the novice (see <see cref="Autopilot"/>).</param>
    public MatchRunner(ServerSettings server, string folder, float frameTime, int screenWidth, int screenHeight, bool drawn = false, bool presented = false,
                       HttpMessageHandler? transport = null, bool asTheProgram = false, Pilot pilotKind = Pilot.Expert)
    {
        this.presented = presented;
        host = new HeadlessHost(1, frameTime);
        using var running = host.World.Enter();
        WebClientService.Configure(server);
        Directory.CreateDirectory(folder);
        // The run's own store is thrown away with its folder: its writes need not wait for the disk.
        prefs = asTheProgram ? PreferenceStore.InFolder(folder) : new PreferenceStore(Path.Combine(folder, "prefs.db"), durable: false);
        prefs.SetString("inputPlayer", "Autopilot");
        // Its device identifier likewise goes with the folder: made without waiting for the disk.
        facts = new AppFacts(asTheProgram ? folder : Path.Combine(folder, "device"), identifier: GameIdentity.Identifier,
                             reachability: new ManualReachability(), logFileName: GameIdentity.LogFileName) { Durable = asTheProgram };
        var world = host.World;
        world.Preferences = prefs;
        // Nothing draws these matches: the picture's own work is skipped (see World.IsDrawn).
        world.IsDrawn = drawn;
        world.Presentation.Enabled = presented;
        world.Presentation.HoldsHonoured = presented;
        world.App = facts;
        world.Input.SetScreenSize(screenWidth, screenHeight);
        NetSystem.Of(world).WaitForTransfersAtFrameBoundary = true;
        NetSystem.Of(world).Transport = transport;
        GameScenes.Register(world);
        MatchTape.For(world).FrameQuantum = frameTime;
        // A fixed moment inside the boss's morning window: whether a match meets the boss then
        // depends only on its seed, not on the hour the simulator is run.
        var fixedMoment = new DateTime(2026, 1, 15, 8, 30, 0, DateTimeKind.Utc);
        BossWindow.UtcNow = () => fixedMoment;
        world.Scenes.LoadNow(GameScenes.Startup);
        // The first start registers the player, as the game does, before the first match.
        if (!host.StepUntil(() => PlayerDataManager.Instance?.UserId.Length > 0, 600))
            throw new InvalidOperationException("the player was not registered with the embedded server");
        UserId = PlayerDataManager.Instance!.UserId;
        // The frame boundary waits for every answer here, so a machine too busy to answer the
        // connectivity probe within its usual few seconds must not read as a lost connection:
        // that would freeze a match of the simulator where a player's game goes on.
        if (NetworkConnectionController.Instance is { } watch) watch.probeTimeLimit = 60f;
        pilot = new Autopilot(screenWidth, screenHeight, pilotKind);
        this.pilotKind = pilotKind;
        this.screenWidth = screenWidth;
        this.screenHeight = screenHeight;
    }

    private readonly int screenWidth, screenHeight;

    /// <summary>The user id the game registered the player under on its first start.</summary>
    public string UserId { get; }

    /// <summary>The clock of the world the matches are played in.</summary>
    public GameClock Clock => host.World.Clock;

    /// <summary>Frames of play at the start of a fight left out of <see cref="PlayAllocatedBytes"/>.</summary>
    public const int SettleFrames = 120;

    /// <summary>Bytes the game allocated on the match's thread in steady play, over <see cref="PlayFrames"/> frames, in all matches played.</summary>
    public long PlayAllocatedBytes { get; private set; }
    public long PlayFrames { get; private set; }

    /// <summary>Bytes the game allocated on the match's thread in the frames that decided the matches played (one a match).</summary>
    public long OutcomeAllocatedBytes { get; private set; }

    public MatchResult Play(int seed, int position, float maxSeconds)
    {
        var world = host.World;
        using var running = world.Enter();
        SetPosition(position);
        world.Reseed(seed);
        pilot.NewMatch(seed);
        var gm = LoadMainScene(out long startFrame);
        if (!gm.IsBattleRequestPending && !gm.IsMatchStarted && gm.playButton != null) gm.playButton.Press();

        int maxFrames = (int)(maxSeconds / host.FrameTime);
        bool decided = false;
        int playing = 0;
        var koTimes = new List<float>();
        for (int f = 0; f < maxFrames && !decided; f++)
        {
            if (!presented || world.Presentation.HoldRemaining <= 0f) pilot.Drive(world, gm, world.Input);
            else f--; // a held frame is not a frame of the match
            // Bytes the game allocates on this thread in steady play: from two seconds after the
            // fight started (the line-up and the bots' start are over) until the outcome. The frame
            // that decides the match stages its end (the fall message or the win, the game-over
            // screen, the stored progress, the result's report) and is counted apart.
            bool steady = gm.currentGameState == GameState.Play && ++playing > SettleFrames;
            long before = steady ? GC.GetAllocatedBytesForCurrentThread() : 0;
            Step();
            decided = gm._winScreenActive || gm.lose;
            // The match clock at each of the player's knock-outs (two in one frame share it).
            while (koTimes.Count < gm.sumosKilledByPlayer) koTimes.Add(Timer.Duration);
            if (steady) CountFrame(before, decided);
        }
        pilot.Release(world.Input);
        bool won = gm._winScreenActive && !gm.lose;
        // The knock-outs as they stood when the outcome was decided: bots go on fighting during
        // the fall message and after it, and those falls change nothing.
        int playerKos = gm.sumosKilledByPlayer;
        int botKos = 0;
        for (int i = 0; i < gm.sumos.Length; i++) botKos += gm.sumos[i]?.GetComponent<SumoManager>()?.killCount ?? 0;
        int unclaimed = gm.sumoKillsAll - playerKos - botKos;
        // Let the end of the match play out only as long as the result needs: the fall message,
        // the game-over screen's count-up, the answer to its score report and the delivery of the
        // match's events (five seconds at most).
        var net = NetSystem.Of(world);
        GameOverUI? screen = null;
        int endFrames = (int)MathF.Ceiling(5f / host.FrameTime), settled = 0;
        for (int f = 0; f < endFrames && settled < 2; f++)
        {
            if (presented && world.Presentation.HoldRemaining > 0f) f--;
            Step();
            screen ??= gm.gameOverUI is { ActiveInHierarchy: true } shown ? shown.GetComponent<GameOverUI>() : null;
            settled = screen is { SentResult: not null, IsCountingUp: false } && net.InFlightCount == 0
                && EventTracker.ReadOutbox(prefs).Count == 0 ? settled + 1 : 0;
        }
        screen ??= gm.gameOverUI?.GetComponent<GameOverUI>();
        // The match line names the state where its replay ends, so a replay played again can be
        // held against it; a match whose recording never ended (a time-out) names where it stopped.
        var tape = MatchTape.For(world);
        bool recorded = !tape.IsRecording && tape.LastReplay != null && !ReferenceEquals(LastReplay, tape.LastReplay);
        var replay = recorded ? tape.LastReplay : null;
        LastReplay = replay;
        int frames = replay != null ? ReplayFile.ReadHeader(replay, out _)!.FrameCount : (int)(world.Clock.FrameCount - startFrame);
        ulong hash = replay != null ? tape.LastFingerprint : MatchFingerprint.Of(world);
        return new MatchResult(won, !decided, Timer.Duration, gm.sumos.Length, gm.HasBoss, playerKos, botKos, unclaimed,
            screen?.SentResult?.score ?? PlayerScore.TotalScore, screen?.TimeBonus ?? 0, frames, MatchFingerprint.Text(hash),
            new KnockOutTimes([.. koTimes.Take(playerKos)]))
        {
            SteppedFrames = world.Clock.FrameCount - startFrame,
            Winner = won ? "player:1" : "bot",
        };
    }

    /// <summary>
    /// A match of <paramref name="humans"/> players on one platform (2 to 4), each steered by an
    /// autopilot of its own, at the level of <paramref name="position"/> with bots filling the
    /// field: set up as the lobby sets it up and played until at most one player stands.
    /// </summary>
    public MatchResult PlayVersus(int seed, int position, int humans, float maxSeconds)
    {
        var world = host.World;
        using var running = world.Enter();
        SetPosition(position);
        world.Reseed(seed);
        var pilots = new Autopilot[humans];
        for (int k = 0; k < humans; k++)
        {
            pilots[k] = new Autopilot(screenWidth, screenHeight, pilotKind);
            pilots[k].NewMatch(seed * 31 + k);
        }
        var setup = VersusSetup.Of(world);
        setup.seats.Clear();
        for (int k = 0; k < humans; k++) setup.seats.Add(new VersusSetup.Seat { device = SteeringDevice.Script, colour = k, number = k + 1 });
        setup.position = position;
        setup.bots = true;
        setup.next = VersusNext.None;
        var gm = LoadMainScene(out long startFrame);
        gm.StartVersus();
        if (!gm.IsVersus) throw new InvalidOperationException("the versus match did not start");

        int maxFrames = (int)(maxSeconds / host.FrameTime);
        int playing = 0;
        bool decided = false;
        for (int f = 0; f < maxFrames && !decided; f++)
        {
            if (!presented || world.Presentation.HoldRemaining <= 0f)
                for (int k = 0; k < gm.versusPlayers.Count; k++) pilots[Math.Min(k, humans - 1)].DriveVersus(world, gm, gm.versusPlayers[k]);
            else f--;
            bool steady = gm.currentGameState == GameState.Play && ++playing > SettleFrames;
            long before = steady ? GC.GetAllocatedBytesForCurrentThread() : 0;
            Step();
            decided = gm.VersusDecided;
            if (steady) CountFrame(before, decided);
        }
        var first = gm.versusPlayers.Count > 0 ? gm.versusPlayers[0] : null;
        int botKos = 0;
        for (int i = 0; i < gm.sumos.Length; i++)
            if (gm.sumos[i] is { } s && s.CompareTag("Enemie")) botKos += s.GetComponent<SumoManager>()?.killCount ?? 0;
        int playersKos = 0;
        foreach (var vp in gm.versusPlayers) playersKos += vp.knockOuts;
        int bots = 0;
        for (int i = 0; i < gm.sumos.Length; i++) if (gm.sumos[i] is { } s && s.GetComponent<AIController>() != null) bots++;
        ulong hash = MatchFingerprint.Of(world);
        float duration = Timer.Duration;
        // The result screen comes after its pause; nothing is sent anywhere.
        for (int f = 0; f < 120; f++) Step();
        setup.next = VersusNext.None;
        return new MatchResult(gm.VersusWinner == 1, !decided, duration, bots, gm.HasBoss, first?.knockOuts ?? 0, botKos,
            Math.Max(0, gm.sumoKillsAll + Count(gm, fell: true) - playersKos - botKos), 0, 0, world.Clock.FrameCount - startFrame,
            MatchFingerprint.Text(hash), new KnockOutTimes([]))
        {
            SteppedFrames = world.Clock.FrameCount - startFrame,
            Humans = humans,
            Winner = gm.VersusWinner > 0 ? "player:" + gm.VersusWinner.ToString(System.Globalization.CultureInfo.InvariantCulture) : "bot",
        };
    }

    private static int Count(GameManager gm, bool fell)
    {
        int n = 0;
        foreach (var vp in gm.versusPlayers) if (vp.fell == fell) n++;
        return n;
    }

    /// <summary>
    /// Loads the main scene afresh, as the game does after every match, and answers a first
    /// start's consent: the autopilot ticks the first box only, as a player who does not say they
    /// are 16 or older would, and confirms. <paramref name="startFrame"/> is the scene's first frame.
    /// </summary>
    private GameManager LoadMainScene(out long startFrame)
    {
        var world = host.World;
        world.Scenes.LoadNow(GameScenes.Main);
        startFrame = world.Clock.FrameCount;
        host.Step();
        var gm = GameManager.Instance ?? throw new InvalidOperationException("the main scene has no game controller");
        if (gm.canvasPolicyPopup?.GetComponent<PolicyPopup>() is { IsActiveAndEnabled: true } popup)
        {
            popup.OnUnderstandingTickBoxPress();
            popup.confirmButton?.Press();
        }
        return gm;
    }

    /// <summary>A counted frame's bytes since <paramref name="before"/>: steady play, or the frame that decided the match.</summary>
    private void CountFrame(long before, bool decided)
    {
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        if (decided) OutcomeAllocatedBytes += spent;
        else
        {
            PlayAllocatedBytes += spent;
            PlayFrames++;
        }
    }

    /// <summary>The replay file of the last match played, or null when its recording did not end (a time-out).</summary>
    public byte[]? LastReplay { get; private set; }

    private void Step()
    {
        host.Step();
        if (!presented) return;
        // What a window does around its drawing: the poses between steps in place, then back.
        host.World.Presentation.BeginDraw();
        host.World.Presentation.EndDraw();
    }

    private void SetPosition(int position)
    {
        int index = position == 30 ? 5 : (position - 1) / 5;
        int level = position == 30 ? 5 : (position - 1) % 5 + 1;
        prefs.SetInt("plGemIndex", index);
        prefs.SetInt("plGemLvl", level);
        prefs.SetInt("maxLvl", Math.Max(prefs.GetInt("maxLvl", 1), position));
    }

    public void Dispose()
    {
        // The runner's world plays no more: its physics memory goes back at once.
        host.World.Physics.Release();
        prefs.Dispose();
        facts.Dispose();
    }
}
