/*
 * Runs ParticleEmitters in a HeadlessHost with a fixed seed and frame time, then checks births,
 * deaths, the cap, the choice of clock, directions and memory use. EmittedCount is the running
 * total and ParticleCount the number alive now, and most checks compare one or both with rate
 * times time. The Emitter helper applies the settings before the component joins the world, which
 * matters because the emitter makes its room when it comes alive.
 */
using System.Numerics;
using Ringout.Engine;

namespace Ringout.Engine.Tests.Rendering;

public class ParticleTests
{
    private static (HeadlessHost host, ParticleEmitter emitter) Emitter(float frameTime, Action<ParticleEmitter> setup)
    {
        var host = new HeadlessHost(seed: 3, frameTime: frameTime);
        var e = new ParticleEmitter();
        setup(e);
        host.World.CreateObject("Dust").AddComponent(e);
        return (host, e);
    }

    [Theory]
    [InlineData(10f, 1f / 60f, 2f)]
    [InlineData(500f, 1f / 60f, 1f)]   // the power move's burst rate
    [InlineData(7f, 0.25f, 3f)]        // slow frames still give the full count
    [InlineData(3f, 1f / 144f, 2f)]    // fewer births than frames
    public void Births_follow_the_rate_over_time(float rate, float frameTime, float seconds)
    {
        // The long lifetime and large cap rule out deaths and held-back births, so the total and
        // the live count must agree.
        var (host, e) = Emitter(frameTime, e => { e.EmissionRate = rate; e.Lifetime = 100f; e.MaxParticles = 100000; });
        int frames = (int)MathF.Round(seconds / frameTime);
        host.Step(frames);
        // Time is counted in whole frames. At rate 7 with 12 frames of 0.25 s this is 21, and 20
        // or 21 passes: the last birth may still be pending through rounding.
        float expected = rate * frames * frameTime;
        Assert.InRange(e.EmittedCount, (long)MathF.Floor(expected - 1f), (long)MathF.Ceiling(expected));
        Assert.Equal(e.EmittedCount, e.ParticleCount);
    }

    [Fact]
    public void Particles_die_after_their_lifetime_so_the_live_count_levels_off()
    {
        var (host, e) = Emitter(0.02f, e => { e.EmissionRate = 50f; e.Lifetime = 0.5f; e.LifetimeVariation = 0f; });
        host.Step(100); // 2 s
        // Births and deaths balance at rate times lifetime, 50 × 0.5 = 25, give or take one at the
        // frame edges.
        Assert.InRange(e.ParticleCount, 24, 26);
        e.Emitting = false;
        // 26 frames are 0.52 s, just over a lifetime, so even the last particle born is gone.
        host.Step(26);
        Assert.Equal(0, e.ParticleCount);
        Assert.InRange(e.EmittedCount, 99, 100);
    }

    [Fact]
    public void The_cap_holds_births_back_and_a_burst_counts_at_once()
    {
        var (host, e) = Emitter(0.02f, e => { e.EmissionRate = 0f; e.MaxParticles = 30; e.Lifetime = 10f; });
        e.Emit(12);
        Assert.Equal(12, e.ParticleCount);
        e.Emit(40);
        Assert.Equal(30, e.ParticleCount);
        // The total counts what was asked for, 12 + 40, although the cap let only 18 of the second
        // burst in.
        Assert.Equal(52, e.EmittedCount);
    }

    [Fact]
    public void Scaled_particles_freeze_when_the_game_pauses_and_real_time_ones_go_on()
    {
        var (host, scaled) = Emitter(0.05f, e => { e.EmissionRate = 20f; e.Lifetime = 100f; });
        var real = new ParticleEmitter { EmissionRate = 20f, Lifetime = 100f, UseRealTime = true };
        host.World.CreateObject("Spray").AddComponent(real);
        // Scaled time stands still from here while the frames go on: 20 frames of 0.05 s are one
        // real second, or about 20 births.
        host.World.Clock.TimeScale = 0f;
        host.Step(20);
        Assert.Equal(0, scaled.EmittedCount);
        Assert.InRange(real.EmittedCount, 19, 20);
    }

    [Fact]
    public void Particles_move_along_the_objects_up_within_the_cone_and_vanish_when_switched_off()
    {
        var (host, e) = Emitter(0.02f, e => { e.EmissionRate = 100f; e.Speed = 2f; e.SpreadAngle = 10f; e.Drag = 0f; e.Lifetime = 5f; });
        e.Transform.Rotation = Rotations.Euler(90f, 0f, 0f); // up now points along +Z... or -Z by the rule
        // The axis is read back from the transform, so the check holds whichever way the rotation
        // turns it.
        var axis = e.Transform.Up;
        host.Step(10);
        // Without this the loop below would pass on an empty list.
        Assert.True(e.ParticleCount > 5);
        foreach (var p in e.Particles)
        {
            // For unit vectors the dot product is the cosine of the angle between them, so staying
            // within 10° means at least cos 10°, about 0.985.
            float cos = Vector3.Dot(Vector3.Normalize(p.Velocity), axis);
            Assert.True(cos >= MathF.Cos(10f * Rotations.Deg2Rad) - 1e-4f, $"velocity {p.Velocity} leaves the cone about {axis}");
        }
        e.Enabled = false;
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        // Each call builds its own host with the same seed, so equal results show that no random
        // state leaks in from outside the host.
        Vector3 Last()
        {
            var (host, e) = Emitter(0.02f, e => { e.EmissionRate = 30f; e.ShapeRadius = 0.5f; e.SpreadAngle = 60f; });
            host.Step(25);
            return e.Particles[^1].Position;
        }
        Assert.Equal(Last(), Last());
    }

    [Fact]
    public void A_burst_in_play_finds_its_room_made_when_the_emitter_came_alive()
    {
        var (host, e) = Emitter(0.02f, e => { e.EmissionRate = 0f; e.MaxParticles = 500; e.Lifetime = 10f; });
        WarmUp(host);
        // This counter covers only the current thread, so tests running beside this one don't
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        e.Emit(400);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(400, e.ParticleCount);
    }

    [Fact]
    public void A_kept_switched_off_copy_gets_its_room_when_reserved_and_none_when_nothing_draws()
    {
        var host = new HeadlessHost(seed: 3);
        var obj = host.World.CreateObject("Sparks");
        obj.SetActive(false);
        var e = obj.AddComponent(new ParticleEmitter { EmissionRate = 0f, MaxParticles = 300, Lifetime = 10f });
        // The object is inactive, so the emitter has not come alive and made its room; Reserve
        // does that ahead of time. Without it the burst would have to allocate.
        e.Reserve();
        obj.SetActive(true);
        WarmUp(host);
        long before = GC.GetAllocatedBytesForCurrentThread();
        e.Emit(250);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        var headless = new HeadlessHost(seed: 3);
        // In a world that isn't drawn, births are counted but no particles are kept, so the burst
        // below needs no room.
        headless.World.IsDrawn = false;
        var quiet = headless.World.CreateObject("Dust").AddComponent(new ParticleEmitter { EmissionRate = 0f, MaxParticles = 300 });
        WarmUp(headless);
        before = GC.GetAllocatedBytesForCurrentThread();
        quiet.Emit(250);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(250, quiet.EmittedCount);
        Assert.Equal(0, quiet.ParticleCount);
    }

    /// <summary>Runs a burst on another emitter first, so the measured one pays for nothing but its own room.</summary>
    private static void WarmUp(HeadlessHost host) =>
        host.World.CreateObject("Warm").AddComponent(new ParticleEmitter { EmissionRate = 0f, MaxParticles = 4 }).Emit(2);
}
