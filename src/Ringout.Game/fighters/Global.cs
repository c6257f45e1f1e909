/// <summary>
/// The movement constants every steered fighter uses. They outlive the scene reload between
/// matches; only <see cref="PlayerSpeed"/> changes, while a collision cuts the player's drive, and
/// it is kept once per world.
/// </summary>
public static class Global
{
    /// <summary>The drive speed limit of a player's fighter while nothing cuts it.</summary>
    public const float DefaultPlayerSpeed = 1.2f;

    private sealed class KeptState { public float playerSpeed = DefaultPlayerSpeed; }

    /// <summary>Drive speed limit of a steered fighter that is not the player's (units per second).</summary>
    public static float WalkSpeed { get; } = 1.0f;

    /// <summary>Drive speed limit of the player's fighter; 0 while the drive is cut after a collision.</summary>
    public static float PlayerSpeed
    {
        get => Ringout.Engine.World.RunningState<KeptState>().playerSpeed;
        set => Ringout.Engine.World.RunningState<KeptState>().playerSpeed = value;
    }

    /// <summary>Hard cap on a steered fighter's speed.</summary>
    public static float MaxSpeed { get; } = 2.8f;

    /// <summary>Turn rate of the steering in radians per second.</summary>
    public static float TurnSpeed { get; } = 5.0f;

    /// <summary>Drive acceleration: force per unit of the body's mass.</summary>
    public static float Force { get; } = 10.0f;

    public static void DisablePlayerMovement() => PlayerSpeed = 0f;

    public static void ResetPlayerMovement() => PlayerSpeed = DefaultPlayerSpeed;
}

/// <summary>A fighter's animation state.</summary>
public enum MovementState
{
    idle = 0,
    walk = 1,
    run = 2,
}

/// <summary>Which kind of fighter a movement component belongs to.</summary>
public enum TypOf
{
    player = 0,
    enemie = 1,
}

/// <summary>The camera's framing: following the fighter in a match, or showing it off in the shop.</summary>
public enum LookMode
{
    play = 0,
    shop = 1,
}
