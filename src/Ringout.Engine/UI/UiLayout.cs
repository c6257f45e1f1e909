namespace Ringout.Engine;

/// <summary>Layout helpers that work out rectangles on demand from the parent chain.</summary>
internal static class UiLayout
{
    /// <summary>The object's rectangle in canvas units from the canvas's lower-left corner (scales ignored).</summary>
    public static RectF CanvasBoxOf(SceneObject obj)
    {
        if (obj.GetComponent<Canvas>() is { } canvas && canvas.IsRoot) return new RectF(0, 0, canvas.Size.X, canvas.Size.Y);
        var parent = obj.Transform.parent;
        var parentBox = parent == null ? default : CanvasBoxOf(parent.Object);
        var rect = obj.GetComponent<UiRect>();
        return rect == null ? parentBox : rect.PlaceIn(parentBox);
    }

    /// <summary>The rectangle relative to the parent's lower-left corner.</summary>
    public static RectF LocalBoxOf(SceneObject obj)
    {
        var box = CanvasBoxOf(obj);
        var parent = obj.Transform.parent;
        if (parent == null) return box;
        var p = CanvasBoxOf(parent.Object);
        return new RectF(box.X - p.X, box.Y - p.Y, box.Width, box.Height);
    }
}
