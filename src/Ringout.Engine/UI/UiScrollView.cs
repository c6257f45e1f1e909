using System.Numerics;

namespace Ringout.Engine;

/// <summary>
/// A scrolling list: <see cref="Content"/> (a rectangle under this object) moves inside this
/// object's rectangle, the viewport, which clips what is drawn and hit. The pointer drags it
/// (after the pointer has moved past the UI's drag threshold, which cancels a press on a button
/// in the list), the wheel scrolls it by <see cref="WheelStep"/> per notch, and a released drag
/// glides on with <see cref="Inertia"/>. It never goes past the content's ends.
/// The normalised position runs 0..1 on each axis: y = 1 shows the top of the content, 0 its
/// bottom; x = 0 its left end.
/// </summary>
public sealed class UiScrollView : UiControl
{
    public UiRect? Content;
    public bool Vertical = true;
    public bool Horizontal;
    /// <summary>Canvas units per wheel notch.</summary>
    public float WheelStep = 80f;
    public bool Inertia = true;
    /// <summary>Fraction of the glide speed left after one second.</summary>
    public float DecelerationRate = 0.135f;
    public bool ClipsContent
    {
        get => _clipsContent;
        set { _clipsContent = value; LayoutChanged(); }
    }
    private bool _clipsContent = true;

    /// <summary>Runs when the position changes, with the new normalised position.</summary>
    public readonly UiEvent<Vector2> OnValueChanged = new();

    internal bool dragging;
    private Vector2 velocity;
    private Vector2 frameDrag;

    public UiScrollView()
    {
        // The list itself shows no press feedback.
        HoverTint = PressedTint = NormalTint;
    }

    public bool IsDragging => dragging;
    public Vector2 Velocity => velocity;

    public Vector2 NormalizedPosition
    {
        get
        {
            if (!Measure(out var view, out var content)) return new Vector2(0f, 1f);
            float hiddenX = content.Width - view.Width, hiddenY = content.Height - view.Height;
            float x = hiddenX > 0.001f ? (view.X - content.X) / hiddenX : 0f;
            float y = hiddenY > 0.001f ? 1f - (content.YMax - view.YMax) / hiddenY : 1f;
            return new Vector2(Math.Clamp(x, 0f, 1f), Math.Clamp(y, 0f, 1f));
        }
        set
        {
            if (Content == null || !Measure(out var view, out var content)) return;
            var before = NormalizedPosition;
            var p = Content.Position;
            float hiddenX = MathF.Max(0f, content.Width - view.Width), hiddenY = MathF.Max(0f, content.Height - view.Height);
            float nx = Math.Clamp(float.IsFinite(value.X) ? value.X : 0f, 0f, 1f);
            float ny = Math.Clamp(float.IsFinite(value.Y) ? value.Y : 1f, 0f, 1f);
            if (Horizontal) p.X += (view.X - nx * hiddenX) - content.X;
            if (Vertical) p.Y += (view.YMax + (1f - ny) * hiddenY) - content.YMax;
            Content.Position = p;
            Notify(before);
        }
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = new Vector2(NormalizedPosition.X, value);
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => NormalizedPosition = new Vector2(value, NormalizedPosition.Y);
    }

    /// <summary>Moves the content by this many canvas units (y up), then holds it inside its ends.</summary>
    public void ScrollBy(Vector2 contentDelta)
    {
        if (Content == null) return;
        var before = NormalizedPosition;
        if (!Horizontal) contentDelta.X = 0;
        if (!Vertical) contentDelta.Y = 0;
        Content.Position += contentDelta;
        Clamp();
        Notify(before);
    }

    /// <summary>Stops a glide.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>Holds the content inside its ends (after the content's size changed).</summary>
    public void Clamp()
    {
        if (Content == null || !Measure(out var view, out var content)) return;
        var p = Content.Position;
        if (Horizontal)
        {
            float hidden = content.Width - view.Width;
            float shift = hidden <= 0f ? view.X - content.X
                : content.X > view.X ? view.X - content.X
                : content.XMax < view.XMax ? view.XMax - content.XMax : 0f;
            if (shift != 0f) { p.X += shift; velocity.X = 0; }
        }
        if (Vertical)
        {
            float hidden = content.Height - view.Height;
            float shift = hidden <= 0f ? view.YMax - content.YMax
                : content.YMax < view.YMax ? view.YMax - content.YMax
                : content.Y > view.Y ? view.Y - content.Y : 0f;
            if (shift != 0f) { p.Y += shift; velocity.Y = 0; }
        }
        Content.Position = p;
    }

    internal void BeginDrag()
    {
        dragging = true;
        velocity = Vector2.Zero;
        frameDrag = Vector2.Zero;
    }

    internal void DragBy(Vector2 contentDelta)
    {
        frameDrag += contentDelta;
        ScrollBy(contentDelta);
    }

    internal void EndDrag() => dragging = false;

    internal override void PointerDown(UiSystem ui, Vector2 position) => StopMovement();

    protected internal override void OnFrame()
    {
        float dt = World.Clock.UnscaledDeltaTime;
        if (dt <= 0f) return;
        if (dragging)
        {
            // The glide speed follows the last frames of the drag.
            velocity = Vector2.Lerp(velocity, frameDrag / dt, 0.6f);
            frameDrag = Vector2.Zero;
            return;
        }
        if (!Inertia || velocity == Vector2.Zero) return;
        velocity *= DrawMath.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
        if (velocity.LengthSquared() < 1f) { velocity = Vector2.Zero; return; }
        ScrollBy(velocity * dt);
    }

    protected internal override void OnDisabled()
    {
        dragging = false;
        velocity = Vector2.Zero;
        base.OnDisabled();
    }

    private bool Measure(out RectF view, out RectF content)
    {
        content = default;
        view = UiLayout.CanvasBoxOf(Object);
        if (Content == null || Content.IsDestroyed) return false;
        content = UiLayout.CanvasBoxOf(Content.Object);
        return true;
    }

    private void Notify(Vector2 before)
    {
        var after = NormalizedPosition;
        if (after != before) OnValueChanged.Invoke(after);
    }
}
