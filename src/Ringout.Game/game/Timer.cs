using System.Globalization;
using Ringout.Engine;

/// <summary>
/// The match clock: seconds of play, shown with one decimal in the first text label among the
/// component's children. It counts game time, so it stands still while the game is paused.
/// </summary>
public class Timer : Component
{
    /// <summary>The clock's reading, kept once per world for the life of the application.</summary>
    private sealed class KeptState
    {
        public float duration;
        public UiText? timerText;
        public bool isTimerOn;
    }

    private static KeptState Kept => World.RunningState<KeptState>();

    public static float Duration { get => Kept.duration; private set => Kept.duration = value; }

    private static UiText? _timerText { get => Kept.timerText; set => Kept.timerText = value; }
    private static bool _isTimerOn { get => Kept.isTimerOn; set => Kept.isTimerOn = value; }

    // One text per tenth of a second, made once: the clock changes its label ten times a second
    // for the whole match and should not make a new string each time. Shared by every world: the
    // texts never change, and two threads that fill one slot at once write equal strings.
    private static readonly string?[] Tenths = new string?[36000];
    private int _shownTenths = -1;

    public static bool IsRunning => _isTimerOn;

    public static void StartTimer() => _isTimerOn = true;

    public static void StopTimer() => _isTimerOn = false;

    /// <summary>The texts of the first five minutes are made before any match, so the clock makes none in play.</summary>
    private const int PreparedTenths = 3000;

    protected override void OnCreate()
    {
        if (Tenths[PreparedTenths] == null)
            for (int t = 0; t <= PreparedTenths; t++) Format(t / 10f, t);
        // A scene loaded while a match was still running (the connection was lost) starts with the
        // clock off, so the menu and the next line-up are not counted into the next match.
        _isTimerOn = false;
        Duration = 0f;
    }

    protected override void OnFirstFrame()
    {
        _timerText = GetComponentInChildren<UiText>(includeInactive: true);
        Duration = 0f;
        Show();
    }

    protected override void OnFrame()
    {
        if (!_isTimerOn) return;
        Duration += World.Clock.DeltaTime;
        Show();
    }

    private void Show()
    {
        if (_timerText == null || _timerText.Object.IsDestroyed) return;
        int tenths = (int)MathF.Round(Duration * 10f, MidpointRounding.AwayFromZero);
        if (tenths == _shownTenths && _timerText.Text.Length > 0) return;
        _shownTenths = tenths;
        _timerText.Text = Format(Duration, tenths);
    }

    private static string Format(float seconds, int tenths)
    {
        if ((uint)tenths >= (uint)Tenths.Length) return seconds.ToString("F1", CultureInfo.InvariantCulture);
        return Tenths[tenths] ??= (tenths / 10f).ToString("F1", CultureInfo.InvariantCulture);
    }
}
