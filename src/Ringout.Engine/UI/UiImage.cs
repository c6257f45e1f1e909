namespace Ringout.Engine;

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
