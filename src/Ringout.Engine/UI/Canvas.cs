using System.Numerics;

namespace Ringout.Engine;

public enum CanvasSpace
{
    /// <summary>Covers the window; drawn over the 3D view.</summary>
    Screen,
    /// <summary>Hangs at the object's world position (a label over a moving object), facing the viewer.</summary>
    World,
}

public enum CanvasScaling
{
    /// <summary>Scales with the window from the reference resolution.</summary>
    ScaleWithScreen,
    /// <summary>One canvas unit is one pixel.</summary>
    ConstantPixels,
    /// <summary>
    /// Scales with the window so that the whole reference resolution fits in it: the canvas is the
    /// reference size in one direction and larger in the other, so a layout made for the reference
    /// shape stands whole on a narrower (4:3) or a wider (21:9) window.
    /// </summary>
    Expand,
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
    // The settings that shape the layout are properties: a change makes the layout stale.
    public CanvasSpace Space
    {
        get => _space;
        set { _space = value; LayoutChanged(); }
    }
    private CanvasSpace _space = CanvasSpace.Screen;

    public CanvasScaling Scaling
    {
        get => _scaling;
        set { _scaling = value; LayoutChanged(); }
    }
    private CanvasScaling _scaling = CanvasScaling.ScaleWithScreen;

    public float ReferenceWidth
    {
        get => _referenceWidth;
        set { _referenceWidth = value; LayoutChanged(); }
    }
    private float _referenceWidth = 1920f;

    public float ReferenceHeight
    {
        get => _referenceHeight;
        set { _referenceHeight = value; LayoutChanged(); }
    }
    private float _referenceHeight = 1080f;

    /// <summary>0 follows the window's width, 1 its height, values between blend the two.</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set { _matchWidthOrHeight = value; LayoutChanged(); }
    }
    private float _matchWidthOrHeight = 0.5f;

    public int SortOrder
    {
        get => _sortOrder;
        set { _sortOrder = value; LayoutChanged(); }
    }
    private int _sortOrder;

    /// <summary>False keeps the keys and pads off this canvas's controls (a display whose keys steer something else).</summary>
    public bool KeyNavigation = true;
    /// <summary>False keeps this screen canvas at its designed size whatever the player's interface size.</summary>
    public bool FollowsUiScale = true;
    /// <summary>
    /// Canvas units this screen needs to be whole: a larger interface size grows it only as far as
    /// the window still holds this many (zero: no limit). A smaller size always shrinks it.
    /// </summary>
    public Vector2 MinimumUnits;
    internal UiControl? lastFocus;
    internal int sortedOrder;
    internal CanvasSpace sortedSpace;
    /// <summary>World canvases: world units that one canvas unit spans.</summary>
    public float WorldUnitsPerCanvasUnit
    {
        get => _worldUnitsPerCanvasUnit;
        set { _worldUnitsPerCanvasUnit = value; LayoutChanged(); }
    }
    private float _worldUnitsPerCanvasUnit = 0.01f;

    /// <summary>World canvases: never fewer pixels per canvas unit than this (a far label stays readable); 0 for no floor.</summary>
    public float MinScaleFactor
    {
        get => _minScaleFactor;
        set { _minScaleFactor = value; LayoutChanged(); }
    }
    private float _minScaleFactor;

    /// <summary>
    /// World canvases: what is drawn of this canvas is moved up on the screen, where needed, so it
    /// covers nothing drawn of another such canvas; canvases of higher <see cref="KeepApartPriority"/>
    /// keep their place first, then the nearer ones (the larger on the screen).
    /// </summary>
    public bool KeepApart
    {
        get => _keepApart;
        set { _keepApart = value; LayoutChanged(); }
    }
    private bool _keepApart;

    public int KeepApartPriority
    {
        get => _keepApartPriority;
        set { _keepApartPriority = value; LayoutChanged(); }
    }
    private int _keepApartPriority;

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
        if (Scaling == CanvasScaling.Expand) return MathF.Min(screenWidth / ReferenceWidth, screenHeight / ReferenceHeight);
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        float lw = DrawMath.Log2(screenWidth / ReferenceWidth);
        float lh = DrawMath.Log2(screenHeight / ReferenceHeight);
        return DrawMath.Pow(2f, lw + (lh - lw) * m);
    }

    protected internal override void OnEnabled() => UiSystem.For(World).Register(this);
    protected internal override void OnDisabled() => World.GetSystem<UiSystem>()?.Unregister(this);
}
