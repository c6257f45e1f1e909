using System.Numerics;
using System.Runtime.InteropServices;

namespace Ringout.Engine;

/// <summary>
/// The UI of a world: lays the canvases out for the screen size, keeps the draw order, routes the
/// primary pointer to the topmost control (later canvases and later siblings lie on top), keeps
/// the currently selected control and the text field that has the keyboard.
/// It installs itself the first time a canvas is enabled; it runs at the start of each frame,
/// after the input has been committed. The layout is worked out at most once a frame, and only
/// when something that shapes it changed since the last one (see <see cref="EnsureLayout"/>):
/// on a still screen no frame lays out at all.
/// Fingers that go down on a control are kept from the game's finger listeners.
/// </summary>
public sealed partial class UiSystem : IWorldSystem, IFingerBlocker
{
    private readonly World world;
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> sorted = new();
    private readonly List<UiDrawItem> drawItems = new();
    private readonly List<UiDrawItem> hitItems = new();
    private readonly List<RectF> clips = new();
    private readonly List<UiControl> controls = new();
    private readonly Dictionary<string, Sprite> fileSprites = new(StringComparer.OrdinalIgnoreCase);
    private long registrations;
    private long layoutPass;
    private bool layoutStale;
    private int layoutWidth, layoutHeight;
    // The world's UI changes as of the last layout, and whether a world canvas (which follows the
    // camera and its object every frame) or a text field being typed in asks for a layout anyway.
    private long laidOutAt = -1;
    private bool followsWorld;
    // A host draws this UI (it calls PrepareDrawing): the frame's own uses then take the layout on screen.
    private bool drawnByHost;

    /// <summary>
    /// Said by a host that draws this UI, before the frame: the frame then leaves the layout to
    /// the host's <see cref="PrepareDrawing"/> (the first frame too, which would otherwise lay out
    /// at its start and again for the picture).
    /// </summary>
    public bool HostDraws { get => drawnByHost; set => drawnByHost = value; }

    // The primary pointer's current press.
    private bool pointerHeld;
    private UiControl? pressedControl;
    private UiScrollView? dragScroll;
    private Vector2 pressPosition, lastDragPosition;

    private UiSystem(World world)
    {
        this.world = world;
        world.Input.Gestures.Blocker = this;
    }

    /// <summary>The UI of a world, installed on first use.</summary>
    public static UiSystem For(World world)
    {
        var ui = world.GetSystem<UiSystem>();
        if (ui != null) return ui;
        ui = new UiSystem(world);
        world.AddSystem(ui);
        return ui;
    }

    /// <summary>Measures text for layout; the window host replaces the headless default with the real fonts.</summary>
    public ITextMeasurer TextMeasurer
    {
        get => textMeasurer;
        set { if (!ReferenceEquals(textMeasurer, value)) layoutStale = true; textMeasurer = value; }
    }
    private ITextMeasurer textMeasurer = FixedAdvanceTextMeasurer.Instance;

    /// <summary>The camera projection for world canvases; without it they are not shown.</summary>
    public IWorldToScreen? Projector
    {
        get => projector;
        set { if (!ReferenceEquals(projector, value)) layoutStale = true; projector = value; }
    }
    private IWorldToScreen? projector;

    /// <summary>Layout passes so far (a still screen adds none; a frame adds at most one).</summary>
    public long LayoutPasses => layoutPass;

    /// <summary>The player's interface size: screen canvases are drawn this much larger (1 as designed).</summary>
    public float UiScale
    {
        get => uiScale;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f;
            if (v == uiScale) return;
            uiScale = v;
            layoutStale = true;
        }
    }
    private float uiScale = 1f;

    /// <summary>Pixels the pointer must move before a press on a scroll view becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The control last pressed by the pointer (or chosen with <see cref="Select"/>); null when none.</summary>
    public UiControl? Selected { get; private set; }

    /// <summary>The text field that has the keyboard.</summary>
    public UiTextField? FocusedField { get; private set; }

    /// <summary>The control under the pointer.</summary>
    public UiControl? Hovered { get; private set; }

    /// <summary>Root canvases in draw order as of the last layout (world canvases first, then by sort order).</summary>
    public IReadOnlyList<Canvas> Canvases => sorted;

    /// <summary>Everything to draw, back to front, as of the last layout.</summary>
    public ReadOnlySpan<UiDrawItem> DrawItems => CollectionsMarshal.AsSpan(drawItems);

    /// <summary>Clip rectangles (screen pixels) that draw items refer to.</summary>
    public ReadOnlySpan<RectF> Clips => CollectionsMarshal.AsSpan(clips);

    /// <summary>Makes a control the selected one (the focus) without showing the ring; null clears it.</summary>
    public void Select(UiControl? control)
    {
        Selected = control;
        if (control?.canvas != null) control.canvas.lastFocus = control;
    }

    // ------------------------------------------------------------------ canvases

    internal void Register(Canvas canvas)
    {
        if (canvases.Contains(canvas)) return;
        canvas.registration = registrations++;
        canvases.Add(canvas);
        canvasesChanged = true;
    }

    internal void Unregister(Canvas canvas)
    {
        if (canvases.Remove(canvas)) canvasesChanged = true;
    }

    /// <summary>Asks for the canvases' drawing order to be worked out again (after moving a canvas under another).</summary>
    public void InvalidateCanvasOrder() => canvasesChanged = true;

    private bool canvasesChanged = true;

    internal void ControlDisabled(UiControl control)
    {
        if (Selected == control) Selected = null;
        if (Hovered == control) Hovered = null;
        if (pressedControl == control) pressedControl = null;
        if (dragScroll == control) dragScroll = null;
        if (FocusedField == control) FocusField(null);
    }

    internal Sprite SpriteForFile(string path)
    {
        if (!fileSprites.TryGetValue(path, out var s))
        {
            s = Sprite.FromFile(path);
            fileSprites[path] = s;
        }
        return s;
    }

    // ------------------------------------------------------------------ layout

    /// <summary>
    /// Lays the UI out for a screen of this size unless the last layout still holds: same size,
    /// and nothing that shapes it changed since (no UI component came, went or was switched, no
    /// rectangle, canvas setting or laid-out transform changed), and, unless a host draws this UI
    /// (which then lays out for its picture), no world canvas shown and no text field being typed
    /// in. The start of each frame calls it.
    /// </summary>
    public void EnsureLayout(int screenWidth, int screenHeight)
    {
        if (Changed(screenWidth, screenHeight) || (!drawnByHost && FollowsFrame)) Layout(screenWidth, screenHeight);
    }

    /// <summary>
    /// The host's call before it draws the UI: lays out if anything changed since the last layout,
    /// or a world canvas (which follows the camera) or a text field being typed in is shown. The
    /// frame before it used the layout on screen, so a drawn frame lays out at most once, and a
    /// still screen not at all.
    /// </summary>
    public void PrepareDrawing(int screenWidth, int screenHeight)
    {
        drawnByHost = true;
        if (Changed(screenWidth, screenHeight) || FollowsFrame) Layout(screenWidth, screenHeight);
    }

    private bool Changed(int screenWidth, int screenHeight) =>
        layoutStale || layoutPass == 0 || laidOutAt != world.uiChanges
        || layoutWidth != Math.Max(1, screenWidth) || layoutHeight != Math.Max(1, screenHeight);

    private bool FollowsFrame => followsWorld || FocusedField != null;

    /// <summary>
    /// Whether the UI's picture may have changed since the last layout: something that shapes
    /// it changed, or a text field is being typed in, or (with <paramref name="followingWorld"/>)
    /// a world canvas, which follows the camera, is shown.
    /// </summary>
    public bool LayoutWanted(int screenWidth, int screenHeight, bool followingWorld = true) =>
        Changed(screenWidth, screenHeight) || FocusedField != null || (followingWorld && followsWorld);

    /// <summary>Works out every element's screen rectangle and the draw order for a screen of this size, now.</summary>
    public void Layout(int screenWidth, int screenHeight)
    {
        layoutWidth = Math.Max(1, screenWidth);
        layoutHeight = Math.Max(1, screenHeight);
        layoutPass++;
        layoutStale = false;
        drawItems.Clear();
        hitItems.Clear();
        clips.Clear();
        SortCanvases();
        bool keepApart = false;
        followsWorld = false;
        for (int i = 0; i < sorted.Count; i++)
        {
            var c = sorted[i];
            c.drawStart = drawItems.Count;
            LayoutCanvas(c, layoutWidth, layoutHeight);
            c.drawEnd = drawItems.Count;
            c.keepApartShift = 0f;
            keepApart |= c.KeepApart && c.visible && c.Space == CanvasSpace.World;
            followsWorld |= c.Space == CanvasSpace.World;
        }
        if (keepApart) KeepWorldCanvasesApart();
        // Taken at the end: what the layout itself set (a text field keeping its caret in view) holds for this layout.
        laidOutAt = world.uiChanges;
    }

    /// <summary>
    /// World canvases marked <see cref="Canvas.KeepApart"/> are kept from lying over each other:
    /// in order of priority, then size on the screen, each is moved up until what it draws clears
    /// what the ones before it draw, and kept below <see cref="WorldCanvasTopMargin"/>.
    /// </summary>
    private void KeepWorldCanvasesApart()
    {
        apart.Clear();
        for (int i = 0; i < sorted.Count; i++)
        {
            var c = sorted[i];
            if (!c.KeepApart || !c.visible || c.Space != CanvasSpace.World || c.drawEnd <= c.drawStart) continue;
            if (!DrawnBox(c, out var box)) continue;
            apart.Add(new Apart(c, box));
        }
        apart.Sort(static (a, b) =>
        {
            int p = b.Canvas.KeepApartPriority.CompareTo(a.Canvas.KeepApartPriority);
            return p != 0 ? p : b.Canvas.scaleFactor.CompareTo(a.Canvas.scaleFactor);
        });
        float top = layoutHeight * (1f - Math.Clamp(WorldCanvasTopMargin, 0f, 0.9f));
        for (int i = 0; i < apart.Count; i++)
        {
            var a = apart[i];
            float gap = 2f, dy = 0f;
            // Up past each box it meets, until it meets none (a few rounds are plenty for a dozen labels).
            for (int round = 0; round < 16; round++)
            {
                bool moved = false;
                var shifted = new RectF(a.Box.X, a.Box.Y + dy, a.Box.Width, a.Box.Height);
                for (int k = 0; k < i; k++)
                {
                    var placed = apart[k].Box;
                    if (!shifted.Overlaps(placed)) continue;
                    dy = placed.YMax + gap - a.Box.Y;
                    moved = true;
                    break;
                }
                if (!moved) break;
            }
            if (a.Box.YMax + dy > top) dy = top - a.Box.YMax;
            if (dy != 0f) Shift(a.Canvas, dy);
            apart[i] = new Apart(a.Canvas, new RectF(a.Box.X, a.Box.Y + dy, a.Box.Width, a.Box.Height));
        }
        apart.Clear();
    }

    private readonly record struct Apart(Canvas Canvas, RectF Box);
    private readonly List<Apart> apart = new();

    /// <summary>
    /// World canvases marked to keep apart stay below this fraction of the screen's height from
    /// its top (a band kept for a display along the top); 0 lets them reach the top edge.
    /// </summary>
    public float WorldCanvasTopMargin { get; set; }

    /// <summary>The screen box of what a canvas draws: texts by their lines, everything else by its box.</summary>
    private bool DrawnBox(Canvas c, out RectF box)
    {
        box = default;
        bool any = false;
        for (int i = c.drawStart; i < c.drawEnd; i++)
        {
            var e = drawItems[i].Element;
            var b = e.screenBox;
            if (e is UiText t)
            {
                t.Relayout(TextMeasurer);
                var lines = t.Lines;
                if (lines.Length == 0) continue;
                float w = 0f;
                for (int l = 0; l < lines.Length; l++) w = MathF.Max(w, lines[l].Width);
                w *= e.pixelsPerUnit;
                float h = MathF.Min(b.Height, t.TextHeight * e.pixelsPerUnit);
                int col = (int)t.Alignment % 3, row = (int)t.Alignment / 3;
                float x = b.X + col switch { 0 => 0f, 1 => (b.Width - w) * 0.5f, _ => b.Width - w };
                float y = b.YMax - h - row switch { 0 => 0f, 1 => (b.Height - h) * 0.5f, _ => b.Height - h };
                b = new RectF(x, y, w, h);
            }
            if (b.Width <= 0f || b.Height <= 0f) continue;
            box = any ? RectF.FromMinMax(Vector2.Min(box.Min, b.Min), Vector2.Max(box.Max, b.Max)) : b;
            any = true;
        }
        return any;
    }

    private void Shift(Canvas c, float dy)
    {
        c.keepApartShift = dy;
        var offset = new Vector2(0f, dy);
        c.screenBox = new RectF(c.screenBox.X, c.screenBox.Y + dy, c.screenBox.Width, c.screenBox.Height);
        for (int i = c.drawStart; i < c.drawEnd; i++)
        {
            var e = drawItems[i].Element;
            e.screenBox = new RectF(e.screenBox.X + offset.X, e.screenBox.Y + offset.Y, e.screenBox.Width, e.screenBox.Height);
        }
    }

    /// <summary>
    /// The layout a hit test uses. Where a host draws this UI it is the one on screen, which the
    /// player pointed at (before the first picture there is none, and nothing is hit); elsewhere
    /// the frame's own, laid out afresh only when none holds (the first, one marked stale, or
    /// another screen size).
    /// </summary>
    private void EnsureLayout()
    {
        if (!drawnByHost && (layoutPass == 0 || layoutStale || layoutWidth != world.Input.ScreenWidth || layoutHeight != world.Input.ScreenHeight))
            Layout(world.Input.ScreenWidth, world.Input.ScreenHeight);
    }

    private void SortCanvases()
    {
        // The order only changes when a canvas comes or goes, or one's sort order or space
        // changes; checking those few fields each frame is much cheaper than sorting again.
        if (!canvasesChanged)
        {
            bool same = true;
            for (int i = 0; i < sorted.Count && same; i++)
                same = sorted[i].SortOrder == sorted[i].sortedOrder && sorted[i].Space == sorted[i].sortedSpace;
            if (same) return;
        }
        canvasesChanged = false;
        sorted.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsRoot) { c.visible = false; continue; }
            // Insertion keeps equal canvases in the order they were enabled.
            int at = sorted.Count;
            while (at > 0 && Before(c, sorted[at - 1])) at--;
            sorted.Insert(at, c);
            c.sortedOrder = c.SortOrder;
            c.sortedSpace = c.Space;
        }
    }

    private static bool Before(Canvas a, Canvas b)
    {
        if (a.Space != b.Space) return a.Space == CanvasSpace.World;
        if (a.SortOrder != b.SortOrder) return a.SortOrder < b.SortOrder;
        return a.registration < b.registration;
    }

    private struct Mapping
    {
        public Vector2 Offset;
        public Vector2 Scale;
        public readonly Vector2 Map(Vector2 p) => Offset + p * Scale;
    }

    private void LayoutCanvas(Canvas canvas, int w, int h)
    {
        Mapping map;
        if (canvas.Space == CanvasSpace.Screen)
        {
            float s = canvas.ScaleFor(w, h);
            if (canvas.FollowsUiScale) s = Scaled(canvas, s, w, h);
            canvas.scaleFactor = s;
            canvas.size = new Vector2(w / s, h / s);
            map = new Mapping { Offset = Vector2.Zero, Scale = new Vector2(s) };
        }
        else
        {
            canvas.size = new Vector2(canvas.ReferenceWidth, canvas.ReferenceHeight);
            if (Projector == null || !Projector.WorldToScreen(canvas.Transform.Position, out var at, out float ppw))
            {
                canvas.visible = false;
                return;
            }
            float s = ppw * canvas.WorldUnitsPerCanvasUnit * canvas.Transform.LossyScale.X;
            if (!(s > 0f) || !float.IsFinite(s)) { canvas.visible = false; return; }
            if (s < canvas.MinScaleFactor) s = canvas.MinScaleFactor;
            canvas.scaleFactor = s;
            map = new Mapping { Offset = at - canvas.size * 0.5f * s, Scale = new Vector2(s) };
        }
        canvas.visible = true;
        var root = new RectF(0, 0, canvas.size.X, canvas.size.Y);
        canvas.screenBox = ToScreen(map, root);
        LayoutObject(canvas.Object, root, map, 0f, -1, canvas, isRoot: true);
    }

    /// <summary>The canvas's scale with the interface size, grown no further than its screen still fits.</summary>
    private float Scaled(Canvas canvas, float s, int w, int h)
    {
        float grown = s * uiScale;
        if (uiScale <= 1f) return grown;
        var need = canvas.MinimumUnits;
        float fits = float.MaxValue;
        if (need.X > 0f) fits = MathF.Min(fits, w / need.X);
        if (need.Y > 0f) fits = MathF.Min(fits, h / need.Y);
        return MathF.Max(s, MathF.Min(grown, fits));
    }

    private static RectF ToScreen(in Mapping m, RectF local)
    {
        var a = m.Map(local.Min);
        var b = m.Map(local.Max);
        return RectF.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    private void LayoutObject(SceneObject obj, RectF parentLocal, Mapping map, float angle, int clip, Canvas canvas, bool isRoot)
    {
        // Marked before the activity test: an object switched on later changes the layout through its components.
        obj.laidOut = true;
        if (!obj.ActiveInHierarchy) return;
        var comps = obj.components;
        UiRect? rect = null;
        UiScrollView? scroll = null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UiRect r && !r.destroyed) { rect ??= r; }
            else if (comps[i] is UiScrollView sv && sv.IsActiveAndEnabled) scroll ??= sv;
        }

        RectF local = isRoot || rect == null ? parentLocal : rect.PlaceIn(parentLocal);
        if (!isRoot && rect != null)
        {
            var ls = obj.Transform.LocalScale;
            if (ls.X != 1f || ls.Y != 1f)
            {
                // Scale this rectangle and all below it about the pivot.
                var pivot = local.Min + local.Size * rect.Pivot;
                var k = new Vector2(ls.X, ls.Y);
                map = new Mapping { Offset = map.Offset + pivot * map.Scale - pivot * k * map.Scale, Scale = map.Scale * k };
            }
            var q = obj.Transform.LocalRotation;
            if (q.Z != 0f) angle += 2f * DrawMath.Atan2(q.Z, q.W) * (180f / MathF.PI);
        }
        var screen = ToScreen(map, local);
        if (rect != null) { rect.screenBox = screen; rect.canvasBox = local; }

        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UiElement e || !e.IsActiveAndEnabled) continue;
            e.screenBox = screen;
            e.pixelsPerUnit = MathF.Abs(map.Scale.X);
            e.screenAngle = angle;
            e.clip = clip;
            e.canvas = canvas;
            e.layoutPass = layoutPass;
            e.AfterLayout(this);
            if (e.IsDrawn) drawItems.Add(new UiDrawItem(e, clip));
            if (e.CatchesPointer) hitItems.Add(new UiDrawItem(e, clip));
        }

        int childClip = clip;
        if (scroll != null && scroll.ClipsContent)
        {
            var c = clip >= 0 ? clips[clip].Intersect(screen) : screen;
            clips.Add(c);
            childClip = clips.Count - 1;
        }
        var kids = obj.Transform.children;
        for (int i = 0; i < kids.Count; i++)
            LayoutObject(kids[i].Object, local, map, angle, childClip, canvas, isRoot: false);
    }

    // ------------------------------------------------------------------ hit tests

    /// <summary>The topmost element that catches the pointer at a screen position (a control, or a blocking image).</summary>
    public UiElement? ElementAt(Vector2 screenPosition)
    {
        EnsureLayout();
        for (int i = hitItems.Count - 1; i >= 0; i--)
        {
            var item = hitItems[i];
            var e = item.Element;
            if (!e.IsActiveAndEnabled || !e.screenBox.Contains(screenPosition)) continue;
            if (item.Clip >= 0 && !clips[item.Clip].Contains(screenPosition)) continue;
            return e;
        }
        return null;
    }

    /// <summary>
    /// The control that a press at this position goes to: the topmost catching element's own
    /// control (itself, or the nearest control on its object or above it); null when nothing is
    /// there or a blocking image covers it. The control may be not interactable.
    /// </summary>
    public UiControl? ControlAt(Vector2 screenPosition) => ControlOf(ElementAt(screenPosition));

    /// <summary>True when a press here would land on a control (such a finger does not steer).</summary>
    public bool IsOverControl(Vector2 screenPosition)
    {
        EnsureLayout();
        return ControlAt(screenPosition) != null;
    }

    bool IFingerBlocker.BlocksFinger(Vector2 screenPosition) => IsOverControl(screenPosition);

    private static UiControl? ControlOf(UiElement? e)
    {
        if (e == null) return null;
        if (e is UiControl c) return c;
        for (var t = e.Object.Transform; t != null; t = t.parent)
        {
            var comps = t.Object.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UiControl ctl && ctl.IsActiveAndEnabled) return ctl;
            if (t.Object.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    private static UiScrollView? ScrollOf(UiElement? e)
    {
        if (e == null) return null;
        for (var t = e.Object.Transform; t != null; t = t.parent)
        {
            var comps = t.Object.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UiScrollView sv && sv.IsActiveAndEnabled && sv.Interactable) return sv;
        }
        return null;
    }

    // ------------------------------------------------------------------ the frame

    void IWorldSystem.BeforeFrame(World w)
    {
        var input = w.Input;
        var events = input.PointerEvents;
        // Where a host draws this UI, the frame's presses go to the layout on screen, and the host
        // lays out again before it draws (see PrepareDrawing). Otherwise the layout is brought up
        // to date for every frame of a world that would be drawn; when nothing draws, only for a
        // press, a wheel turn, or the moves and release of a press the UI holds, and otherwise
        // when asked. Either way only if something changed (see EnsureLayout).
        bool needed = w.IsDrawn || input.WheelDelta != 0f || (pointerHeld && (pressedControl != null || dragScroll != null) && events.Length > 0);
        for (int i = 0; i < events.Length && !needed; i++) needed = events[i].Kind == PointerEventKind.Down;
        if (needed) { if (!drawnByHost) EnsureLayout(input.ScreenWidth, input.ScreenHeight); }
        else layoutStale = true;

        for (int i = 0; i < events.Length; i++)
        {
            var e = events[i];
            if (e.Pointer != 0) continue; // the UI follows the primary pointer
            switch (e.Kind)
            {
                case PointerEventKind.Down: PointerDown(e.Position); break;
                case PointerEventKind.Move: PointerMove(e.Position); break;
                case PointerEventKind.Up: PointerUp(e.Position); break;
            }
        }

        if (input.WheelDelta != 0f)
        {
            var sv = ScrollOf(ElementAt(input.PointerPosition));
            sv?.ScrollBy(new Vector2(0f, -input.WheelDelta * sv.WheelStep));
        }

        // Hover and the controls' tints show only on screen.
        bool hoverChanged = false;
        if (w.IsDrawn)
        {
            var hovered = ControlAt(input.PointerPosition);
            if (hovered != Hovered)
            {
                if (Hovered != null) Hovered.hovered = false;
                Hovered = hovered;
                // Only a pointer that moved onto a control takes the focus with it, not one a screen opened under.
                hoverChanged = events.Length > 0;
            }
            if (Hovered != null) Hovered.hovered = Hovered.Interactable;
        }

        var field = FocusedField;
        if (field != null)
        {
            if (!field.IsActiveAndEnabled || !field.Interactable) FocusField(null);
            else
            {
                field.HandleKeys(input);
                input.ConsumeKeys();
            }
        }

        // After the text field: the Enter that ends an edit presses nothing else.
        UpdateFocus(w, hoverChanged);

        if (!w.IsDrawn) return;
        CollectControls();
        float dt = w.Clock.UnscaledDeltaTime;
        for (int i = 0; i < controls.Count; i++) controls[i].UpdateTint(dt);
    }

    private void CollectControls()
    {
        controls.Clear();
        for (int i = 0; i < hitItems.Count; i++)
            if (hitItems[i].Element is UiControl c) controls.Add(c);
    }

    private void PointerDown(Vector2 pos)
    {
        var top = ElementAt(pos);
        var control = ControlOf(top);
        pointerHeld = true;
        pressPosition = lastDragPosition = pos;
        dragScroll = ScrollOf(top);
        pressedControl = control != null && control.Interactable && control is not UiScrollView ? control : null;
        Selected = control != null && control.Interactable ? control : null;
        if (Selected?.canvas != null) Selected.canvas.lastFocus = Selected;
        FocusRingVisible = false;
        focusFromPad = false;

        if (control is UiTextField tf && tf.Interactable) FocusField(tf);
        else if (FocusedField != null) FocusField(null);

        if (pressedControl != null)
        {
            pressedControl.pressed = true;
            pressedControl.PointerDown(this, pos);
        }
        dragScroll?.PointerDown(this, pos);
    }

    private void PointerMove(Vector2 pos)
    {
        if (!pointerHeld) return;
        if (dragScroll != null)
        {
            if (!dragScroll.dragging && Vector2.Distance(pos, pressPosition) > DragThreshold)
            {
                // The press becomes a drag of the list: a button in it is not clicked.
                dragScroll.BeginDrag();
                if (pressedControl != null) { pressedControl.pressed = false; pressedControl = null; }
                lastDragPosition = pressPosition;
            }
            if (dragScroll.dragging)
            {
                float ppu = MathF.Max(dragScroll.pixelsPerUnit, 1e-6f);
                dragScroll.DragBy((pos - lastDragPosition) / ppu);
                lastDragPosition = pos;
                return;
            }
        }
        if (pressedControl != null)
        {
            pressedControl.pressed = ControlAt(pos) == pressedControl;
            pressedControl.PointerDrag(this, pos);
        }
    }

    private void PointerUp(Vector2 pos)
    {
        if (!pointerHeld) return;
        pointerHeld = false;
        var scroll = dragScroll;
        dragScroll = null;
        if (scroll != null && scroll.dragging)
        {
            scroll.EndDrag();
            return;
        }
        var pressed = pressedControl;
        pressedControl = null;
        if (pressed == null) return;
        pressed.pressed = false;
        if (ControlAt(pos) == pressed && pressed.Interactable && pressed.IsActiveAndEnabled) pressed.Clicked(this);
    }

    internal void FocusField(UiTextField? field)
    {
        if (FocusedField == field) return;
        var old = FocusedField;
        FocusedField = field;
        old?.EndEdit();
        field?.Began();
    }

    void IWorldSystem.AfterFrame(World w) { }
}
