using Ringout.Engine;
using Ringout.Engine.Raylib;
using Ringout.Sim;

namespace Ringout.Bench;

/// <summary>
/// SAVE VIDEO: a real match is played headless (position 21, eleven bots, the simulator's
/// autopilot) and its replay filmed in the 1280x720 window by the game's own path (the window's
/// filmer, 30 pictures a second, JPEG on the thread pool), the window running its frames as it
/// does for a player meanwhile. The figure is the video's seconds over the real seconds from the
/// first picture to the file's end: above 1 it is faster than real time.
/// </summary>
internal sealed class VideoBenchmark : IBenchmark
{
    public string Name => "video";
    public string Description => "a replay of a 12-fighter match saved as a 1280x720 video at 30 fps in the window: video seconds per real second";

    public bool Run(TextWriter output) => RunAsync(output).GetAwaiter().GetResult();

    private static async Task<bool> RunAsync(TextWriter output)
    {
        var noDisplay = RaylibHost.DisplayProblem(Environment.GetEnvironmentVariable);
        if (noDisplay != null)
        {
            output.WriteLine($"video: skipped, {noDisplay} (xvfb-run -s \"-screen 0 1280x720x24\" measures the filming)");
            return true;
        }
        string folder = Path.Combine(Path.GetTempPath(), "ringout-bench-video", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            byte[] replay;
            await using (var connection = await GameServerBootstrap.StartAsync(Path.Combine(folder, "server"),
                async f => await Ringout.Server.EmbeddedServer.StartAsync(f, new Ringout.Server.EmbeddedServerOptions { DefaultCountry = "DE", OpponentSeed = 1 }),
                environment: _ => null))
            {
                using var runner = new MatchRunner(connection.Settings, Path.Combine(folder, "match"), 1f / 60f, 1280, 720);
                runner.Play(seed: 4, position: 21, maxSeconds: 240f);
                replay = runner.LastReplay ?? throw new InvalidOperationException("the match's recording did not end");
            }

            var world = new World(seed: 1);
            using var running = world.Enter();
            var host = new RaylibHost(world, new HostOptions { Environment = Environment.GetEnvironmentVariable }) { Width = 1280, Height = 720, Title = "Ringout video bench" };
            VideoExport? video = null;
            string path = Path.Combine(folder, "videos", "match.avi");
            host.Started = _ => video = ReplayVideo.Save(world, replay, path, out string _);
            host.AfterDraw = h => { if (video is { IsOver: true }) h.RequestClose(); };
            host.Run();
            if (video is not { State: VideoExportState.Done })
            {
                output.WriteLine($"  the video was not saved: {video?.State} {video?.Problem}");
                return false;
            }
            double seconds = video.FramesWritten / (double)video.FramesPerSecond;
            double speed = seconds / video.WallSeconds;
            bool met = Figures.AtLeast("video saving speed (1280x720, 30 fps, window running)", speed, "x real time", 1.0);
            output.WriteLine($"  {video.FramesWritten} pictures ({seconds:0.0} s of video, {new FileInfo(path).Length / 1024 / 1024} MB) in {video.WallSeconds:0.0} s " +
                             $"({video.Seconds:0.0} s of it filming): {speed:0.00}x real time; target faster than real time: {Measure.Verdict(met)}");
            return met;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
