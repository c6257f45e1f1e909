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
}
