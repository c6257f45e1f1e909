using Ringout.Engine;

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
