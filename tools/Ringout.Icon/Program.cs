using Raylib_cs;
using Ringout.Engine;
using Ringout.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Ringout.Icon;

/// <summary>
/// Draws the game's icon (<see cref="GameIcon"/>) with the real renderer at every size the
/// platforms ask for and writes the files the program and the players' archives carry:
/// ringout-N.png for N in <see cref="PngSizes"/> (the Linux desktop's icon theme sizes), ringout.ico
/// (Windows: 16 to 256 pixels, built into ringout.exe) and ringout.icns (macOS: 16 to 1024).
///
///   xvfb-run -s "-screen 0 1280x720x24" dotnet run -c Release --project tools/Ringout.Icon -- \
///       [--out src/Ringout.Desktop/icon]
///
/// Each size is drawn at its own size (not scaled down from the largest), so the small ones keep
/// the edges the renderer gives them. Exits 1 when the window cannot open or a file cannot be
/// written, 2 on a wrong command line.
/// </summary>
public static class Program
{
    public const string Usage = "usage: Ringout.Icon [--out DIR]";
    public static readonly int[] PngSizes = [16, 24, 32, 48, 64, 128, 256, 512, 1024];
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The icon file's entries: its four-letter type and the picture's size.</summary>
    public static readonly (string Type, int Size)[] IcnsEntries =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
        // The same pictures for high-density screens: 16@2x, 32@2x, 128@2x, 256@2x.
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    ];

    public static int Main(string[] args)
    {
        string output = Path.Combine("src", "Ringout.Desktop", "icon");
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--out" && i + 1 < args.Length) output = args[++i];
            else if (args[i] is "-h" or "--help") { Console.WriteLine(Usage); return 0; }
            else
            {
                Console.Error.WriteLine($"ringout-icon: unknown argument \"{args[i]}\"");
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }

        Log.ToConsole = false;
        var world = new World(seed: 1);
        using var running = world.Enter();
        var host = new RaylibHost(world, GameIdentity.HostOptions with { Environment = Environment.GetEnvironmentVariable }) { Width = 256, Height = 256, Title = "Ringout icon", VSync = false, DeviceInput = false };
        // Every size in one frame: the largest is drawn at three times 1024 pixels square.
        host.Offscreen.MaxPerFrame = PngSizes.Length;
        var pictures = PngSizes.ToDictionary(n => n, n => GameIcon.Request(world, n));
        var png = new Dictionary<int, byte[]>();
        host.AfterDraw = h =>
        {
            if (png.Count > 0 || pictures.Values.Any(p => p.Version == 0)) return;
            foreach (var (size, pixels) in pictures) png[size] = Encode(pixels);
            h.RequestClose();
        };
        try
        {
            host.Run();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"ringout-icon: {e.Message}");
            return 1;
        }
        if (png.Count != PngSizes.Length)
        {
            Console.Error.WriteLine("ringout-icon: the window closed before the icon was drawn");
            return 1;
        }

        try
        {
            Directory.CreateDirectory(output);
            foreach (var (size, bytes) in png) File.WriteAllBytes(Path.Combine(output, $"ringout-{size}.png"), bytes);
            var ico = IconFiles.Ico(IcoSizes.Select(n => (n, png[n])));
            var icns = IconFiles.Icns(IcnsEntries.Select(e => (e.Type, png[e.Size])));
            // Read back as the platforms read them: every entry where the directory says, at the size it says.
            if (!IconFiles.ReadIco(ico).SequenceEqual(IcoSizes)) throw new InvalidDataException("ringout.ico does not list the sizes written");
            if (!IconFiles.ReadIcns(icns).SequenceEqual(IcnsEntries)) throw new InvalidDataException("ringout.icns does not hold the chunks written");
            File.WriteAllBytes(Path.Combine(output, "ringout.ico"), ico);
            File.WriteAllBytes(Path.Combine(output, "ringout.icns"), icns);
        }
        catch (InvalidDataException e)
        {
            Console.Error.WriteLine($"ringout-icon: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"ringout-icon: cannot write into \"{output}\": {e.Message}");
            return 1;
        }
        Console.WriteLine($"ringout-icon: {PngSizes.Length} pictures, ringout.ico and ringout.icns in {Path.GetFullPath(output)}");
        return 0;
    }

    /// <summary>A picture as a PNG file's bytes, by the window library's own encoder.</summary>
    private static unsafe byte[] Encode(SpritePixels pixels)
    {
        fixed (byte* data = pixels.Rgba)
        {
            var image = new Image { Data = data, Width = pixels.Width, Height = pixels.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int length = 0;
            byte* file;
            fixed (byte* extension = ".png\0"u8) file = RL.ExportImageToMemory(image, (sbyte*)extension, &length);
            if (file == null || length <= 0) throw new IOException($"the {pixels.Width}-pixel picture could not be encoded");
            try { return new ReadOnlySpan<byte>(file, length).ToArray(); }
            finally { RL.MemFree(file); }
        }
    }
}
