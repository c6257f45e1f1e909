/*
 * Checks the queue of pictures that a world wants drawn off screen. Of gives the same queue for
 * the same world, Request stores a target with a callback that supplies its scene, and TryTake
 * hands requests out oldest first. The callback runs only when the taker calls Scene.
 */
using Ringout.Engine;

namespace Ringout.Engine.Tests.Rendering;

public class OffscreenPicturesTests
{
    [Fact]
    public void Requests_wait_in_order_for_a_host_that_draws_and_their_scenes_are_not_built_before()
    {
        var world = new World();
        var queue = OffscreenPictures.Of(world);
        Assert.Same(queue, OffscreenPictures.Of(world));
        var a = new SpritePixels(4, 4);
        var b = new SpritePixels(2, 2);
        int built = 0;
        queue.Request(a, () => { built++; return world; });
        queue.Request(b, () => { built++; return world; });
        world.Step(1f / 60f);
        Assert.Equal(2, queue.PendingCount);
        Assert.Equal(0, built);

        Assert.True(queue.TryTake(out var first));
        Assert.Same(a, first.Target);
        Assert.Same(world, first.Scene());
        Assert.True(queue.TryTake(out var second));
        Assert.Same(b, second.Target);
        Assert.False(queue.TryTake(out _));
        // Two requests were taken but Scene was called on just the first, so taking a request
        // doesn't build its scene.
        Assert.Equal(1, built);
    }

    [Fact]
    public void A_request_needs_a_picture_and_a_scene()
    {
        var queue = OffscreenPictures.Of(new World());
        Assert.Throws<ArgumentNullException>(() => queue.Request(null!, () => new World()));
        Assert.Throws<ArgumentNullException>(() => queue.Request(new SpritePixels(1, 1), null!));
    }
}
