/*
 * Drives tweens through a HeadlessHost with a known frame time, so that each expected value
 * follows from frames times seconds. Spins are read back as an angle about Z and fades as an
 * AudioSource's volume. The tests cover which clock a tween follows, how it ends (target reached,
 * killed, object destroyed or replaced by a newer fade) and the easing curves.
 */
using System.Numerics;
using Ringout.Engine;

namespace Ringout.Engine.Tests.Rendering;

public class TweenTests
{
    private static float AngleAboutZ(Quaternion q)
    {
        // Turns the X axis and measures where it points, which gives the angle only for rotations
        // about Z alone. Wrapping keeps it within one turn, so 540° reads as 180°.
        var x = Vector3.Transform(Vector3.UnitX, q);
        return Rotations.Wrap360(MathF.Atan2(x.Y, x.X) * Rotations.Rad2Deg);
    }

    [Theory]
    [InlineData(0.25f, 90f)]
    [InlineData(1.0f, 0f)]
    [InlineData(1.5f, 180f)]
    public void A_spinner_turns_360_degrees_a_second_about_z(float seconds, float expected)
    {
        var host = new HeadlessHost(frameTime: 0.05f);
        var spinner = host.World.CreateObject("Spinner");
        var tween = spinner.Transform.SpinForever(Vector3.UnitZ, 360f);
        host.StepSeconds(seconds);
        float got = AngleAboutZ(spinner.Transform.LocalRotation);
        // Angles meet at the full turn: 359.95 against an expected 0 differs by 359.95, and the
        // shorter way round, 0.05, is what counts.
        float diff = MathF.Abs(got - expected);
        Assert.True(MathF.Min(diff, 360f - diff) < 0.1f, $"turned {got}°, expected {expected}°");
        Assert.True(tween.IsActive);
        Assert.Equal(seconds, tween.Elapsed, 3);
    }

    [Fact]
    public void Real_time_spins_on_through_a_pause_and_scaled_ones_wait()
    {
        var host = new HeadlessHost(frameTime: 0.05f);
        var real = host.World.CreateObject("Real");
        var scaled = host.World.CreateObject("Scaled");
        real.Transform.SpinForever(Vector3.UnitZ, 360f, TweenClock.Real);
        scaled.Transform.SpinForever(Vector3.UnitZ, 360f, TweenClock.Scaled);
        host.World.Clock.TimeScale = 0f;
        // Five frames of 0.05 s at 360° a second make 90° on the real clock and nothing on the
        // paused one.
        host.Step(5);
        Assert.Equal(90f, AngleAboutZ(real.Transform.LocalRotation), 1);
        Assert.Equal(0f, AngleAboutZ(scaled.Transform.LocalRotation), 1);
    }

    [Fact]
    public void A_spin_ends_with_its_object_or_when_killed()
    {
        var host = new HeadlessHost();
        var a = host.World.CreateObject("A");
        var b = host.World.CreateObject("B");
        var ta = a.Transform.SpinForever(Vector3.UnitZ, 90f);
        var tb = b.Transform.SpinForever(Vector3.UnitZ, 90f);
        host.World.Destroy(a);
        tb.Kill();
        var before = b.Transform.LocalRotation;
        host.Step(3);
        Assert.False(ta.IsActive);
        Assert.False(tb.IsActive);
        Assert.Equal(before, b.Transform.LocalRotation);
        // Ended tweens must also leave the world's list, not merely report themselves inactive.
        Assert.Equal(0, Tweens.For(host.World).ActiveCount);
    }

    [Fact]
    public void A_fade_moves_the_volume_evenly_and_lands_exactly_once()
    {
        var host = new HeadlessHost(frameTime: 0.05f);
        var music = host.World.CreateObject("Music").AddComponent<AudioSource>();
        music.Volume = 0.35f;
        int completed = 0;
        var fade = music.FadeVolume(0.1f, 0.5f);
        fade.Completed += () => completed++;
        var curve = new List<float>();
        // The fade needs 10 frames, each taking 0.25 / 10 = 0.025 off the volume. The two extra
        // frames show that the value then stays put and Completed isn't raised again.
        for (int i = 0; i < 12; i++) { host.Step(); curve.Add(music.Volume); }
        for (int i = 0; i < 10; i++) Assert.Equal(0.35f - 0.025f * (i + 1), curve[i], 4);
        // No tolerance here: the last step must set the target itself, not a sum with rounding
        // left in it.
        Assert.Equal(0.1f, curve[^1]);
        Assert.Equal(1, completed);
        Assert.False(fade.IsActive);
    }

    [Fact]
    public void A_new_fade_takes_over_from_the_one_running_and_the_game_pause_does_not_stop_it()
    {
        var host = new HeadlessHost(frameTime: 0.05f);
        var music = host.World.CreateObject("Music").AddComponent<AudioSource>();
        music.Volume = 0.35f;
        // Game time stops before the fade starts, so the volume can change only if fades run on
        // real time by default.
        host.World.Clock.TimeScale = 0f;
        var down = music.FadeVolume(0.1f, 0.5f);
        host.Step(4); // 0.25 → 0.25 volume
        // Four frames are 0.2 s of 0.5 s, so 40% of the way from 0.35 to 0.1 has been covered.
        Assert.Equal(0.25f, music.Volume, 4);
        // The new fade starts from the current 0.25 and must end the old one, or both would go on
        // writing the same volume.
        var up = music.FadeVolume(0.35f, 0.5f);
        host.Step(10);
        Assert.False(down.IsActive);
        Assert.Equal(0.35f, music.Volume, 4);
        Assert.False(up.IsActive);
    }

    /// <summary>
    /// InOutQuad at 0.25 is 2 × 0.25² = 0.125. The last case runs past the end: t is clamped to 1,
    /// where the bare formula 1 - (1 - t)³ would give 2.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.OutCubic, 2f, 1f)]
    public void Eases_shape_the_change(Ease ease, float t, float expected) => Assert.Equal(expected, Tween.Apply(ease, t), 5);
}
