namespace Ringout.Engine;

/// <summary>The two typefaces the game ships: a bold rounded one for titles, a clear one for text.</summary>
public enum UiFont
{
    Body = 0,
    Title = 1,
}

/// <summary>Where text sits inside its rectangle.</summary>
public enum TextAlign
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>
/// Measures text for layout (wrapping, alignment, the caret). Sizes are in the same units as the
/// font size. The window host installs one that measures with the real fonts; headless runs use
/// <see cref="FixedAdvanceTextMeasurer"/>.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Horizontal advance of a run of text on one line.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, UiFont font, float fontSize);

    /// <summary>Distance from one line's top to the next line's top.</summary>
    float LineHeight(UiFont font, float fontSize);
}

/// <summary>
/// A headless approximation: every character advances the same fraction of the font size
/// (0.5 for the body font, 0.6 for the wider title font; a space 0.3), lines are 1.2 sizes apart.
/// </summary>
public sealed class FixedAdvanceTextMeasurer : ITextMeasurer
{
    public static readonly FixedAdvanceTextMeasurer Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, UiFont font, float fontSize)
    {
        float advance = font == UiFont.Title ? 0.6f : 0.5f;
        float w = 0;
        for (int i = 0; i < text.Length; i++) w += text[i] == ' ' ? 0.3f : advance;
        return w * fontSize;
    }

    public float LineHeight(UiFont font, float fontSize) => 1.2f * fontSize;
}
