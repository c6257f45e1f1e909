using System.Numerics;
using Ringout.Engine;

/// <summary>
/// Keeps an element clear of the top edge (a screen's notch or title strip): when it starts, an
/// element whose middle sits higher than <see cref="additionalOffset"/> plus half its own height
/// below its anchor is moved down to there, keeping its horizontal place; one lower down stays.
/// </summary>
public sealed class RectAlignment : Component
{
    /// <summary>How far below the anchor the element's top edge must be, in canvas units.</summary>
    public float additionalOffset;

    /// <summary>The offset worked out at start: minus <see cref="additionalOffset"/>.</summary>
    public float TopOffset { get; private set; }

    protected override void OnFirstFrame()
    {
        TopOffset = -additionalOffset;
        var rect = GetComponent<UiRect>();
        if (rect == null) return;
        float limit = TopOffset - rect.Size.Y * 0.5f;
        if (rect.Position.Y > limit) rect.Position = new Vector2(rect.Position.X, limit);
    }
}
