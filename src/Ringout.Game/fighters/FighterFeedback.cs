using Ringout.Engine;

/// <summary>
/// Where the fighters' sounds and haptic pulses leave the fighter code: the fall, hit and splash
/// sounds (each on the fighter's or the splash's audio source) and the pulses of hits on the
/// player's fighter. The sound-effects player and the haptics module of the front end are not
/// part of the game yet; until they are, these calls make no sound and no pulse.
/// </summary>
internal static class FighterFeedback
{
    /// <summary>The fighter drops below the platform for the first time.</summary>
    public static void Fall(PlayerMovement fighter) { }

    /// <summary>The hit sound on the struck fighter: the hard one after a power push.</summary>
    public static void HitSound(PlayerMovement fighter, bool hard) { }

    /// <summary>The splash sound on a freshly placed splash effect.</summary>
    public static void Splash(SceneObject splash) { }

    /// <summary>A hit on the player's fighter by an ordinary push (100 ms pulse).</summary>
    public static void MediumImpact(int amplitude) { }

    /// <summary>A power push on the player's fighter, or a hit while it is charged (100 ms pulse).</summary>
    public static void HeavyImpact(int amplitude) { }
}
