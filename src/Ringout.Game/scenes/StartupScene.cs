using Ringout.Engine;

/// <summary>
/// The scene the application opens on: the intro video over the whole window (bars in the
/// game's dark blue where the window is not 16:9), then the main scene. A key, a click, a touch
/// or a gamepad button skips it; a video that is missing or cannot be read is named in the log
/// and start-up goes straight on.
/// </summary>
public static class StartupScene
{
    /// <summary>The intro video, under the content folder next to the game.</summary>
    public const string IntroVideoPath = "video/intro.avi";

    public static void Build(World world) => Build(world, IntroVideoPath);

    /// <summary>The scene with another video file (tests of a missing or damaged one).</summary>
    public static void Build(World world, string videoPath)
    {
        var screen = world.CreateObject("IntroVideo");
        var video = screen.AddComponent(new VideoPlayer
        {
            ClipPath = videoPath,
            PlayOnEnable = true,
            FullScreen = true,
            BackgroundColor = UiKit.Ink,
        });
        screen.AddComponent(new SplashScreenPlayer { videoPlayer = video, sceneNumber = GameScenes.Main });
    }
}
