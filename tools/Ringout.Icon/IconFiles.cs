using System.Buffers.Binary;
using System.Text;

namespace Ringout.Icon;

/// <summary>
/// The two icon containers, both holding PNG pictures as they are: the Windows one (a directory
/// of entries, each with its size, then the pictures) and the macOS one (typed, sized chunks).
/// </summary>
public static class IconFiles
{
    /// <summary>A Windows icon file of PNG pictures (16 to 256 pixels square).</summary>
    public static byte[] Ico(IEnumerable<(int Size, byte[] Png)> pictures)
    {
        var list = pictures.ToList();
        using var file = new MemoryStream();
        var word = new byte[4];
        void U16(int v) { BinaryPrimitives.WriteUInt16LittleEndian(word, (ushort)v); file.Write(word, 0, 2); }
        void U32(int v) { BinaryPrimitives.WriteUInt32LittleEndian(word, (uint)v); file.Write(word); }
        U16(0);           // reserved
        U16(1);           // an icon, not a cursor
        U16(list.Count);
        int offset = 6 + 16 * list.Count;
        foreach (var (size, png) in list)
        {
            if (size is < 1 or > 256) throw new ArgumentOutOfRangeException(nameof(pictures), "an icon picture is 1 to 256 pixels");
            // 256 is written as 0: the byte holds 0 to 255.
            file.WriteByte((byte)(size & 0xFF));
            file.WriteByte((byte)(size & 0xFF));
            file.WriteByte(0);    // no palette
            file.WriteByte(0);    // reserved
            U16(1);               // colour planes
            U16(32);              // bits per pixel
            U32(png.Length);
            U32(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in list) file.Write(png);
        return file.ToArray();
    }

    /// <summary>A macOS icon file: "icns", its length, then a chunk (type, length, PNG) per picture.</summary>
    public static byte[] Icns(IEnumerable<(string Type, byte[] Png)> pictures)
    {
        var list = pictures.ToList();
        using var file = new MemoryStream();
        var word = new byte[4];
        void Type(string t)
        {
            if (t.Length != 4) throw new ArgumentException($"an icon chunk's type has four letters, not \"{t}\"", nameof(pictures));
            file.Write(Encoding.ASCII.GetBytes(t));
        }
        void U32(int v) { BinaryPrimitives.WriteUInt32BigEndian(word, (uint)v); file.Write(word); }
        Type("icns");
        U32(8 + list.Sum(p => 8 + p.Png.Length));
        foreach (var (type, png) in list)
        {
            Type(type);
            U32(8 + png.Length);
            file.Write(png);
        }
        return file.ToArray();
    }

    /// <summary>
    /// Reads a Windows icon file back: each directory entry's size and the PNG picture it points
    /// at, checked against the size the picture's own header gives. Throws on anything malformed.
    /// </summary>
    public static List<int> ReadIco(byte[] file)
    {
        var bytes = file.AsSpan();
        if (bytes.Length < 6 || BinaryPrimitives.ReadUInt16LittleEndian(bytes[2..]) != 1) throw new InvalidDataException("not an icon file");
        int count = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        var sizes = new List<int>();
        for (int i = 0; i < count; i++)
        {
            var entry = bytes.Slice(6 + 16 * i, 16);
            int size = entry[0] == 0 ? 256 : entry[0];
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            if (offset < 6 + 16 * count || offset + length > bytes.Length) throw new InvalidDataException($"entry {i} points outside the file");
            CheckPng(bytes.Slice(offset, length), size, $"entry {i}");
            sizes.Add(size);
        }
        return sizes;
    }

    /// <summary>Reads a macOS icon file back: each chunk's type and its PNG picture's size. Throws on anything malformed.</summary>
    public static List<(string Type, int Size)> ReadIcns(byte[] file)
    {
        var bytes = file.AsSpan();
        if (bytes.Length < 8 || Encoding.ASCII.GetString(bytes[..4]) != "icns" || BinaryPrimitives.ReadInt32BigEndian(bytes[4..]) != bytes.Length)
            throw new InvalidDataException("not an icns file, or its length is wrong");
        var chunks = new List<(string, int)>();
        for (int at = 8; at < bytes.Length;)
        {
            string type = Encoding.ASCII.GetString(bytes.Slice(at, 4));
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes[(at + 4)..]);
            if (length < 8 || at + length > bytes.Length) throw new InvalidDataException($"chunk {type} runs past the file");
            var png = bytes.Slice(at + 8, length - 8);
            chunks.Add((type, CheckPng(png, null, $"chunk {type}")));
            at += length;
        }
        return chunks;
    }

    /// <summary>A PNG picture's square size from its header, checked against <paramref name="size"/> when given.</summary>
    private static int CheckPng(ReadOnlySpan<byte> png, int? size, string what)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 24 || !png[..8].SequenceEqual(signature)) throw new InvalidDataException($"{what} is not a PNG picture");
        int w = BinaryPrimitives.ReadInt32BigEndian(png[16..]), h = BinaryPrimitives.ReadInt32BigEndian(png[20..]);
        if (w != h || (size != null && w != size)) throw new InvalidDataException($"{what} is {w}x{h}, not {size}x{size}");
        return w;
    }
}
