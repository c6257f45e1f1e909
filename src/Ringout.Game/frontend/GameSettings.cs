using Ringout.Engine;

/// <summary>
/// The player's settings beyond the three switches, each a whole number in the preference store
/// under its own key, stored at once when changed and applied without a restart: the window mode
/// (0 windowed, 1 full screen, 2 borderless), the window size, the frame cap (30, 60, 120, 144 or
/// 0 for none) and vertical sync, the master, music and effects volumes (0 to 100), the camera's
/// shake and the hits' flashes (0 full, 1 reduced, 2 off) and the interface size (75 to 150 %).
/// A stored value that is damaged (not a whole number) or not one the game offers falls back to
/// its default, with one log line, and the default is stored in its place.
/// </summary>
public static class GameSettings
{
    public sealed record Setting(string Key, int Default, int Min, int Max, int[]? Choices = null)
    {
        public bool Allows(int v) => Choices != null ? Array.IndexOf(Choices, v) >= 0 : v >= Min && v <= Max;
    }

    public static readonly Setting WindowMode = new("windowMode", 0, 0, 2);
    public static readonly Setting WindowWidth = new("windowWidth", 1280, 640, 16384);
    public static readonly Setting WindowHeight = new("windowHeight", 720, 480, 16384);
    public static readonly Setting FrameCap = new("frameCap", 0, 0, 0, new[] { 30, 60, 120, 144, 0 });
    public static readonly Setting VSync = new("vsync", 1, 0, 1);
    public static readonly Setting MasterVolume = new("volumeMaster", 100, 0, 100);
    public static readonly Setting MusicVolume = new("volumeMusic", 100, 0, 100);
    public static readonly Setting EffectsVolume = new("volumeEffects", 100, 0, 100);
    public static readonly Setting CameraShake = new("cameraShake", 0, 0, 2);
    public static readonly Setting HitFlashes = new("hitFlashes", 0, 0, 2);
    public static readonly Setting UiScale = new("uiScale", 100, 75, 150);

    public static readonly Setting[] All =
        { WindowMode, WindowWidth, WindowHeight, FrameCap, VSync, MasterVolume, MusicVolume, EffectsVolume, CameraShake, HitFlashes, UiScale };

    public static readonly string[] LevelNames = { "FULL", "REDUCED", "OFF" };
    public static readonly string[] WindowModeNames = { "WINDOWED", "FULL SCREEN", "BORDERLESS" };

    private sealed class Kept
    {
        public readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
        public bool displayApplied;
    }

    /// <summary>The setting's value: stored, or its default (a damaged or unknown value is replaced by it, once, with a log line).</summary>
    public static int Get(World world, Setting s)
    {
        var kept = world.State<Kept>();
        if (kept.values.TryGetValue(s.Key, out int v)) return v;
        v = Read(world.Preferences, s);
        kept.values[s.Key] = v;
        return v;
    }

    private static int Read(PreferenceStore? prefs, Setting s)
    {
        if (prefs == null || !prefs.HasKey(s.Key)) return s.Default;
        string shown;
        if (prefs.KindOf(s.Key) == PreferenceKind.Int)
        {
            int v = prefs.GetInt(s.Key, s.Default);
            if (s.Allows(v)) return v;
            shown = v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        else shown = prefs.KindOf(s.Key) == PreferenceKind.String ? $"\"{prefs.GetString(s.Key)}\"" : prefs.GetFloat(s.Key).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Log.Warn($"The stored setting {s.Key} ({shown}) is not one the game offers: its default {s.Default} is used.");
        prefs.SetInt(s.Key, s.Default);
        return s.Default;
    }

    /// <summary>Stores a new value at once; false (nothing stored) when the game does not offer it.</summary>
    public static bool Set(World world, Setting s, int value)
    {
        if (!s.Allows(value)) return false;
        world.State<Kept>().values[s.Key] = value;
        world.Preferences?.SetInt(s.Key, value);
        return true;
    }

    /// <summary>0..1 from a volume setting.</summary>
    public static float Volume(World world, Setting s) => Get(world, s) / 100f;

    /// <summary>How much of the camera's shake, or of a hit's flash, is shown: full, reduced or none.</summary>
    public static float Level(World world, Setting s) => Get(world, s) switch { 0 => 1f, 1 => 0.4f, _ => 0f };

    /// <summary>
    /// Applies the settings to a freshly built scene: the interface size and the master volume for
    /// every scene, the display's settings once a run (the window keeps them across scenes). A
    /// display setting the window refuses is logged and the window keeps what it has.
    /// </summary>
    public static void Apply(World world)
    {
        UiSystem.For(world).UiScale = Get(world, UiScale) / 100f;
        AudioSystem.For(world).MasterVolume = Volume(world, MasterVolume);
        var kept = world.State<Kept>();
        var display = world.Display;
        if (display == null || kept.displayApplied) return;
        kept.displayApplied = true;
        bool stored = world.Preferences is { } p && p.HasKey(WindowWidth.Key);
        Report(stored ? display.SetSize(Get(world, WindowWidth), Get(world, WindowHeight)) : null, WindowWidth);
        Report(display.SetMode((Ringout.Engine.WindowMode)Get(world, WindowMode)), WindowMode);
        Report(display.SetVSync(Get(world, VSync) == 1), VSync);
        Report(display.SetFrameCap(Get(world, FrameCap)), FrameCap);
    }

    private static void Report(string? refusal, Setting s)
    {
        if (refusal != null) Log.Warn($"The setting {s.Key} was not applied: {refusal}");
    }
}
