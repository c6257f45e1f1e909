using Ringout.Engine;

/// <summary>
/// SAVE VIDEO: a replay filmed by the window into the data folder's videos/ as a Motion-JPEG AVI
/// at 30 pictures a second, at 1280 × 720 (or the window's size when it is smaller). The match
/// plays on a world of its own, one picture's time per picture, however fast the window films
/// it; the game goes on meanwhile, and the player can cancel.
/// </summary>
public static class ReplayVideo
{
    public const int FramesPerSecond = 30;
    public const int Width = 1280, Height = 720;

    /// <summary>Asks the window of <paramref name="world"/> to film the replay; null with the reason when it cannot be played.</summary>
    public static VideoExport? Save(World world, byte[] bytes, string path, out string problem, int width = Width, int height = Height)
    {
        var playback = ReplayPlayback.Open(bytes, out problem, drawn: true);
        if (playback == null) return null;
        playback.SkipToMatch(); // the video is the match, from the line-up on
        int first = playback.Frame, frames = Math.Max(1, playback.Replay.FrameCount - first);
        // The picture's own work (poses between steps) on; holds of the frame loop are not
        // honoured, so the video shows the match at its pace from start to end.
        playback.World.Presentation.Enabled = true;
        playback.World.Input.SetScreenSize(width, height);
        int picture = 0;
        World? Next()
        {
            if (picture > 0 && playback.Finished) return null;
            if (picture > 0) playback.Advance(1.0 / FramesPerSecond);
            picture++;
            return playback.World;
        }
        var export = new VideoExport(path, width, height, FramesPerSecond, Next,
            () => (float)(playback.Frame - first) / frames)
        {
            Finished = _ => playback.Dispose(),
        };
        VideoExports.For(world).Start(export);
        return export;
    }

    /// <summary>The file for a replay's video in the videos/ folder beside the replays/ folder.</summary>
    public static string PathFor(ReplayLibrary library, string replayFile) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(library.Folder))!, "videos", Path.ChangeExtension(Path.GetFileName(replayFile), ".avi"));
}
