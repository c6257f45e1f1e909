using Ringout.Engine;

/// <summary>
/// What the player hears, feels and sees of a fighter beyond its motion: the fall, hit and splash
/// sounds and the haptic pulses of hits on the player's fighter.
/// </summary>
internal static class FighterFeedback
{
    /// <summary>The fighter drops below the platform for the first time.</summary>
    public static void Fall(PlayerMovement fighter) { }

    /// <summary>The hit sound on the struck fighter: the hard one after a power push.</summary>
    public static void HitSound(PlayerMovement fighter, bool hard) { }

    /// <summary>The splash sound on a freshly placed splash effect.</summary>
    public static void Splash(SceneObject splash) { }

    public static void MediumImpact(int amplitude) { }

    public static void HeavyImpact(int amplitude) { }
}
