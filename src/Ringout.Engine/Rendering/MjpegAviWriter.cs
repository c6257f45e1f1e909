using System.Buffers.Binary;
using System.Text;

namespace Ringout.Engine;

/// <summary>
/// Writes a Motion-JPEG AVI one picture at a time: the headers first with room for the counts,
/// every picture as it comes, then the index and the counts at <see cref="Finish"/>. A long video
/// never has to be whole in memory.
/// </summary>
public sealed class MjpegAviWriter
{
    private readonly Stream output;
    private readonly BinaryWriter w;
    private readonly int framesPerSecond;
    private readonly long riffStart, hdrl, avih, strl, strh, movi, moviType;
    private readonly List<(uint offset, uint size)> index = new();
    private int maxFrame;
    private bool finished;

    public MjpegAviWriter(Stream output, int width, int height, int framesPerSecond)
    {
        this.output = output;
        this.framesPerSecond = Math.Max(1, framesPerSecond);
        w = new BinaryWriter(output, Encoding.ASCII, leaveOpen: true);
        riffStart = BeginChunk("RIFF"); Id("AVI ");
        hdrl = BeginChunk("LIST"); Id("hdrl");

        avih = BeginChunk("avih");
        w.Write((uint)(1_000_000 / this.framesPerSecond));
        w.Write(0u);                                  // max bytes per second, at the end
        w.Write(0u);                                  // padding granularity
        w.Write(0x10u);                               // has an index
        w.Write(0u);                                  // frames, at the end
        w.Write(0u);                                  // initial frames
        w.Write(1u);                                  // streams
        w.Write(0u);                                  // largest frame, at the end
        w.Write(width); w.Write(height);
        w.Write(new byte[16]);
        EndChunk(avih);

        strl = BeginChunk("LIST"); Id("strl");
        strh = BeginChunk("strh");
        Id("vidsMJPG");
        w.Write(0u); w.Write((ushort)0); w.Write((ushort)0); w.Write(0u);
        w.Write(1u); w.Write((uint)this.framesPerSecond); // scale, rate
        w.Write(0u); w.Write(0u); w.Write(0u);            // start, length and largest frame, at the end
        w.Write(uint.MaxValue); w.Write(0u);
        w.Write((short)0); w.Write((short)0); w.Write((short)width); w.Write((short)height);
        EndChunk(strh);
        long strf = BeginChunk("strf");
        w.Write(40u); w.Write(width); w.Write(height); w.Write((ushort)1); w.Write((ushort)24);
        Id("MJPG"); w.Write((uint)(width * height * 3));
        w.Write(0); w.Write(0); w.Write(0u); w.Write(0u);
        EndChunk(strf);
        EndChunk(strl);
        EndChunk(hdrl);

        movi = BeginChunk("LIST"); Id("movi");
        // The index counts from the list's "movi" type, so the first frame's chunk is at 4.
        moviType = movi + 4;
    }

    public int FrameCount => index.Count;

    public void AddFrame(ReadOnlySpan<byte> jpeg)
    {
        if (finished) throw new InvalidOperationException("the video is already finished");
        index.Add(((uint)(output.Position - moviType), (uint)jpeg.Length));
        maxFrame = Math.Max(maxFrame, jpeg.Length);
        long c = BeginChunk("00dc");
        w.Write(jpeg);
        EndChunk(c);
    }

    /// <summary>Writes the index and the counts; the stream then holds a whole video.</summary>
    public void Finish()
    {
        if (finished) return;
        finished = true;
        EndChunk(movi);
        long idx = BeginChunk("idx1");
        foreach (var (offset, size) in index)
        {
            Id("00dc"); w.Write(0x10u); w.Write(offset); w.Write(size);
        }
        EndChunk(idx);
        EndChunk(riffStart);
        long end = output.Position;
        Patch(avih + 4 + 4, (uint)(maxFrame * framesPerSecond));
        Patch(avih + 4 + 16, (uint)index.Count);
        Patch(avih + 4 + 28, (uint)maxFrame);
        Patch(strh + 4 + 32, (uint)index.Count);
        Patch(strh + 4 + 36, (uint)maxFrame);
        output.Position = end;
        w.Flush();
    }

    private void Id(string id) => w.Write(Encoding.ASCII.GetBytes(id));

    private void Patch(long at, uint value)
    {
        w.Flush();
        output.Position = at;
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, value);
        output.Write(b);
    }

    private long BeginChunk(string id)
    {
        Id(id);
        w.Flush();
        long at = output.Position;
        w.Write(0u);
        return at;
    }

    private void EndChunk(long sizeAt)
    {
        w.Flush();
        long end = output.Position;
        uint size = (uint)(end - sizeAt - 4);
        if ((size & 1) != 0) { w.Write((byte)0); w.Flush(); end++; }
        Patch(sizeAt, size);
        output.Position = end;
    }
}
