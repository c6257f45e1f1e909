using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Ringout.Engine;

/// <summary>
/// 16-bit PCM WAV files: written from samples in −1..1, read back into samples. A file may carry
/// a check: a small extra chunk holding a digest of a caller's key and the sound data, so a
/// reader can tell a whole, current file from a damaged one or one made by an older recipe.
/// Players skip the extra chunk as they skip any chunk they do not know.
/// </summary>
public static class WaveFile
{
    private static ReadOnlySpan<byte> CheckChunkId => "rchk"u8;
    private const int DigestBytes = 32;

    /// <summary>Fills the next block of samples of a sound being written, in order from the first.</summary>
    public delegate void SampleFill(Span<float> next);

    /// <summary>The file's bytes. <paramref name="checkKey"/> adds the check chunk when not null.</summary>
    public static unsafe byte[] Encode(ReadOnlySpan<float> samples, int sampleRate, int channels, string? checkKey = null)
    {
        using var memory = new MemoryStream();
        fixed (float* p = samples)
            WriteTo(memory, samples.Length, sampleRate, channels, checkKey, From((nint)p));
        return memory.ToArray();
    }

    /// <summary>
    /// Writes the file so that a reader never sees half of it: into a temporary file beside it,
    /// flushed to disk, then moved over the old one. The samples are written a block at a time, so
    /// a long piece never needs its whole file in memory as well.
    /// </summary>
    public static unsafe void Write(string path, ReadOnlySpan<float> samples, int sampleRate, int channels, string? checkKey = null)
    {
        fixed (float* p = samples)
            Write(path, samples.Length, sampleRate, channels, checkKey, From((nint)p));
    }

    /// <summary>
    /// Writes a sound of <paramref name="sampleCount"/> samples (channels interleaved) that
    /// <paramref name="fill"/> hands over block by block, so that the sound itself need never be
    /// whole in memory; safe against a reader as the other <see cref="Write(string, ReadOnlySpan{float}, int, int, string?)"/>.
    /// </summary>
    public static void Write(string path, int sampleCount, int sampleRate, int channels, string? checkKey, SampleFill fill)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        OwnerOnly.CreateFolder(dir);
        string temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var f = OwnerOnly.CreateFile(temp, FileMode.CreateNew))
            {
                WriteTo(f, sampleCount, sampleRate, channels, checkKey, fill);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>Blocks copied from samples that stay where they are (pinned by the caller) while the file is written.</summary>
    private static unsafe SampleFill From(nint samples)
    {
        int done = 0;
        return next =>
        {
            new ReadOnlySpan<float>((float*)samples + done, next.Length).CopyTo(next);
            done += next.Length;
        };
    }

    /// <summary>
    /// The header, the check chunk (its digest written once the data has gone by, into the place
    /// kept for it), and the samples as 16-bit data, block by block.
    /// </summary>
    private static void WriteTo(Stream s, int sampleCount, int sampleRate, int channels, string? checkKey, SampleFill fill)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        long dataBytes = (long)sampleCount * 2;
        int checkBytes = checkKey != null ? 8 + DigestBytes : 0;
        long fileLength = 12 + 24 + checkBytes + 8 + dataBytes + (dataBytes & 1);
        if (fileLength - 8 > uint.MaxValue) throw new ArgumentException("too many samples for one WAV file", nameof(sampleCount));
        long start = s.Position;
        Span<byte> head = stackalloc byte[12 + 24 + 8 + DigestBytes + 8];
        head.Clear();
        "RIFF"u8.CopyTo(head);
        BinaryPrimitives.WriteUInt32LittleEndian(head[4..], (uint)(fileLength - 8));
        "WAVE"u8.CopyTo(head[8..]);
        "fmt "u8.CopyTo(head[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(head[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(head[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(head[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(head[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(head[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(head[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(head[34..], 16);
        int at = 36;
        int checkAt = at;
        if (checkKey != null)
        {
            CheckChunkId.CopyTo(head[at..]);
            BinaryPrimitives.WriteInt32LittleEndian(head[(at + 4)..], DigestBytes);
            at += checkBytes; // the digest itself follows the data
        }
        "data"u8.CopyTo(head[at..]);
        BinaryPrimitives.WriteUInt32LittleEndian(head[(at + 4)..], (uint)dataBytes);
        s.Write(head[..(at + 8)]);

        using var sha = checkKey != null ? StartDigest(checkKey) : null;
        var floats = new float[8 * 1024];
        var block = new byte[floats.Length * 2];
        for (int done = 0; done < sampleCount;)
        {
            int n = Math.Min(floats.Length, sampleCount - done);
            var next = floats.AsSpan(0, n);
            fill(next);
            for (int i = 0; i < n; i++)
            {
                float v = Math.Clamp(next[i], -1f, 1f) * 32767f;
                BinaryPrimitives.WriteInt16LittleEndian(block.AsSpan(i * 2), (short)MathF.Round(v));
            }
            s.Write(block, 0, n * 2);
            sha?.AppendData(block, 0, n * 2);
            done += n;
        }
        if ((dataBytes & 1) != 0) s.WriteByte(0);
        if (sha != null)
        {
            Span<byte> digest = stackalloc byte[DigestBytes];
            sha.GetHashAndReset(digest);
            long end = s.Position;
            s.Position = start + checkAt + 8;
            s.Write(digest);
            s.Position = end;
        }
    }

    /// <summary>Whether the file is a whole 16-bit WAV whose check chunk matches <paramref name="checkKey"/> and its data.</summary>
    public static bool IsIntact(string path, string checkKey)
    {
        // Read as a stream: a piece of music is megabytes, and only its digest is wanted.
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
            if (!TryParse(f, out var wav) || wav.Check.IsEmpty || wav.Check.Length != DigestBytes) return false;
            using var sha = StartDigest(checkKey);
            f.Position = wav.DataOffset;
            var block = new byte[64 * 1024];
            for (long left = wav.DataLength; left > 0;)
            {
                int n = f.Read(block, 0, (int)Math.Min(block.Length, left));
                if (n <= 0) return false;
                sha.AppendData(block, 0, n);
                left -= n;
            }
            Span<byte> expected = stackalloc byte[DigestBytes];
            sha.GetHashAndReset(expected);
            return CryptographicOperations.FixedTimeEquals(expected, wav.Check.Span);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>The samples of a 16-bit PCM WAV file, channels interleaved.</summary>
    public static (float[] samples, int sampleRate, int channels) Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (!TryParse(new MemoryStream(bytes, writable: false), out var wav)) throw new AudioFormatException(path, "is not a whole 16-bit PCM WAV file");
        var data = bytes.AsSpan((int)wav.DataOffset, wav.DataLength);
        var samples = new float[data.Length / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]) / 32768f;
        return (samples, wav.SampleRate, wav.Channels);
    }

    private readonly record struct Parsed(int SampleRate, int Channels, long DataOffset, int DataLength, ReadOnlyMemory<byte> Check);

    /// <summary>Walks the chunks up to the sound data, reading only the chunk heads, the format and the check.</summary>
    private static bool TryParse(Stream s, out Parsed wav)
    {
        wav = default;
        long length = s.Length;
        Span<byte> head = stackalloc byte[12];
        if (length < 12 || s.Read(head) < 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8)) return false;
        int rate = 0, channels = 0, bits = 0, format = 0;
        ReadOnlyMemory<byte> check = default;
        long at = 12;
        Span<byte> chunk = stackalloc byte[16];
        while (at + 8 <= length)
        {
            s.Position = at;
            if (s.Read(chunk[..8]) < 8) return false;
            var id = chunk[..4];
            long size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            long body = at + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= length)
            {
                if (s.Read(chunk) < 16) return false;
                format = BinaryPrimitives.ReadInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(chunk[14..]);
            }
            else if (id.SequenceEqual(CheckChunkId) && body + size <= length && size <= 1024)
            {
                var bytes = new byte[size];
                s.ReadExactly(bytes);
                check = bytes;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A cut-off file claims more data than it holds: not whole.
                if (format != 1 || bits != 16 || channels is < 1 or > 2 || rate <= 0 || body + size > length) return false;
                wav = new Parsed(rate, channels, body, (int)size, check);
                return true;
            }
            at = body + size + (size & 1);
        }
        return false;
    }

    private static IncrementalHash StartDigest(string key)
    {
        var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(Encoding.UTF8.GetBytes(key));
        return sha;
    }
}
