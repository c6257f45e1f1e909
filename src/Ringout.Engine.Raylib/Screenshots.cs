using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ringout.Engine.Raylib;

/// <summary>
/// Pictures of the window as PNG files. F12 writes one into the data folder's "screenshots"
/// folder, named by the time. For checks without a person at the window the program may ask
/// (<see cref="Apply"/>) for one picture after frame N (default 60), or after the first frame
/// drawn while the scene with a given build index is loaded (the first frame of a menu, however
/// long what came before it lasted), and for the window to close after frame M.
/// </summary>
public sealed class Screenshots
{
    private bool requested;
    private string? scheduledPath;
    private long scheduledFrame;
    private int scheduledScene = -1;

    public long QuitAfterFrames { get; set; }

    /// <summary>Where F12 pictures go (the application's data folder gives it); null: F12 writes nothing and says so.</summary>
    public string? Folder { get; set; }

    /// <summary>The last picture written, for the log and tests.</summary>
    public string? LastPath { get; private set; }

    /// <summary>The picture and the frame count the program asked for (<see cref="HostOptions.ScreenshotPath"/>, <see cref="HostOptions.QuitAfterFrames"/>).</summary>
    public void Apply(HostOptions options)
    {
        if (!string.IsNullOrWhiteSpace(options.ScreenshotPath))
        {
            scheduledPath = Path.GetFullPath(options.ScreenshotPath);
            scheduledFrame = options.ScreenshotFrame > 0 ? options.ScreenshotFrame : 60;
            if (options.ScreenshotScene >= 0)
            {
                scheduledScene = options.ScreenshotScene;
                scheduledFrame = 1;
            }
        }
        if (options.QuitAfterFrames > 0) QuitAfterFrames = options.QuitAfterFrames;
    }

    /// <summary>A picture is asked for (a key press, or one scheduled): frames are drawn until it is taken.</summary>
    public bool Pending => requested || scheduledPath != null;

    /// <summary>Takes a picture at the end of this frame's drawing, into the screenshots folder.</summary>
    public void Request() => requested = true;

    /// <summary>Writes the picture of frame <paramref name="frame"/> to a file at the end of the next frame's drawing.</summary>
    public void Schedule(string path, long frame)
    {
        scheduledPath = Path.GetFullPath(path);
        scheduledFrame = frame;
    }

    /// <summary>
    /// Writes the frame being drawn to <paramref name="path"/> now; call it only between the
    /// drawing and the end of the frame (from <see cref="RaylibHost.AfterDraw"/>). False when the
    /// picture could not be written (the log says why).
    /// </summary>
    public bool Capture(string path) => Write(Path.GetFullPath(path));

    internal void AfterDraw(long frame, int sceneIndex)
    {
        if (scheduledPath != null && frame >= scheduledFrame && (scheduledScene < 0 || sceneIndex == scheduledScene))
        {
            Write(scheduledPath);
            scheduledPath = null;
        }
        if (requested)
        {
            requested = false;
            string? folder = ScreenshotFolder();
            if (folder != null) Write(Path.Combine(folder, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
        }
    }

    private string? ScreenshotFolder()
    {
        if (Folder == null)
        {
            Log.Warn("screenshot not taken: no screenshot folder is set");
            return null;
        }
        try
        {
            return OwnerOnly.CreateFolder(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"screenshot not taken: {e.Message}");
            return null;
        }
    }

    private bool Write(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) OwnerOnly.CreateFolder(dir);
            // The picture library writes into the file it finds, keeping its rights: it is made 0600 first.
            OwnerOnly.CreateFile(path, FileMode.Create).Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"screenshot \"{path}\" not written: {e.Message}");
            return false;
        }
        // The picture is read from the frame just drawn, before it is shown; what is still
        // waiting in the draw batch goes to the screen first.
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        bool ok = RL.ExportImage(image, path);
        RL.UnloadImage(image);
        if (ok) { LastPath = path; Log.Info($"screenshot written to {path}"); }
        else Log.Warn($"screenshot \"{path}\" could not be written");
        return ok;
    }
}
