using Ringout.Engine;

namespace Ringout.Game.Tests.Replays;

/// <summary>The tape records a match's frames without allocating, whatever their length.</summary>
public sealed class MatchTapeRecordingTests
{
    [Fact]
    public void Recording_frames_that_are_no_whole_number_of_quanta_allocates_nothing()
    {
        // The window's quantum with frames held to 1/60 s: every frame's exact length is kept.
        var world = new World(1);
        world.Scenes.Register(GameScenes.Main, "Main", static _ => { });
        var tape = MatchTape.For(world);
        tape.FrameQuantum = MatchTape.WindowFrameQuantum;
        world.Scenes.LoadNow(GameScenes.Main);
        Assert.True(tape.IsRecording);
        for (int i = 0; i < 10; i++) world.Step(1f / 60f);

        // A long match's worth of frames (over four minutes). With the whole suite running,
        // something made once per process (some kilobytes, in about one run of ten) can land in
        // them; the recording's own growth comes back in the next long match's worth (its list
        // would double again within it), so a second measure must show it again.
        long allocated = 0;
        for (int attempt = 0; attempt < 2 && (attempt == 0 || allocated != 0); attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 16000; i++) world.Step(1f / 60f);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
        Assert.True(tape.IsRecording);
    }
}
