namespace Ringout.Engine;

/// <summary>One thing to draw, back to front: an element and the clip rectangle it is drawn in (-1: none).</summary>
public readonly record struct UiDrawItem(UiElement Element, int Clip);
