/*
 * Checks a sample buffer through its whole life: it has exactly the length asked for, starts at
 * zero, can be written up to its last element, and throws from Span once disposed.
 */
using Ringout.Engine;

namespace Ringout.Engine.Tests.Audio;

public class SampleBufferTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(100_003)]
    public void A_buffer_starts_silent_keeps_what_is_written_and_cannot_be_used_once_given_back(int length)
    {
        var buffer = new SampleBuffer(length);
        Assert.Equal(length, buffer.Span.Length);
        // IndexOfAnyExcept returns -1 when nothing differs from 0, which also holds for the empty
        // span of length 0.
        Assert.True(buffer.Span.IndexOfAnyExcept(0f) < 0);
        if (length > 0)
        {
            buffer.Span[^1] = 0.5f;
            Assert.Equal(0.5f, buffer.Span[length - 1]);
        }
        buffer.Dispose();
        buffer.Dispose(); // twice is harmless
        Assert.Throws<ObjectDisposedException>(() => buffer.Span.Length);
    }

    [Fact]
    public void A_negative_length_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new SampleBuffer(-1));
    }
}
