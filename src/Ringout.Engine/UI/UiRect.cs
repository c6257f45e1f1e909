using System.Numerics;

namespace Ringout.Engine;

/// <summary>
/// The rectangle of a UI object, placed inside its parent's rectangle (the nearest parent with a
/// rectangle, or the canvas). Canvas units, y up, (0, 0) the parent's lower-left corner.
///
/// The anchors mark two points of the parent as fractions of its size; between them lies the
/// anchor span (a point when the anchors are equal). <see cref="Size"/> is added to that span
/// (so with equal anchors it is simply the size; with anchors at 0 and 1, a size of (-20, -20)
/// leaves a 10-unit margin all round). <see cref="Position"/> moves the <see cref="Pivot"/>
/// point away from the matching point of the anchor span. The object's local scale (x, y) scales
/// the rectangle and everything under it about the pivot; its rotation about z turns the drawing
/// (not the hit test).
/// An object with UI elements but no rectangle fills its parent's rectangle.
/// </summary>
public sealed class UiRect : Component
{
    // Each setting is a property: a change makes the layout stale.
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { _anchorMin = value; LayoutChanged(); }
    }
    private Vector2 _anchorMin = new(0.5f, 0.5f);

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { _anchorMax = value; LayoutChanged(); }
    }
    private Vector2 _anchorMax = new(0.5f, 0.5f);

    public Vector2 Pivot
    {
        get => _pivot;
        set { _pivot = value; LayoutChanged(); }
    }
    private Vector2 _pivot = new(0.5f, 0.5f);

    /// <summary>Where the pivot sits, relative to the anchors' reference point.</summary>
    public Vector2 Position
    {
        get => _position;
        set { _position = value; LayoutChanged(); }
    }
    private Vector2 _position;

    /// <summary>Size beyond the anchor span; the plain size when the anchors meet.</summary>
    public Vector2 Size
    {
        get => _size;
        set { _size = value; LayoutChanged(); }
    }
    private Vector2 _size = new(100f, 100f);

    internal RectF screenBox;
    internal RectF canvasBox;

    /// <summary>Screen pixels (origin bottom-left, y up) as of the last layout.</summary>
    public RectF ScreenBox => screenBox;

    /// <summary>
    /// The rectangle in its parent's frame (canvas units, unscaled), worked out now from the
    /// parent chain, so it is right straight after a change.
    /// </summary>
    public RectF LocalBox => UiLayout.LocalBoxOf(Object);

    public float Width => LocalBox.Width;
    public float Height => LocalBox.Height;

    /// <summary>Anchors the rectangle at one point of the parent (both anchors and the pivot there).</summary>
    public UiRect Anchor(Vector2 anchorAndPivot, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchorAndPivot;
        Position = position;
        Size = size;
        return this;
    }

    /// <summary>Fills the parent, leaving these margins (canvas units).</summary>
    public UiRect Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Size = new Vector2(-(left + right), -(bottom + top));
        Position = new Vector2(left - (left + right) * Pivot.X, bottom - (bottom + top) * Pivot.Y);
        return this;
    }

    /// <summary>Places a rectangle in its parent's rectangle (both in the same frame).</summary>
    public static RectF Place(RectF parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var a0 = parent.Min + anchorMin * parent.Size;
        var a1 = parent.Min + anchorMax * parent.Size;
        var span = a1 - a0;
        var full = Vector2.Max(span + size, Vector2.Zero);
        var pivotAt = a0 + span * pivot + position;
        var min = pivotAt - full * pivot;
        return new RectF(min.X, min.Y, full.X, full.Y);
    }

    internal RectF PlaceIn(RectF parent) => Place(parent, AnchorMin, AnchorMax, Pivot, Position, Size);
}
