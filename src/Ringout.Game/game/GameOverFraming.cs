using System.Numerics;
using Ringout.Engine;

/// <summary>Where the player's fighter stands and where the camera looks from while the game-over screen is up.</summary>
public readonly record struct GameOverShot(Vector3 FighterPosition, Quaternion FighterRotation, Vector3 CameraPosition, Quaternion CameraRotation);

/// <summary>
/// The end-of-match picture: the player's fighter, whole, in the part of the screen the
/// game-over panel leaves free (the panel takes the right half), at any window size.
///
/// After a win the fighter cheers on the platform at the fixed victory spot and the camera looks
/// down on it at the fixed victory angle; after a loss it stands knee-deep in the water just off
/// the platform's rim, where it fell, and the camera looks at it from over the water with the
/// platform's side beyond it, so the picture says what happened. In both the camera keeps its angle and
/// stands back along its view as far as the fighter's size needs (a fighter grows with every
/// knock-out), and sideways so the fighter stands in the left part of the picture.
/// </summary>
public static class GameOverFraming
{
    /// <summary>The victory spot and the victory camera angle.</summary>
    public static Vector3 WinPosition => EndOfMatchPose.FighterPosition;
    public static Vector3 WinEuler => EndOfMatchPose.FighterEuler;
    public static Vector3 WinCameraEuler => EndOfMatchPose.CameraEuler;

    /// <summary>
    /// How far the camera looks down at the fighter in the water: little, since the dejected pose
    /// bows the head, and from higher up the picture showed only its top.
    /// </summary>
    public const float LossCameraPitch = 6f;

    /// <summary>
    /// How far the camera looks past the platform's middle, to the left, in degrees: the platform
    /// then stands on the right, behind the panel, and open water around the fighter on the left.
    /// </summary>
    public const float LossCameraTurn = 55f;

    /// <summary>Where across a 16:9 picture the fighter's middle stands (0 left edge, 1 right edge).</summary>
    public const float ScreenX = 0.26f;

    /// <summary>Where up the picture the fighter's middle stands (0 bottom, 1 top).</summary>
    public const float ScreenY = 0.47f;

    /// <summary>The share of a 16:9 picture's height the posed fighter takes, cheering arms included.</summary>
    public const float HeightShare = 0.42f;

    /// <summary>
    /// The game-over panel's width with its margin, in canvas units of the 1920 × 1080 reference:
    /// the picture left of it is the fighter's.
    /// </summary>
    public const float PanelWidth = 940f;

    /// <summary>
    /// Where across the picture the fighter's middle stands in a picture of this shape: the middle
    /// of the part the panel leaves free. The screens keep the whole reference in the window, so the
    /// panel takes the same share of a 16:9 or narrower picture and less of a wider one (21:9).
    /// </summary>
    public static float ScreenXFor(float aspect)
    {
        float canvasWidth = MathF.Max(UiKit.ReferenceWidth, UiKit.ReferenceHeight * MathF.Max(aspect, 0.1f));
        float free = Math.Clamp(1f - PanelWidth / canvasWidth, 0.3f, 0.7f);
        return free * 0.5f;
    }

    /// <summary>
    /// The share of the picture's height the fighter takes in a picture of this shape: at 16:9 and
    /// wider the fixed share, narrower in proportion, so the raised gloves stay inside the free part.
    /// </summary>
    public static float HeightShareFor(float aspect)
    {
        float narrow = MathF.Max(aspect, 0.1f) / (16f / 9f);
        // Narrower than 16:9 the free part shrinks faster than the picture (the panel keeps its
        // share of a 16:9 width), hence more than in proportion.
        return narrow >= 1f ? HeightShare : HeightShare * narrow * MathF.Sqrt(narrow);
    }

    /// <summary>
    /// The posed fighter at scale 1 (the body is shown 1.2 times its size) from the feet to the
    /// top of the head, above the fighter's origin: the feet are a little below it.
    /// </summary>
    public const float PosedBottom = -0.25f, PosedTop = 1.05f;

    /// <summary>How deep the fighter's feet are in the water after a loss, at scale 1: the shins are under.</summary>
    public const float WadeDepth = 0.3f;

    /// <summary>How far off the rim the fighter stands in the water, in its own heights.</summary>
    public const float OffRim = 0.8f;

    /// <summary>
    /// The victory picture for a fighter of this scale, in a picture of this width over height
    /// through a camera with this vertical field of view (degrees).
    /// </summary>
    /// <param name="platformCentre">With <paramref name="rimRadius"/> above 0: the platform as it is now. A
    /// platform shrunk by a long match may no longer reach the victory spot; the fighter then
    /// cheers the same way nearer the middle, inside <see cref="WinRimShare"/> of the rim, rather
    /// than over the water.</param>
    public static GameOverShot Win(float fighterScale, float aspect, float fieldOfView, Vector3 platformCentre = default, float rimRadius = 0f)
    {
        var rotation = Rotations.Euler(WinEuler);
        var camera = Rotations.Euler(WinCameraEuler);
        float s = Scale(fighterScale);
        float height = (PosedTop - PosedBottom) * s;
        var at = WinPosition;
        if (rimRadius > 0f)
        {
            var off = new Vector2(at.X - platformCentre.X, at.Z - platformCentre.Z);
            float most = rimRadius * WinRimShare;
            if (off.Length() > most) off *= most / off.Length();
            at = new Vector3(platformCentre.X + off.X, at.Y, platformCentre.Z + off.Y);
        }
        var middle = at + Vector3.Transform(Vector3.UnitY, rotation) * ((PosedTop + PosedBottom) * 0.5f * s);
        return new GameOverShot(at, rotation, CameraFor(middle, height, camera, aspect, fieldOfView), camera);
    }

    /// <summary>How far out on the platform, as a share of its radius, the cheering fighter may stand.</summary>
    public const float WinRimShare = 0.7f;

    /// <summary>
    /// The loss picture: the fighter in the water off the rim of a platform centred at
    /// <paramref name="platformCentre"/> with <paramref name="rimRadius"/>, on the side of
    /// <paramref name="fallPoint"/> (where it went in), facing the camera over the water.
    /// </summary>
    public static GameOverShot Loss(Vector3 fallPoint, Vector3 platformCentre, float rimRadius, float waterLevel,
                                    float fighterScale, float aspect, float fieldOfView)
    {
        var side = new Vector2(fallPoint.X - platformCentre.X, fallPoint.Z - platformCentre.Z);
        // A fall straight down the middle (or no fall point at all) shows the fighter on the camera's side.
        side = side.LengthSquared() > 1e-6f ? Vector2.Normalize(side) : new Vector2(0f, -1f);
        float s = Scale(fighterScale);
        float height = (PosedTop - PosedBottom) * s;
        float off = MathF.Max(0f, rimRadius) + OffRim * height;
        // Origin placed so that the feet are WadeDepth under the surface.
        var at = new Vector3(platformCentre.X + side.X * off, waterLevel + (-PosedBottom - WadeDepth) * s, platformCentre.Z + side.Y * off);

        // The camera looks in from over the water, turned to the left of the platform's middle;
        // the fighter faces it.
        // The fighter is turned to this heading (its body takes it): the simulation's own arc tangent.
        float inward = StableMath.Atan2(-side.X, -side.Y) * Rotations.Rad2Deg;
        float look = inward - LossCameraTurn;
        var rotation = Rotations.Euler(new Vector3(0f, look + 180f, 0f));
        var camera = Rotations.Euler(new Vector3(LossCameraPitch, look, 0f));
        var middle = at + Vector3.UnitY * ((PosedTop + PosedBottom) * 0.5f * s);
        return new GameOverShot(at, rotation, CameraFor(middle, height, camera, aspect, fieldOfView), camera);
    }

    /// <summary>
    /// The camera position, for this orientation, at which a fighter of this height with its middle
    /// at <paramref name="middle"/> takes <see cref="HeightShareFor"/> of the picture's height and stands
    /// at (<see cref="ScreenXFor"/>, <see cref="ScreenY"/>).
    /// </summary>
    private static Vector3 CameraFor(Vector3 middle, float height, Quaternion camera, float aspect, float fieldOfView)
    {
        if (!(aspect > 0f)) aspect = 16f / 9f;
        float tan = DrawMath.Tan(Math.Clamp(fieldOfView, 1f, 179f) * Rotations.Deg2Rad * 0.5f);
        float distance = height / (HeightShareFor(aspect) * 2f * tan);
        float ndcX = ScreenXFor(aspect) * 2f - 1f, ndcY = ScreenY * 2f - 1f;
        // In the camera's own axes the middle sits at (x, y, distance) with x and y chosen so that
        // it projects onto the wanted point of the picture.
        var local = new Vector3(ndcX * aspect * tan * distance, ndcY * tan * distance, distance);
        return middle - Vector3.Transform(local, camera);
    }

    private static float Scale(float s) => s > 0.01f && float.IsFinite(s) ? s : 1f;
}
