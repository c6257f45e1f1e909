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

    /// <summary>The file's bytes. <paramref name="checkKey"/> adds the check chunk when not null.</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate, int channels, string? checkKey = null)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        int dataBytes = samples.Length * 2;
        int checkBytes = checkKey != null ? 8 + DigestBytes : 0;
        var file = new byte[12 + 24 + checkBytes + 8 + dataBytes + (dataBytes & 1)];
        var s = file.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], file.Length - 8);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        int at = 36;
        int checkAt = at;
        at += checkBytes;
        "data"u8.CopyTo(s[at..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[(at + 4)..], dataBytes);
        var data = s.Slice(at + 8, dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            float v = Math.Clamp(samples[i], -1f, 1f) * 32767f;
            BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], (short)MathF.Round(v));
        }
        if (checkKey != null)
        {
            CheckChunkId.CopyTo(s[checkAt..]);
            BinaryPrimitives.WriteInt32LittleEndian(s[(checkAt + 4)..], DigestBytes);
            Digest(checkKey, data, s.Slice(checkAt + 8, DigestBytes));
        }
        return file;
    }

    /// <summary>
    /// Writes the file so that a reader never sees half of it: into a temporary file beside it,
    /// flushed to disk, then moved over the old one.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<float> samples, int sampleRate, int channels, string? checkKey = null)
    {
        var bytes = Encode(samples, sampleRate, channels, checkKey);
        string dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        string temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>Whether the file is a whole 16-bit WAV whose check chunk matches <paramref name="checkKey"/> and its data.</summary>
    public static bool IsIntact(string path, string checkKey)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        if (!TryParse(bytes, out var wav) || wav.Check.IsEmpty || wav.Check.Length != DigestBytes) return false;
        Span<byte> expected = stackalloc byte[DigestBytes];
        Digest(checkKey, bytes.AsSpan(wav.DataOffset, wav.DataLength), expected);
        return CryptographicOperations.FixedTimeEquals(expected, wav.Check.Span);
    }

    /// <summary>The samples of a 16-bit PCM WAV file, channels interleaved.</summary>
    public static (float[] samples, int sampleRate, int channels) Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (!TryParse(bytes, out var wav)) throw new AudioFormatException(path, "is not a whole 16-bit PCM WAV file");
        var data = bytes.AsSpan(wav.DataOffset, wav.DataLength);
        var samples = new float[data.Length / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]) / 32768f;
        return (samples, wav.SampleRate, wav.Channels);
    }

    private readonly record struct Parsed(int SampleRate, int Channels, int DataOffset, int DataLength, ReadOnlyMemory<byte> Check);

    private static bool TryParse(byte[] bytes, out Parsed wav)
    {
        wav = default;
        var s = bytes.AsSpan();
        if (s.Length < 12 || !s[..4].SequenceEqual("RIFF"u8) || !s[8..12].SequenceEqual("WAVE"u8)) return false;
        int rate = 0, channels = 0, bits = 0, format = 0;
        ReadOnlyMemory<byte> check = default;
        int at = 12;
        while (at + 8 <= s.Length)
        {
            var id = s.Slice(at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(s[(at + 4)..]);
            int body = at + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= s.Length)
            {
                format = BinaryPrimitives.ReadInt16LittleEndian(s[body..]);
                channels = BinaryPrimitives.ReadInt16LittleEndian(s[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(s[(body + 4)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(s[(body + 14)..]);
            }
            else if (id.SequenceEqual(CheckChunkId) && body + size <= s.Length)
            {
                check = bytes.AsMemory(body, (int)size);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A cut-off file claims more data than it holds: not whole.
                if (format != 1 || bits != 16 || channels is < 1 or > 2 || rate <= 0 || body + size > s.Length) return false;
                wav = new Parsed(rate, channels, body, (int)size, check);
                return true;
            }
            at = (int)Math.Min(int.MaxValue, body + size + (size & 1));
        }
        return false;
    }

    private static void Digest(string key, ReadOnlySpan<byte> data, Span<byte> into)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(Encoding.UTF8.GetBytes(key));
        sha.AppendData(data);
        sha.GetHashAndReset(into);
    }
}
