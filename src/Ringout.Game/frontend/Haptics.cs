using Ringout.Engine;

/// <summary>The kinds of feedback a phone's haptic engine offers; the game uses the impacts, success and failure.</summary>
public enum HapticTypes { Selection, LightImpact, MediumImpact, HeavyImpact, Success, Warning, Failure, None }

/// <summary>
/// On the desktop the game's pulses rumble a connected gamepad: the pulse's amplitude (1..255)
/// sets the strength, its length the time. It follows the haptics setting like the phone modules.
/// </summary>
public static class GamepadHaptics
{
    private sealed class KeptState { public bool isEnabled; }

    public static bool IsEnabled { get => World.RunningState<KeptState>().isEnabled; set => World.RunningState<KeptState>().isEnabled = value; }

    public static void CreateOneShot(World world, long milliseconds, int amplitude)
    {
        if (!IsEnabled) return;
        Rumble.For(world).Pulse(Math.Clamp(amplitude, 1, 255) / 255f, milliseconds / 1000f);
    }
}

/// <summary>
/// The game's haptic events: each fires the iOS request first, then the Android one-shot, then the
/// desktop gamepad's rumble from the same pulse; each platform acts only where it exists and
/// only while haptics are on.
/// </summary>
public static class Haptics
{
    public const long PulseMilliseconds = 100;

    public static void Pulse(World world, HapticTypes type, int amplitude)
    {
        IosHaptics.Trigger(type);
        AndroidHapticFeedback.CreateOneShot(PulseMilliseconds, amplitude);
        GamepadHaptics.CreateOneShot(world, PulseMilliseconds, amplitude);
    }

    /// <summary>The haptics setting reaches every platform's gate.</summary>
    public static void SetEnabled(bool on)
    {
        IosHaptics.IsEnabled = on;
        AndroidHapticFeedback.IsEnabled = on;
        GamepadHaptics.IsEnabled = on;
    }

}
