namespace Ringout.Engine;

/// <summary>An element that draws something in a colour: images and texts.</summary>
public abstract class UiGraphic : UiElement
{
    public Color Color = Color.White;

    /// <summary>True: presses on this graphic are caught here and do not reach what lies under it.</summary>
    public bool BlocksPointer
    {
        get => _blocksPointer;
        set { _blocksPointer = value; LayoutChanged(); }
    }
    private bool _blocksPointer;

    internal UiControl? tintedBy;

    /// <summary>The colour to draw with: <see cref="Color"/> tinted by the control that uses this graphic.</summary>
    public Color DrawColor => tintedBy != null && tintedBy.IsActiveAndEnabled && tintedBy.TargetGraphic == this
        ? Color * tintedBy.CurrentTint
        : Color;

    internal override bool CatchesPointer => BlocksPointer;
    internal override bool IsDrawn => true;
}
