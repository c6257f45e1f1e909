using System.Globalization;
using Ringout.Engine;

/// <summary>
/// The game-over screen: the match's knock-outs, bumps, duration and score, who knocked the
/// player out or the medal level reached, and the button to the next match. Its buttons load the
/// scene again; the controller's stored outcome decides whether the new scene starts the next
/// match by itself.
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

    /// <summary>Fills the screen for the outcome; called right after the screen is shown.</summary>
    public void SetGameOverInfo(int rankLevel, int kills, int bumps, string killedBy, Sprite? rankSprite, Color rankColor, bool gotKilled)
    {
        if (killsTxt != null) killsTxt.Text = kills.ToString(CultureInfo.InvariantCulture);
        if (punchesTxt != null) punchesTxt.Text = bumps.ToString(CultureInfo.InvariantCulture);
        if (scoreText != null) scoreText.Text = UI.PlayerScore.TotalScore.ToString(CultureInfo.InvariantCulture);
        if (durationText != null) durationText.Text = UI.Timer.Duration.ToString("F0", CultureInfo.InvariantCulture);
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
            unlockedRank?.SetActive((GameManager.Instance?.playerMedalIndex ?? 0) < 5);
            playAgainButton?.Object.SetActive(false);
            nextRoundButton?.Object.SetActive(true);
        }
    }

    /// <summary>The screen's buttons: load the scene again for the next match.</summary>
    public void RestartGame()
    {
        BackgroundMusic.Instance?.ToggleLowBackgroundMusic(false);
        World.Scenes.Load(World.Scenes.CurrentIndex);
    }
}
