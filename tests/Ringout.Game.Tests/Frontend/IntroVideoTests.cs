/*
 * Writes small Motion-JPEG files, starts the game with a start-up scene that plays one of them,
 * and steps the world to see when the main scene takes over. Clip gets its path from TempFile,
 * StartWith registers and loads the scene, and Splash fetches the scene's player for the
 * assertions. Lines collected through Log.Listen tell a playback that ran out from one that was
 * skipped, and show the warning for a bad file. The last test swaps the generated clip for the
 * shipped video and the game's own start-up scene.
 */
using Ringout.Engine;

namespace Ringout.Game.Tests.Frontend;

/// <summary>
/// The start-up scene: the intro video plays full length before the main scene, a key or a
/// click skips it, and a video that is missing or unreadable never holds start-up up.
/// </summary>
public sealed class IntroVideoTests(GameFixture fixture) : IClassFixture<GameFixture>, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the list holds the paths of one case and
    /// Dispose removes just those.
    /// </summary>
    private readonly List<string> files = new();

    public void Dispose()
    {
        // A path that was never written, as in the "missing" case, is fine here, because
        // File.Delete ignores an absent file. An IOException, for example from a file still open,
        // is swallowed so that clean-up does not fail the test.
        foreach (var f in files) try { File.Delete(f); } catch (IOException) { }
    }

    private string TempFile(string name)
    {
        // The GUID keeps cases apart that share the fixture's folder. The path is only noted for
        // deletion here; the caller creates the file, or deliberately does not.
        var path = Path.Combine(fixture.Folder, Guid.NewGuid().ToString("N") + "-" + name);
        files.Add(path);
        return path;
    }

    /// <summary>A Motion-JPEG file of <paramref name="frames"/> frames; headless worlds time it without decoding the pictures.</summary>
    private string Clip(int frames, int fps)
    {
        var path = TempFile("intro.avi");
        // Each picture is a JPEG start marker (FF D8), one byte with the frame's index, and an end
        // marker (FF D9). That is enough where nothing decodes it.
        var pictures = Enumerable.Range(0, frames).Select(i => new byte[] { 0xFF, 0xD8, (byte)i, 0xFF, 0xD9 }).ToList();
        using (var f = File.Create(path)) VideoClip.WriteMjpegAvi(f, 320, 180, fps, pictures);
        return path;
    }

    /// <summary>A start of the game whose start-up scene plays <paramref name="videoPath"/>.</summary>
    private GameRun StartWith(string videoPath)
    {
        var game = fixture.StartGame();
        // Registering has to come before the load, which builds the scene from the builder held
        // under the Startup index.
        game.World.Scenes.Register(GameScenes.Startup, "Startup", w => StartupScene.Build(w, videoPath));
        game.World.Scenes.LoadNow(GameScenes.Startup);
        return game;
    }

    private static SplashScreenPlayer Splash(GameRun game) => game.World.FindComponent<SplashScreenPlayer>()!;

    [Fact]
    public void The_start_up_scene_leaves_only_after_the_video_has_started_and_played_to_its_end()
    {
        using var game = StartWith(Clip(frames: 30, fps: 10)); // 3 s
        var lines = new List<string>();
        using var listen = Log.Listen((_, line) => { lock (lines) lines.Add(line); });
        var splash = Splash(game);
        Assert.Equal(GameScenes.Main, splash.sceneNumber);
        var video = splash.videoPlayer!;
        Assert.True(video.IsPlaying, "the video starts with the scene");

        game.StepSeconds(2.9f);
        Assert.Equal(GameScenes.Startup, game.World.Scenes.CurrentIndex);
        Assert.True(video.IsPlaying);
        // Thirty frames at 10 a second are numbered 0 to 29, and 2.9 s falls right at the start of
        // frame 29, so the range leaves room for step size and rounding.
        Assert.InRange(video.CurrentFrame, 27, 29);
        Assert.DoesNotContain("The Video playback is now completed.", lines);

        game.RunUntil(() => game.World.Scenes.CurrentIndex == GameScenes.Main, "the main scene after the video", 0.5f);
        // The wait above would also accept a scene that left at 2.95 s; this check does not. The
        // millisecond allows for rounding in the summed steps.
        Assert.True(game.World.Clock.RealTime >= 3.0 - 1e-3, $"left at {game.World.Clock.RealTime:0.000} s, before the 3 s video was through");
        Assert.Single(lines, "The Video playback is now completed.");
        Assert.NotNull(GameManager.Instance);
    }

    public static TheoryData<string> Skips => new() { "key", "escape", "mouse", "touch", "gamepad" };

    [Theory]
    [MemberData(nameof(Skips))]
    public void A_key_a_click_a_touch_or_a_pad_button_skips_the_rest_of_the_video_at_once(string how)
    {
        using var game = StartWith(Clip(frames: 50, fps: 10));
        var lines = new List<string>();
        using var listen = Log.Listen((_, line) => { lock (lines) lines.Add(line); });
        game.StepSeconds(0.5f);
        var input = game.World.Input;
        switch (how)
        {
            case "key": input.KeyDown(Key.Space); break;
            case "escape": input.KeyDown(Key.Escape); break;
            case "mouse": input.MouseButtonDown(PointerButton.Right); break;
            case "touch": input.PointerDown(new System.Numerics.Vector2(300f, 200f)); break;
            case "gamepad": input.GamepadButtonDown(GamepadButton.South); break;
        }
        // The press alone must not change the scene; it takes effect in the single step that
        // follows. Only 0.5 s of the 5 s clip has run, so the video's end cannot be what causes
        // the change.
        Assert.Equal(GameScenes.Startup, game.World.Scenes.CurrentIndex);
        game.Step();
        Assert.Equal(GameScenes.Main, game.World.Scenes.CurrentIndex); // at the end of the frame that takes the press
        Assert.Contains("intro skipped", lines);
        Assert.DoesNotContain("The Video playback is now completed.", lines);
    }

    public static TheoryData<Key[]> WindowKeys => new() { new[] { Key.F11 }, new[] { Key.F12 }, new[] { Key.LeftAlt, Key.Enter }, new[] { Key.LeftShift } };

    [Theory]
    [MemberData(nameof(WindowKeys))]
    public void The_window_s_own_keys_do_not_skip_the_intro(Key[] keys)
    {
        using var game = StartWith(Clip(frames: 50, fps: 10));
        game.StepSeconds(0.5f);
        foreach (var k in keys)
        {
            // Keys are not released between steps, so in the LeftAlt and Enter row Alt is still
            // held when Enter arrives.
            game.World.Input.KeyDown(k);
            game.Step();
        }
        game.Step(5);
        Assert.Equal(GameScenes.Startup, game.World.Scenes.CurrentIndex);
        Assert.True(Splash(game).videoPlayer!.IsPlaying);
    }

    public static TheoryData<string> BadVideos => new() { "missing", "text", "truncated", "not-motion-jpeg", "no-frames" };

    [Theory]
    [MemberData(nameof(BadVideos))]
    public void A_missing_or_damaged_video_is_named_in_one_line_and_start_up_goes_on(string kind)
    {
        string path = TempFile(kind + ".avi");
        switch (kind)
        {
            case "missing": break;
            case "text": File.WriteAllText(path, "this is not a video"); break;
            case "truncated":
                var whole = File.ReadAllBytes(Clip(frames: 40, fps: 10));
                // Half the bytes keep the beginning of a valid file but lose the later part of
                // what it announces.
                File.WriteAllBytes(path, whole[..(whole.Length / 2)]);
                break;
            case "not-motion-jpeg":
                var bytes = File.ReadAllBytes(Clip(frames: 10, fps: 10));
                var at = System.Text.Encoding.ASCII.GetBytes("vidsMJPG").AsSpan();
                int i = bytes.AsSpan().IndexOf(at);
                // The replacement is as long as the text it overwrites, so sizes and offsets in
                // the file still hold and only the codec name differs. Were the text not found,
                // the index of -1 would make CopyTo throw rather than leave a valid video in
                // place.
                System.Text.Encoding.ASCII.GetBytes("vidsH264").CopyTo(bytes, i);
                File.WriteAllBytes(path, bytes);
                break;
            case "no-frames":
                using (var f = File.Create(path)) VideoClip.WriteMjpegAvi(f, 320, 180, 24, Array.Empty<byte[]>());
                break;
        }
        var warnings = new List<string>();
        // Listening starts before the game does, because StartWith already loads the scene and the
        // warning may come during that load.
        using var listen = Log.Listen((level, line) => { if (level >= LogLevel.Warning) lock (warnings) warnings.Add(line); });
        using var game = StartWith(path);
        game.RunUntil(() => game.World.Scenes.CurrentIndex == GameScenes.Main, "the main scene", 0.1f);
        Assert.NotNull(GameManager.Instance);
        // Only warnings that carry the full path count, so an unrelated warning does not disturb
        // the check for exactly one.
        var named = warnings.Where(w => w.Contains(path, StringComparison.Ordinal)).ToList();
        Assert.Single(named);
    }

    [Fact]
    public void The_shipped_intro_is_a_motion_jpeg_video_of_three_to_six_seconds_that_the_game_finds()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", StartupScene.IntroVideoPath);
        Assert.True(File.Exists(path), $"{path} is shipped with the game");
        var clip = VideoClip.Load(path);
        Assert.InRange(clip.Length, 3f, 6f);
        Assert.InRange(clip.FrameRate, 24f, 30f);
        Assert.Contains((clip.Width, clip.Height), new[] { (1280, 720), (960, 540) });
        Assert.InRange(new FileInfo(path).Length, 1, 4L * 1024 * 1024);
        using var file = File.OpenRead(path);
        // The buffer is passed by reference so that ReadFrame can replace it with a larger one.
        // The end of a picture is therefore found from the returned length n, not from the
        // buffer's length.
        var buffer = Array.Empty<byte>();
        for (int i = 0; i < clip.FrameCount; i++)
        {
            int n = clip.ReadFrame(file, i, ref buffer);
            // The length test comes first and keeps the indexes n - 2 and n - 1 in range.
            Assert.True(n > 1000 && buffer[0] == 0xFF && buffer[1] == 0xD8 && buffer[n - 2] == 0xFF && buffer[n - 1] == 0xD9,
                $"frame {i} is a whole JPEG picture");
        }

        // The real start-up scene plays it, and leaves when it is through.
        using var game = fixture.StartGame();
        var video = Splash(game).videoPlayer!;
        game.Step();
        Assert.Equal(Path.GetFullPath(path), Path.GetFullPath(video.Clip!.Path));
        // Stopping 0.2 s short shows that the scene stays until then; the wait below leaves 0.5 s
        // for the change.
        game.StepSeconds(clip.Length - 0.2f);
        Assert.Equal(GameScenes.Startup, game.World.Scenes.CurrentIndex);
        game.RunUntil(() => game.World.Scenes.CurrentIndex == GameScenes.Main, "the main scene after the intro", 0.5f);
    }
}
