using Ringout.Engine;
using Ringout.Engine.Raylib;

namespace Ringout.Game;

public static class Program
{
    /// <summary>
    /// Opens the game window. For now it shows the first look of the game (the arena, two
    /// fighters and the main menu); "--axes" shows the orientation check scene instead,
    /// "--fighters N" puts N fighters (up to 12) on the platform, and "--video FILE" plays a
    /// Motion-JPEG AVI over the window (then the show scene comes back).
    /// </summary>
    public static int Main(string[] args)
    {
        try
        {
            var folder = DataFolder.Resolve();
            Log.OpenFile(Path.Combine(folder, "ringout.log"));
        }
        catch (Exception e) when (e is DataFolderException or IOException or UnauthorizedAccessException)
        {
            // The game still runs; only the log file and the screenshots folder are missing.
            Log.Warn(e.Message);
        }

        int fighters = 2;
        bool axes = false;
        string? video = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--axes") axes = true;
            else if (args[i] == "--video" && i + 1 < args.Length) video = Path.GetFullPath(args[++i]);
            else if (args[i] == "--fighters" && i + 1 < args.Length && int.TryParse(args[i + 1], out var n)) { fighters = n; i++; }
        }

        var world = new World(seed: Environment.TickCount);
        world.Scenes.Register(0, axes ? "Axes" : "Show", w =>
        {
            if (axes) ShowScene.BuildAxesCheck(w);
            else ShowScene.Build(w, fighters);
            if (video != null)
            {
                var player = new VideoPlayer { ClipPath = video };
                player.Finished += p => Log.Info($"video played: {p.FramesShown} frames shown of {p.FrameCount}");
                w.CreateObject("Video").AddComponent(player);
            }
        });
        world.Scenes.LoadNow(0);

        var host = new RaylibHost(world);
        host.Run();
        Log.CloseFile();
        return 0;
    }
}
