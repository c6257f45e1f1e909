using System.Numerics;

namespace Ringout.Engine;

public enum CanvasSpace
{
    /// <summary>Covers the window; drawn over the 3D view.</summary>
    Screen,
    /// <summary>Hangs at the object's world position (a label over a fighter), facing the viewer.</summary>
    World,
}

public enum CanvasScaling
{
    /// <summary>Scales with the window from the reference resolution.</summary>
    ScaleWithScreen,
    /// <summary>One canvas unit is one pixel.</summary>
    ConstantPixels,
}

/// <summary>
/// The root of a UI tree. Its objects below, with <see cref="UiRect"/>s and elements, are laid out
/// in canvas units: a screen canvas is as many units big as the window divided by
/// <see cref="ScaleFactor"/>, which follows the window from the reference resolution (blending
/// width and height by <see cref="MatchWidthOrHeight"/>). Canvases with a higher
/// <see cref="SortOrder"/> are drawn later and take the pointer first. A canvas under another
/// canvas is part of the outer one's tree.
/// </summary>
public sealed class Canvas : Component
{
    public CanvasSpace Space = CanvasSpace.Screen;
    public CanvasScaling Scaling = CanvasScaling.ScaleWithScreen;
    public float ReferenceWidth = 1920f;
    public float ReferenceHeight = 1080f;
    /// <summary>0 follows the window's width, 1 its height, values between blend the two.</summary>
    public float MatchWidthOrHeight = 0.5f;
    public int SortOrder;
    /// <summary>False keeps the keys and pads off this canvas's controls (the match's display, which the steering keys share).</summary>
    public bool KeyNavigation = true;
    /// <summary>False keeps this screen canvas at its designed size whatever the player's interface size.</summary>
    public bool FollowsUiScale = true;
    internal UiControl? lastFocus;
    internal int sortedOrder;
    internal CanvasSpace sortedSpace;
    /// <summary>World canvases: world units that one canvas unit spans.</summary>
    public float WorldUnitsPerCanvasUnit = 0.01f;
    /// <summary>World canvases: never fewer pixels per canvas unit than this (a far label stays readable); 0 for no floor.</summary>
    public float MinScaleFactor;
    /// <summary>
    /// World canvases: what is drawn of this canvas is moved up on the screen, where needed, so it
    /// covers nothing drawn of another such canvas; canvases of higher <see cref="KeepApartPriority"/>
    /// keep their place first, then the nearer ones (the larger on the screen).
    /// </summary>
    public bool KeepApart;
    public int KeepApartPriority;
    internal int drawStart, drawEnd;
    internal float keepApartShift;

    /// <summary>Pixels the last layout moved this canvas up to keep it apart from others.</summary>
    public float KeepApartShift => keepApartShift;

    internal float scaleFactor = 1f;
    internal Vector2 size = new(1920f, 1080f);
    internal RectF screenBox;
    internal bool visible;
    internal long registration;

    /// <summary>Pixels per canvas unit as of the last layout.</summary>
    public float ScaleFactor => scaleFactor;

    /// <summary>The canvas's size in canvas units as of the last layout.</summary>
    public Vector2 Size => size;

    public RectF ScreenBox => screenBox;

    /// <summary>False for a canvas inside another canvas's tree.</summary>
    public bool IsRoot
    {
        get
        {
            for (var t = Transform.parent; t != null; t = t.parent)
                if (t.Object.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return false;
            return true;
        }
    }

    /// <summary>Pixels per canvas unit for a screen of this size.</summary>
    public float ScaleFor(float screenWidth, float screenHeight)
    {
        if (Scaling == CanvasScaling.ConstantPixels || ReferenceWidth <= 0 || ReferenceHeight <= 0) return 1f;
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        float lw = MathF.Log2(screenWidth / ReferenceWidth);
        float lh = MathF.Log2(screenHeight / ReferenceHeight);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }

    protected internal override void OnEnabled() => UiSystem.For(World).Register(this);
    protected internal override void OnDisabled() => World.GetSystem<UiSystem>()?.Unregister(this);
}
