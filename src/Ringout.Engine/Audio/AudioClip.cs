using System.Buffers.Binary;
using System.Text;

namespace Ringout.Engine;

/// <summary>
/// A sound: a WAV or OGG file (by path), or samples made in code (the game's own clicks, hits
/// and splashes). A file's length is read from its header without decoding, so headless worlds
/// know how long a clip plays. A file that is missing or unreadable is named in the log once
/// and stands in as silence (<see cref="IsMissing"/>), never a crash.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, string? path, float[]? samples, int sampleRate, int channels, long frames, bool missing)
    {
        Name = name;
        Path = path;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        SampleFrames = frames;
        IsMissing = missing;
    }

    public string Name { get; }
    /// <summary>The file, as a full path; null for a clip made in code.</summary>
    public string? Path { get; }
    /// <summary>Samples in −1..1, channels interleaved; null for a file clip.</summary>
    public float[]? Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Samples per channel.</summary>
    public long SampleFrames { get; }
    /// <summary>Seconds.</summary>
    public float Length => SampleRate > 0 ? (float)((double)SampleFrames / SampleRate) : 0f;
    /// <summary>True when the file could not be read: the clip plays as silence.</summary>
    public bool IsMissing { get; }

    /// <summary>Long clips (music) are streamed from their file by the window rather than held in memory.</summary>
    public bool IsLong => Length > 12f;

    /// <summary>A clip from samples in −1..1 (channels interleaved).</summary>
    public static AudioClip FromSamples(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be positive");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "one or two channels");
        return new AudioClip(name, null, samples, sampleRate, channels, samples.Length / channels, false);
    }

    /// <summary>
    /// A clip from a WAV or OGG (Vorbis) file. A relative path is taken under
    /// <paramref name="contentRoot"/> (the world's content folder when null).
    /// </summary>
    public static AudioClip Load(string path, string? contentRoot = null)
    {
        string full = System.IO.Path.IsPathRooted(path)
            ? path
            : System.IO.Path.Combine(contentRoot ?? System.IO.Path.Combine(AppContext.BaseDirectory, "content"), path);
        string name = System.IO.Path.GetFileNameWithoutExtension(path);
        try
        {
            using var f = File.OpenRead(full);
            var (rate, channels, frames) = ReadHeader(f, full);
            return new AudioClip(name, full, null, rate, channels, frames, false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or AudioFormatException or EndOfStreamException)
        {
            Log.Warn($"sound \"{full}\" cannot be used ({e.Message}); it plays as silence");
            return new AudioClip(name, full, null, 44100, 1, 0, true);
        }
    }

    /// <summary>Sample rate, channels and samples per channel of a WAV or OGG Vorbis stream.</summary>
    public static (int sampleRate, int channels, long frames) ReadHeader(Stream s, string path)
    {
        Span<byte> head = stackalloc byte[12];
        if (s.Read(head) < 12) throw new AudioFormatException(path, "is too short to be a sound");
        if (head[..4].SequenceEqual("RIFF"u8) && head[8..12].SequenceEqual("WAVE"u8)) return ReadWav(s, path);
        if (head[..4].SequenceEqual("OggS"u8)) { s.Position = 0; return ReadOgg(s, path); }
        throw new AudioFormatException(path, "is neither a WAV nor an OGG file");
    }

    private static (int, int, long) ReadWav(Stream s, string path)
    {
        var r = new BinaryReader(s, Encoding.ASCII, leaveOpen: true);
        int rate = 0, channels = 0, bits = 0, blockAlign = 0;
        while (s.Position + 8 <= s.Length)
        {
            var id = Encoding.ASCII.GetString(r.ReadBytes(4));
            uint size = r.ReadUInt32();
            long next = s.Position + size + (size & 1);
            if (id == "fmt " && size >= 16)
            {
                r.ReadUInt16();
                channels = r.ReadUInt16();
                rate = r.ReadInt32();
                r.ReadInt32();
                blockAlign = r.ReadUInt16();
                bits = r.ReadUInt16();
            }
            else if (id == "data")
            {
                if (rate <= 0 || channels <= 0 || blockAlign <= 0) throw new AudioFormatException(path, "has its sound data before a valid format");
                long bytes = Math.Min(size, s.Length - s.Position);
                _ = bits;
                return (rate, channels, bytes / blockAlign);
            }
            s.Position = next;
        }
        throw new AudioFormatException(path, "has no sound data");
    }

    private static (int, int, long) ReadOgg(Stream s, string path)
    {
        // The identification header (first page) gives channels and rate; the granule position of
        // the last page gives the number of samples per channel.
        Span<byte> page = stackalloc byte[27];
        s.ReadExactly(page);
        int segments = page[26];
        Span<byte> lacing = stackalloc byte[255];
        s.ReadExactly(lacing[..segments]);
        Span<byte> ident = stackalloc byte[30];
        if (s.Read(ident) < 16 || ident[0] != 1 || !ident[1..7].SequenceEqual("vorbis"u8))
            throw new AudioFormatException(path, "is an OGG file without Vorbis sound");
        int channels = ident[11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(ident[12..16]);
        if (channels <= 0 || rate <= 0) throw new AudioFormatException(path, "has a damaged Vorbis header");

        long tail = Math.Min(s.Length, 65536 + 27);
        var buf = new byte[tail];
        s.Position = s.Length - tail;
        s.ReadExactly(buf);
        for (int i = buf.Length - 27; i >= 0; i--)
        {
            if (buf[i] == (byte)'O' && buf[i + 1] == (byte)'g' && buf[i + 2] == (byte)'g' && buf[i + 3] == (byte)'S')
            {
                long granule = BinaryPrimitives.ReadInt64LittleEndian(buf.AsSpan(i + 6, 8));
                if (granule >= 0) return (rate, channels, granule);
            }
        }
        throw new AudioFormatException(path, "has no final OGG page");
    }

    public override string ToString() => $"AudioClip {Name} ({Length:0.###} s)";
}

public sealed class AudioFormatException(string path, string problem) : Exception($"sound \"{path}\" {problem}");
