using System.Numerics;
using Ringout.Engine;

/// <summary>
/// The look of the game's screens in one place: the palette, and small builders for canvases,
/// panels, labels and rounded buttons, so every screen has the same style.
/// </summary>
public static class UiKit
{
    // ------------------------------------------------------------------ palette

    public static readonly Color Ink = Color.ParseHtml("#14213D");
    public static readonly Color Panel = Color.ParseHtml("#14213DE6");
    public static readonly Color PanelLight = Color.ParseHtml("#22345CF0");
    public static readonly Color PanelSolid = Color.ParseHtml("#1C2B4F");
    public static readonly Color Shade = Color.ParseHtml("#0A1020B3");
    public static readonly Color Accent = Color.ParseHtml("#FF8C42");
    public static readonly Color AccentDark = Color.ParseHtml("#D9661F");
    public static readonly Color Good = Color.ParseHtml("#3BB273");
    public static readonly Color Bad = Color.ParseHtml("#E84855");
    public static readonly Color Gold = Color.ParseHtml("#FFD23F");
    public static readonly Color Text = Color.ParseHtml("#FFFFFF");
    public static readonly Color TextSoft = Color.ParseHtml("#C9D3E6");

    public const float ReferenceWidth = 1920f, ReferenceHeight = 1080f;

    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);

    /// <summary>The darker rim under a button's face of <paramref name="face"/>.</summary>
    public static Color RimOf(Color face) => Color.Lerp(face, Color.Black, 0.35f);

    // ------------------------------------------------------------------ builders

    /// <summary>
    /// A screen canvas scaled from the 1920 × 1080 reference, drawn in <paramref name="sortOrder"/>.
    /// The whole reference fits in any window: a 4:3 window gives the screens more height, a 21:9
    /// one more width, and no panel built for 16:9 runs off the edge or over its neighbours.
    /// </summary>
    public static SceneObject Canvas(World world, string name, int sortOrder, bool active = true)
    {
        var obj = world.CreateObject(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.ReferenceWidth = ReferenceWidth;
        canvas.ReferenceHeight = ReferenceHeight;
        canvas.Scaling = CanvasScaling.Expand;
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.SortOrder = sortOrder;
        // The screens are laid out across the reference frame (the main menu's top row is the
        // widest): a larger interface grows a screen only while this much of it still fits.
        canvas.MinimumUnits = new Vector2(1780f, 1080f);
        obj.SetActive(active);
        return obj;
    }

    /// <summary>An empty rectangle anchored at one point of its parent.</summary>
    public static SceneObject Box(World world, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = world.CreateObject(name, parent);
        obj.AddComponent<UiRect>().Anchor(anchor, position, size);
        return obj;
    }

    /// <summary>A full-size rectangle over its parent.</summary>
    public static SceneObject Fill(World world, string name, SceneObject parent, Color color)
    {
        var obj = world.CreateObject(name, parent);
        obj.AddComponent<UiRect>().Stretch();
        var image = obj.AddComponent<UiImage>();
        image.Color = color;
        return obj;
    }

    /// <summary>A rounded panel.</summary>
    public static UiImage RoundedPanel(World world, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, float radius = 36f)
    {
        var obj = Box(world, name, parent, anchor, position, size);
        var image = obj.AddComponent<UiImage>();
        image.Color = color;
        image.CornerRadius = radius;
        return image;
    }

    /// <summary>A label; headings use the title font.</summary>
    public static UiText Label(World world, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size,
        string text, float fontSize, Color color, bool title = false, TextAlign align = TextAlign.Center)
    {
        var obj = Box(world, name, parent, anchor, position, size);
        var label = obj.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Font = title ? UiFont.Title : UiFont.Body;
        label.Alignment = align;
        label.ShrinkToFit = true;
        label.MinFontSize = fontSize * 0.4f;
        return label;
    }

    /// <summary>
    /// A rounded button with a title-font caption and a darker rim below it for depth. The rim is
    /// drawn first, then the face (the graphic the button tints), then the caption.
    /// </summary>
    public static UiButton Button(World world, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size,
        string caption, Color color, Action onClick, float fontSize = 64f)
    {
        var root = Box(world, name, parent, anchor, position, size);
        var rim = world.CreateObject("Rim", root);
        rim.AddComponent<UiRect>().Stretch(0f, -10f, 0f, 10f);
        var rimImage = rim.AddComponent<UiImage>();
        rimImage.Color = RimOf(color);
        rimImage.CornerRadius = size.Y * 0.5f;
        rimImage.BlocksPointer = false;

        var faceObj = world.CreateObject("Face", root);
        faceObj.AddComponent<UiRect>().Stretch();
        var face = faceObj.AddComponent<UiImage>();
        face.Color = color;
        face.CornerRadius = size.Y * 0.5f;
        // The button sits on the root, so showing or hiding the button shows or hides all of it.
        var button = root.AddComponent<UiButton>();
        button.TargetGraphic = face;
        button.OnClick.Add(onClick);

        var text = Label(world, "Text", faceObj, Center, new Vector2(0f, 2f), size - new Vector2(48f, 16f), caption, fontSize, Text, title: true);
        text.BlocksPointer = false;
        return button;
    }
}
