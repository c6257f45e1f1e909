using System.Collections;
using Ringout.Engine;

/// <summary>
/// The one-line message box any part of the game can show for a few seconds, red for a warning and
/// green for a success. Each call shows its
/// text at once; the first display to run out hides the box, even if a later message is newer.
/// The wait is in game time, so a message stands still while the game is paused.
/// </summary>
public class WarningMessage : Component
{
    /// <summary>The scene's message box, once per world.</summary>
    private sealed class KeptState
    {
        public WarningMessage? instance;
        public UiText? warningText;
        public UiImage? warningBackground;
    }

    private static KeptState Kept => World.RunningState<KeptState>();

    private static WarningMessage? instance { get => Kept.instance; set => Kept.instance = value; }
    private static UiText? warningText { get => Kept.warningText; set => Kept.warningText = value; }
    private static UiImage? warningBackground { get => Kept.warningBackground; set => Kept.warningBackground = value; }

    /// <summary>The text shown last ("" before any message in this scene).</summary>
    public static string CurrentMessage => warningText?.Text ?? "";

    /// <summary>True while the box is on screen.</summary>
    public static bool IsShowing => warningBackground != null && warningBackground.Object.ActiveSelf;

    protected override void OnFirstFrame()
    {
        instance = this;
        warningText = GetComponentInChildren<UiText>(includeInactive: true);
        warningBackground = GetComponentInChildren<UiImage>(includeInactive: true);
        warningText?.Object.SetActive(false);
        warningBackground?.Object.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (instance != this) return;
        instance = null;
        warningText = null;
        warningBackground = null;
    }

    /// <summary>True while the box shows a success (green) rather than a warning (red).</summary>
    public static bool IsSuccess { get; private set; }

    public static void DisplayWarning(string message, float time) => Display(message, time, success: false);

    /// <summary>The same box, green: something the player asked for has worked.</summary>
    public static void DisplaySuccess(string message, float time) => Display(message, time, success: true);

    private static void Display(string message, float time, bool success)
    {
        if (instance == null || !instance.IsActiveAndEnabled)
        {
            // No message box in this scene (or not started yet): the player cannot see it, the log can.
            Log.Warn($"Warning not shown (no message box): {message}");
            return;
        }
        IsSuccess = success;
        if (warningBackground != null) warningBackground.Color = success ? UiKit.Good : UiKit.Bad;
        instance.StartRoutine(DisplayStep(message, time));
    }

    private static IEnumerator DisplayStep(string message, float time)
    {
        if (warningText != null) warningText.Text = message;
        warningBackground?.Object.SetActive(true);
        warningText?.Object.SetActive(true);
        yield return Wait.Seconds(time);
        warningBackground?.Object.SetActive(false);
        warningText?.Object.SetActive(false);
    }
}
