using System.Numerics;
using Ringout.Engine;

/// <summary>
/// The fighter's body: it counts the fighter's bumps and knock-outs, grows the fighter by one
/// step per knock-out it is credited with (so that it pushes harder, is pushed less far, and its
/// body, collider and overhead displays get bigger), and dresses it: four clothing items (mask,
/// chest, gloves, pants), each a mesh with four material slots, the first three tinted with the
/// primary, secondary and skin colour. The player's fighter wears the saved style, a bot a
/// random one, the boss the look of its template. The dressing half is in SumoManager.Style.cs.
/// </summary>
public partial class SumoManager : Component
{
    /// <summary>The visible body, scaled by growth.</summary>
    public SceneObject? myBody;
    /// <summary>The overhead display, raised by growth (may be empty).</summary>
    public SceneObject? myUIPlayer;
    /// <summary>Bumps of the player's fighter with other fighters.</summary>
    public int collisionCount;
    /// <summary>Knock-outs credited to this fighter.</summary>
    public int killCount;
    public bool isEnemy;
    /// <summary>The body capsule on the fighter's own object.</summary>
    public CapsuleCollider? myCollider;
    /// <summary>The player's plus-one display (player's fighter only).</summary>
    public FixRotation? playerPlusOneCanvas;
    /// <summary>The holder of the four hit zones, widened by growth (may be empty).</summary>
    public SceneObject? myHitZones;

    private PlayerMovement? _thisplayerMovement;

    protected override void OnCreate()
    {
        _thisplayerMovement = GetComponent<PlayerMovement>();
        myCollider ??= GetComponent<CapsuleCollider>();
        _gameManager = GameManager.Instance;
        DressAtCreation();
    }

    /// <summary>Grows the fighter by <paramref name="times"/> steps; counts one knock-out per call.</summary>
    public void Grow(int times)
    {
        float g = times;
        killCount += 1;
        var movement = _thisplayerMovement ?? GetComponent<PlayerMovement>();
        if (movement != null)
        {
            movement.hitGrowReducer += -0.05f * g;
            movement.growPushIndicator += 0.25f * g;
        }
        if (playerPlusOneCanvas != null) playerPlusOneCanvas.posOffsetGrow += 0.15f * g;
        if (myBody != null)
        {
            var t = myBody.Transform;
            var s = t.LocalScale + new Vector3(0.2f * g);
            t.LocalScale = s;
            var p = t.LocalPosition;
            t.LocalPosition = new Vector3(p.X, 0.02f * g + (s.Y - 1f) * 0.5f, p.Z);
        }
        if (myCollider != null)
        {
            float before = HalfExtent(myCollider);
            myCollider.Height += 0.15f * g;
            myCollider.Radius += 0.2f * g;
            // The capsule grows upwards from the feet: its bottom stays where it was, so the
            // fighter keeps standing at the same height and its ground check still finds the
            // platform after growing.
            float after = HalfExtent(myCollider);
            myCollider.Center += new Vector3(0f, after - before, 0f);
        }
        if (myHitZones != null)
        {
            // The zones widen with the capsule so that they still reach beyond it in every
            // direction (the diagonals, where two zones meet, reach least). Left at their size, a
            // fighter grown by two or three steps met others body first: its zones never touched
            // theirs, every collision threw both with the strengths of some old hit, and a last
            // duel between two such fighters could go on for ever.
            var t = myHitZones.Transform;
            var s = t.LocalScale;
            float widen = 0.2f * g / FighterFactory.ZoneDiagonalReach;
            t.LocalScale = new Vector3(s.X + widen, s.Y + 0.15f * g, s.Z + widen);
        }
        if (myUIPlayer != null)
        {
            // A display inside a canvas is placed by its rectangle, in canvas units.
            var rect = myUIPlayer.GetComponent<UiRect>();
            if (rect != null) rect.Position += new Vector2(0f, 180f * g);
            else
            {
                var p = myUIPlayer.Transform.LocalPosition;
                myUIPlayer.Transform.LocalPosition = new Vector3(p.X, p.Y + 180f * g, p.Z);
            }
        }
    }

    /// <summary>Distance from the capsule's centre to its lowest point.</summary>
    private static float HalfExtent(CapsuleCollider c) => MathF.Max(c.Height * 0.5f, c.Radius);
}
