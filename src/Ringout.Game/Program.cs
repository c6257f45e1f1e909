using Ringout.Engine;
using Ringout.Engine.Raylib;

namespace Ringout.Game;

public static class Program
{
    /// <summary>
    /// Plays the game. Developer views instead of the game: "--show" the preview scene (with
    /// "--fighters N" fighters, up to 12), "--axes" the orientation check scene, and
    /// "--video FILE" a Motion-JPEG AVI over the preview.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length == 0) return GameLauncher.Run();
        return RunPreview(args);
    }

    private static int RunPreview(string[] args)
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
        try { host.Run(); }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"Ringout: {e.Message}");
            Log.Error(e.Message);
            return 1;
        }
        finally { Log.CloseFile(); }
        return 0;
    }
}
