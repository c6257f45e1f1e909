using System.Numerics;

namespace Ringout.Engine;

/// <summary>
/// Base of every UI component: it lives on an object under a <see cref="Canvas"/> and takes
/// that object's rectangle (its <see cref="UiRect"/>, or the parent's rectangle when it has none).
/// Layout results are those of the last layout pass (each frame, and before drawing).
/// </summary>
public abstract class UiElement : Component
{
    internal RectF screenBox;
    internal float pixelsPerUnit = 1f;
    internal float screenAngle;
    internal int clip = -1;
    internal Canvas? canvas;
    internal long layoutPass;

    /// <summary>The rectangle in screen pixels (origin bottom-left, y up).</summary>
    public RectF ScreenBox => screenBox;

    /// <summary>Pixels per canvas unit where this element sits (canvas scale times object scales).</summary>
    public float PixelsPerUnit => pixelsPerUnit;

    /// <summary>Rotation of the drawing in degrees, counter-clockwise, from the objects' z rotations.</summary>
    public float ScreenAngle => screenAngle;

    /// <summary>The root canvas this element was laid out under; null before layout or outside any canvas.</summary>
    public Canvas? Canvas => canvas;

    /// <summary>The object's rectangle, if it has one.</summary>
    public UiRect? Rect => Object.GetComponent<UiRect>();

    /// <summary>Taken into account by the pointer: true makes the element catch presses (and hide what lies under it).</summary>
    internal virtual bool CatchesPointer => false;

    /// <summary>True for elements the renderer draws.</summary>
    internal virtual bool IsDrawn => false;

    /// <summary>The UI system of this element's world.</summary>
    protected UiSystem Ui => UiSystem.For(World);

    /// <summary>Called by the layout pass after the rectangle is known.</summary>
    internal virtual void AfterLayout(UiSystem ui) { }
}

/// <summary>An element that draws something in a colour: images and texts.</summary>
public abstract class UiGraphic : UiElement
{
    public Color Color = Color.White;

    /// <summary>True: presses on this graphic are caught here and do not reach what lies under it.</summary>
    public bool BlocksPointer;

    internal UiControl? tintedBy;

    /// <summary>The colour to draw with: <see cref="Color"/> tinted by the control that uses this graphic.</summary>
    public Color DrawColor => tintedBy != null && tintedBy.IsActiveAndEnabled && tintedBy.TargetGraphic == this
        ? Color * tintedBy.CurrentTint
        : Color;

    internal override bool CatchesPointer => BlocksPointer;
    internal override bool IsDrawn => true;
}

public enum ImageFill
{
    /// <summary>The whole rectangle.</summary>
    Whole,
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A coloured rectangle, optionally with a picture (tinted by <see cref="UiGraphic.Color"/>) and
/// rounded corners. As a bar, <see cref="Fill"/> and <see cref="FillAmount"/> show only part of it.
/// </summary>
public sealed class UiImage : UiGraphic
{
    /// <summary>A picture by resource path (a registered <see cref="Engine.Sprite"/> or an image file); used when <see cref="Sprite"/> is null.</summary>
    public string? SpritePath;
    public Sprite? Sprite;
    /// <summary>Corner radius in canvas units.</summary>
    public float CornerRadius;
    public ImageFill Fill = ImageFill.Whole;
    /// <summary>0..1, the part shown when <see cref="Fill"/> is not Whole.</summary>
    public float FillAmount = 1f;
    /// <summary>Fits the picture inside the rectangle without stretching it.</summary>
    public bool PreserveAspect;

    private string? resolvedPath;
    private Sprite? resolvedSprite;

    public UiImage() => BlocksPointer = true;

    /// <summary>The picture to draw: <see cref="Sprite"/>, else the one <see cref="SpritePath"/> names; null for a plain colour.</summary>
    public Sprite? ResolveSprite()
    {
        if (Sprite != null) return Sprite;
        if (string.IsNullOrEmpty(SpritePath)) return null;
        if (!ReferenceEquals(resolvedPath, SpritePath))
        {
            resolvedPath = SpritePath;
            resolvedSprite = World.Resources.TryLoad<Sprite>(SpritePath) ?? UiSystem.For(World).SpriteForFile(SpritePath);
        }
        return resolvedSprite;
    }

    /// <summary>The part of the rectangle that is drawn, in screen pixels, after the fill.</summary>
    public RectF FilledBox
    {
        get
        {
            var b = screenBox;
            float t = Math.Clamp(FillAmount, 0f, 1f);
            return Fill switch
            {
                ImageFill.LeftToRight => b with { Width = b.Width * t },
                ImageFill.RightToLeft => new RectF(b.XMax - b.Width * t, b.Y, b.Width * t, b.Height),
                ImageFill.BottomToTop => b with { Height = b.Height * t },
                ImageFill.TopToBottom => new RectF(b.X, b.YMax - b.Height * t, b.Width, b.Height * t),
                _ => b,
            };
        }
    }
}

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
