using System.Collections;
using System.Numerics;
using Ringout.Engine;

/// <summary>
/// A bot's mind: picks a fighter to go for, chases it over the platform while it is within
/// reach, and otherwise wanders to random nearby points. Running into a fighter is the attack;
/// the hit rules do the rest.
/// </summary>
public class AIController : Component
{
    public float aggroRange = 20f;
    public AiState state = AiState.Idle;
    public PlayerMovement? target;
    public PlayerMovement? myPlayermove;
    public NavAgent? agent;
    public List<SceneObject> allSumos = new();

    private bool rampStarted, rampDone;
    private float rampSpeed;
    private static readonly WaitSeconds Wait06 = new(0.6f), Wait02 = new(0.2f), Wait01 = new(0.1f);

    protected override void OnCreate()
    {
        myPlayermove = GetComponent<PlayerMovement>();
        agent = GetComponent<NavAgent>();
        // Room for the largest field, so that choosing a target never has to grow the list.
        if (allSumos.Capacity < MaxField) allSumos.Capacity = MaxField;
    }

    /// <summary>The most bots a match can have.</summary>
    private const int MaxField = 11;

    protected override void OnFirstFrame()
    {
        if (!rampStarted)
        {
            rampStarted = true;
            StartRoutine(StartMoving());
        }
    }

    protected override void OnEnabled()
    {
        // Switching the controller off (a hit) ends its resumable steps. A bot knocked about
        // before its start-up ramp was over would keep the ramp's low speed for the rest of the
        // match; it gets its full speed back instead.
        if (rampStarted && !rampDone && agent != null)
        {
            agent.speed = rampSpeed;
            rampDone = true;
        }
    }

    /// <summary>Speed factor by medal: bots are slower at the lower medals.</summary>
    public static float MedalSpeedFactor(int medalIndex) => medalIndex switch
    {
        <= 0 => 0.7f,
        1 => 0.8f,
        2 => 0.9f,
        3 => 0.95f,
        _ => 1f,
    };

    public void SetSpeed()
    {
        if (agent == null) return;
        int medal = GameManager.Instance != null ? GameManager.Instance.playerMedalIndex : 0;
        agent.speed *= MedalSpeedFactor(medal);
    }

    /// <summary>The start-up ramp: standing for 0.8 s, then a third, half and full speed.</summary>
    public IEnumerator StartMoving()
    {
        SetSpeed();
        if (agent == null) yield break;
        float s = agent.speed;
        rampSpeed = s;
        agent.speed = 0f;
        yield return Wait06;
        yield return Wait02;
        agent.speed = s / 3f;
        yield return Wait01;
        agent.speed = s * 0.5f;
        yield return Wait01;
        agent.speed = s;
        rampDone = true;
    }

    /// <summary>A random walkable point within 3 units of the bot.</summary>
    public Vector3 RandomPos()
    {
        var rnd = World.Random;
        // Uniform in the ball of radius 3, by rejection from the cube.
        Vector3 offset;
        do
        {
            offset = new Vector3(rnd.Range(-1f, 1f), rnd.Range(-1f, 1f), rnd.Range(-1f, 1f));
        } while (offset.LengthSquared() > 1f);
        var p = Transform.Position + offset * 3f;
        return NavigationSystem.Of(World).SamplePosition(p, 3f, out var hit) ? hit : Transform.Position;
    }

    protected override void OnFrame()
    {
        var gm = GameManager.Instance;
        if (agent == null || myPlayermove == null) return;
        if (agent.IsActiveAndEnabled && OffThePlatform())
        {
            HandToPhysics();
            return;
        }
        if (gm != null && gm.currentGameState == GameState.Play)
        {
            if (state == AiState.Idle && !agent.HasPath) agent.SetDestination(RandomPos());

            if (!IsValidTarget(target)) ChooseTarget(gm);

            if (IsValidTarget(target)
                && Vector3.Distance(Transform.Position, target!.Transform.Position) <= aggroRange)
            {
                agent.SetDestination(target.Transform.Position);
                if (agent.HasPath) state = AiState.Chasing;
            }
            else state = AiState.Idle;
        }

        if (agent.Velocity != Vector3.Zero) myPlayermove.ChangetoWalk();
        else myPlayermove.ChangetoIdle();
    }

    /// <summary>
    /// True when nothing is under the bot any more: its centre is past the platform's rim, which
    /// lies the walkable area's margin beyond the walkable disc (the disc follows the platform's
    /// scale). A bot gets there on the rest of a throw that its agent carried on after the bot
    /// had landed, or when the shrinking rim passes a bot at the edge. Worked out from the disc,
    /// not by the ground check's ray, which would have the physics bring the whole scene up to
    /// date for every bot in every frame.
    /// </summary>
    private bool OffThePlatform()
    {
        var pos = Transform.Position;
        var area = NavigationSystem.Of(World).AreaNear(pos);
        if (area == null) return false;
        var c = area.Center;
        float dx = pos.X - c.X, dz = pos.Z - c.Z;
        float rim = area.WalkableRadius + area.edgeMargin;
        return dx * dx + dz * dz > rim * rim;
    }

    /// <summary>
    /// Off the platform the bot belongs to physics, as after a hit: controller and agent off
    /// until it stands on the platform again, so it drops into the water instead of being
    /// driven back against the platform's side, where it would hang.
    /// </summary>
    private void HandToPhysics()
    {
        var movement = myPlayermove!;
        movement.aiIsEnabled = false;
        agent!.Enabled = false;
        movement.StartRoutine(movement.EnableAI());
        Enabled = false;
    }

    private static bool IsValidTarget(PlayerMovement? t) =>
        t != null && !t.IsDestroyed && t.Object.ActiveInHierarchy && (t.Object.CompareTag("Enemie") || t.Object.CompareTag("Player"));

    /// <summary>
    /// Draws a new target: the player and every bot in play (this one included) are equally likely;
    /// drawing itself is repeated. The player is no candidate while the game-over screen shows.
    /// </summary>
    internal void ChooseTarget(GameManager gm)
    {
        // The fighters tagged "Enemie" are the bots in play, and every one of them sits in a slot
        // of the controller: walking the slots finds the same candidates, in the same order, as a
        // search of the whole scene by the tag, at a small part of its cost.
        allSumos.Clear();
        var slots = gm.sumos;
        // With several players, the players beyond the first stand in slots too and are chased like the rest.
        bool versus = gm.IsVersus;
        for (int i = 0; i < slots.Length; i++)
        {
            var bot = slots[i];
            if (bot != null && bot.ActiveInHierarchy && (bot.CompareTag("Enemie") || (versus && bot.CompareTag("Player")))) allSumos.Add(bot);
        }
        int count = allSumos.Count;
        if (count == 0) return;
        bool gameOverShown = gm.gameOverUI != null && gm.gameOverUI.ActiveInHierarchy;
        int lo = gameOverShown ? 0 : -1;
        var rnd = World.Random;
        for (int guard = 0; guard < 1000; guard++)
        {
            int r = rnd.Range(lo, count);
            PlayerMovement? candidate = r == -1
                ? gm.player?.GetComponent<PlayerMovement>()
                : allSumos[rnd.Range(0, count)].GetComponent<PlayerMovement>();
            target = candidate;
            if (candidate != myPlayermove) return;
        }
        // Only this bot is left and the player is no candidate: it keeps itself as no one to chase.
        target = null;
    }
}
