using System.Collections;
using Ringout.Engine;

/// <summary>
/// The tape of a world's matches: it records every life of the main scene from the moment the
/// scene is built (the state it starts from, then each frame's length, the player's steering at
/// every step, the events and a check of the bodies after every step) until the game-over screen
/// has the result, and then hands the finished replay on; or, in a world set up to play a replay
/// again, it feeds the recorded inputs back in the same places and compares the checks.
///
/// The player's input reaches the match in one place only, the steering's target heading
/// (<see cref="Steer"/>); everything else a match depends on is in the start state, the frame
/// lengths and the events. Recording allocates nothing per frame: its lists keep their room from
/// one match to the next.
/// </summary>
public sealed class MatchTape : IWorldSystem, IPhysicsStepObserver
{
    /// <summary>Frame lengths of the window are whole numbers of this (the host steps by them); other lengths are kept exactly.</summary>
    public const float WindowFrameQuantum = 1f / 1024f;

    /// <summary>The preferences the scene reads when it starts a match: progress, style, settings, the player's name.</summary>
    internal static readonly string[] StartKeys =
    {
        "plGemIndex", "plGemLvl", "maxLvl", "notf", "notfTap", "totlKil", "itemCount",
        "plPants", "plGloves", "plChest", "plMask", "plPriCol", "plSecCol", "plSkinCol",
        "haptF", "music", "sound", "policyConfirm", "adConsent", "inputPlayer",
    };

    private enum Mode { Idle, Recording, Playing }

    private readonly World world;
    private Mode mode;
    // The recording's lists get their room when the first match is recorded: a world that only
    // plays a replay back (a verifier's, a viewer's) never needs it.
    private ReplayFile tape = new();
    private bool tapeSized;
    private long startFrame, startStep;
    private int steerCursor, eventCursor;
    private bool endAsked;
    private int endFrameSeen = -1;
    private PlayerScoreData? result;
    private bool wonAtEnd;

    private MatchTape(World world)
    {
        this.world = world;
        world.AddSystem(this);
        world.AddStepObserver(this);
        world.Scenes.Building += OnSceneBuilding;
    }

    private sealed class Kept { public MatchTape? tape; }

    /// <summary>The world's tape, made (and hooked into the world) on first use.</summary>
    public static MatchTape For(World world)
    {
        var kept = world.State<Kept>();
        return kept.tape ??= new MatchTape(world);
    }

    /// <summary>The tape of the world running on this thread, if it has one.</summary>
    private static MatchTape? Running => World.Running is { } w ? w.State<Kept>().tape : null;

    /// <summary>The frame quantum of the host stepping this world (the window's, or the headless host's frame length).</summary>
    public float FrameQuantum { get; set; } = 1f / 60f;

    /// <summary>Where finished replays are kept (the data folder's replays/), or null: they are only kept in <see cref="LastReplay"/>.</summary>
    public ReplayLibrary? Library { get; set; }

    /// <summary>The last finished recording of this world, as its file's bytes.</summary>
    public byte[]? LastReplay { get; private set; }

    /// <summary>The scene load (<see cref="SceneDirector.LoadCount"/>) whose match <see cref="LastReplay"/> is.</summary>
    public int LastReplayScene { get; private set; } = -1;

    /// <summary>The file name the library gave the last finished recording, or null.</summary>
    public string? LastReplayFile { get; private set; }

    /// <summary>The fingerprint at the end of the last finished recording or playback.</summary>
    public ulong LastFingerprint { get; private set; }

    /// <summary>True while this world plays a replay back rather than a match of its own.</summary>
    public bool IsPlaying => mode == Mode.Playing;

    /// <summary>True while a match of this world is being recorded.</summary>
    public bool IsRecording => mode == Mode.Recording;

    /// <summary>The replay being played back (playback only).</summary>
    public ReplayFile? Playing => mode == Mode.Playing ? tape : null;

    /// <summary>Playback: the first physics step (1 = the scene's first) whose check differs from the recording; 0 while all agree.</summary>
    public int FirstDifferingStep { get; private set; }

    /// <summary>Playback: frames of the replay played so far.</summary>
    public int FramesPlayed => mode == Mode.Playing || endFrameSeen >= 0 ? (int)(world.Clock.FrameCount - startFrame) : 0;

    /// <summary>Playback: the end of the recording has been reached (the result is on the game-over screen).</summary>
    public bool PlaybackEnded { get; private set; }

    /// <summary>The result the game-over screen had at the end (recording or playback).</summary>
    public PlayerScoreData? Result => result;
    public bool Won => wonAtEnd;

    private static ReplayFile NewTape()
    {
        var t = new ReplayFile();
        // Room for a long match with the menu before it, so a match does not grow the lists.
        t.frameQuanta.Capacity = 1 << 15;
        // A frame whose length is no whole number of quanta (a host that holds every frame to
        // 1/60 s) keeps its exact length here, every frame of the match.
        t.rawFrames.Capacity = 1 << 15;
        t.steering.Capacity = 1 << 14;
        t.stepChecks.Capacity = 1 << 15;
        t.Events.Capacity = 16;
        return t;
    }

    // ------------------------------------------------------------------ recording

    private void OnSceneBuilding(int index)
    {
        if (mode == Mode.Playing) return;
        // A scene left before its match ended (a lost connection, the menu) keeps no replay.
        mode = Mode.Idle;
        if (index != GameScenes.Main) return;
        if (!tapeSized)
        {
            tape = NewTape();
            tapeSized = true;
        }
        tape.frameQuanta.Clear();
        tape.rawFrames.Clear();
        tape.steering.Clear();
        tape.stepChecks.Clear();
        tape.Events.Clear();
        tape.Preferences.Clear();
        tape.Kept = false;
        tape.FrameQuantum = FrameQuantum;
        tape.Seed = world.Random.Seed;
        tape.RandomState = world.Random.State;
        tape.Clock = world.Clock.Capture();
        tape.StartsItself = !GameManager._isRestart;
        tape.CountryIndex = GameManager.MyCountryIndex;
        tape.CountryId = GameManager.MyCountryId;
        tape.ItemCount = GameManager.totalItemCount;
        tape.GameCount = GameManager._gameCount;
        tape.RecordedUtc = DateTime.UtcNow;
        if (world.Preferences is { } prefs)
        {
            foreach (string key in StartKeys)
            {
                switch (prefs.KindOf(key))
                {
                    case PreferenceKind.Int: tape.Preferences.Add(new ReplayPreference(key, PreferenceKind.Int, prefs.GetInt(key), 0f, "")); break;
                    case PreferenceKind.Float: tape.Preferences.Add(new ReplayPreference(key, PreferenceKind.Float, 0, prefs.GetFloat(key), "")); break;
                    case PreferenceKind.String: tape.Preferences.Add(new ReplayPreference(key, PreferenceKind.String, 0, 0f, prefs.GetString(key))); break;
                }
            }
        }
        startFrame = world.Clock.FrameCount;
        startStep = world.Clock.PhysicsStepCount;
        endAsked = false;
        result = null;
        mode = Mode.Recording;
    }

    void IWorldSystem.BeforeFrame(World w)
    {
        if (mode == Mode.Recording)
        {
            float dt = w.Clock.UnscaledDeltaTime;
            float q = tape.FrameQuantum;
            float n = MathF.Round(dt / q);
            if (n >= 1f && n < 1e6f && (int)n * q == dt) tape.frameQuanta.Add((int)n);
            else
            {
                tape.frameQuanta.Add(0);
                tape.rawFrames.Add(dt);
            }
        }
        else if (mode == Mode.Playing)
        {
            // Events that came during this frame, where the frame's own input came in.
            int frame = (int)(w.Clock.FrameCount - startFrame);
            ApplyEvents(frame, afterFrame: false);
        }
    }

    void IPhysicsStepObserver.AfterPhysicsStep(World w)
    {
        if (mode == Mode.Recording) tape.stepChecks.Add(MatchFingerprint.StepCheck(w));
        else if (mode == Mode.Playing)
        {
            int step = (int)(w.Clock.PhysicsStepCount - startStep);
            if (FirstDifferingStep == 0 && (step > tape.StepCount || MatchFingerprint.StepCheck(w) != tape.StepCheckAt(step - 1)))
                FirstDifferingStep = step;
        }
    }

    void IWorldSystem.AfterFrame(World w)
    {
        if (!endAsked) return;
        endAsked = false;
        LastFingerprint = MatchFingerprint.Of(w);
        if (mode == Mode.Recording) Finish();
        else if (mode == Mode.Playing)
        {
            PlaybackEnded = true;
            endFrameSeen = (int)(w.Clock.FrameCount - startFrame);
        }
    }

    /// <summary>
    /// The steering's hook: while recording, notes the target heading angle the player's steering
    /// is about to turn towards; while playing back, gives the recorded one instead.
    /// </summary>
    internal static float Steer(float targetAngle)
    {
        var t = Running;
        if (t == null) return targetAngle;
        if (t.mode == Mode.Recording) t.tape.steering.Add(targetAngle);
        else if (t.mode == Mode.Playing)
        {
            if (t.steerCursor < t.tape.SteeringCount) return t.tape.SteeringAt(t.steerCursor++);
            // More steering than was recorded: the match has gone another way already.
            if (t.FirstDifferingStep == 0) t.FirstDifferingStep = (int)(t.world.Clock.PhysicsStepCount - t.startStep) + 1;
        }
        return targetAngle;
    }

    /// <summary>An event of the match: noted while recording; ignored while playing back (the tape brings its own).</summary>
    internal static void Note(ReplayEventKind kind, int number = 0, string text = "")
    {
        var t = Running;
        if (t == null || t.mode != Mode.Recording) return;
        var w = t.world;
        long ticks = kind == ReplayEventKind.BattleAnswer ? BossWindow.UtcNow().Ticks : 0;
        if (kind == ReplayEventKind.BattleAnswer)
        {
            t.tape.RecordedUtc = DateTime.UtcNow;
            t.tape.Position = number;
            // The name the match is played under (a first start enters it in the menu, after the
            // scene began): the replay's scene starts with it, as the line-up reads it.
            if (w.Preferences is { } prefs && prefs.KindOf("inputPlayer") == PreferenceKind.String)
            {
                t.tape.Preferences.RemoveAll(static p => p.Key == "inputPlayer");
                t.tape.Preferences.Add(new ReplayPreference("inputPlayer", PreferenceKind.String, 0, 0f, prefs.GetString("inputPlayer")));
            }
        }
        t.tape.Events.Add(new ReplayEvent((int)(w.Clock.FrameCount - t.startFrame), kind, !w.InFrame, number, text, ticks));
    }

    /// <summary>
    /// The scene plays what a replay does not keep (a match of several players on one machine,
    /// whose steering comes from several devices): the recording stops and nothing of it is kept.
    /// </summary>
    internal void StopRecording()
    {
        if (mode == Mode.Recording) mode = Mode.Idle;
    }

    /// <summary>The game-over screen has its result: the recording (or the playback) ends with this frame.</summary>
    internal static void MatchOver(PlayerScoreData score, bool won, int bots)
    {
        var t = Running;
        if (t == null || t.mode == Mode.Idle || t.endAsked) return;
        t.result = score;
        t.wonAtEnd = won;
        t.tape.Bots = bots;
        t.endAsked = true;
    }

    private void Finish()
    {
        mode = Mode.Idle;
        var r = result!;
        tape.GameVersion = GameVersion;
        tape.Won = wonAtEnd;
        tape.Score = r.score;
        tape.KnockOuts = r.koCount;
        tape.Bumps = r.punchCount;
        tape.Duration = r.fightDuration;
        tape.Fingerprint = LastFingerprint;
        byte[] bytes;
        try { bytes = tape.ToBytes(); }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            Log.Warn($"The match's replay could not be packed: {e.Message}");
            return;
        }
        LastReplay = bytes;
        LastReplayScene = world.Scenes.LoadCount;
        LastReplayFile = Library?.Add(bytes, tape.RecordedUtc, tape.Fingerprint);
    }

    /// <summary>The version of the game code, which a replay must match to play the same.</summary>
    public static string GameVersion { get; } = AppFacts.VersionOf(typeof(MatchTape).Assembly);

    // ------------------------------------------------------------------ playback

    /// <summary>Sets this (fresh) world up to play <paramref name="replay"/>: its clock and random source where the recorded scene began.</summary>
    internal void BeginPlayback(ReplayFile replay)
    {
        tape = replay;
        tapeSized = false;
        mode = Mode.Playing;
        world.RestoreRandom(replay.Seed, replay.RandomState);
        world.Clock.Restore(replay.Clock);
        startFrame = replay.Clock.FrameCount;
        startStep = replay.Clock.PhysicsStepCount;
        steerCursor = 0;
        eventCursor = 0;
        answerCursor = 0;
        FirstDifferingStep = 0;
        PlaybackEnded = false;
        endFrameSeen = -1;
        result = null;
    }

    /// <summary>Playback: events that came after frame <paramref name="frame"/> (between frames), before the next one is stepped.</summary>
    internal void ApplyEventsAfter(int frame) => ApplyEvents(frame, afterFrame: true);

    private void ApplyEvents(int frame, bool afterFrame)
    {
        // Events are kept in the order they came: those during a frame, then those after it.
        var events = tape.Events;
        while (eventCursor < events.Count)
        {
            var e = events[eventCursor];
            if (e.Frame < frame || (e.Frame == frame && !e.AfterFrame && afterFrame)) { eventCursor++; continue; } // passed by
            if (e.Frame != frame || e.AfterFrame != afterFrame) break;
            eventCursor++;
            Apply(e);
        }
    }

    /// <summary>
    /// Playback: the battle request of a Play press, answered by the recorded answer on the frame
    /// it came. It runs as the request did, a step under the loading indicator that looks again
    /// every frame, so the answer reaches the game at the same moment of the frame.
    /// </summary>
    internal void AnswerBattle(Component owner, Action<string, bool> callback)
    {
        var events = tape.Events;
        int at = answerCursor;
        while (at < events.Count && events[at].Kind != ReplayEventKind.BattleAnswer) at++;
        answerCursor = at + 1;
        if (at >= events.Count) return; // the recording's match never got its answer: nothing comes
        LoadActivity.Run(owner, RecordedAnswer(events[at], callback));
    }

    private int answerCursor;

    private IEnumerator RecordedAnswer(ReplayEvent answer, Action<string, bool> callback)
    {
        yield return new UntilFrame(this, answer.Frame);
        long ticks = answer.Ticks;
        BossWindow.UtcNow = () => new DateTime(ticks, DateTimeKind.Utc);
        callback(answer.Text, false);
    }

    /// <summary>Waits like a transfer in flight: one frame at a time until the frame the answer came on.</summary>
    private sealed class UntilFrame(MatchTape tape, int frame) : IEnumerator
    {
        public object? Current => null;
        public bool MoveNext() => tape.world.Clock.FrameCount - tape.startFrame < frame;
        public void Reset() { }
    }

    private void Apply(in ReplayEvent e)
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        switch (e.Kind)
        {
            case ReplayEventKind.PlayPressed: gm.StartGameProcess(); break;
            case ReplayEventKind.Pause: gm.PauseGame(); break;
            case ReplayEventKind.Resume: gm.ResumeGame(); break;
            case ReplayEventKind.LevelChosen: gm.ChooseLevel(e.Number); break;
        }
    }
}
