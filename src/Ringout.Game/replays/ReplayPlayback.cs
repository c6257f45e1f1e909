using Ringout.Engine;

/// <summary>
/// How a replay played back: refused up front (<see cref="Refused"/>, with the reason: damaged,
/// another game version), or played, with the result the game-over screen had, the fingerprint
/// reached and the recorded one, and the first step whose check differed (0: none).
/// </summary>
public sealed record ReplayOutcome
{
    public string Refused { get; init; } = "";
    public bool Played => Refused.Length == 0;
    /// <summary>The recording's end was reached (the result came to the game-over screen).</summary>
    public bool Ended { get; init; }
    public bool Won { get; init; }
    public int Score { get; init; }
    public int TimeBonus { get; init; }
    /// <summary>Bots the player put out by the moment the outcome was decided.</summary>
    public int KnockOuts { get; init; }
    /// <summary>The match clock at each of those knock-outs.</summary>
    public float[] KnockOutTimes { get; init; } = Array.Empty<float>();
    /// <summary>Bots other bots put out, and bots that fell with no recent hitter, by the moment the outcome was decided.</summary>
    public int BotKnockOuts { get; init; }
    public int Unclaimed { get; init; }
    public int Bumps { get; init; }
    public float Duration { get; init; }
    public int Bots { get; init; }
    public bool Boss { get; init; }
    public int Frames { get; init; }
    public ulong Fingerprint { get; init; }
    public ulong RecordedFingerprint { get; init; }
    public int FirstDifferingStep { get; init; }
    /// <summary>The match played as recorded: it reached its end with the recorded fingerprint.</summary>
    public bool Same => Played && Ended && Fingerprint == RecordedFingerprint && FirstDifferingStep == 0;
}

/// <summary>
/// A replay played on a world of its own: the real main scene with the recorded start (clock,
/// random source, progress and style, what the game kept), the recorded frame lengths, steering
/// and events, and no game server (the battle answer is the recorded one, the result goes
/// nowhere). Headless, <see cref="Play(byte[], string?)"/> plays it through at once (the simulator,
/// a verifier); a window steps it frame by frame (<see cref="StepFrame"/>) and draws its world.
/// </summary>
public sealed class ReplayPlayback : IDisposable
{
    private readonly string folder;
    private readonly bool ownFolder;
    private readonly PreferenceStore prefs;
    private readonly MatchTape tape;
    private int rawCursor;
    private readonly List<float> koTimes = new();
    private bool decided;
    private int decidedKos = -1, decidedBotKos, decidedUnclaimed;

    public World World { get; }
    public ReplayFile Replay { get; }

    /// <summary>Frames of the replay stepped so far.</summary>
    public int Frame { get; private set; }

    /// <summary>True once the recording's end has been played (or its frames ran out).</summary>
    public bool Finished => tape.PlaybackEnded || Frame >= Replay.FrameCount;

    public MatchTape Tape => tape;

    private ReplayPlayback(ReplayFile replay, string? workFolder, bool drawn)
    {
        Replay = replay;
        ownFolder = workFolder == null;
        folder = workFolder ?? Path.Combine(Path.GetTempPath(), "ringout-replay", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        World = new World(replay.Seed) { IsDrawn = drawn };
        using var running = World.Enter();
        // The recorded start's preferences, for this playback only: nothing of them is kept.
        prefs = new PreferenceStore(Path.Combine(folder, "replay-prefs.db"), durable: false);
        prefs.DeleteAll();
        foreach (var p in replay.Preferences)
        {
            switch (p.Kind)
            {
                case PreferenceKind.Int: prefs.SetInt(p.Key, p.Int); break;
                case PreferenceKind.Float: prefs.SetFloat(p.Key, p.Float); break;
                case PreferenceKind.String: prefs.SetString(p.Key, p.Text); break;
            }
        }
        World.Preferences = prefs;
        GameScenes.Register(World);
        GameManager._isRestart = !replay.StartsItself;
        GameManager.MyCountryIndex = replay.CountryIndex;
        GameManager.MyCountryId = replay.CountryId;
        GameManager.totalItemCount = replay.ItemCount;
        GameManager._gameCount = replay.GameCount;
        var recorded = replay.RecordedUtc;
        BossWindow.UtcNow = () => recorded;
        tape = MatchTape.For(World);
        tape.BeginPlayback(replay);
        World.Scenes.LoadNow(GameScenes.Main);
        tape.ApplyEventsAfter(0);
    }

    /// <summary>
    /// Reads a replay and sets its world up, or gives the reason it cannot be played (damaged, not a
    /// replay, recorded by another version of the game). <paramref name="workFolder"/>: where the
    /// playback keeps its throw-away preference store (default: a new folder under the system's temp).
    /// </summary>
    public static ReplayPlayback? Open(byte[] bytes, out string problem, string? workFolder = null, bool drawn = false)
    {
        var replay = ReplayFile.Read(bytes, out problem);
        return replay == null ? null : Open(replay, out problem, workFolder, drawn);
    }

    /// <summary>Sets the world of a replay already read up, or gives the reason it cannot be played (another version of the game).</summary>
    public static ReplayPlayback? Open(ReplayFile replay, out string problem, string? workFolder = null, bool drawn = false)
    {
        problem = "";
        if (replay.GameVersion != MatchTape.GameVersion)
        {
            problem = $"recorded by version {replay.GameVersion} of the game (this is {MatchTape.GameVersion})";
            return null;
        }
        return new ReplayPlayback(replay, workFolder, drawn);
    }

    /// <summary>Plays a replay through headless and tells how it went.</summary>
    public static ReplayOutcome Play(byte[] bytes, string? workFolder = null)
    {
        using var playback = Open(bytes, out var problem, workFolder);
        if (playback == null) return new ReplayOutcome { Refused = problem };
        while (!playback.Finished) playback.StepFrame();
        return playback.Outcome();
    }

    /// <summary>Steps the next recorded frame, then applies what came between it and the next.</summary>
    public void StepFrame()
    {
        if (Finished) return;
        float dt = Replay.FrameLength(Frame, ref rawCursor);
        World.Step(dt);
        Frame++;
        PlayedSeconds += dt;
        using var running = World.Enter();
        tape.ApplyEventsAfter(Frame);
        // The knock-outs as they stood when the outcome was decided, with the clock at each.
        if (!decided && GameManager.Instance is { } gm)
        {
            while (koTimes.Count < gm.sumosKilledByPlayer) koTimes.Add(Timer.Duration);
            if (gm._winScreenActive || gm.lose)
            {
                decided = true;
                decidedKos = gm.sumosKilledByPlayer;
                decidedBotKos = BotKnockOuts(gm);
                decidedUnclaimed = gm.sumoKillsAll - decidedKos - decidedBotKos;
            }
        }
    }

    private static int BotKnockOuts(GameManager gm)
    {
        int kos = 0;
        for (int i = 0; i < gm.sumos.Length; i++) kos += gm.sumos[i]?.GetComponent<SumoManager>()?.killCount ?? 0;
        return kos;
    }

    private double pendingSeconds;

    /// <summary>Seconds of the recording before its match began (the menu before Play), once skipped.</summary>
    public double MatchStartSeconds { get; private set; }

    /// <summary>
    /// Plays the menu before the match through at once, unseen: a replay is watched (and filmed)
    /// from the battle's answer, when the line-up begins. Nothing is left out of the match: the
    /// frames are played, only not shown.
    /// </summary>
    public void SkipToMatch()
    {
        int start = -1;
        foreach (var e in Replay.Events)
            if (e.Kind == ReplayEventKind.BattleAnswer) { start = e.Frame; break; }
        while (!Finished && Frame < start) StepFrame();
        MatchStartSeconds = PlayedSeconds;
    }

    /// <summary>Seconds of the recording played so far (the sum of the frames stepped).</summary>
    public double PlayedSeconds { get; private set; }

    /// <summary>Seconds the whole recording lasts.</summary>
    public double LengthSeconds
    {
        get
        {
            if (lengthSeconds < 0)
            {
                int raw = 0;
                double sum = 0;
                for (int i = 0; i < Replay.FrameCount; i++) sum += Replay.FrameLength(i, ref raw);
                lengthSeconds = sum;
            }
            return lengthSeconds;
        }
    }
    private double lengthSeconds = -1;

    /// <summary>
    /// Plays on by <paramref name="realSeconds"/> of the recording's time: the recorded frames that
    /// fit, each at its own length. Where the picture holds the world (a hard hit, the last throw
    /// shown again), the hold's time passes first and the world waits, as it did when the match
    /// was played.
    /// </summary>
    public void Advance(double realSeconds)
    {
        pendingSeconds += realSeconds;
        while (!Finished)
        {
            var present = World.Presentation;
            if (present.HoldsHonoured && present.HoldRemaining > 0f)
            {
                float hold = (float)Math.Min(pendingSeconds, present.HoldRemaining);
                if (hold <= 0f) break;
                World.Step(hold);
                pendingSeconds -= hold;
                continue;
            }
            int peek = rawCursor;
            float next = Replay.FrameLength(Frame, ref peek);
            if (pendingSeconds < next) break;
            pendingSeconds -= next;
            StepFrame();
        }
    }

    /// <summary>The result so far (at the end: the playback's outcome).</summary>
    public ReplayOutcome Outcome()
    {
        using var running = World.Enter();
        var gm = GameManager.Instance;
        var result = tape.Result;
        int playerKos = decided ? decidedKos : gm?.sumosKilledByPlayer ?? 0;
        int botKos = decided ? decidedBotKos : gm != null ? BotKnockOuts(gm) : 0;
        int unclaimed = decided ? decidedUnclaimed : (gm?.sumoKillsAll ?? 0) - playerKos - botKos;
        var screen = gm?.gameOverUI?.GetComponent<GameOverUI>();
        return new ReplayOutcome
        {
            Ended = tape.PlaybackEnded,
            Won = tape.PlaybackEnded && tape.Won,
            Score = result?.score ?? PlayerScore.TotalScore,
            TimeBonus = screen?.TimeBonus ?? 0,
            KnockOuts = playerKos,
            KnockOutTimes = koTimes.Take(playerKos).ToArray(),
            BotKnockOuts = botKos,
            Unclaimed = unclaimed,
            Bumps = result?.punchCount ?? 0,
            Duration = result?.fightDuration ?? Timer.Duration,
            Bots = gm?.sumos.Length ?? 0,
            Boss = gm?.HasBoss ?? false,
            Frames = Frame,
            Fingerprint = tape.PlaybackEnded ? tape.LastFingerprint : MatchFingerprint.Of(World),
            RecordedFingerprint = Replay.Fingerprint,
            FirstDifferingStep = tape.FirstDifferingStep,
        };
    }

    public void Dispose()
    {
        using (World.Enter()) World.Scenes.LoadNow(EmptyScene(World));
        prefs.Dispose();
        if (ownFolder)
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>An empty scene to leave the playback's world on, so its bodies and objects let go of their resources.</summary>
    private static int EmptyScene(World world)
    {
        const int empty = -26;
        if (!world.Scenes.IsRegistered(empty)) world.Scenes.Register(empty, "Empty", static _ => { });
        return empty;
    }
}
