using System.Collections;
using System.Globalization;
using System.Numerics;
using Ringout.Engine;

// The staging of the match's end: the loss message, the header, the end-of-match pose and
// camera, and the points popup after each knock-out by the player.
public partial class GameManager
{
    private static readonly WaitSeconds PlusUiTime = new(1f);

    /// <summary>The loss message over the whole screen for <paramref name="duration"/> seconds of game time.</summary>
    public IEnumerator ShowPreGameOverUI(string message, int fontSize, float duration)
    {
        if (preGameOverMessage != null)
        {
            preGameOverMessage.Text = message;
            preGameOverMessage.FontSize = fontSize;
        }
        canvasMessage?.SetActive(true);
        preGameOverUI?.SetActive(true);
        yield return Wait.Seconds(duration);
        preGameOverUI?.SetActive(false);
    }

    /// <summary>The entered name in the header; the win or the loss header, exactly one of the two.</summary>
    public void SetGameoverHeader()
    {
        if (winningTxt != null) winningTxt.Text = EnteredPlayerName;
        winningHeader?.SetActive(_winScreenActive);
        losingHeader?.SetActive(!_winScreenActive);
    }

    /// <summary>Poses the player's fighter, cheering or dejected, in front of the camera.</summary>
    public void TriggerGameOverAnimation()
    {
        if (player == null) return;
        var animator = _playerMovement?.animator;
        animator?.SetBool(_winScreenActive ? Celebrate : Defeat, true);
        var bodyParent = animator?.Transform.Parent;
        if (bodyParent != null) bodyParent.LocalScale = new Vector3(EndOfMatchPose.BodyScale);

        EndOfMatchPose.Hold(player, player.GetComponent<RigidBody>());
        EndOfMatchPose.PlaceCamera(camScript?.Object);

        World.FindWithTag("PlayerCanvas")?.SetActive(false);
        World.FindByPath("Player/Body/Feet")?.SetActive(false);
    }

    /// <summary>"+" and the running total over the player for a second after a knock-out.</summary>
    public void ShowPlayerScoreEffect()
    {
        playerUIPlus ??= World.FindByName("Canvas-PlayerPlus") ?? World.FindByPath("Canvas-PlayerPlus");
        if (playerUIPlus == null) return;
        playerUIPlusText ??= playerUIPlus.GetComponentInChildren<UiText>(includeInactive: true);
        if (playerUIPlusText != null)
            playerUIPlusText.Text = string.Format(CultureInfo.InvariantCulture, "+{0}", UI.PlayerScore.TotalScore);
        playerUIPlus.SetActive(true);
        StartRoutine(DisablePlusUI());
    }

    public IEnumerator DisablePlusUI()
    {
        yield return PlusUiTime;
        playerUIPlus?.SetActive(false);
    }
}
