using Ringout.Engine;

/// <summary>The kinds of feedback a phone's haptic engine offers; the game uses the impacts, success and failure.</summary>
public enum HapticTypes { Selection, LightImpact, MediumImpact, HeavyImpact, Success, Warning, Failure, None }

/// <summary>
/// The iOS haptic package as the game sees it: an enabled flag and a trigger by feedback type.
/// The trigger reaches the device through <see cref="Platform"/>, which only an iOS host sets;
/// on this desktop build there is none, so the flag is kept and the trigger does nothing.
/// </summary>
public static class IosHaptics
{
    private sealed class KeptState { public bool isEnabled; public Action<HapticTypes>? platform; }

    public static bool IsEnabled { get => World.RunningState<KeptState>().isEnabled; set => World.RunningState<KeptState>().isEnabled = value; }

    /// <summary>The iOS host's haptic engine; null elsewhere.</summary>
    public static Action<HapticTypes>? Platform { get => World.RunningState<KeptState>().platform; set => World.RunningState<KeptState>().platform = value; }

    public static void Trigger(HapticTypes type)
    {
        if (IsEnabled) Platform?.Invoke(type);
    }
}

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
