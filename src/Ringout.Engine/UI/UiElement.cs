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
