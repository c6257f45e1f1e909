using System.Numerics;
using Ringout.Engine;

/// <summary>
/// Where the player's fighter and the camera stand once a match is decided: the controller puts
/// them there when the game-over screen opens, and the fighter's movement holds them there every
/// frame after, so that nothing (a late hit, gravity, the camera's glide) moves them off the pose.
/// The victory spot and angles are these; the camera's distance and the loss picture are worked
/// out for the fighter's size and the window by <see cref="GameOverFraming"/>.
/// </summary>
public static class EndOfMatchPose
{
    /// <summary>The fighter's world position.</summary>
    public static readonly Vector3 FighterPosition = new(-0.14f, 3f, -3.28f);

    /// <summary>The fighter's orientation, Euler angles in degrees.</summary>
    public static readonly Vector3 FighterEuler = new(-31.7f, 170f, 6f);

    /// <summary>The camera's world position for a fighter that fills the picture (the framing stands back from it as needed).</summary>
    public static readonly Vector3 CameraPosition = new(0.01f, 4.25f, -4.38f);

    /// <summary>The camera's orientation, Euler angles in degrees.</summary>
    public static readonly Vector3 CameraEuler = new(47.8f, 0f, 0f);

    /// <summary>The body is shown this much larger than in play.</summary>
    public const float BodyScale = 1.2f;

    /// <summary>Puts the fighter on the pose of <paramref name="shot"/> and pins its body there: no velocity is left to carry it off.</summary>
    public static void Hold(SceneObject fighter, RigidBody? body, in GameOverShot shot)
    {
        fighter.Transform.SetPositionAndRotation(shot.FighterPosition, shot.FighterRotation);
        if (body != null)
        {
            body.Position = shot.FighterPosition;
            body.Rotation = shot.FighterRotation;
            body.Velocity = Vector3.Zero;
        }
    }

    /// <summary>Puts the camera in front of the posed fighter, with its angle: following would turn it back to the play look.</summary>
    public static void PlaceCamera(SceneObject? camera, in GameOverShot shot) =>
        camera?.Transform.SetPositionAndRotation(shot.CameraPosition, shot.CameraRotation);
}
