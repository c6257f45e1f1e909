using System.Numerics;

namespace Ringout.Engine;

/// <summary>One laid-out line of a text: a slice of <see cref="UiText.Text"/> and its width in canvas units.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// A text in one of the two fonts. "\n" breaks lines; with <see cref="Wrap"/> long lines break
/// between words (inside a word only when the word alone is too wide). With
/// <see cref="ShrinkToFit"/> the size goes down (to <see cref="MinFontSize"/>) until the text fits.
/// </summary>
public sealed class UiText : UiGraphic
{
    public string Text = "";
    /// <summary>Font size in canvas units.</summary>
    public float FontSize = 36f;
    public UiFont Font = UiFont.Body;
    public TextAlign Alignment = TextAlign.Center;
    public bool Wrap = true;
    public bool ShrinkToFit;
    public float MinFontSize = 12f;
    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing = 1f;
    /// <summary>An outline round the glyphs that keeps the text readable on any ground; clear for none.</summary>
    public Color OutlineColor = Color.Clear;
    /// <summary>The outline's width as a fraction of the font size (in pixels at least one).</summary>
    public float OutlineWidth = 0.08f;

    private TextLine[] lines = new TextLine[4];
    private int lineCount;
    private string? cachedText;
    private float cachedSize, cachedWidth, cachedHeight, cachedSpacing;
    private UiFont cachedFont;
    private bool cachedWrap, cachedShrink;
    private float cachedMin;
    private ITextMeasurer? cachedMeasurer;
    private float effectiveSize;
    private float textHeight;

    /// <summary>The size used after shrinking (canvas units).</summary>
    public float EffectiveFontSize => effectiveSize;

    /// <summary>Height of all lines at the effective size (canvas units).</summary>
    public float TextHeight => textHeight;

    /// <summary>The lines for the current text and rectangle, laid out with the UI's measurer.</summary>
    public ReadOnlySpan<TextLine> Lines => lines.AsSpan(0, lineCount);

    /// <summary>Distance between line tops at the effective size (canvas units).</summary>
    public float LineHeight(ITextMeasurer m) => m.LineHeight(Font, effectiveSize) * LineSpacing;

    internal override void AfterLayout(UiSystem ui) => Relayout(ui.TextMeasurer);

    /// <summary>Breaks the text into lines for its rectangle; cached until the text or the rectangle changes.</summary>
    public void Relayout(ITextMeasurer m)
    {
        float width = pixelsPerUnit > 0 ? screenBox.Width / pixelsPerUnit : 0;
        float height = pixelsPerUnit > 0 ? screenBox.Height / pixelsPerUnit : 0;
        string text = Text ?? "";
        if (string.Equals(text, cachedText, StringComparison.Ordinal) && cachedSize == FontSize && cachedWidth == width && cachedHeight == height &&
            cachedFont == Font && cachedWrap == Wrap && cachedShrink == ShrinkToFit && cachedMin == MinFontSize &&
            cachedSpacing == LineSpacing && ReferenceEquals(m, cachedMeasurer))
            return;
        cachedText = text; cachedSize = FontSize; cachedWidth = width; cachedHeight = height; cachedFont = Font;
        cachedWrap = Wrap; cachedShrink = ShrinkToFit; cachedMin = MinFontSize; cachedSpacing = LineSpacing; cachedMeasurer = m;

        float size = MathF.Max(0f, FontSize);
        BreakLines(m, text, size, width);
        if (ShrinkToFit)
        {
            float min = MathF.Min(MathF.Max(1f, MinFontSize), size);
            for (int i = 0; i < 40 && size > min && !Fits(width, height); i++)
            {
                size = MathF.Max(min, size * 0.93f);
                BreakLines(m, text, size, width);
            }
        }
        effectiveSize = size;
        textHeight = lineCount * m.LineHeight(Font, size) * LineSpacing;
    }

    private bool Fits(float width, float height)
    {
        if (textHeight > height + 0.01f) return false;
        for (int i = 0; i < lineCount; i++) if (lines[i].Width > width + 0.01f) return false;
        return true;
    }

    private void BreakLines(ITextMeasurer m, string text, float size, float width)
    {
        lineCount = 0;
        int start = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', start);
            int end = nl < 0 ? text.Length : nl;
            int stop = end > start && text[end - 1] == '\r' ? end - 1 : end;
            BreakParagraph(m, text, start, stop, size, width);
            if (nl < 0) break;
            start = nl + 1;
        }
        textHeight = lineCount * m.LineHeight(Font, size) * LineSpacing;
    }

    private void BreakParagraph(ITextMeasurer m, string text, int start, int end, float size, float width)
    {
        var span = text.AsSpan();
        if (!Wrap || width <= 0)
        {
            AddLine(start, end - start, m.MeasureWidth(span[start..end], Font, size));
            return;
        }
        int lineStart = start;
        while (true)
        {
            float full = m.MeasureWidth(span[lineStart..end], Font, size);
            if (full <= width) { AddLine(lineStart, end - lineStart, full); return; }
            // Longest run of whole words that fits; a single over-wide word breaks by characters.
            int lastBreak = -1;
            for (int i = lineStart; i < end; i++)
            {
                if (span[i] != ' ') continue;
                if (m.MeasureWidth(span[lineStart..i], Font, size) > width) break;
                lastBreak = i;
            }
            int lineEnd;
            int next;
            if (lastBreak > lineStart)
            {
                lineEnd = lastBreak;
                next = lastBreak + 1;
            }
            else
            {
                lineEnd = lineStart + 1;
                while (lineEnd < end && m.MeasureWidth(span[lineStart..(lineEnd + 1)], Font, size) <= width) lineEnd++;
                next = lineEnd;
            }
            int trimmed = lineEnd;
            while (trimmed > lineStart && span[trimmed - 1] == ' ') trimmed--;
            AddLine(lineStart, trimmed - lineStart, m.MeasureWidth(span[lineStart..trimmed], Font, size));
            while (next < end && span[next] == ' ') next++;
            if (next >= end) return;
            lineStart = next;
        }
    }

    private void AddLine(int start, int length, float width)
    {
        if (lineCount == lines.Length) Array.Resize(ref lines, lines.Length * 2);
        lines[lineCount++] = new TextLine(start, length, width);
    }

    /// <summary>Width and height the text needs at its font size without wrapping (canvas units).</summary>
    public Vector2 PreferredSize(ITextMeasurer m)
    {
        string text = Text ?? "";
        float w = 0; int n = 1; int start = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', start);
            int end = nl < 0 ? text.Length : nl;
            w = MathF.Max(w, m.MeasureWidth(text.AsSpan(start, end - start), Font, FontSize));
            if (nl < 0) break;
            n++; start = nl + 1;
        }
        return new Vector2(w, n * m.LineHeight(Font, FontSize) * LineSpacing);
    }
}
