using System.Globalization;
using Ringout.Desktop;
using Ringout.Engine.Raylib;
using EngineLog = Ringout.Engine.Log;

namespace Ringout.Gallery;

/// <summary>
/// Every screen of the real game as a picture: the real window, the real game with a throw-away
/// data folder and the embedded server, driven to each screen of <see cref="GalleryScreens"/> by
/// clicks on its real buttons and, for the match screens, by a seeded match the simulator's
/// autopilot plays. Writes DIR/&lt;screen&gt;.png for each and DIR/index.json; exits 1 naming the
/// screen that could not be reached or whose picture came out blank (see <see cref="PictureCheck"/>),
/// 2 on a wrong command line.
///
///   dotnet run -c Release --project tools/Ringout.Gallery -- --out DIR [--size WxH] [--lang en|de] [--audio]
///
/// With --audio every sound effect and piece of music is also written as a 16-bit WAV into
/// DIR/audio/, listed in DIR/audio/index.json.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        GalleryOptions options;
        try
        {
            options = GalleryOptions.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"ringout-gallery: {e.Message}");
            Console.Error.WriteLine(GalleryOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(GalleryOptions.Usage);
            return 0;
        }

        try
        {
            Directory.CreateDirectory(options.OutDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"ringout-gallery: cannot write into \"{options.OutDir}\": {e.Message}");
            return 1;
        }

        if (options.Audio)
        {
            var audio = Path.Combine(options.OutDir, "audio");
            try
            {
                var sounds = AudioExport.Write(audio);
                Console.WriteLine($"ringout-gallery: {sounds.Count} sounds in {Path.GetFullPath(audio)}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"ringout-gallery: cannot write the sounds into \"{audio}\": {e.Message}");
                return 1;
            }
        }

        // A throw-away data folder: the gallery is a first start of the game, and leaves the
        // player's own progress, preferences and server database alone.
        string home = Path.Combine(Path.GetTempPath(), "ringout-gallery-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        Environment.SetEnvironmentVariable("RINGOUT_HOME", home);
        // The window is the size asked for, not the one a developer setting names.
        Environment.SetEnvironmentVariable("RINGOUT_WINDOW_SIZE", null);
        // The game's own log lines stay in the data folder's log; the console tells only the gallery's progress.
        EngineLog.ToConsole = false;

        var driver = new GalleryDriver(options.OutDir, GalleryScreens.All);
        int code;
        try
        {
            code = GameLauncher.Run(new GameStartOptions
            {
                Seed = GalleryDriver.Seed,
                OpponentSeed = GalleryDriver.Seed,
                EmbeddedServerOnly = true,
                // A country with a flag in the table, whatever the machine's region: the match shows the player's own flag.
                DefaultCountry = "AT",
                Language = options.Language,
                ConfigureHost = host =>
                {
                    // A fixed afternoon: outside the boss's morning window, so the fields are the
                    // ordinary ones on any day. The clock is the game world's, set while it runs.
                    BossWindow.UtcNow = () => new DateTime(2026, 1, 15, 14, 0, 0, DateTimeKind.Utc);
                    host.Width = options.Width;
                    host.Height = options.Height;
                    driver.Attach(host);
                },
            });
        }
        finally
        {
            try { Directory.Delete(home, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }

        driver.WriteIndex();
        if (code != 0)
        {
            Console.Error.WriteLine("ringout-gallery: the game could not run (see above)");
            return 1;
        }
        if (driver.Failure != null)
        {
            Console.Error.WriteLine($"ringout-gallery: {driver.Failure}");
            return 1;
        }
        if (!driver.Finished)
        {
            Console.Error.WriteLine($"ringout-gallery: the window closed before screen \"{driver.CurrentScreen}\" was reached");
            return 1;
        }
        Console.WriteLine($"ringout-gallery: {driver.Written.Count} screens in {Path.GetFullPath(options.OutDir)}");
        return 0;
    }
}

/// <summary>The gallery's command line.</summary>
public sealed class GalleryOptions
{
    public const string Usage = "usage: Ringout.Gallery --out DIR [--size WxH] [--lang en|de] [--audio]";

    public string OutDir { get; private set; } = "";
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public CultureInfo? Language { get; private set; }
    public bool Help { get; private set; }
    /// <summary>Also write every sound as WAV under DIR/audio/.</summary>
    public bool Audio { get; private set; }

    public static GalleryOptions Parse(string[] args)
    {
        var o = new GalleryOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--out": o.OutDir = Value(); break;
                case "--size": (o.Width, o.Height) = ParseSize(Value()); break;
                case "--lang":
                    var lang = Value();
                    if (lang is not ("en" or "de")) throw new FormatException($"--lang must be en or de, not \"{lang}\"");
                    o.Language = CultureInfo.GetCultureInfo(lang);
                    break;
                case "--audio": o.Audio = true; break;
                case "-h" or "--help": o.Help = true; break;
                default: throw new FormatException($"unknown argument \"{args[i]}\"");
            }
        }
        if (!o.Help && string.IsNullOrWhiteSpace(o.OutDir)) throw new FormatException("--out DIR is required");
        return o;
    }

    private static (int, int) ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2 &&
            int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) &&
            w is >= 320 and <= 7680 && h is >= 240 and <= 4320)
            return (w, h);
        throw new FormatException($"--size must be WIDTHxHEIGHT between 320x240 and 7680x4320, not \"{text}\"");
    }
}
