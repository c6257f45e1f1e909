using System.Buffers.Binary;
using System.Text;

namespace Ringout.Engine;

/// <summary>
/// A video file: its size, frame rate and where each frame's picture lies in the file.
///
/// The game's videos are Motion-JPEG AVI files (RIFF "AVI " with a "movi" list of "##dc"
/// chunks, each one JPEG picture; any video tool writes them, e.g. an MJPEG codec in an AVI
/// container). Reading the header and the frame table needs no decoder, so a headless world
/// knows a clip's length and frame count; the window decodes one JPEG per shown frame.
/// Sound tracks in the file are ignored.
/// </summary>
public sealed class VideoClip
{
    private readonly long[] offsets;
    private readonly int[] sizes;

    private VideoClip(string path, int width, int height, float frameRate, long[] offsets, int[] sizes)
    {
        Path = path;
        Width = width;
        Height = height;
        FrameRate = frameRate;
        this.offsets = offsets;
        this.sizes = sizes;
    }

    /// <summary>The file, or "" for a clip made in code.</summary>
    public string Path { get; }
    public int Width { get; }
    public int Height { get; }
    public float FrameRate { get; }
    public int FrameCount => offsets.Length;
    /// <summary>Seconds from the first frame to the end of the last.</summary>
    public float Length => FrameRate > 0f ? FrameCount / FrameRate : 0f;

    /// <summary>Where frame <paramref name="index"/>'s JPEG bytes lie in the file.</summary>
    public (long offset, int size) FrameLocation(int index) => (offsets[index], sizes[index]);

    /// <summary>Reads one frame's JPEG bytes into <paramref name="buffer"/> (grown when short); returns its length.</summary>
    public int ReadFrame(Stream file, int index, ref byte[] buffer)
    {
        var (offset, size) = FrameLocation(index);
        if (buffer.Length < size) buffer = new byte[Math.Max(size, buffer.Length * 2)];
        file.Seek(offset, SeekOrigin.Begin);
        file.ReadExactly(buffer, 0, size);
        return size;
    }

    /// <summary>A clip without a file, for headless runs and tests: frames have no pictures.</summary>
    public static VideoClip Blank(int frameCount, float frameRate, int width = 1280, int height = 720) =>
        new("", width, height, frameRate, new long[frameCount], new int[frameCount]);

    /// <summary>Reads a Motion-JPEG AVI's header and frame table.</summary>
    /// <exception cref="VideoFormatException">The file is not such a video, or is damaged.</exception>
    public static VideoClip Load(string path)
    {
        using var file = File.OpenRead(path);
        return Read(file, path);
    }

    public static VideoClip Read(Stream file, string path)
    {
        var r = new BinaryReader(file, Encoding.ASCII, leaveOpen: true);
        if (file.Length < 12 || Tag(r) != "RIFF") throw new VideoFormatException(path, "is not a RIFF file");
        r.ReadUInt32();
        if (Tag(r) != "AVI ") throw new VideoFormatException(path, "is not an AVI video");

        int width = 0, height = 0;
        float rate = 0f;
        uint microsPerFrame = 0;
        string? videoHandler = null;
        var offsets = new List<long>();
        var sizes = new List<int>();
        bool sawMovi = false;

        // Walks the chunks of one list (or the whole file) up to its end.
        void Walk(long end, bool inMovi)
        {
            while (file.Position + 8 <= end)
            {
                string id = Tag(r);
                uint size = r.ReadUInt32();
                long body = file.Position;
                long next = body + size + (size & 1);
                if (next > file.Length + 1) throw new VideoFormatException(path, $"has a chunk \"{id}\" running past the end of the file");
                if (id == "LIST")
                {
                    string kind = Tag(r);
                    if (kind == "movi") sawMovi = true;
                    Walk(Math.Min(body + size, file.Length), kind == "movi" || inMovi);
                }
                else if (id == "avih" && size >= 40)
                {
                    microsPerFrame = r.ReadUInt32();
                    r.ReadBytes(28);
                    width = r.ReadInt32();
                    height = r.ReadInt32();
                }
                else if (id == "strh" && size >= 32 && videoHandler == null)
                {
                    string type = Tag(r);
                    string handler = Tag(r);
                    if (type == "vids")
                    {
                        videoHandler = handler;
                        r.ReadBytes(12);
                        uint scale = r.ReadUInt32();
                        uint rateNum = r.ReadUInt32();
                        if (scale > 0 && rateNum > 0) rate = (float)rateNum / scale;
                    }
                }
                else if (inMovi && id.Length == 4 && id[2] == 'd' && (id[3] == 'c' || id[3] == 'b') && size > 0)
                {
                    // "00dc": compressed video frame of stream 0 (other streams are sound or text).
                    if (id[0] == '0' && id[1] == '0')
                    {
                        offsets.Add(body);
                        sizes.Add((int)size);
                    }
                }
                file.Position = Math.Min(next, file.Length);
            }
        }

        Walk(file.Length, false);
        if (!sawMovi) throw new VideoFormatException(path, "has no frames (no \"movi\" list)");
        if (videoHandler != null && !videoHandler.Equals("MJPG", StringComparison.OrdinalIgnoreCase) && videoHandler.Trim('\0', ' ').Length > 0)
            throw new VideoFormatException(path, $"uses the \"{videoHandler}\" codec; only Motion-JPEG (MJPG) is played");
        if (rate <= 0f && microsPerFrame > 0) rate = 1_000_000f / microsPerFrame;
        if (rate <= 0f) throw new VideoFormatException(path, "gives no frame rate");
        if (width <= 0 || height <= 0) throw new VideoFormatException(path, "gives no picture size");
        return new VideoClip(path, width, height, rate, offsets.ToArray(), sizes.ToArray());
    }

    private static string Tag(BinaryReader r)
    {
        Span<byte> b = stackalloc byte[4];
        if (r.Read(b) < 4) return "";
        return Encoding.ASCII.GetString(b);
    }

    /// <summary>
    /// Writes JPEG pictures as a Motion-JPEG AVI (the intro video tool and tests use it).
    /// </summary>
    public static void WriteMjpegAvi(Stream output, int width, int height, int framesPerSecond, IReadOnlyList<byte[]> jpegFrames)
    {
        var writer = new MjpegAviWriter(output, width, height, framesPerSecond);
        foreach (var f in jpegFrames) writer.AddFrame(f);
        writer.Finish();
    }
}

public sealed class VideoFormatException(string path, string problem) : Exception($"video \"{path}\" {problem}")
{
    public string VideoPath { get; } = path;
}
