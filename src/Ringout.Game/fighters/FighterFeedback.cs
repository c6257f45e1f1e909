using Ringout.Engine;

/// <summary>
/// Where the fighters' sounds and haptic pulses leave the fighter code: the fall, hit and splash
/// sounds go to the scene's sound-effects player (each on the fighter's or the splash's audio
/// source), and the pulses of hits on the player's fighter to the haptic module.
/// </summary>
internal static class FighterFeedback
{
    /// <summary>The fighter drops below the platform for the first time.</summary>
    public static void Fall(PlayerMovement fighter) => SoundManager.Instance?.PlayFallSound(fighter.audioSource);

    /// <summary>The hit sound on the struck fighter: the hard one after a power push.</summary>
    public static void HitSound(PlayerMovement fighter, bool hard)
    {
        var sounds = SoundManager.Instance;
        if (sounds == null) return;
        if (hard) sounds.PlayHardHitSound(fighter.audioSource);
        else sounds.PlayHitSound(fighter.audioSource);
    }

    /// <summary>
    /// A body hit landed on <paramref name="fighter"/> from <paramref name="other"/> with this
    /// impulse: the flash at the contact, the camera's shake and, on a hard hit with the player's
    /// fighter in it, the short pause of the picture.
    /// </summary>
    public static void Impact(PlayerMovement fighter, SceneObject other, System.Numerics.Vector3 point, float impulse)
    {
        // Nothing to show when nothing draws the match (the simulator): not even the look-up.
        if (!fighter.World.IsDrawn) return;
        var effects = fighter.effects ??= MatchEffects.Of(fighter.World);
        if (effects == null) return;
        bool withPlayer = fighter.IsPlayer || other.CompareTag("Player");
        var player = GameManager.Instance?.player;
        var playerAt = player != null ? player.Transform.Position : point;
        effects.Impact(point, impulse, withPlayer, playerAt);
    }

    /// <summary>A fighter has just gone into the water here: the splash and rings on the surface.</summary>
    public static void WaterEntry(SceneObject fighter)
    {
        if (!fighter.World.IsDrawn) return;
        var movement = fighter.GetComponent<PlayerMovement>();
        var effects = movement != null ? movement.effects ??= MatchEffects.Of(fighter.World) : MatchEffects.Of(fighter.World);
        effects?.Splash(fighter.Transform.Position);
    }

    /// <summary>The splash sound on a freshly placed splash effect.</summary>
    public static void Splash(SceneObject splash) => SoundManager.Instance?.PlayWaterSplashSound(splash.GetComponent<AudioSource>());

    /// <summary>A hit on the player's fighter by an ordinary push (100 ms pulse).</summary>
    public static void MediumImpact(PlayerMovement fighter, int amplitude) => Haptics.Pulse(fighter.World, HapticTypes.MediumImpact, amplitude);

    /// <summary>A power push on the player's fighter, or a hit while it is charged (100 ms pulse).</summary>
    public static void HeavyImpact(PlayerMovement fighter, int amplitude) => Haptics.Pulse(fighter.World, HapticTypes.HeavyImpact, amplitude);
}
