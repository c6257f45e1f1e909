/*
 * Checks that an Animator stores new bool and trigger parameters without allocating, reads them
 * back, and keeps them when it has to grow.
 */
using Ringout.Engine;

namespace Ringout.Engine.Tests.Scene;

public class AnimatorTests
{
    [Fact]
    public void Parameters_set_for_the_first_time_in_play_allocate_nothing_and_read_back()
    {
        var world = new World();
        var a = world.CreateObject("Body").AddComponent<Animator>();
        // A second animator runs the same calls first, so that one-time costs of first use fall
        // outside the measurement.
        var warm = world.CreateObject("Other").AddComponent<Animator>();
        warm.SetBool(1, true);
        warm.SetTrigger(2);
        warm.ConsumeTrigger(2);

        int[] ids = new int[8];
        // The ids are made beforehand because joining the strings allocates.
        for (int i = 0; i < ids.Length; i++) ids[i] = Animator.IdOf("p" + i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < ids.Length; i++)
        {
            a.SetBool(ids[i], i % 2 == 0);
            a.SetTrigger(ids[i]);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        for (int i = 0; i < ids.Length; i++) Assert.Equal(i % 2 == 0, a.GetBool(ids[i]));
        // Id 3 had its bool set to false and its trigger set, so the two kinds do not overwrite
        // each other under one id.
        Assert.True(a.ConsumeTrigger(ids[3]));
        Assert.False(a.ConsumeTrigger(ids[3]));
        Assert.False(a.GetBool(Animator.IdOf("never set")));
        // More than the first room holds: it grows, nothing is lost.
        for (int i = 0; i < 20; i++) a.SetBool(1000 + i, true);
        Assert.True(a.GetBool(ids[0]) && a.GetBool(1019));
    }
}
