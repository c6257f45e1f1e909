using Ringout.Engine;

/// <summary>
/// The game's Android vibration module. All its state is kept for the application (once per world);
/// the component only gets the vibrator each time it is enabled. Every call goes through the
/// engine's Java bridge, which only an Android host has: on any other platform there is no
/// vibrator, <see cref="IsAndroid"/> is false and every call does nothing.
/// </summary>
public class AndroidHapticFeedback : Component
{
    private sealed class KeptState
    {
        public bool isEnabled;
        public JavaObject? vibrator;
        public JavaObject? currentActivity;
        public JavaClass? vibrationEffectClass;
        public int defaultAmplitude = -1;
    }

    private static KeptState Kept => World.RunningState<KeptState>();

    /// <summary>The haptics gate; false until the game controller sets it from the "haptF" setting.</summary>
    public static bool IsEnabled { get => Kept.isEnabled; set => Kept.isEnabled = value; }

    private static JavaObject? vibrator { get => Kept.vibrator; set => Kept.vibrator = value; }
    private static JavaObject? currentActivity { get => Kept.currentActivity; set => Kept.currentActivity = value; }
    private static JavaClass? vibrationEffectClass { get => Kept.vibrationEffectClass; set => Kept.vibrationEffectClass = value; }
    private static int defaultAmplitude { get => Kept.defaultAmplitude; set => Kept.defaultAmplitude = value; }

    protected override void OnEnabled() => Enable();

    /// <summary>Gets the vibrator service from the current activity and, from API level 26, the effect class.</summary>
    public static void Enable()
    {
        var bridge = JavaBridge.Current;
        if (bridge == null) return;
        currentActivity = bridge.CurrentActivity();
        vibrator = currentActivity == null ? null : bridge.Call(currentActivity, "getSystemService", "vibrator") as JavaObject;
        if (GetSDKInt() < 26) return;
        vibrationEffectClass = bridge.FindClass("android.os.VibrationEffect");
        defaultAmplitude = bridge.GetStatic(vibrationEffectClass, "DEFAULT_AMPLITUDE") is int a ? a : -1;
    }

    /// <summary>A one-shot pulse at the default amplitude.</summary>
    public static void CreateOneShot(long milliseconds)
    {
        if (!IsAndroid() || !IsEnabled) return;
        if (GetSDKInt() < 26) { Vibrate(milliseconds); return; }
        CreateVibrationEffect("createOneShot", milliseconds, defaultAmplitude);
    }

    /// <summary>A one-shot pulse at an amplitude from 1 to 255. Every game event uses this form.</summary>
    public static void CreateOneShot(long milliseconds, int amplitude)
    {
        if (!IsAndroid() || !IsEnabled) return;
        if (GetSDKInt() < 26) { Vibrate(milliseconds); return; }
        CreateVibrationEffect("createOneShot", milliseconds, amplitude);
    }

    /// <summary>A pattern of pulses with their amplitudes, repeating from <paramref name="repeat"/> (−1: once).</summary>
    public static void CreateWaveform(long[] timings, int[] amplitudes, int repeat)
    {
        if (!IsAndroid() || !IsEnabled) return;
        if (GetSDKInt() < 26) { Vibrate(timings, repeat); return; }
        CreateVibrationEffect("createWaveform", timings, amplitudes, repeat);
    }

    /// <summary>A pattern of pulses at the default amplitude. Gated like the others, as nothing in the game calls it.</summary>
    public static void CreateWaveform(long[] timings, int repeat)
    {
        if (!IsAndroid() || !IsEnabled) return;
        if (GetSDKInt() < 26) { Vibrate(timings, repeat); return; }
        CreateVibrationEffect("createWaveform", timings, repeat);
    }

    public static void Cancel()
    {
        if (IsAndroid()) Bridge?.Call(vibrator!, "cancel");
    }

    public static bool HasVibrator() =>
        Bridge is { } bridge && vibrator != null && bridge.Call(vibrator, "hasVibrator") is true;

    /// <summary>The module's test that a usable vibrator is present (on Android only).</summary>
    public static bool IsAndroid() => HasVibrator();

    /// <summary>The Android API level, or −1 without a vibrator.</summary>
    public static int GetSDKInt()
    {
        if (!IsAndroid()) return -1;
        var bridge = Bridge!;
        var version = bridge.FindClass("android.os.Build$VERSION");
        try { return bridge.GetStatic(version, "SDK_INT") is int level ? level : -1; }
        finally { bridge.Release(version); }
    }

    private static IJavaBridge? Bridge => JavaBridge.Current;

    private static void Vibrate(params object?[] args) => Bridge?.Call(vibrator!, "vibrate", args);

    private static void CreateVibrationEffect(string factory, params object?[] args)
    {
        var bridge = Bridge;
        if (bridge == null || vibrationEffectClass == null) return;
        var effect = bridge.CallStatic(vibrationEffectClass, factory, args);
        bridge.Call(vibrator!, "vibrate", effect);
    }

}
