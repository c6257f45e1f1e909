using System.Globalization;
using System.Text.Json;
using Ringout.Engine;

/// <summary>
/// The match score and the scoring constants. The constants come from "Data/score_setting"; the
/// display is the first text label among the component's children. The score lives in the state
/// kept per world so that the game-over screen and the controller read it without a reference; it starts
/// again at 0 each time the scene is loaded.
/// </summary>
public class PlayerScore : Component
{
    public const string ResourcePath = "Data/score_setting";

    /// <summary>The score and its constants, kept once per world for the life of the application.</summary>
    private sealed class KeptState
    {
        public int totalScore;
        public float timeBonusLimit;
        public UiText? scoreText;
        public int defaultPoint, defaultBonus, incrementalBonus, timeBonusPoint;
    }

    private static KeptState Kept => World.RunningState<KeptState>();

    public static int TotalScore { get => Kept.totalScore; private set => Kept.totalScore = value; }

    /// <summary>A match won this many seconds in or later gets no time bonus.</summary>
    public static float TimeBonusLimit { get => Kept.timeBonusLimit; private set => Kept.timeBonusLimit = value; }

    private static UiText? _scoreText { get => Kept.scoreText; set => Kept.scoreText = value; }
    private static int _defaultPoint { get => Kept.defaultPoint; set => Kept.defaultPoint = value; }
    private static int _defaultBonus { get => Kept.defaultBonus; set => Kept.defaultBonus = value; }
    private static int _incrementalBonus { get => Kept.incrementalBonus; set => Kept.incrementalBonus = value; }
    private static int _timeBonusPoint { get => Kept.timeBonusPoint; set => Kept.timeBonusPoint = value; }

    private sealed class ScoreSetting
    {
        public int defaultPoint { get; set; }
        public int defaultBonus { get; set; }
        public int incrementalBonus { get; set; }
        public int timeBonusPoint { get; set; }
        public int timeBonusLimit { get; set; }
    }

    protected override void OnCreate()
    {
        ScoreSetting setting;
        try
        {
            setting = World.Resources.LoadJson<ScoreSetting>(ResourcePath);
        }
        catch (ResourceException e)
        {
            // Without its constants a knock-out would be worth nothing; say so loudly, keep what was read before.
            Log.Error($"The score settings cannot be used: {e.Message}");
            return;
        }
        _defaultPoint = setting.defaultPoint;
        _defaultBonus = setting.defaultBonus;
        _incrementalBonus = setting.incrementalBonus;
        _timeBonusPoint = setting.timeBonusPoint;
        TimeBonusLimit = setting.timeBonusLimit;
        ScoreTexts.Prepare(_defaultPoint, _defaultBonus, _incrementalBonus, GameManager.SpawnPointCount);
    }

    protected override void OnFirstFrame()
    {
        _scoreText = GetComponentInChildren<UiText>(includeInactive: true);
        TotalScore = 0;
        if (_scoreText != null) _scoreText.Text = ScoreTexts.Score(0);
    }

    protected override void OnDestroyed()
    {
        if (_scoreText != null && _scoreText.Object.IsDestroyed) _scoreText = null;
    }

    /// <summary>Adds one knock-out by the player; the modifier is the fallen bot's own knock-out count.</summary>
    public static void AddEnemyPoints(int enemySizeModifier)
    {
        int bonus = 0;
        if (enemySizeModifier > 0) bonus = _defaultBonus + (enemySizeModifier - 1) * _incrementalBonus;
        TotalScore += _defaultPoint + bonus;
        // The label keeps its caption: a bare number at the screen's edge does not say what it counts.
        if (_scoreText != null) _scoreText.Text = ScoreTexts.Score(TotalScore);
    }

    /// <summary>
    /// Adds the time bonus for a match of this many seconds and returns the new total. The seconds
    /// left under the limit are rounded to the nearest whole second, a half to the even one.
    /// The display is left to the game-over screen.
    /// </summary>
    public static int AddTimePoints(float duration)
    {
        float left = TimeBonusLimit - duration;
        int bonus = left > 0 ? (int)MathF.Round(left, MidpointRounding.ToEven) * _timeBonusPoint : 0;
        TotalScore += bonus;
        return TotalScore;
    }
}
