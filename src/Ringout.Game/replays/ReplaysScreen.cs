using System.Globalization;
using Ringout.Engine;

/// <summary>
/// The REPLAYS screen of the main menu and the controls of a replay being watched. The list shows
/// the kept replays, newest first, a page at a time: the date, the level, the result, the score
/// and the length of each, with WATCH, KEEP (or KEPT), VIDEO and DELETE; a replay that cannot be
/// played says why instead. Watching shows the match over the game (see <see cref="ReplayViewer"/>)
/// with pause, the four paces, restart, the free camera, SAVE VIDEO and back, and at the end
/// whether it played as recorded. A video being saved shows its progress on every screen, with
/// CANCEL.
/// </summary>
public sealed class ReplaysScreen : Component
{
    public const int RowsPerPage = 6;

    public SceneObject? listCanvas, playbackCanvas, videoCanvas;
    public UiText?[] rowTexts = new UiText?[RowsPerPage];
    public UiButton?[] watchButtons = new UiButton?[RowsPerPage], keepButtons = new UiButton?[RowsPerPage],
        videoButtons = new UiButton?[RowsPerPage], deleteButtons = new UiButton?[RowsPerPage];
    public UiText? pageText, statusText;
    public UiText? playbackTitle, playbackClock, verdictText, pauseCaption, cameraCaption;
    public UiButton?[] speedButtons = new UiButton?[4];
    public UiText? videoText;
    public UiRect? videoFill;
    /// <summary>The screens hidden while a replay is watched (the menu, the game-over screen), shown again after.</summary>
    public SceneObject? mainMenu, gameOver;
    public UiButton? watchLastButton;

    private List<ReplayEntry> entries = new();
    private int page;
    private ReplayViewer? viewer;
    private SceneObject? returnTo;
    private MenuScreen returnState;

    public ReplayLibrary? Library => MatchTape.For(World).Library;

    /// <summary>The replay being watched, or null.</summary>
    public ReplayViewer? Viewer => viewer;

    public IReadOnlyList<ReplayEntry> Entries => entries;

    // ------------------------------------------------------------------ the list

    public void OpenList()
    {
        mainMenu?.SetActive(false);
        listCanvas?.SetActive(true);
        BackButtonHandler.ChangeMenuState(MenuScreen.Replays);
        page = 0;
        Refresh();
    }

    public void CloseList()
    {
        listCanvas?.SetActive(false);
        mainMenu?.SetActive(true);
        BackButtonHandler.ChangeMenuState(MenuScreen.MainMenu);
    }

    public void Page(int step)
    {
        int pages = Math.Max(1, (entries.Count + RowsPerPage - 1) / RowsPerPage);
        page = Math.Clamp(page + step, 0, pages - 1);
        Show();
    }

    /// <summary>Reads the folder again and shows the page.</summary>
    public void Refresh()
    {
        entries = Library?.List() ?? new List<ReplayEntry>();
        Show();
    }

    private void Show()
    {
        int pages = Math.Max(1, (entries.Count + RowsPerPage - 1) / RowsPerPage);
        page = Math.Clamp(page, 0, pages - 1);
        if (pageText != null) pageText.Text = entries.Count == 0 ? "NO REPLAYS YET: EVERY MATCH YOU FINISH IS KEPT HERE" : $"PAGE {page + 1} OF {pages}";
        for (int r = 0; r < RowsPerPage; r++)
        {
            int i = page * RowsPerPage + r;
            var entry = i < entries.Count ? entries[i] : null;
            rowTexts[r]?.Transform.Parent?.Object.SetActive(entry != null);
            if (entry == null) continue;
            if (rowTexts[r] is { } text)
            {
                text.Text = Describe(entry);
                text.Color = entry.Playable ? UiKit.Text : UiKit.Bad;
            }
            watchButtons[r]?.Object.SetActive(entry.Playable);
            videoButtons[r]?.Object.SetActive(entry.Playable);
            keepButtons[r]?.Object.SetActive(entry.Header != null);
            if (keepButtons[r]?.Object.GetComponentInChildren<UiText>() is { } keep) keep.Text = entry.Header?.Kept == true ? "KEPT" : "KEEP";
        }
    }

    /// <summary>One line of the list: "3 JAN 16:53   SILVR 3   WIN   735   0:24", or why it cannot be played.</summary>
    public static string Describe(ReplayEntry entry)
    {
        var h = entry.Header;
        if (h == null || !entry.Playable) return $"{entry.Name}: {entry.Problem.ToUpperInvariant()}";
        var local = h.RecordedUtc.ToLocalTime();
        int seconds = (int)MathF.Round(h.Duration);
        return string.Create(CultureInfo.InvariantCulture,
            $"{local.Day} {CultureInfo.InvariantCulture.DateTimeFormat.GetAbbreviatedMonthName(local.Month).ToUpperInvariant()} {local:HH:mm}   {LevelName(h.Position)}   {(h.Won ? "WIN" : "LOSS")}   {h.Score}   {seconds / 60}:{seconds % 60:00}");
    }

    private static string LevelName(int position)
    {
        if (position >= 30) return "TOP RANK";
        if (position < 1) return "LEVEL ?";
        string[] medals = { "BRONZE", "SILVR", "GOLD", "PLATIN", "DIAMND" };
        return $"{medals[Math.Min((position - 1) / 5, 4)]} {(position - 1) % 5 + 1}";
    }

    private ReplayEntry? Row(int r)
    {
        int i = page * RowsPerPage + r;
        return i < entries.Count ? entries[i] : null;
    }

    public void Watch(int r)
    {
        if (Row(r) is not { Playable: true } entry) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(entry.Path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say($"THIS REPLAY CANNOT BE READ: {e.Message}");
            return;
        }
        Watch(bytes, listCanvas);
    }

    public void Keep(int r)
    {
        if (Row(r) is not { Header: not null } entry || Library == null) return;
        Library.SetKept(entry.Path, !entry.Header.Kept);
        Refresh();
    }

    public void Delete(int r)
    {
        if (Row(r) is not { } entry || Library == null) return;
        Library.Delete(entry.Path);
        Refresh();
    }

    public void Video(int r)
    {
        if (Row(r) is not { Playable: true } entry || Library == null) return;
        try { SaveVideo(File.ReadAllBytes(entry.Path), ReplayVideo.PathFor(Library, entry.Path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Say($"THIS REPLAY CANNOT BE READ: {e.Message}"); }
    }

    private void Say(string message)
    {
        if (statusText != null) statusText.Text = message;
    }

    // ------------------------------------------------------------------ watching

    /// <summary>The game-over screen's WATCH REPLAY: the match just played.</summary>
    public void WatchLastMatch()
    {
        var tape = MatchTape.For(World);
        if (tape.LastReplay == null || tape.LastReplayScene != World.Scenes.LoadCount) return;
        Watch(tape.LastReplay, gameOver);
    }

    /// <summary>Plays a replay over the game; a replay of another game version is refused at once, naming it.</summary>
    public void Watch(byte[] bytes, SceneObject? from)
    {
        var opened = ReplayViewer.Open(bytes, out var problem);
        if (opened == null)
        {
            Say($"THIS REPLAY CANNOT BE PLAYED: {problem.ToUpperInvariant()}");
            return;
        }
        viewer = opened;
        returnTo = from;
        returnState = BackButtonHandler.MenuState;
        from?.SetActive(false);
        playbackCanvas?.SetActive(true);
        BackButtonHandler.ChangeMenuState(MenuScreen.ReplayPlayback);
        WorldStage.For(World).Show(opened);
        var h = opened.Playback.Replay;
        if (playbackTitle != null)
            playbackTitle.Text = $"REPLAY   {LevelName(h.Position)}   {(h.Won ? "WIN" : "LOSS")}   {h.Score}";
        ShowControls();
    }

    public void StopWatching()
    {
        if (viewer == null) return;
        viewer.Close();
        var done = viewer;
        viewer = null;
        // The window lets go of it at its next frame; its world goes with it.
        StartRoutine(DisposeLater(done));
        playbackCanvas?.SetActive(false);
        returnTo?.SetActive(true);
        BackButtonHandler.ChangeMenuState(returnState);
        if (returnTo == listCanvas) Refresh();
    }

    private static System.Collections.IEnumerator DisposeLater(ReplayViewer done)
    {
        yield return null;
        yield return null;
        done.Dispose();
    }

    public void TogglePause()
    {
        if (viewer == null) return;
        viewer.Paused = !viewer.Paused;
        ShowControls();
    }

    public void SetSpeed(int index)
    {
        if (viewer == null) return;
        viewer.Speed = ReplayViewer.Speeds[Math.Clamp(index, 0, ReplayViewer.Speeds.Length - 1)];
        ShowControls();
    }

    public void Restart()
    {
        viewer?.Restart();
        ShowControls();
    }

    public void ToggleCamera()
    {
        if (viewer == null) return;
        viewer.FreeCamera = !viewer.FreeCamera;
        ShowControls();
    }

    public void SaveWatchedVideo()
    {
        if (viewer == null || Library == null) return;
        var r = viewer.Playback.Replay;
        string name = "match-" + r.RecordedUtc.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".avi";
        SaveVideo(viewer.Playback.Replay.ToBytes(), Path.Combine(Path.GetDirectoryName(Path.GetFullPath(Library.Folder))!, "videos", name));
    }

    private void ShowControls()
    {
        if (viewer == null) return;
        if (pauseCaption != null) pauseCaption.Text = viewer.Paused ? "PLAY" : "PAUSE";
        if (cameraCaption != null) cameraCaption.Text = viewer.FreeCamera ? "FREE CAMERA" : "MATCH CAMERA";
        for (int i = 0; i < speedButtons.Length; i++)
            if (speedButtons[i]?.TargetGraphic is UiImage face) face.Color = ReplayViewer.Speeds[i] == viewer.Speed ? UiKit.Accent : UiKit.PanelLight;
    }

    // ------------------------------------------------------------------ videos

    /// <summary>Starts filming a replay into <paramref name="path"/>; its progress shows until it is done.</summary>
    public VideoExport? SaveVideo(byte[] bytes, string path)
    {
        var (w, h) = (ReplayVideo.Width, ReplayVideo.Height);
        var screen = World.Input;
        // A window smaller than the video's size films at its own size.
        if (screen.ScreenWidth > 0 && screen.ScreenHeight > 0 && (screen.ScreenWidth < w || screen.ScreenHeight < h))
            (w, h) = (screen.ScreenWidth & ~1, screen.ScreenHeight & ~1);
        var export = ReplayVideo.Save(World, bytes, path, out var problem, w, h);
        if (export == null) Say($"NO VIDEO: {problem.ToUpperInvariant()}");
        return export;
    }

    /// <summary>The last video asked for in this run (its state, how long the window took to film it).</summary>
    public VideoExport? LastVideo => VideoExports.For(World).Last;
    private VideoExport? reported;

    public void CancelVideo() => VideoExports.For(World).Current?.Cancel();

    protected override void OnFrame()
    {
        var current = VideoExports.For(World).Current;
        // A video that has ended says how, once, on the list's status line.
        if (LastVideo is { IsOver: true } last && !ReferenceEquals(reported, last))
        {
            reported = last;
            Say(last.State switch
            {
                VideoExportState.Done => $"VIDEO SAVED: {last.Path}",
                VideoExportState.Cancelled => "THE VIDEO WAS CANCELLED",
                _ => $"THE VIDEO COULD NOT BE SAVED: {last.Problem.ToUpperInvariant()}",
            });
        }
        bool filming = current != null && !current.IsOver;
        if (videoCanvas != null && videoCanvas.ActiveSelf != filming) videoCanvas.SetActive(filming);
        if (filming)
        {
            int percent = (int)(current!.Progress * 100f);
            if (videoText != null) videoText.Text = $"SAVING VIDEO {percent} %";
            if (videoFill != null) videoFill.AnchorMax = new System.Numerics.Vector2(Math.Clamp(current.Progress, 0.02f, 1f), 1f);
        }
        var tape = MatchTape.For(World);
        bool lastReady = tape.LastReplay != null && tape.LastReplayScene == World.Scenes.LoadCount && viewer == null;
        if (watchLastButton != null && watchLastButton.Object.ActiveSelf != lastReady) watchLastButton.Object.SetActive(lastReady);
        if (viewer != null)
        {
            var p = viewer.Playback;
            if (playbackClock != null)
            {
                int at = (int)(p.PlayedSeconds - p.MatchStartSeconds), of = (int)(p.LengthSeconds - p.MatchStartSeconds);
                playbackClock.Text = $"{at / 60}:{at % 60:00} / {of / 60}:{of % 60:00}   {Speed(viewer.Speed)}{(viewer.Paused ? "   PAUSED" : "")}";
            }
            if (verdictText != null)
            {
                string verdict = viewer.Verdict;
                verdictText.Object.SetActive(verdict.Length > 0);
                if (verdict.Length > 0)
                {
                    verdictText.Text = verdict;
                    verdictText.Color = viewer.PlayedAsRecorded ? UiKit.Good : UiKit.Bad;
                }
            }
        }
    }

    private static string Speed(float s) => s == 0.5f ? "0.5×" : $"{s:0}×";

    protected override void OnDestroyed()
    {
        // The scene goes (a new match): a replay still shown goes with it.
        if (viewer != null)
        {
            viewer.Close();
            viewer.Dispose();
            viewer = null;
        }
    }
}
