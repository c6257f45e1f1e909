using System.Collections;
using System.Globalization;
using System.Numerics;
using Ringout.Engine;

// The staging of the match's end: the loss message, the header, the end-of-match pose and
// camera, and the points popup after each knock-out by the player.
public partial class GameManager
{
    /// <summary>Where the player's fighter went into the water (the loss picture is taken on that side).</summary>
    private Vector3 _fallPoint;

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

    /// <summary>
    /// Poses the player's fighter, cheering on the platform or dejected in the water where it fell,
    /// in front of the camera (see <see cref="GameOverFraming"/>); the fighter holds that pose from now on.
    /// </summary>
    public void TriggerGameOverAnimation()
    {
        if (player == null) return;
        var animator = _playerMovement?.animator;
        animator?.SetBool(_winScreenActive ? Celebrate : Defeat, true);
        var bodyParent = animator?.Transform.Parent;
        if (bodyParent != null) bodyParent.LocalScale = new Vector3(EndOfMatchPose.BodyScale);

        var shot = GameOverShotFor(_winScreenActive, World.Input.ScreenWidth, World.Input.ScreenHeight);
        if (_playerMovement != null) _playerMovement.gameOverShot = shot;
        EndOfMatchPose.Hold(player, player.GetComponent<RigidBody>(), shot);
        EndOfMatchPose.PlaceCamera(camScript?.Object, shot);

        World.FindWithTag("PlayerCanvas")?.SetActive(false);
        World.FindByPath("Player/Body/Feet")?.SetActive(false);
        // Our fighter's feet effect is its dust trail; the points popup belongs to the match too.
        _playerMovement?.particleSystem?.Object.SetActive(false);
        playerUIPlus?.SetActive(false);
        // The bots' names belong to the match: over the close-up a sinking bot's label would float
        // in front of the fighter.
        for (int i = 0; i < sumos.Length; i++)
            sumos[i]?.GetComponent<PlayerMovement>()?.CountryName?.SetActive(false);
    }

    /// <summary>The end-of-match picture after a win or a loss, for a screen of this size.</summary>
    public GameOverShot GameOverShotFor(bool won, int screenWidth, int screenHeight)
    {
        float aspect = screenHeight > 0 ? (float)screenWidth / screenHeight : 16f / 9f;
        float fov = camScript?.GetComponent<Camera>()?.FieldOfView ?? 60f;
        float scale = player?.Transform.LossyScale.X ?? 1f;
        var platform = (uint)activePlattform < (uint)plattforms.Length ? plattforms[activePlattform] : null;
        var centre = platform?.Transform.Position ?? Vector3.Zero;
        float rim = ArenaFactory.PlatformRadius * (platform?.Transform.LossyScale.X ?? 1f);
        if (won) return GameOverFraming.Win(scale, aspect, fov, centre, rim);
        return GameOverFraming.Loss(_fallPoint, centre, rim, ArenaFactory.WaterLevel, scale, aspect, fov);
    }

    /// <summary>
    /// The game-over screen over the picture, and only it: the in-match display (clock, score,
    /// pause) and the loss message go.
    /// </summary>
    private void ShowGameOverScreen()
    {
        canvasGameField?.SetActive(false);
        canvasMessage?.SetActive(false);
        gameOverUI?.SetActive(true);
    }

    /// <summary>"+" and the running total over the player for a second after a knock-out.</summary>
    public void ShowPlayerScoreEffect()
    {
        playerUIPlus ??= World.FindByName("Canvas-PlayerPlus") ?? World.FindByPath("Canvas-PlayerPlus");
        if (playerUIPlus == null) return;
        playerUIPlusText ??= playerUIPlus.GetComponentInChildren<UiText>(includeInactive: true);
        if (playerUIPlusText != null) playerUIPlusText.Text = ScoreTexts.Gain(PlayerScore.TotalScore);
        playerUIPlus.SetActive(true);
        StartRoutine(DisablePlusUI());
    }

    /// <summary>Hides the points popup a second later; a later knock-out's step runs beside it, the first to end hides it.</summary>
    public IEnumerator DisablePlusUI() => (_plusSteps ??= new StepPool<HidePlusStep>(() => new HidePlusStep(this))).Take();

    private StepPool<HidePlusStep>? _plusSteps;

    private sealed class HidePlusStep(GameManager gm) : ReusableStep
    {
        protected override bool Next()
        {
            if (Stage++ == 0)
            {
                Current = PlusUiTime;
                return true;
            }
            gm.playerUIPlus?.SetActive(false);
            return false;
        }
    }
}
