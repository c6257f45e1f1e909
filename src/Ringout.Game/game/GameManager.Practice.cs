using System.Collections;
using System.Numerics;
using Ringout.Engine;

// Practice: the real platform, camera, controls and effects with standing dummies instead of a
// field of bots, guided step by step (see PracticeGuide). Nothing of it reaches the server, the
// score or the progress: no battle is asked for, a dummy's fall gives no points, the player's
// fall only puts the fighter back, and leaving reloads the scene into the main menu.
public partial class GameManager
{
    /// <summary>The guide of the practice; the scene builds it.</summary>
    public PracticeGuide? practiceGuide;

    /// <summary>The first-start question whether to practise first; the scene builds it.</summary>
    public SceneObject? practiceOffer;

    /// <summary>The preference key that notes the practice was offered once.</summary>
    public const string PracticeOfferedKey = "practiceOffered";

    /// <summary>Slots for the practice's dummies (each step places a new one).</summary>
    public const int PracticeSlots = 8;

    /// <summary>True while the scene is a practice rather than a match.</summary>
    public bool IsPractice { get; private set; }

    /// <summary>The main menu's PRACTICE, and the first start's offer: the guided practice begins.</summary>
    public void StartPractice()
    {
        if (_battleRequested || _matchStarted) return;
        practiceOffer?.SetActive(false);
        IsPractice = true;
        _matchStarted = true;
        // A practice is play: drawn every frame, like a match.
        World.StillScreen = false;
        playerInput?.ResetNameInput();
        sumos = new SceneObject?[PracticeSlots];
        _fallen = new bool[PracticeSlots];

        canvasMainMenu?.SetActive(false);
        canvasMessage?.SetActive(false);
        canvasGameField?.SetActive(true);
        // The match's clock, score and knock-outs mean nothing here.
        canvasGameField?.Transform.Find("MatchClock")?.Object.SetActive(false);
        canvasGameField?.Transform.Find("Score")?.Object.SetActive(false);
        txtKilles?.Object.SetActive(false);
        _playerMovement?.EnableProgressBar();
        UpdatePlayerInfo();
        practiceGuide?.Begin();
        StartRoutine(BeginPracticePlay());
        Log.Info("Practice started.");
    }

    /// <summary>A moment for the camera to settle on the fighter, then the fighter runs.</summary>
    private IEnumerator BeginPracticePlay()
    {
        yield return Wait.RealSeconds(0.8f);
        if (IsPractice) currentGameState = GameState.Play;
    }

    /// <summary>Back, the guide's buttons and LEAVE MATCH in a practice: the main menu again, nothing stored.</summary>
    public void LeavePractice()
    {
        if (!IsPractice) return;
        currentGameState = GameState.Main;
        leaveConfirm?.SetActive(false);
        pauseUI?.SetActive(false);
        World.Clock.TimeScale = 1f;
        _isRestart = true;
        ChangeMenuState(MenuScreen.MainMenu);
        Log.Info("Practice left.");
        World.Scenes.Load(World.Scenes.CurrentIndex);
    }

    /// <summary>The first start, once the name is chosen: the question whether to practise first, once ever.</summary>
    public void OfferPractice()
    {
        var prefs = Prefs;
        if (prefs == null || prefs.HasKey(PracticeOfferedKey) || practiceOffer == null) return;
        prefs.SetInt(PracticeOfferedKey, 1);
        practiceOffer.SetActive(true);
    }

    /// <summary>The offer's LATER: the main menu as it is.</summary>
    public void DeclinePractice() => practiceOffer?.SetActive(false);

    /// <summary>A standing dummy in slot <paramref name="slot"/> at <paramref name="position"/>, facing <paramref name="facing"/>.</summary>
    public SceneObject? PlaceDummy(int slot, Vector3 position, Vector3 facing, string name)
    {
        if (enemie == null || (uint)slot >= (uint)sumos.Length) return null;
        var rotation = Rotations.LookRotation(Vector3.Normalize(new Vector3(facing.X, 0f, facing.Z)), Vector3.UnitY);
        var dummy = World.Instantiate(enemie, position, rotation);
        dummy.SetActive(true);
        sumos[slot] = dummy;
        _fallen[slot] = false;
        var movement = dummy.GetComponent<PlayerMovement>();
        if (movement != null)
        {
            movement.myID = slot;
            movement.myName = name;
            movement.UpdateMyUI(null);
            movement.spriteCount?.Object.SetActive(false);
        }
        PracticeGuide.HoldStill(dummy);
        return dummy;
    }

    /// <summary>The platform's centre and walkable radius, for the guide's placings.</summary>
    public (Vector3 centre, float radius) PracticeArena()
    {
        var platform = (uint)activePlattform < (uint)plattforms.Length ? plattforms[activePlattform] : null;
        var centre = platform?.Transform.Position ?? Vector3.Zero;
        float radius = ArenaFactory.PlatformRadius * (platform?.Transform.LossyScale.X ?? 1f);
        return (centre, radius);
    }
}
