using System.Runtime.InteropServices;

namespace Ringout.Engine;

/// <summary>
/// Samples held outside the collector's heap, zeroed when made and given back to the system the
/// moment they are disposed. Made sounds need a few buffers of tens of megabytes for a few
/// seconds; on the heap they would stay committed long after, beside the game.
/// </summary>
public sealed unsafe class SampleBuffer : IDisposable
{
    private float* data;

    public SampleBuffer(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        Length = length;
        data = (float*)NativeMemory.AllocZeroed((nuint)Math.Max(1, length), sizeof(float));
    }

    public int Length { get; }

    /// <summary>The samples; not to be used after <see cref="Dispose"/>.</summary>
    public Span<float> Span
    {
        get
        {
            ObjectDisposedException.ThrowIf(data == null, this);
            return new Span<float>(data, Length);
        }
    }

    public void Dispose()
    {
        if (data == null) return;
        NativeMemory.Free(data);
        data = null;
    }
}
