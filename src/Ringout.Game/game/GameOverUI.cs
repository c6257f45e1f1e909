using System.Collections;
using System.Globalization;
using Ringout.Engine;

/// <summary>
/// The game-over screen: the match's knock-outs, bumps, duration and score, who knocked the
/// player out or the medal level reached, and the button to the next step. A match won under the
/// time-bonus limit counts the bonus up into the score. The screen reports the result to the game
/// server. Its buttons load the scene again; the controller's stored outcome decides whether the
/// new scene starts the next match by itself (after a win) or waits in the main menu.
/// </summary>
public class GameOverUI : Component
{
    public UiImage? rankImage;
    public UiText? rankTxt;
    /// <summary>The badge for a newly reached level (win below the top rank).</summary>
    public SceneObject? unlockedRank;
    public UiText? killsTxt;
    public UiText? punchesTxt;
    public UiText? killedByTxt;
    public UiText? durationText;
    public UiText? scoreText;
    public UiText? timeBonusText;
    public UiButton? playAgainButton;
    public UiButton? nextRoundButton;

    /// <summary>The player record (user id, battle token, country); its instance when not set.</summary>
    public PlayerDataManager? _playerDataManager;

    /// <summary>The screen's own animation controller; the one on its object when not set.</summary>
    public Animator? animator;

    /// <summary>Seconds a count-up from zero to the final score would take.</summary>
    public float _scoreGainTime = 3f;

    /// <summary>The trigger fired when the time bonus starts counting up.</summary>
    public static readonly int GainScore = Animator.IdOf("gainScore");

    /// <summary>The time bonus this screen added to the score (0 on a loss, or a win at or after the limit).</summary>
    public int TimeBonus { get; private set; }

    /// <summary>The result as it was sent to the server; null until it is sent.</summary>
    public PlayerScoreData? SentResult { get; private set; }

    /// <summary>True while the time bonus is counting up.</summary>
    public bool IsCountingUp { get; private set; }

    /// <summary>Fills the screen for the outcome; called right after the screen is shown.</summary>
    public void SetGameOverInfo(int rankLevel, int kills, int bumps, string killedBy, Sprite? rankSprite, Color rankColor, bool gotKilled)
    {
        TimeBonus = 0;
        if (killsTxt != null) killsTxt.Text = kills.ToString(CultureInfo.InvariantCulture);
        if (punchesTxt != null) punchesTxt.Text = bumps.ToString(CultureInfo.InvariantCulture);
        if (scoreText != null) scoreText.Text = PlayerScore.TotalScore.ToString(CultureInfo.InvariantCulture);
        if (durationText != null) durationText.Text = Timer.Duration.ToString("F0", CultureInfo.InvariantCulture);
        timeBonusText?.Object.SetActive(false);

        // The medal picture and level belong to a won match only.
        rankImage?.Object.SetActive(!gotKilled);
        rankTxt?.Object.SetActive(!gotKilled);

        if (gotKilled)
        {
            unlockedRank?.SetActive(false);
            if (killedByTxt != null)
            {
                killedByTxt.Text = string.IsNullOrEmpty(killedBy) ? "RING OUT!" : "K.O.'D BY " + killedBy;
                killedByTxt.Object.SetActive(true);
            }
            playAgainButton?.Object.SetActive(true);
            nextRoundButton?.Object.SetActive(false);
        }
        else
        {
            if (rankImage != null && rankSprite != null) rankImage.Sprite = rankSprite;
            if (rankTxt != null)
            {
                rankTxt.Color = rankColor;
                rankTxt.Text = rankLevel.ToString(CultureInfo.InvariantCulture);
            }
            killedByTxt?.Object.SetActive(false);
            // Only a win that moved the player up says so: a replayed lower level, and the top
            // rank, rise nowhere.
            unlockedRank?.SetActive(GameManager.Instance?.LevelRose ?? false);
            playAgainButton?.Object.SetActive(false);
            nextRoundButton?.Object.SetActive(true);
            // The count-up's first resume runs at once, so the bonus is in the score before it is sent.
            if (Timer.Duration < PlayerScore.TimeBonusLimit) StartRoutine(ScoreGainStep());
        }

        UpdatePlayerScore(rankLevel, bumps, kills);
    }

    /// <summary>
    /// The time bonus counted up into the score: the display climbs at the rate that would take
    /// <see cref="_scoreGainTime"/> seconds from zero to the final score.
    /// </summary>
    public IEnumerator ScoreGainStep()
    {
        int before = PlayerScore.TotalScore;
        float current = before;
        int final = PlayerScore.AddTimePoints(Timer.Duration);
        TimeBonus = final - before;
        if (timeBonusText != null)
        {
            timeBonusText.Text = "+" + (final - current).ToString("F0", CultureInfo.InvariantCulture);
            timeBonusText.Object.SetActive(true);
        }
        animator ??= GetComponent<Animator>();
        animator?.SetTrigger(GainScore);

        IsCountingUp = true;
        float rate = _scoreGainTime > 0f ? final / _scoreGainTime : float.PositiveInfinity;
        while (current < final)
        {
            current += World.Clock.DeltaTime * rate;
            if (scoreText != null) scoreText.Text = MathF.Min(current, final).ToString("F0", CultureInfo.InvariantCulture);
            yield return null;
        }
        if (scoreText != null) scoreText.Text = final.ToString("F0", CultureInfo.InvariantCulture);
        timeBonusText?.Object.SetActive(false);
        IsCountingUp = false;
    }

    /// <summary>
    /// Sends the result to the game server with the match's battle token. It is sent from an owner
    /// that outlives the scene, so pressing the button at once does not cut the report off; a
    /// refusal or a failed transfer is logged and changes nothing here (the progress is already stored).
    /// </summary>
    public void UpdatePlayerScore(int level, int punchCount, int koCount)
    {
        var prefs = World.Preferences;
        _playerDataManager ??= PlayerDataManager.Instance;
        var result = new PlayerScoreData
        {
            level = level,
            punchCount = punchCount,
            koCount = koCount,
            fightDuration = Timer.Duration,
            name = prefs?.GetString("inputPlayer", "") ?? "",
            score = PlayerScore.TotalScore,
            countryCode = PlayerCountryCode(),
        };
        SentResult = result;
        var gm = GameManager.Instance;
        MatchTape.MatchOver(result, won: gm is { _winScreenActive: true, lose: false }, gm?.sumos.Length ?? 0);
        // A replay played back reports nothing: its match was reported when it was played.
        if (gm is { IsReplay: true }) return;
        string userId = _playerDataManager is { UserId.Length: > 0 } record ? record.UserId : prefs?.GetString("userId", "") ?? "";
        string token = GameManager.BattleToken;
        if (userId.Length == 0 || token.Length == 0)
        {
            Log.Warn($"The match result (score {result.score}) was not sent: " +
                     (userId.Length == 0 ? "the player is not registered with the game server" : "the match has no battle token"));
            return;
        }
        ResultPoster.For(World).Send(userId, token, result);
    }

    /// <summary>The player's country as the player record keeps it, else the code the controller found in its table, else none.</summary>
    private string PlayerCountryCode() =>
        _playerDataManager is { CountryCode.Length: > 0 } record ? record.CountryCode : GameManager.MyCountryId;

    /// <summary>
    /// The back key on this screen: the main menu, after a win as after a loss. Only the screen's
    /// own NEXT MATCH goes straight on to the next match.
    /// </summary>
    public void BackToMenu()
    {
        GameManager._isRestart = true;
        RestartGame();
    }

    /// <summary>The screen's buttons: the music back to its normal volume, and the scene loaded again.</summary>
    public void RestartGame()
    {
        BackgroundMusic.Instance?.ToggleLowBackgroundMusic(false);
        World.Scenes.Load(World.Scenes.CurrentIndex);
    }
}
