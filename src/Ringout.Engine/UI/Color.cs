/*
 * Holds a colour as four floats and converts it to and from bytes and HTML text. Construction and
 * multiplication do not clamp, so channels beyond 0..1 are carried along until ToByte limits them
 * for the byte properties, which ToHtml reads. Parsing goes the other way: ParseHtml wraps
 * TryParseHtml, which packs the digits into one 32-bit number and hands its bytes to FromBytes.
 */
using System.Globalization;
using System.Numerics;

namespace Ringout.Engine;

/// <summary>A colour with straight (not premultiplied) alpha, each channel 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f);
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);
    public static readonly Color Red = new(1f, 0f, 0f);
    public static readonly Color Green = new(0f, 1f, 0f);
    public static readonly Color Blue = new(0f, 0f, 1f);
    public static readonly Color Yellow = new(1f, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);
    public static readonly Color Magenta = new(1f, 0f, 1f);

    /// <summary>From 0..255 channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Channel by channel product (a tint).</summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public Vector4 ToVector4() => new(R, G, B, A);

    public byte R8 => ToByte(R);
    public byte G8 => ToByte(G);
    public byte B8 => ToByte(B);
    public byte A8 => ToByte(A);

    /// <summary>
    /// Rounds to the nearest step, halves to even, then clamps: 0.5 gives 127.5 and so 128, while
    /// 1.2 gives 306 and so 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Reads an HTML colour: "#RGB", "#RRGGBB" or "#RRGGBBAA" (the "#" may be left out).
    /// False for anything else.
    /// </summary>
    public static bool TryParseHtml(ReadOnlySpan<char> text, out Color color)
    {
        // Every failing return leaves the caller with transparent black.
        color = default;
        text = text.Trim();
        if (text.Length > 0 && text[0] == '#') text = text[1..];
        if (text.Length == 3)
        {
            // Doubles each digit and parses the result as the six-digit form, so "F80" is read as
            // "FF8800".
            Span<char> wide = stackalloc char[6] { text[0], text[0], text[1], text[1], text[2], text[2] };
            return TryParseHtml(wide, out color);
        }
        if (text.Length != 6 && text.Length != 8) return false;
        if (!uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits carry no alpha, so they move up one byte and gain an opaque FF: FF8800
        // becomes FF8800FF, the layout eight digits already have.
        if (text.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static Color ParseHtml(string text) =>
        TryParseHtml(text, out var c) ? c : throw new FormatException($"\"{text}\" is not an HTML colour");

    /// <summary>"#RRGGBB", or "#RRGGBBAA" when not opaque.</summary>
    public string ToHtml() => A8 == 255 ? $"#{R8:X2}{G8:X2}{B8:X2}" : $"#{R8:X2}{G8:X2}{B8:X2}{A8:X2}";
}
