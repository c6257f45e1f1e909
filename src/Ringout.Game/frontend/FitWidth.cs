using System.Numerics;
using Ringout.Engine;

/// <summary>
/// Keeps an element no wider than <see cref="maxWidth"/> and no wider than its parent less
/// <see cref="reserved"/> (the width that what stands beside it takes, gaps included), so that on a
/// narrow screen (4:3) it gives way instead of running over it; its height and anchor stay. It looks at the
/// parent's width every frame and changes the element only when that width changed.
/// </summary>
public sealed class FitWidth : Component
{
    public float maxWidth;
    public float reserved;
    private float _parentWidth = -1f;

    protected override void OnFrame()
    {
        var rect = GetComponent<UiRect>();
        var parentObject = Transform.Parent?.Object;
        if (rect == null || parentObject == null) return;
        // A canvas's own width when the element stands on the canvas itself.
        float width = parentObject.GetComponent<UiRect>() is { } parent ? parent.Width
            : parentObject.GetComponent<Canvas>() is { } canvas ? canvas.Size.X : -1f;
        if (width < 0f) return;
        if (MathF.Abs(width - _parentWidth) < 0.5f) return;
        _parentWidth = width;
        float fitted = MathF.Max(0f, MathF.Min(maxWidth, width - reserved));
        if (MathF.Abs(rect.Size.X - fitted) >= 0.5f) rect.Size = new Vector2(fitted, rect.Size.Y);
    }
}
