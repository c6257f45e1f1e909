/*
 * Plays cues through the fighter's animator and judges the FighterPose by the directions its limbs
 * point in, not by raw angles. Down and Up turn a limb's local rotation into a unit vector, whose
 * Z tells how far it leans forwards or back. Triggers play once and end by themselves, while bools
 * hold a pose or a gait for as long as they are set. The other tests check the label above a bot
 * and where the player and camera end up after the match.
 */
using System.Numerics;
using Ringout.Engine;

namespace Ringout.Game.Tests.Fighters;

/// <summary>The fighter's animated body, its label, and the end-of-match pose.</summary>
public class BodyTests
{
    /// <summary>
    /// An arm or leg with no rotation hangs at (0, −1, 0); Z near 1 means it points straight ahead,
    /// and a positive Y means it is raised above the horizontal.
    /// </summary>
    private static Vector3 Down(SceneObject limb) => Vector3.Transform(-Vector3.UnitY, limb.Transform.LocalRotation);
    /// <summary>
    /// An upright part gives (0, 1, 0). Negative Z leans back, positive Z leans forward, relative
    /// to the parent part only.
    /// </summary>
    private static Vector3 Up(SceneObject part) => Vector3.Transform(Vector3.UnitY, part.Transform.LocalRotation);

    [Theory]
    [InlineData("punch1", 0.075f)]
    [InlineData("punch2", 0.11f)]
    [InlineData("hit", 0.09f)]
    [InlineData("hitHard", 0.15f)]
    [InlineData("celebrate", 0.3f)]
    [InlineData("defeat", 0.3f)]
    public void Each_cue_poses_the_body(string cue, float after)
    {
        using var a = new FighterArena();
        var bot = a.AddBot(0, 2f, 2f);
        bot.aiController!.Enabled = false;
        a.Host.Step();
        var pose = bot.Object.GetComponentInChildren<FighterPose>()!;
        // These two are held by a bool and don't end by themselves, so the return to standing is
        // checked only for the triggered cues.
        bool held = cue is "celebrate" or "defeat";
        if (held) bot.animator!.SetBool(cue, true);
        else bot.animator!.SetTrigger(cue);
        a.Seconds(after);

        switch (cue)
        {
            case "punch1":
                // Z above 0.9 puts the arm within about 26° of straight ahead; below 0.5 it is
                // raised forward by less than 30°.
                Assert.True(Down(pose.armRight!).Z > 0.9f, "the right fist goes forward");
                Assert.True(Down(pose.armLeft!).Z < 0.5f, "the left arm stays");
                break;
            case "punch2":
                Assert.True(Down(pose.armRight!).Z > 0.9f && Down(pose.armLeft!).Z > 0.9f, "both fists go forward");
                break;
            case "hit":
                Assert.True(Up(pose.torso!).Z < -0.3f, "the body flinches back");
                break;
            case "hitHard":
                // A hard hit must lean the torso back by more than about 37°, against some 17° for
                // a plain hit.
                Assert.True(Up(pose.torso!).Z < -0.6f, "the body is thrown back");
                break;
            case "celebrate":
                Assert.True(Down(pose.armRight!).Y > 0.6f && Down(pose.armLeft!).Y > 0.6f, "both arms up");
                break;
            case "defeat":
                Assert.True(Up(pose.torso!).Z > 0.3f && Up(pose.head!).Z > 0.6f, "slumped, head hanging");
                break;
        }
        if (!held)
        {
            Assert.Equal(cue, pose.CurrentOneShot);
            a.Seconds(0.7f);
            Assert.Equal("", pose.CurrentOneShot);
            // Y above 0.99 allows at most about 8° of lean.
            Assert.True(Up(pose.torso!).Y > 0.99f, "back to standing");
        }
    }

    [Fact]
    public void Walking_swings_the_legs_and_standing_still_does_not()
    {
        using var a = new FighterArena();
        var pose = a.Player.GetComponentInChildren<FighterPose>()!;
        a.Seconds(0.5f);
        Assert.True(a.PlayerMove.animator!.GetBool("idle"));
        Assert.True(MathF.Abs(Down(pose.legLeft!).Z) < 0.01f);

        a.Play();
        float widest = 0f;
        for (int i = 0; i < 30; i++)
        {
            a.Host.Step();
            // The leg passes through vertical on every swing, so a single frame could read near 0;
            // the widest angle over 30 frames is kept instead.
            widest = MathF.Max(widest, MathF.Abs(Down(pose.legLeft!).Z));
        }
        Assert.True(a.PlayerMove.animator.GetBool("walk"));
        Assert.False(a.PlayerMove.animator.GetBool("idle"));
        Assert.True(widest > 0.3f, $"the legs swing ({widest})");
    }

    [Fact]
    public void The_label_shows_the_name_and_the_flag()
    {
        using var a = new FighterArena();
        var bot = a.AddBot(0, 2f, 2f);
        var flag = Sprite.FromPixels("flag", new SpritePixels(3, 2));
        // The name is set before UpdateMyUI, the call that shows the label with both name and
        // flag.
        bot.myName = "Kaito";
        Assert.False(bot.spriteCount!.Object.ActiveSelf);
        bot.UpdateMyUI(flag);
        Assert.True(bot.spriteCount.Object.ActiveSelf);
        Assert.Same(flag, bot.spriteCount.Sprite);
        Assert.Equal("Kaito", bot.nameText!.Text);
    }

    [Fact]
    public void The_end_of_match_pose_pins_the_player_in_front_of_the_camera()
    {
        using var a = new FighterArena();
        // The power bar is switched on first, so finding it hidden at the end shows that the pose
        // hid it.
        a.PlayerMove.EnableProgressBar();
        var animator = a.PlayerMove.animator!;
        animator.Object.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f); // as after growing
        animator.SetBool(PlayerMovement.Celebrate, true);
        a.Seconds(1f);

        var pinned = new Vector3(-0.14f, 3f, -3.28f);
        Assert.True(Vector3.Distance(pinned, a.Player.Transform.Position) < 0.05f);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared; 0.9999 allows about 1.6° of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(Rotations.Euler(-31.7f, 170f, 6f), a.Player.Transform.Rotation)) > 0.9999f);
        // The offset set above has to be cleared, or the body would stand away from the pinned
        // position.
        Assert.Equal(Vector3.Zero, animator.Object.Transform.LocalPosition);
        Assert.Equal(new Vector3(1.2f), animator.Object.Transform.Parent!.LocalScale);
        // The camera is held at the victory angle, stood back as far as the fighter needs.
        var shot = GameOverFraming.Win(a.Player.Transform.LossyScale.X, 16f / 9f, 60f);
        // The expected place is worked out from the player's scale at 16:9 and a 60° view, so a
        // bigger fighter changes where the camera must stand.
        Assert.True(Vector3.Distance(shot.CameraPosition, a.Camera.Transform.Position) < 1e-4f);
        Assert.True(MathF.Abs(Quaternion.Dot(Rotations.Euler(47.8f, 0f, 0f), a.Camera.Transform.Rotation)) > 0.9999f);
        Assert.False(a.PlayerMove.powerLoadBg!.ActiveSelf);
        Assert.False(a.PlayerMove.CountryName!.ActiveSelf);
    }
}
