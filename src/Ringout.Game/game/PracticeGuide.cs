using System.Numerics;
using Ringout.Engine;

/// <summary>
/// The guided practice: three steps, each explained in one line at the top of the screen and
/// shown done by its result. Steer (the fighter turns round by drag or keys); push a standing
/// dummy into the water from behind (it stands near the rim, its back to the middle); wait for the
/// power bar and push a dummy off from anywhere (a dummy facing the fighter in the middle, which
/// only a full bar throws off). A dummy that falls otherwise is put back; a fighter in the water is
/// put back on the platform. The practice changes nothing of a match: see <see cref="GameManager.StartPractice"/>.
/// </summary>
public sealed class PracticeGuide : Component
{
    public enum Step { NotStarted, Steer, PushFromBehind, PowerPush, Done }

    public UiText? instructionText;
    public UiText? stepText;
    /// <summary>The short result of a step ("NICE!"), shown for a moment when it is done.</summary>
    public UiText? resultText;
    /// <summary>The panel at the end, with its way back to the menu.</summary>
    public SceneObject? donePanel;
    /// <summary>The guide's own panel (instruction, step), shown while practising.</summary>
    public SceneObject? panel;
    /// <summary>The canvas the guide is drawn on, shown only in a practice.</summary>
    public SceneObject? shownWith;

    public const string SteerLine = "Drag anywhere on the screen (or use the arrow keys) to steer. Turn your fighter round.";
    public const string PushLine = "Run into the dummy from behind: a push in the back throws it furthest. Push it into the water!";
    public const string PowerWaitLine = "Keep clear of the dummy until the bar over you is full (5 seconds without a bump).";
    public const string PowerReadyLine = "The bar is full: now run into the dummy from any side!";
    public const string PlainPushLine = "That was an ordinary push. Wait for a full bar, then hit it.";
    public const string FellLine = "Into the water! You are back on the platform: try again.";
    public const string DoneLine = "Well done! You can steer, push from behind and use the power push.";

    /// <summary>Seconds a step's result stays before the next step begins.</summary>
    public const float ResultSeconds = 1.2f;

    public Step Current { get; private set; }

    /// <summary>Steps done so far (for the screen and for checks).</summary>
    public int StepsDone { get; private set; }

    private double _nextAt = -1;
    private Step _next;
    private Vector3 _steerStart;
    private float _steered;
    private Vector3 _lastPosition;
    private bool _wasPowered;
    private double _poweredHitAt = -1;
    private double _respawnAt = -1;
    private int _slot;

    private GameManager? Gm => GameManager.Instance;

    /// <summary>The practice begins with its first step.</summary>
    public void Begin()
    {
        shownWith?.SetActive(true);
        panel?.SetActive(true);
        donePanel?.SetActive(false);
        resultText?.Object.SetActive(false);
        StepsDone = 0;
        _slot = 0;
        Enter(Step.Steer);
    }

    private void Enter(Step step)
    {
        Current = step;
        var gm = Gm;
        var player = gm?.player;
        switch (step)
        {
            case Step.Steer:
                Say(SteerLine);
                _steerStart = Flat(player?.Transform.Forward ?? Vector3.UnitZ);
                _steered = 0f;
                _lastPosition = player?.Transform.Position ?? Vector3.Zero;
                break;
            case Step.PushFromBehind:
                Say(PushLine);
                PlaceRimDummy();
                break;
            case Step.PowerPush:
                Say(PowerWaitLine);
                PlaceFacingDummy();
                _poweredHitAt = -1;
                break;
            case Step.Done:
                Say(DoneLine);
                donePanel?.SetActive(true);
                break;
        }
        if (stepText != null)
            stepText.Text = step == Step.Done ? "PRACTICE DONE" : $"STEP {(int)step} OF 3";
    }

    private void Say(string line)
    {
        if (instructionText != null) instructionText.Text = line;
    }

    /// <summary>A step is done: its result for a moment, then the next step.</summary>
    private void Done(string result, Step next)
    {
        StepsDone++;
        if (resultText != null)
        {
            resultText.Text = result;
            resultText.Object.SetActive(true);
        }
        _next = next;
        _nextAt = World.Clock.RealTime + ResultSeconds;
        Current = Step.NotStarted; // nothing counts while the result shows
    }

    protected override void OnFrame()
    {
        var gm = Gm;
        if (gm == null || !gm.IsPractice) return;
        for (int i = 0; i < gm.sumos.Length; i++) if (gm.sumos[i] is { } dummy) HoldStill(dummy);

        double now = World.Clock.RealTime;
        if (_nextAt >= 0 && now >= _nextAt)
        {
            _nextAt = -1;
            resultText?.Object.SetActive(false);
            Enter(_next);
        }
        if (_respawnAt >= 0 && now >= _respawnAt)
        {
            _respawnAt = -1;
            PutPlayerBack();
        }
        if (gm.currentGameState != GameState.Play) return;

        var player = gm.player;
        var movement = player?.GetComponent<PlayerMovement>();
        if (player == null) return;
        switch (Current)
        {
            case Step.Steer:
            {
                var p = player.Transform.Position;
                _steered += Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(_lastPosition.X, _lastPosition.Z));
                _lastPosition = p;
                // Turned a quarter round or more, after a few steps: the player is steering.
                if (_steered > 3f && Vector3.Dot(Flat(player.Transform.Forward), _steerStart) < 0.05f) Done("NICE STEERING!", Step.PushFromBehind);
                break;
            }
            case Step.PowerPush:
            {
                bool powered = movement?.ImPowerMode ?? false;
                if (powered && !_wasPowered) Say(PowerReadyLine);
                // The bar spent: a power push has just gone out.
                if (_wasPowered && !powered) _poweredHitAt = now;
                _wasPowered = powered;
                break;
            }
        }
    }

    /// <summary>The water has a dummy: a step done, or a dummy to put back.</summary>
    public void DummyFell(int slot, int killedFrom)
    {
        bool byPlayer = killedFrom == GameManager.PlayerID;
        switch (Current)
        {
            case Step.PushFromBehind:
                if (byPlayer) Done("PUSHED OFF!", Step.PowerPush);
                else PlaceRimDummy();
                break;
            case Step.PowerPush:
                if (byPlayer && _poweredHitAt >= 0 && World.Clock.RealTime - _poweredHitAt < 3.0)
                {
                    Done("POWER PUSH!", Step.Done);
                    break;
                }
                Say(byPlayer ? PlainPushLine : PowerWaitLine);
                PlaceFacingDummy();
                break;
        }
    }

    /// <summary>The fighter went into the water: back on the platform a moment later.</summary>
    public void PlayerFell()
    {
        Say(FellLine);
        _respawnAt = World.Clock.RealTime + 1.0;
    }

    private void PutPlayerBack()
    {
        var gm = Gm;
        var player = gm?.player;
        if (gm == null || player == null) return;
        var (centre, _) = gm.PracticeArena();
        var at = centre + new Vector3(0f, 1.5f, 0f);
        player.Transform.Position = at;
        var body = player.GetComponent<RigidBody>();
        if (body != null)
        {
            body.Position = at;
            body.Velocity = Vector3.Zero;
        }
        var movement = player.GetComponent<PlayerMovement>();
        if (movement != null) movement.hitbyID = -1;
        // Back to the line of the step it fell in.
        switch (Current)
        {
            case Step.Steer: Say(SteerLine); break;
            case Step.PushFromBehind: Say(PushLine); break;
            case Step.PowerPush: Say((movement?.ImPowerMode ?? false) ? PowerReadyLine : PowerWaitLine); break;
        }
    }

    /// <summary>A dummy near the rim on the side away from the fighter, its back to the middle.</summary>
    private void PlaceRimDummy()
    {
        var gm = Gm;
        if (gm == null) return;
        var (centre, radius) = gm.PracticeArena();
        var me = gm.player?.Transform.Position ?? centre;
        var away = Flat(centre - me);
        if (away.LengthSquared() < 1e-4f) away = Vector3.UnitZ;
        gm.PlaceDummy(NextSlot(), centre + away * radius * 0.5f + new Vector3(0f, 1f, 0f), away, "DUMMY");
    }

    /// <summary>A dummy in the middle's side of the platform, facing the fighter.</summary>
    private void PlaceFacingDummy()
    {
        var gm = Gm;
        if (gm == null) return;
        var (centre, radius) = gm.PracticeArena();
        var me = gm.player?.Transform.Position ?? centre;
        var toMe = Flat(me - centre);
        if (toMe.LengthSquared() < 1e-4f) toMe = Vector3.UnitZ;
        var side = new Vector3(-toMe.Z, 0f, toMe.X);
        var at = centre + side * radius * 0.25f;
        gm.PlaceDummy(NextSlot(), at + new Vector3(0f, 1f, 0f), me - at, "DUMMY");
    }

    private int NextSlot()
    {
        var gm = Gm!;
        int slot = _slot % gm.sumos.Length;
        _slot++;
        // A slot's earlier dummy is long in the water (taken out a second after its fall).
        if (gm.sumos[slot] is { } old && !old.IsDestroyed) World.Destroy(old);
        return slot;
    }

    /// <summary>A dummy does not chase: its bot controller and its agent stay off, also after a hit has thrown it.</summary>
    public static void HoldStill(SceneObject dummy)
    {
        var ai = dummy.GetComponent<AIController>();
        if (ai != null && ai.Enabled) ai.Enabled = false;
        var agent = dummy.GetComponent<NavAgent>();
        if (agent != null && agent.Enabled) agent.Enabled = false;
    }

    private static Vector3 Flat(Vector3 v)
    {
        var f = new Vector3(v.X, 0f, v.Z);
        return f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Vector3.Zero;
    }

    /// <summary>The guide's BACK and the end's MAIN MENU.</summary>
    public void Leave() => Gm?.LeavePractice();
}
