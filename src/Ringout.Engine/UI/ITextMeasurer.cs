namespace Ringout.Engine;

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
