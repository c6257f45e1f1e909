using System.Collections;
using System.Numerics;
using Ringout.Engine;

/// <summary>
/// A fighter's movement and hit component, one on every fighter (the player's and each bot).
/// The movement side keeps the fighter's identity, the may-move flag, the movement state and its
/// animation mirror, the fall sound, the pinned end-of-match pose and the name-and-flag label.
/// The hit side turns hit-zone contacts into the knock-back the fighter receives when the bodies
/// then collide, remembers the last hitter, hands a struck bot to physics until it stands again,
/// and runs the player's power move.
/// </summary>
public class PlayerMovement : Component
{
    // ------------------------------------------------------------------ movement side

    /// <summary>A bot's slot in the match; 99 on the player's fighter.</summary>
    public int myID = 55;
    public RigidBody? playerRigid;
    public string myName = "555";
    /// <summary>The animated body's parameters; its object is a child of the fighter.</summary>
    public Animator? animator;
    public bool canMove;
    public MovementState thismovement = MovementState.idle;
    public TypOf thisTypOf;
    /// <summary>Emission follows the may-move flag, start colour the power mode.</summary>
    public ParticleEmitter? particleSystem;
    /// <summary>The object that holds the name-and-flag label.</summary>
    public SceneObject? CountryName;
    public UiText? nameText;
    /// <summary>The flag on the label.</summary>
    public UiImage? spriteCount;
    public CameraFollow? camScript;
    /// <summary>Where the fighter's sounds play; the one on the fighter's own object when not set.</summary>
    public AudioSource? audioSource;
    private bool _isFell;
    /// <summary>The end-of-match picture the controller chose (see <see cref="GameOverFraming"/>); held while the pose is set.</summary>
    public GameOverShot? gameOverShot;

    /// <summary>The boolean parameters the end-of-match poses set.</summary>
    public static readonly int Celebrate = Animator.IdOf("celebrate");
    public static readonly int Defeat = Animator.IdOf("defeat");

    private static readonly int IdleId = Animator.IdOf("idle");
    private static readonly int WalkId = Animator.IdOf("walk");
    private static readonly int RunId = Animator.IdOf("run");
    private static readonly int PulsId = Animator.IdOf("puls");

    // ------------------------------------------------------------------ hit side

    /// <summary>myID of the last fighter whose body hit this one; −1 means nobody.</summary>
    public int hitbyID;
    public bool ImPowerMode;
    /// <summary>Push factor: multiplies the knock-back this fighter deals (+0.25 per growth step).</summary>
    public float growPushIndicator = 1f;
    /// <summary>Overall factor of the knock-back received; restored after every zone contact.</summary>
    public float hitPower = 1f;
    public float _hitMultiplierForce;
    public float _hitMultiplierHeight;
    /// <summary>The pending hit cue, "hit" or "hitHard"; null when no hit is pending.</summary>
    public string? hitAnimation;
    public string punchAnimation = "punch";
    public float hitPowerDefault;
    public AIController? aiController;
    public NavAgent? agent;
    public bool aiIsEnabled = true;
    public float FrontHitHeight = 15f, FrontHitForce = 60f;
    public float SideHitHeight = 15f, SideHitForce = 64f;
    public float BackHitHeight = 15f, BackHitForce = 76f;
    /// <summary>Resistance: multiplies the knock-back received (−0.05 per growth step).</summary>
    public float hitGrowReducer = 1f;
    public SumoManager? sumoManager;
    public float countPowerMove;
    public float neededSecondsTillPowermove = 5f;
    /// <summary>Shown while the power move is charged.</summary>
    public SceneObject? loadedEffect;
    /// <summary>The hit effect placed on the fighter; copied for each hit.</summary>
    public SceneObject? hitEffect;
    /// <summary>The power bar over the fighter; shown only on the player's fighter during a match.</summary>
    public SceneObject? powerLoadBg;
    public UiImage? powerLoadUI;
    public Animator? powerLoadAnim;
    public float hitMultiplic = 1f;
    private Routine? _resetHitProcess;
    // Each fighter's own steps (see ReusableStep), made when it is created: never shared with a copy.
    private HitExpiry? _hitExpiry;
    private AiComeback? _aiComeback;
    private static readonly WaitSeconds GroundCheckWait = new(0.4f), OneSecond = new(1f);
    private EffectPool? _hitEffects;
    /// <summary>Hits come at most every half second (the zones' blind time) and a flash lasts a second.</summary>
    private const int HitEffectCopies = 3;
    private Vector3 _verticalForce;

    private const string HitCue = "hit";
    private const string HitHardCue = "hitHard";
    private int _punch1Id, _punch2Id;
    private Action? _resetSpeedCall;

    /// <summary>The knock-back strengths when a power push strikes the player's fighter, and a bot.</summary>
    public const float PlayerPowerPush = 260f;
    public const float BotPowerPushHeight = 85f;
    public const float BotPowerPushForce = 65f;

    // ------------------------------------------------------------------ creation

    protected override void OnCreate()
    {
        hitPowerDefault = hitPower;
        if (thisTypOf == TypOf.enemie)
        {
            aiController ??= GetComponent<AIController>();
            agent ??= GetComponent<NavAgent>();
        }
        sumoManager ??= GetComponent<SumoManager>();
        playerRigid ??= GetComponent<RigidBody>();
        growPushIndicator = 1f;
        audioSource ??= GetComponent<AudioSource>();
        camScript = GameManager.Instance?.camScript ?? camScript;
        _punch1Id = Animator.IdOf(punchAnimation + "1");
        _punch2Id = Animator.IdOf(punchAnimation + "2");
        _resetSpeedCall = ResetSpeed;
        _hitExpiry = new HitExpiry(this);
        _aiComeback = new AiComeback(this);
    }

    protected override void OnFirstFrame()
    {
        // The flash's copies are made before the fight, so a first hit in play makes no objects.
        if (hitEffect != null && World.IsDrawn) _hitEffects ??= new EffectPool(hitEffect, HitEffectCopies);
    }

    // ------------------------------------------------------------------ movement

    internal bool IsPlayer => thisTypOf == TypOf.player;

    protected override void OnPhysicsStep()
    {
        if (!IsPlayer) return;
        var gm = GameManager.Instance;
        canMove = gm != null && gm.currentGameState == GameState.Play;
    }

    protected override void OnFrame()
    {
        // 1. The fall sound, once, when the fighter first drops below the water line.
        if (Transform.Position.Y < 0f && !_isFell)
        {
            FighterFeedback.Fall(this);
            _isFell = true;
        }

        // 2. The end-of-match pose holds the player's fighter in front of the camera.
        if (animator != null && (animator.GetBool(Celebrate) || animator.GetBool(Defeat)) && Object.CompareTag("Player"))
            HoldGameOverPose();

        // 3. The player's fighter walks for the whole of the match.
        if (IsPlayer)
        {
            if (canMove)
            {
                thismovement = MovementState.walk;
                if (particleSystem != null) particleSystem.EmissionRate = 500f;
            }
            else
            {
                thismovement = MovementState.idle;
                if (particleSystem != null) particleSystem.EmissionRate = 0f;
            }
        }

        // 4. Mirror the movement state into the body's parameters.
        AnimationStates();

        // 5. The power meter, while the bar is shown.
        if (powerLoadBg != null && powerLoadBg.ActiveSelf) PowerMove();
    }

    private void HoldGameOverPose()
    {
        // The picture follows the window: a resized window gets the fighter framed for its new shape.
        var gm = GameManager.Instance;
        if (gm != null && gm.player == Object)
            gameOverShot = gm.GameOverShotFor(animator!.GetBool(Celebrate), World.Input.ScreenWidth, World.Input.ScreenHeight);
        var shot = gameOverShot ?? GameOverFraming.Win(Transform.LossyScale.X, 16f / 9f, 60f);
        // Pinned: nothing may carry the fighter away from the pose between frames.
        EndOfMatchPose.Hold(Object, playerRigid, shot);
        var body = animator!.Transform;
        body.LocalPosition = Vector3.Zero;
        body.LocalRotation = Quaternion.Identity;
        if (body.Parent != null) body.Parent.LocalScale = new Vector3(EndOfMatchPose.BodyScale);
        // The controller fills its camera reference at start-up, after the fighters were created.
        camScript ??= gm?.camScript;
        EndOfMatchPose.PlaceCamera(camScript?.Object, shot);
        if (powerLoadBg != null && powerLoadBg.ActiveSelf) powerLoadBg.SetActive(false);
        if (CountryName != null && CountryName.ActiveSelf) CountryName.SetActive(false);
    }

    public void ChangetoWalk()
    {
        if (thismovement == MovementState.idle) thismovement = MovementState.walk;
    }

    public void ChangetoIdle()
    {
        if (thismovement == MovementState.walk) thismovement = MovementState.idle;
    }

    public void AnimationStates()
    {
        if (animator == null) return;
        animator.SetBool(IdleId, thismovement == MovementState.idle);
        animator.SetBool(WalkId, thismovement == MovementState.walk);
        animator.SetBool(RunId, thismovement == MovementState.run);
    }

    /// <summary>Whether the fighter stands on the platform: a short ray just below its feet finds it.</summary>
    public bool GroundCheck()
    {
        var origin = Transform.Position - new Vector3(0f, 0.2f, 0f);
        return World.Physics.Raycast(origin, -Vector3.UnitY, 0.1f, out var hit) && hit.Object.CompareTag("Plattform");
    }

    /// <summary>Shows the label's flag and name; called when the fighter is named.</summary>
    public void UpdateMyUI(Sprite? flagImg)
    {
        if (spriteCount != null)
        {
            spriteCount.Object.SetActive(true);
            spriteCount.Sprite = flagImg;
        }
        if (nameText != null) nameText.Text = myName;
    }

    // ------------------------------------------------------------------ hits

    /// <summary>
    /// Prepares the knock-back this fighter receives when the bodies meet: hitDirection is this
    /// fighter's zone that was touched, enemyDirection the other fighter's zone that touched it.
    /// </summary>
    public void GetHit(int hitDirection, int enemyDirection, bool powerPush, float growIndex)
    {
        float r = hitGrowReducer;
        float m = IsPlayer ? MedalFactor(GameManager.Instance?.playerMedalIndex ?? 0) : 1f;
        hitMultiplic = m;

        if (powerPush)
        {
            hitAnimation = HitHardCue;
            if (IsPlayer)
            {
                _hitMultiplierForce = _hitMultiplierHeight = PlayerPowerPush * r;
                FighterFeedback.HeavyImpact(this, 150);
            }
            else
            {
                _hitMultiplierForce = BotPowerPushForce * r;
                _hitMultiplierHeight = BotPowerPushHeight * r;
            }
        }
        else
        {
            if (hitDirection == 0 && animator != null) animator.SetTrigger(ImPowerMode ? _punch2Id : _punch1Id);
            bool known = true;
            float h = 0f, f = 0f;
            switch (hitDirection)
            {
                case 0: h = FrontHitHeight; f = FrontHitForce; break;
                case 1: case 2: h = SideHitHeight; f = SideHitForce; break;
                case 3: h = BackHitHeight; f = BackHitForce; break;
                default: known = false; break;
            }
            if (known)
            {
                float s = 0.5f;
                if (enemyDirection == 0)
                {
                    s = 1f;
                    hitAnimation = HitCue;
                }
                _hitMultiplierHeight = r * s * h * m * growIndex;
                _hitMultiplierForce = r * s * f * m * growIndex;
            }
            if (IsPlayer) FighterFeedback.MediumImpact(this, 100);
        }

        if (IsPlayer && ImPowerMode) FighterFeedback.HeavyImpact(this, 200);
        hitPower = hitPowerDefault;
    }

    /// <summary>The player is thrown less far at the lower medals.</summary>
    public static float MedalFactor(int medalIndex) => medalIndex switch
    {
        <= 0 => 0.8f,
        1 => 0.85f,
        2 => 0.9f,
        3 => 1.0f,
        _ => 1.1f,
    };

    protected override void OnContactBegin(Contact contact)
    {
        var other = contact.OtherObject;
        if (other.CompareTag("Player") || other.CompareTag("Enemie"))
        {
            StopHitExpiry();
            if (aiController != null && aiIsEnabled)
            {
                // The struck bot's body belongs to physics until it stands on the platform again.
                aiController.Enabled = false;
                if (agent != null) agent.Enabled = false;
                StartRoutine(EnableAI());
                aiIsEnabled = false;
            }
            if (IsPlayer)
            {
                if (sumoManager != null) sumoManager.collisionCount += 1;
                if (OwnDrive is { } own) own.ownDriveLimit = 0f;
                else Global.DisablePlayerMovement();
            }
            PlayHitEffects();
            PlayHitResult(contact);
            FighterFeedback.Impact(this, other, contact.Point, _lastKnockBack);
            ImPowerMode = false;
            countPowerMove = 0f;
            CallLater(_resetSpeedCall ??= ResetSpeed, 0.2f);
            StopHitExpiry();
        }
        else if (other.CompareTag("Plattform") && hitbyID != -1)
        {
            // Landed after a hit: the hitter is forgotten a second from now.
            _verticalForce = Vector3.Zero;
            StopHitExpiry();
            _resetHitProcess = StartRoutine(_hitExpiry ??= new HitExpiry(this));
        }
    }

    private void StopHitExpiry()
    {
        if (_resetHitProcess != null)
        {
            StopRoutine(_resetHitProcess);
            _resetHitProcess = null;
        }
    }

    /// <summary>The step a landing starts: a second later the hitter is forgotten. Kept for good: landings come all match long.</summary>
    private sealed class HitExpiry(PlayerMovement fighter) : ReusableStep
    {
        protected override bool Next()
        {
            if (Stage++ == 0)
            {
                Current = OneSecond;
                return true;
            }
            if (fighter.Object.ActiveInHierarchy) fighter.hitbyID = -1;
            return false;
        }
    }

    public void ResetSpeed()
    {
        if (OwnDrive is { } own) own.ownDriveLimit = Global.DefaultPlayerSpeed;
        else Global.ResetPlayerMovement();
    }

    /// <summary>The steering of a player's fighter whose drive is its own (several players), else null.</summary>
    private Character? OwnDrive
    {
        get
        {
            if (!IsPlayer) return null;
            _character ??= GetComponent<Character>();
            return _character != null && _character.ownDriveLimit >= 0f ? _character : null;
        }
    }

    private Character? _character;

    public void PlayHitEffects()
    {
        if (hitAnimation == null) return;
        FighterFeedback.HitSound(this, hitAnimation == HitHardCue);
        // The flash shows only on screen; its copies are kept and shown again (see EffectPool).
        if (hitEffect != null && World.IsDrawn)
        {
            _hitEffects ??= new EffectPool(hitEffect, HitEffectCopies);
            _hitEffects.Show(hitEffect.Transform.Position, 1f);
        }
        animator?.SetTrigger(hitAnimation);
        hitAnimation = null;
    }

    /// <summary>Receives the knock-back prepared by the last zone contact, away from the point of contact.</summary>
    public void PlayHitResult(Contact collision) => ReceiveKnockBack(collision.OtherObject, collision.Point);

    /// <summary>The scene's pooled hit and splash effects, found at the first hit.</summary>
    internal MatchEffects? effects;

    /// <summary>How hard the last knock-back was (the length of its two impulses together); the effects scale with it.</summary>
    private float _lastKnockBack;

    /// <summary>The last vertical impulse received; the next one in the air is weakened by three quarters of it.</summary>
    public Vector3 LastVerticalImpulse => _verticalForce;

    /// <summary>The knock-back of a body hit by <paramref name="otherFighter"/> that touched at <paramref name="contactPoint"/>.</summary>
    internal void ReceiveKnockBack(SceneObject otherFighter, Vector3 contactPoint)
    {
        var other = otherFighter.GetComponent<PlayerMovement>();
        if (other != null) hitbyID = other.myID;

        var self = Transform.Position;
        var away = contactPoint - self;
        away.Y = 0f;
        if (away.LengthSquared() < 1e-10f)
        {
            // A contact point straight above or below the centre gives no direction; push away
            // from the other fighter instead, so the impulse never turns into NaN.
            away = otherFighter.Transform.Position - self;
            away.Y = 0f;
        }
        away = away.LengthSquared() < 1e-10f ? Vector3.Zero : -Vector3.Normalize(away);

        var vertical = Vector3.UnitY * (_hitMultiplierHeight * hitPower) - 0.75f * _verticalForce;
        _verticalForce = vertical;
        float away2 = _hitMultiplierForce * hitPower;
        _lastKnockBack = MathF.Sqrt(vertical.LengthSquared() + away2 * away2);
        if (playerRigid == null) return;
        playerRigid.AddRelativeForce(vertical, ForceMode.Impulse);
        playerRigid.AddForce(away * (_hitMultiplierForce * hitPower), ForceMode.Impulse);
    }

    /// <summary>
    /// Gives a struck bot its controller back once it stands on the platform: a look every 0.4 s.
    /// One step per fighter, used again for every hit: a new one starts only once the controller
    /// is back (<see cref="aiIsEnabled"/>), when the last one has ended.
    /// </summary>
    public IEnumerator EnableAI() => _aiComeback ??= new AiComeback(this);

    private sealed class AiComeback(PlayerMovement fighter) : ReusableStep
    {
        protected override bool Next()
        {
            if (Stage == 1 && fighter.GroundCheck())
            {
                if (fighter.aiController != null) fighter.aiController.Enabled = true;
                if (fighter.agent != null) fighter.agent.Enabled = true;
                fighter.aiIsEnabled = true;
                return false;
            }
            Stage = 1;
            Current = GroundCheckWait;
            return true;
        }
    }

    /// <summary>The power meter: five seconds of play charge the next hit.</summary>
    public void PowerMove()
    {
        if (thismovement == MovementState.walk)
        {
            countPowerMove += World.Clock.DeltaTime;
            if (powerLoadUI != null) powerLoadUI.FillAmount = countPowerMove / neededSecondsTillPowermove;
        }
        bool charged;
        if (countPowerMove >= neededSecondsTillPowermove)
        {
            ImPowerMode = true;
            charged = true;
        }
        else charged = ImPowerMode;
        if (particleSystem != null) particleSystem.StartColor = charged ? Color.Red : Color.White;
        if (loadedEffect != null && loadedEffect.ActiveSelf != charged) loadedEffect.SetActive(charged);
        powerLoadAnim?.SetBool(PulsId, charged);
    }

    /// <summary>Shows the power bar; only the player's fighter charges a power move.</summary>
    public void EnableProgressBar()
    {
        if (IsPlayer && powerLoadBg != null) powerLoadBg.SetActive(true);
    }
}
