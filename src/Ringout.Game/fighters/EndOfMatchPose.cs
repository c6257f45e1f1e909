using System.Numerics;
using Ringout.Engine;

/// <summary>
/// Where the player's fighter and the camera stand once a match is decided: the controller puts
/// them there when the game-over screen opens, and the fighter's movement holds them there every
/// frame after, so that nothing (a late hit, gravity, the camera's glide) moves them off the pose.
/// </summary>
public static class EndOfMatchPose
{
    /// <summary>The fighter's world position.</summary>
    public static readonly Vector3 FighterPosition = new(-0.14f, 3f, -3.28f);

    /// <summary>The fighter's orientation, Euler angles in degrees.</summary>
    public static readonly Vector3 FighterEuler = new(-31.7f, 170f, 6f);

    /// <summary>The camera's world position.</summary>
    public static readonly Vector3 CameraPosition = new(0.01f, 4.25f, -4.38f);

    /// <summary>The camera's orientation, Euler angles in degrees.</summary>
    public static readonly Vector3 CameraEuler = new(47.8f, 0f, 0f);

    /// <summary>The body is shown this much larger than in play.</summary>
    public const float BodyScale = 1.2f;

    /// <summary>Puts the fighter on the pose and pins its body there: no velocity is left to carry it off.</summary>
    public static void Hold(SceneObject fighter, RigidBody? body)
    {
        var rotation = Rotations.Euler(FighterEuler);
        fighter.Transform.SetPositionAndRotation(FighterPosition, rotation);
        if (body != null)
        {
            body.Position = FighterPosition;
            body.Rotation = rotation;
            body.Velocity = Vector3.Zero;
        }
    }

    /// <summary>Puts the camera in front of the posed fighter.</summary>
    public static void PlaceCamera(SceneObject? camera) =>
        camera?.Transform.SetPositionAndRotation(CameraPosition, Rotations.Euler(CameraEuler));
}
