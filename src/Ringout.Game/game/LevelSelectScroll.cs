using System.Numerics;
using Ringout.Engine;

/// <summary>
/// Sizes the level list to the screen: before its first frame the list grows (or shrinks) so that
/// it ends <see cref="_minimumOffsetFromContent"/> above the top of the screen's back button, and
/// each time the screen is shown the list scrolls back to its top.
/// </summary>
public class LevelSelectScroll : Component
{
    /// <summary>The screen's back button's rectangle.</summary>
    public UiRect? backButton;
    /// <summary>Canvas units kept clear between the list and the back button.</summary>
    public float _minimumOffsetFromContent = 50f;

    private UiScrollView? _scroll;

    protected override void OnFirstFrame()
    {
        _scroll = GetComponent<UiScrollView>();
        var rect = GetComponent<UiRect>();
        if (rect != null && backButton != null)
        {
            // The list's bottom edge in its parent's frame, and where it should be: just above the back button.
            var parent = Transform.Parent?.Object.GetComponent<UiRect>();
            var back = backButton.LocalBox;
            var own = rect.LocalBox;
            if (parent != null && backButton.Transform.Parent == Transform.Parent)
            {
                float wanted = back.YMax + _minimumOffsetFromContent;
                float d = own.Y - wanted;
                if (MathF.Abs(d) > 0.5f)
                {
                    rect.Size = new Vector2(rect.Size.X, MathF.Max(0f, rect.Size.Y + d));
                    rect.Position = new Vector2(rect.Position.X, rect.Position.Y - d * (1f - rect.Pivot.Y));
                }
            }
        }
        ScrollToTop();
    }

    protected override void OnEnabled() => ScrollToTop();

    private void ScrollToTop()
    {
        _scroll ??= GetComponent<UiScrollView>();
        if (_scroll != null) _scroll.NormalizedPosition = new Vector2(0f, 1f);
    }
}
