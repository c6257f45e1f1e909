namespace Ringout.Engine;

/// <summary>
/// Writes pictures as baseline JPEG files (JFIF): colour turned into brightness and two colour
/// planes, the colour planes at half the size each way (4:2:0), every 8×8 block through the
/// discrete cosine transform, quantised by the standard tables scaled to <see cref="Quality"/>,
/// and packed with the standard Huffman tables. Any JPEG reader opens the result; the videos of
/// the game are sequences of such pictures (see <see cref="VideoClip.WriteMjpegAvi"/>).
///
/// The window library can write JPEG only to a file and only at one fixed quality, too high for
/// a video that ships with the game; this encoder picks the quality and works in memory.
/// One encoder is meant for one thread at a time (it keeps its buffers between pictures).
/// </summary>
public sealed class JpegEncoder
{
    /// <summary>1 (smallest, blockiest) to 100 (largest, near lossless); 75 is a good default.</summary>
    public int Quality { get; }

    private readonly byte[] lumaTable = new byte[64];   // zig-zag order, as the file stores them
    private readonly byte[] chromaTable = new byte[64];
    private readonly float[] lumaDivisor = new float[64]; // natural order
    private readonly float[] chromaDivisor = new float[64];

    private float[] yPlane = Array.Empty<float>(), cbPlane = Array.Empty<float>(), crPlane = Array.Empty<float>();
    private readonly float[] block = new float[64];
    private readonly float[] temp = new float[64];
    private readonly int[] coefficients = new int[64];
    private readonly BitWriter bits = new();

    public JpegEncoder(int quality = 75)
    {
        if (quality is < 1 or > 100) throw new ArgumentOutOfRangeException(nameof(quality), quality, "JPEG quality runs from 1 to 100");
        Quality = quality;
        // The usual scaling of the standard tables: 50 keeps them as they are, lower coarsens, higher refines.
        int scale = quality < 50 ? 5000 / quality : 200 - quality * 2;
        for (int i = 0; i < 64; i++)
        {
            byte l = (byte)Math.Clamp((BaseLuma[i] * scale + 50) / 100, 1, 255);
            byte c = (byte)Math.Clamp((BaseChroma[i] * scale + 50) / 100, 1, 255);
            lumaDivisor[i] = l;
            chromaDivisor[i] = c;
        }
        for (int k = 0; k < 64; k++)
        {
            lumaTable[k] = (byte)lumaDivisor[ZigZag[k]];
            chromaTable[k] = (byte)chromaDivisor[ZigZag[k]];
        }
    }

    /// <summary>
    /// Encodes a picture given as rows of pixels from the top, <paramref name="bytesPerPixel"/>
    /// bytes each (3: red, green, blue; 4: red, green, blue and a transparency that is dropped),
    /// <paramref name="stride"/> bytes from one row to the next (0: packed rows).
    /// </summary>
    public byte[] Encode(ReadOnlySpan<byte> pixels, int width, int height, int bytesPerPixel = 4, int stride = 0)
    {
        if (width is < 1 or > 65535 || height is < 1 or > 65535)
            throw new ArgumentOutOfRangeException(nameof(width), $"a JPEG picture is 1 to 65535 pixels each way, not {width}×{height}");
        if (bytesPerPixel is not (3 or 4)) throw new ArgumentOutOfRangeException(nameof(bytesPerPixel), bytesPerPixel, "3 (RGB) or 4 (RGBA) bytes per pixel");
        if (stride == 0) stride = width * bytesPerPixel;
        if (stride < width * bytesPerPixel || pixels.Length < (long)stride * (height - 1) + width * bytesPerPixel)
            throw new ArgumentException($"{pixels.Length} bytes do not hold {width}×{height} pixels of {bytesPerPixel} bytes in rows of {stride}", nameof(pixels));

        // The planes cover whole 16×16 units; the picture's last row and column repeat into the margin.
        int paddedW = (width + 15) & ~15, paddedH = (height + 15) & ~15;
        Planes(pixels, width, height, bytesPerPixel, stride, paddedW, paddedH);

        var output = new MemoryStream(width * height / 4 + 1024);
        WriteHeaders(output, width, height);
        bits.Start(output);
        int dcY = 0, dcCb = 0, dcCr = 0;
        int chromaW = paddedW / 2;
        for (int my = 0; my < paddedH; my += 16)
            for (int mx = 0; mx < paddedW; mx += 16)
            {
                for (int b = 0; b < 4; b++)
                    dcY = EncodeBlock(yPlane, paddedW, mx + (b & 1) * 8, my + (b >> 1) * 8, lumaDivisor, dcY, LumaDc, LumaAc);
                dcCb = EncodeBlock(cbPlane, chromaW, mx / 2, my / 2, chromaDivisor, dcCb, ChromaDc, ChromaAc);
                dcCr = EncodeBlock(crPlane, chromaW, mx / 2, my / 2, chromaDivisor, dcCr, ChromaDc, ChromaAc);
            }
        bits.Finish();
        output.WriteByte(0xFF);
        output.WriteByte(0xD9); // end of picture
        return output.ToArray();
    }

    // ------------------------------------------------------------------ colour planes

    private void Planes(ReadOnlySpan<byte> pixels, int width, int height, int bpp, int stride, int paddedW, int paddedH)
    {
        int n = paddedW * paddedH;
        if (yPlane.Length < n) yPlane = new float[n];
        int cn = n / 4;
        if (cbPlane.Length < cn) { cbPlane = new float[cn]; crPlane = new float[cn]; }
        Array.Clear(cbPlane, 0, cn);
        Array.Clear(crPlane, 0, cn);
        int chromaW = paddedW / 2;
        for (int y = 0; y < paddedH; y++)
        {
            int row = Math.Min(y, height - 1) * stride;
            int cRow = (y >> 1) * chromaW;
            for (int x = 0; x < paddedW; x++)
            {
                int at = row + Math.Min(x, width - 1) * bpp;
                float r = pixels[at], g = pixels[at + 1], b = pixels[at + 2];
                yPlane[y * paddedW + x] = 0.299f * r + 0.587f * g + 0.114f * b - 128f;
                // Each colour sample is the mean of its 2×2 pixels; the level shift is folded in
                // (the colour planes are centred on 128, which cancels it).
                int c = cRow + (x >> 1);
                cbPlane[c] += 0.25f * (-0.168736f * r - 0.331264f * g + 0.5f * b);
                crPlane[c] += 0.25f * (0.5f * r - 0.418688f * g - 0.081312f * b);
            }
        }
    }

    // ------------------------------------------------------------------ one block

    /// <summary>Transforms, quantises and writes the 8×8 block at (x, y) of a plane; returns its DC value for the next block's difference.</summary>
    private int EncodeBlock(float[] plane, int planeWidth, int x, int y, float[] divisor, int previousDc, HuffmanTable dc, HuffmanTable ac)
    {
        for (int r = 0; r < 8; r++)
            for (int c = 0; c < 8; c++)
                block[r * 8 + c] = plane[(y + r) * planeWidth + x + c];
        ForwardDct(block, temp);
        for (int i = 0; i < 64; i++)
        {
            int natural = ZigZag[i];
            coefficients[i] = (int)MathF.Round(block[natural] / divisor[natural]);
        }

        int diff = coefficients[0] - previousDc;
        int size = BitSize(diff);
        bits.Write(dc.Code[size], dc.Length[size]);
        if (size > 0) bits.Write(Magnitude(diff, size), size);

        int run = 0;
        for (int k = 1; k < 64; k++)
        {
            int v = coefficients[k];
            if (v == 0) { run++; continue; }
            while (run > 15)
            {
                bits.Write(ac.Code[0xF0], ac.Length[0xF0]); // sixteen zeros
                run -= 16;
            }
            size = BitSize(v);
            int symbol = (run << 4) | size;
            bits.Write(ac.Code[symbol], ac.Length[symbol]);
            bits.Write(Magnitude(v, size), size);
            run = 0;
        }
        if (run > 0) bits.Write(ac.Code[0x00], ac.Length[0x00]); // the rest are zeros
        return coefficients[0];
    }

    private static int BitSize(int v)
    {
        v = Math.Abs(v);
        int n = 0;
        while (v != 0) { n++; v >>= 1; }
        return n;
    }

    /// <summary>A value's low bits as the file stores them: itself when positive, one less than it (in <paramref name="size"/> bits) when negative.</summary>
    private static int Magnitude(int v, int size) => v >= 0 ? v : v + (1 << size) - 1;

    /// <summary>The 2-D transform as two passes of the 1-D one (rows, then columns), with the standard's scaling.</summary>
    private static void ForwardDct(float[] data, float[] scratch)
    {
        for (int r = 0; r < 8; r++)
            for (int u = 0; u < 8; u++)
            {
                float s = 0f;
                for (int x = 0; x < 8; x++) s += data[r * 8 + x] * Cosines[u * 8 + x];
                scratch[r * 8 + u] = s * (u == 0 ? InvSqrt2 : 1f) * 0.5f;
            }
        for (int u = 0; u < 8; u++)
            for (int v = 0; v < 8; v++)
            {
                float s = 0f;
                for (int y = 0; y < 8; y++) s += scratch[y * 8 + u] * Cosines[v * 8 + y];
                data[v * 8 + u] = s * (v == 0 ? InvSqrt2 : 1f) * 0.5f;
            }
    }

    private static readonly float InvSqrt2 = 1f / MathF.Sqrt(2f);

    /// <summary>cos((2x + 1) u π / 16) at [u * 8 + x].</summary>
    private static readonly float[] Cosines = BuildCosines();

    private static float[] BuildCosines()
    {
        var t = new float[64];
        for (int u = 0; u < 8; u++)
            for (int x = 0; x < 8; x++)
                t[u * 8 + x] = (float)DrawMath.Cos((2 * x + 1) * u * Math.PI / 16.0);
        return t;
    }

    // ------------------------------------------------------------------ file structure

    private void WriteHeaders(Stream s, int width, int height)
    {
        s.WriteByte(0xFF); s.WriteByte(0xD8); // start of picture

        // JFIF: version 1.01, square pixels.
        Marker(s, 0xE0, 16);
        s.Write("JFIF\0"u8);
        s.WriteByte(1); s.WriteByte(1);
        s.WriteByte(0); Word(s, 1); Word(s, 1);
        s.WriteByte(0); s.WriteByte(0);

        // The two quantisation tables.
        Marker(s, 0xDB, 2 + 2 * 65);
        s.WriteByte(0); s.Write(lumaTable);
        s.WriteByte(1); s.Write(chromaTable);

        // Frame: 8 bits, the size, three components (brightness at full size, colour at half each way).
        Marker(s, 0xC0, 8 + 3 * 3);
        s.WriteByte(8);
        Word(s, height); Word(s, width);
        s.WriteByte(3);
        s.WriteByte(1); s.WriteByte(0x22); s.WriteByte(0);
        s.WriteByte(2); s.WriteByte(0x11); s.WriteByte(1);
        s.WriteByte(3); s.WriteByte(0x11); s.WriteByte(1);

        // The four Huffman tables.
        int length = 2;
        foreach (var t in AllTables) length += 1 + 16 + t.Values.Length;
        Marker(s, 0xC4, length);
        foreach (var t in AllTables)
        {
            s.WriteByte(t.ClassAndId);
            s.Write(t.Counts);
            s.Write(t.Values);
        }

        // Scan: all three components, brightness on tables 0, colour on tables 1.
        Marker(s, 0xDA, 6 + 2 * 3);
        s.WriteByte(3);
        s.WriteByte(1); s.WriteByte(0x00);
        s.WriteByte(2); s.WriteByte(0x11);
        s.WriteByte(3); s.WriteByte(0x11);
        s.WriteByte(0); s.WriteByte(63); s.WriteByte(0);
    }

    private static void Marker(Stream s, byte code, int length)
    {
        s.WriteByte(0xFF);
        s.WriteByte(code);
        Word(s, length);
    }

    private static void Word(Stream s, int v)
    {
        s.WriteByte((byte)(v >> 8));
        s.WriteByte((byte)v);
    }

    /// <summary>Packs codes most significant bit first; a 0xFF byte in the data is followed by a 0x00 so readers do not take it for a marker.</summary>
    private sealed class BitWriter
    {
        private Stream output = Stream.Null;
        private uint buffer;
        private int count;

        public void Start(Stream s)
        {
            output = s;
            buffer = 0;
            count = 0;
        }

        public void Write(int code, int length)
        {
            buffer = (buffer << length) | ((uint)code & ((1u << length) - 1));
            count += length;
            while (count >= 8)
            {
                byte b = (byte)(buffer >> (count - 8));
                output.WriteByte(b);
                if (b == 0xFF) output.WriteByte(0);
                count -= 8;
            }
            buffer &= (1u << count) - 1;
        }

        /// <summary>Fills the last byte with one bits, as the standard asks.</summary>
        public void Finish()
        {
            if (count > 0) Write((1 << (8 - count)) - 1, 8 - count);
        }
    }

    // ------------------------------------------------------------------ the standard tables

    /// <summary>Position in the 8×8 block (row-major) of the k-th coefficient in the file's order.</summary>
    private static readonly int[] ZigZag =
    {
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5,
        12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51,
        58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
    };

    // The example tables of the JPEG standard (ITU T.81, annex K), in row-major order.
    private static readonly int[] BaseLuma =
    {
        16, 11, 10, 16, 24, 40, 51, 61,
        12, 12, 14, 19, 26, 58, 60, 55,
        14, 13, 16, 24, 40, 57, 69, 56,
        14, 17, 22, 29, 51, 87, 80, 62,
        18, 22, 37, 56, 68, 109, 103, 77,
        24, 35, 55, 64, 81, 104, 113, 92,
        49, 64, 78, 87, 103, 121, 120, 101,
        72, 92, 95, 98, 112, 100, 103, 99,
    };

    private static readonly int[] BaseChroma =
    {
        17, 18, 24, 47, 99, 99, 99, 99,
        18, 21, 26, 66, 99, 99, 99, 99,
        24, 26, 56, 99, 99, 99, 99, 99,
        47, 66, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99,
    };

    /// <summary>A Huffman table as the file declares it (how many codes of each length 1–16, the symbols in code order) and the codes made from that.</summary>
    private sealed class HuffmanTable
    {
        public readonly byte ClassAndId;
        public readonly byte[] Counts;
        public readonly byte[] Values;
        public readonly int[] Code = new int[256];
        public readonly int[] Length = new int[256];

        public HuffmanTable(byte classAndId, byte[] counts, byte[] values)
        {
            ClassAndId = classAndId;
            Counts = counts;
            Values = values;
            int total = 0;
            foreach (var c in counts) total += c;
            if (counts.Length != 16 || total != values.Length) throw new InvalidOperationException("a Huffman table's counts do not match its symbols");
            // Canonical codes: each length's codes follow on from the last, one bit longer.
            int code = 0, k = 0;
            for (int len = 1; len <= 16; len++)
            {
                for (int i = 0; i < counts[len - 1]; i++, k++)
                {
                    Code[values[k]] = code++;
                    Length[values[k]] = len;
                }
                code <<= 1;
            }
        }
    }

    private static readonly HuffmanTable LumaDc = new(0x00,
        new byte[] { 0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0 },
        new byte[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 });

    private static readonly HuffmanTable ChromaDc = new(0x01,
        new byte[] { 0, 3, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0 },
        new byte[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 });

    private static readonly HuffmanTable LumaAc = new(0x10,
        new byte[] { 0, 2, 1, 3, 3, 2, 4, 3, 5, 5, 4, 4, 0, 0, 1, 0x7D },
        new byte[]
        {
            0x01, 0x02, 0x03, 0x00, 0x04, 0x11, 0x05, 0x12, 0x21, 0x31, 0x41, 0x06, 0x13, 0x51, 0x61, 0x07,
            0x22, 0x71, 0x14, 0x32, 0x81, 0x91, 0xA1, 0x08, 0x23, 0x42, 0xB1, 0xC1, 0x15, 0x52, 0xD1, 0xF0,
            0x24, 0x33, 0x62, 0x72, 0x82, 0x09, 0x0A, 0x16, 0x17, 0x18, 0x19, 0x1A, 0x25, 0x26, 0x27, 0x28,
            0x29, 0x2A, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3A, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49,
            0x4A, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59, 0x5A, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69,
            0x6A, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7A, 0x83, 0x84, 0x85, 0x86, 0x87, 0x88, 0x89,
            0x8A, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9A, 0xA2, 0xA3, 0xA4, 0xA5, 0xA6, 0xA7,
            0xA8, 0xA9, 0xAA, 0xB2, 0xB3, 0xB4, 0xB5, 0xB6, 0xB7, 0xB8, 0xB9, 0xBA, 0xC2, 0xC3, 0xC4, 0xC5,
            0xC6, 0xC7, 0xC8, 0xC9, 0xCA, 0xD2, 0xD3, 0xD4, 0xD5, 0xD6, 0xD7, 0xD8, 0xD9, 0xDA, 0xE1, 0xE2,
            0xE3, 0xE4, 0xE5, 0xE6, 0xE7, 0xE8, 0xE9, 0xEA, 0xF1, 0xF2, 0xF3, 0xF4, 0xF5, 0xF6, 0xF7, 0xF8,
            0xF9, 0xFA,
        });

    private static readonly HuffmanTable ChromaAc = new(0x11,
        new byte[] { 0, 2, 1, 2, 4, 4, 3, 4, 7, 5, 4, 4, 0, 1, 2, 0x77 },
        new byte[]
        {
            0x00, 0x01, 0x02, 0x03, 0x11, 0x04, 0x05, 0x21, 0x31, 0x06, 0x12, 0x41, 0x51, 0x07, 0x61, 0x71,
            0x13, 0x22, 0x32, 0x81, 0x08, 0x14, 0x42, 0x91, 0xA1, 0xB1, 0xC1, 0x09, 0x23, 0x33, 0x52, 0xF0,
            0x15, 0x62, 0x72, 0xD1, 0x0A, 0x16, 0x24, 0x34, 0xE1, 0x25, 0xF1, 0x17, 0x18, 0x19, 0x1A, 0x26,
            0x27, 0x28, 0x29, 0x2A, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3A, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48,
            0x49, 0x4A, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59, 0x5A, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68,
            0x69, 0x6A, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7A, 0x82, 0x83, 0x84, 0x85, 0x86, 0x87,
            0x88, 0x89, 0x8A, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9A, 0xA2, 0xA3, 0xA4, 0xA5,
            0xA6, 0xA7, 0xA8, 0xA9, 0xAA, 0xB2, 0xB3, 0xB4, 0xB5, 0xB6, 0xB7, 0xB8, 0xB9, 0xBA, 0xC2, 0xC3,
            0xC4, 0xC5, 0xC6, 0xC7, 0xC8, 0xC9, 0xCA, 0xD2, 0xD3, 0xD4, 0xD5, 0xD6, 0xD7, 0xD8, 0xD9, 0xDA,
            0xE2, 0xE3, 0xE4, 0xE5, 0xE6, 0xE7, 0xE8, 0xE9, 0xEA, 0xF2, 0xF3, 0xF4, 0xF5, 0xF6, 0xF7, 0xF8,
            0xF9, 0xFA,
        });

    private static readonly HuffmanTable[] AllTables = { LumaDc, LumaAc, ChromaDc, ChromaAc };
}
