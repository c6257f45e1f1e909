/*
 * Runs the haptic module against a fake device and compares the calls that reach its vibrator,
 * written as text. Run puts a FakeAndroid behind the Java bridge, enables the module, sets its
 * on/off gate, fires the events and returns the recorded calls. The module's state belongs to the
 * running world, so each test stays inside a world of its own from constructor to Dispose.
 */
using Ringout.Engine;

namespace Ringout.Game.Tests.Phone;

/// <summary>
/// A recorded Android device behind the Java bridge: an API level, whether its vibrator service
/// reports a vibrator, and every call the module makes on it.
/// </summary>
internal sealed class FakeAndroid(int sdk, bool hasVibrator = true) : IJavaBridge
{
    /// <summary>
    /// Call tells its targets apart by comparing with these two objects, so the module must pass
    /// back the very objects it was given.
    /// </summary>
    private readonly JavaObject activity = new("activity");
    private readonly JavaObject vibrator = new("vibrator");
    public List<string> Vibrations { get; } = new();

    public JavaObject? CurrentActivity() => activity;
    public JavaClass FindClass(string name) => new(name, name);
    public void Release(JavaClass type) { }

    /// <summary>
    /// Answers just the two fields listed; asking for another one throws, so a new lookup in the
    /// module has to be added here too.
    /// </summary>
    public object? GetStatic(JavaClass type, string field) => (type.Name, field) switch
    {
        ("android.os.Build$VERSION", "SDK_INT") => sdk,
        ("android.os.VibrationEffect", "DEFAULT_AMPLITUDE") => -1,
        _ => throw new InvalidOperationException($"no field {type.Name}.{field}"),
    };

    public object? Call(JavaObject target, string method, params object?[] args)
    {
        // The service is handed out even when the device has no vibrator; only the answer to
        // hasVibrator tells the two apart.
        if (target == activity && method == "getSystemService" && (string?)args[0] == "vibrator") return vibrator;
        if (target != vibrator) throw new InvalidOperationException($"unexpected call {method}");
        switch (method)
        {
            case "hasVibrator": return hasVibrator;
            // An effect arrives as the text CallStatic made, so the calls nest: createOneShot with
            // 100 and 150 is recorded as "vibrate(createOneShot(100, 150))", while a bare duration
            // gives "vibrate(100)".
            case "vibrate": Vibrations.Add("vibrate(" + string.Join(", ", args.Select(a => a is string s ? s : a?.ToString())) + ")"); return null;
            // Recorded as well, so a cancel that a test does not expect breaks its comparison.
            case "cancel": Vibrations.Add("cancel"); return null;
            default: throw new InvalidOperationException($"unexpected call {method}");
        }
    }

    /// <summary>
    /// Returns a description in place of a Java object, which lets the tests read an effect's
    /// arguments from the recorded call.
    /// </summary>
    public object? CallStatic(JavaClass type, string method, params object?[] args) =>
        $"{method}({string.Join(", ", args)})";
}

public sealed class AndroidHapticTests : IDisposable
{
    // The module's state belongs to a world: each test runs in a fresh one.
    private readonly World world = new();
    private readonly World.RunningScope running;

    public AndroidHapticTests() => running = world.Enter();
    public void Dispose() => running.Dispose();

    private static List<string> Run(FakeAndroid device, bool enabled, Action events)
    {
        using var standIn = JavaBridge.StandIn(device);
        AndroidHapticFeedback.Enable();
        AndroidHapticFeedback.IsEnabled = enabled;
        events();
        return device.Vibrations;
    }

    [Fact]
    public void Off_android_the_module_finds_no_vibrator_and_does_nothing()
    {
        Assert.Null(JavaBridge.Current);
        AndroidHapticFeedback.Enable();
        AndroidHapticFeedback.IsEnabled = true;
        Assert.False(AndroidHapticFeedback.IsAndroid());
        Assert.Equal(-1, AndroidHapticFeedback.GetSDKInt());
        AndroidHapticFeedback.CreateOneShot(100, 100); // no bridge: nothing to call, nothing thrown
        // Install refuses to run off Android, which is why the other tests go through StandIn.
        Assert.Throws<PlatformNotSupportedException>(() => JavaBridge.Install(new FakeAndroid(30)));
    }

    /// <summary>
    /// Levels 25 and 26 lie on either side of the boundary: VibrationEffect exists from API level
    /// 26, so below it only the duration can be passed and the amplitude 150 is dropped.
    /// </summary>
    [Theory]
    [InlineData(25, true, new[] { "vibrate(100)" })]                               // the old call, without amplitude
    [InlineData(26, true, new[] { "vibrate(createOneShot(100, 150))" })]
    [InlineData(33, false, new string[0])]                                          // haptics off: no event reaches the vibrator
    public void A_power_push_on_the_player_vibrates_as_the_device_level_allows(int sdk, bool enabled, string[] expected)
    {
        var calls = Run(new FakeAndroid(sdk), enabled, () => AndroidHapticFeedback.CreateOneShot(100, 150));
        Assert.Equal(expected, calls);
    }

    [Fact]
    public void A_hit_while_in_power_mode_gives_two_pulses_and_a_device_without_vibrator_none()
    {
        var calls = Run(new FakeAndroid(30), true, () =>
        {
            AndroidHapticFeedback.CreateOneShot(100, 100);
            AndroidHapticFeedback.CreateOneShot(100, 200);
        });
        Assert.Equal(new[] { "vibrate(createOneShot(100, 100))", "vibrate(createOneShot(100, 200))" }, calls);

        var none = new FakeAndroid(30, hasVibrator: false);
        Assert.Empty(Run(none, true, () => AndroidHapticFeedback.CreateOneShot(100, 100)));
        // The device itself is level 30, yet the module answers -1, the same as with no bridge at
        // all.
        using (JavaBridge.StandIn(none)) Assert.Equal(-1, AndroidHapticFeedback.GetSDKInt());
    }

    [Fact]
    public void The_haptics_switch_pulses_when_turned_on_and_not_when_turned_off()
    {
        // The switch sets the gate first and then sends its test pulse under the new setting.
        var device = new FakeAndroid(30);
        // Run starts with the gate closed, so the one recorded pulse proves that
        // Haptics.SetEnabled opens the same gate the module checks.
        var calls = Run(device, false, () =>
        {
            Haptics.SetEnabled(true);
            Haptics.Pulse(world, HapticTypes.MediumImpact, 100); // switched on: felt
            Haptics.SetEnabled(false);
            Haptics.Pulse(world, HapticTypes.MediumImpact, 100); // switched off: quiet
        });
        Assert.Equal(new[] { "vibrate(createOneShot(100, 100))" }, calls);
    }
}
