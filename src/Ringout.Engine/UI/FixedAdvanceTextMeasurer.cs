namespace Ringout.Engine;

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
