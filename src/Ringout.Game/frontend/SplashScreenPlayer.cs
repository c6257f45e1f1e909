using System.Collections;
using Ringout.Engine;

/// <summary>
/// The start-up scene's intro: once the video player has shown its clip to the end, the scene
/// <see cref="sceneNumber"/> (the main scene) is loaded. A key, a mouse button, a touch or a
/// gamepad button skips the rest of the video at once. A video that cannot be played finishes
/// as soon as it starts (the player names the file in the log), so start-up always goes on.
/// </summary>
public sealed class SplashScreenPlayer : Component
{
    /// <summary>Build index of the scene that follows the intro.</summary>
    public int sceneNumber = 1;
    /// <summary>The player of the intro video; its clip and autoplay are the scene's settings.</summary>
    public VideoPlayer? videoPlayer;

    /// <summary>
    /// The keys that skip the intro: every key but those the window keeps for itself (F11 and
    /// Alt+Enter switch full screen, F12 takes a picture) and the modifiers held for them, so
    /// making the window full screen during the intro does not end it.
    /// </summary>
    private static readonly Key[] SkipKeys = Enum.GetValues<Key>()
        .Where(k => k is not (Key.None or Key.F11 or Key.F12 or Key.LeftShift or Key.RightShift
            or Key.LeftControl or Key.RightControl or Key.LeftAlt or Key.RightAlt))
        .ToArray();

    private static readonly GamepadButton[] PadButtons = Enum.GetValues<GamepadButton>();

    private bool leaving;

    // The step starts as soon as the component takes part in the frame (a step cannot start
    // before): right when the scene is built, since its object is active.
    protected override void OnEnabled()
    {
        if (!leaving) StartRoutine(WaitForTheVideo());
    }

    private IEnumerator WaitForTheVideo()
    {
        yield return Wait.Until(PlayedOut);
        if (leaving) yield break;
        Log.Info("The Video playback is now completed.");
        Leave();
    }

    /// <summary>A frame past the first has been shown and the player has stopped: the clip is through.</summary>
    private bool PlayedOut()
    {
        if (leaving) return true;
        if (videoPlayer is null or { IsDestroyed: true }) return true;
        return videoPlayer.CurrentFrame >= 1 && !videoPlayer.IsPlaying;
    }

    protected override void OnFrame()
    {
        if (leaving || !SkipAsked(World.Input)) return;
        Log.Info("intro skipped");
        Leave();
    }

    private void Leave()
    {
        leaving = true;
        videoPlayer?.Stop();
        World.Scenes.Load(sceneNumber);
    }

    private static bool SkipAsked(InputState input)
    {
        foreach (var key in SkipKeys)
            if (input.WasKeyPressed(key) && !(key == Key.Enter && input.Alt)) return true;
        if (input.WasButtonPressed(PointerButton.Left) || input.WasButtonPressed(PointerButton.Right) || input.WasButtonPressed(PointerButton.Middle))
            return true;
        foreach (var e in input.PointerEvents)
            if (e.Kind == PointerEventKind.Down) return true;
        foreach (var b in PadButtons)
            if (input.WasGamepadButtonPressed(b)) return true;
        return false;
    }
}
