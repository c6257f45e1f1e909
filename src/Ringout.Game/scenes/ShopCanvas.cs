using System.Numerics;
using Ringout.Engine;

/// <summary>
/// The shop screen of the main scene and the main menu's button that opens it. The screen
/// leaves the middle of the picture to the fighter, whom the camera shows from the front while
/// the shop is open, and holds its two views in a panel on the right: the item view (a header
/// per body part over a grid of tiles, and a button to the colours) and the colour view (the
/// title, the three colour tabs with their swatches, and twelve palette buttons). A back button
/// at the bottom left leaves each view.
/// </summary>
public static class ShopCanvas
{
    public const int SortOrder = 25;

    public static readonly string[] TabCaptions = { "MASK", "CHEST", "GLOVES", "PANTS" };
    public static readonly string[] ColorCaptions = { "PRIMARY", "SECONDARY", "SKIN" };

    /// <summary>Tiles per row, and a tile's size in canvas units.</summary>
    public const int TileColumns = 4;
    public static readonly Vector2 TileSize = new(150f, 190f);

    private static readonly Vector2 PanelSize = new(690f, 960f);
    private static readonly Vector2 PanelPosition = new(-50f, -20f);

    public static ShopManager Build(World world, GameManager gm)
    {
        var canvas = UiKit.Canvas(world, "CanvasShop", SortOrder);
        var shop = new ShopManager { gameManager = gm, mainMenu = gm.canvasMainMenu };
        gm.shopScreen = canvas;

        UiKit.Label(world, "Title", canvas, UiKit.TopLeft, new Vector2(60f, -50f), new Vector2(520f, 130f), "SHOP", 110f, UiKit.Accent, title: true, align: TextAlign.Left);

        var itemView = UiKit.Box(world, "ItemView", canvas, UiKit.Center, Vector2.Zero, new Vector2(UiKit.ReferenceWidth, UiKit.ReferenceHeight));
        itemView.GetComponent<UiRect>()!.Stretch();
        BuildItemView(world, itemView, shop);

        var colorView = UiKit.Box(world, "ColorView", canvas, UiKit.Center, Vector2.Zero, new Vector2(UiKit.ReferenceWidth, UiKit.ReferenceHeight));
        colorView.GetComponent<UiRect>()!.Stretch();
        BuildColorView(world, colorView, shop);
        colorView.SetActive(false);

        shop.itemView = itemView;
        shop.colorView = colorView;
        shop.itemTemplate = BuildTileTemplate(world, canvas);

        // The component goes on last, so that the first showing finds the whole screen built.
        canvas.SetActive(false);
        canvas.AddComponent(shop);

        if (gm.canvasMainMenu != null)
        {
            var button = UiKit.Button(world, "ShopButton", gm.canvasMainMenu, new Vector2(0f, 0f), new Vector2(60f, 70f), new Vector2(360f, 140f),
                "SHOP", UiKit.Good, shop.OpenShop, 76f);
            NewMark(world, button.Object, 24f);
        }
        return shop;
    }

    /// <summary>The name of the hidden dot on the shop button and on each item tab that says something new was unlocked there.</summary>
    public const string NewMarkName = "NewMark";

    /// <summary>A small red dot at the top-right corner, hidden until an unlock shows it.</summary>
    private static void NewMark(World world, SceneObject parent, float radius)
    {
        var mark = UiKit.Box(world, NewMarkName, parent, UiKit.TopRight, new Vector2(radius * 0.4f, radius * 0.4f), new Vector2(radius * 2f, radius * 2f));
        var dot = mark.AddComponent<UiImage>();
        dot.Color = UiKit.Bad;
        dot.CornerRadius = radius;
        dot.BlocksPointer = false;
        mark.SetActive(false);
    }

    // ------------------------------------------------------------------ item view

    private static void BuildItemView(World world, SceneObject view, ShopManager shop)
    {
        var panel = UiKit.RoundedPanel(world, "ItemPanel", view, new Vector2(1f, 0.5f), PanelPosition, PanelSize, UiKit.Panel, 50f).Object;

        shop.spriteTapSelected = ShopArt.Tab(selected: true);
        shop.spriteTapNotSelected = ShopArt.Tab(selected: false);
        shop.tapReiter = new SceneObject?[TabCaptions.Length];
        var strip = panel.AddComponent<UiTabStrip>();
        float headerWidth = (PanelSize.X - 60f - 3 * 12f) / 4f;
        for (int i = 0; i < TabCaptions.Length; i++)
        {
            int index = i;
            var header = UiKit.Box(world, "Tab" + TabCaptions[i], panel, UiKit.TopLeft, new Vector2(30f + i * (headerWidth + 12f), -30f), new Vector2(headerWidth, 96f));
            var image = header.AddComponent<UiImage>();
            image.Sprite = shop.spriteTapNotSelected;
            var button = header.AddComponent<UiButton>();
            button.TargetGraphic = image;
            button.OnClick.Add(() => shop.TabPressed(index));
            strip.Tabs.Add(button);
            var caption = UiKit.Label(world, "Caption", header, UiKit.Center, Vector2.Zero, new Vector2(headerWidth - 14f, 70f), TabCaptions[i], 38f, UiKit.Text, title: true);
            caption.BlocksPointer = false;
            NewMark(world, header, 14f);
            shop.tapReiter[i] = header;
        }

        shop.shopTabs = new SceneObject?[4];
        for (int i = 0; i < 4; i++)
        {
            var container = UiKit.Box(world, "Tiles" + TabCaptions[i], panel, UiKit.Top, new Vector2(0f, -160f), new Vector2(PanelSize.X - 40f, 460f));
            var grid = container.AddComponent<TileGrid>();
            grid.columns = TileColumns;
            grid.cell = TileSize;
            grid.spacing = new Vector2(12f, 16f);
            shop.shopTabs[i] = container;
        }

        UiKit.Button(world, "ColorsButton", panel, UiKit.Bottom, new Vector2(0f, 40f), new Vector2(440f, 120f),
            "COLOURS", UiKit.Accent, shop.OpenColorView, 64f);
        UiKit.Button(world, "ItemViewBack", view, new Vector2(0f, 0f), new Vector2(60f, 70f), new Vector2(300f, 130f),
            "BACK", UiKit.PanelLight, shop.CloseShop, 64f);
    }

    /// <summary>
    /// The tile template (inactive, never shown itself): a rounded card with the item's picture
    /// on "Item_Img", its name, the selection frame behind the card and the lock overlay on top.
    /// </summary>
    private static SceneObject BuildTileTemplate(World world, SceneObject canvas)
    {
        var holder = UiKit.Box(world, "TileTemplates", canvas, UiKit.Center, Vector2.Zero, Vector2.Zero);
        holder.SetActive(false);
        var tileObj = UiKit.Box(world, "Tile", holder, UiKit.TopLeft, Vector2.Zero, TileSize);
        var tile = tileObj.AddComponent<Shop>();

        var selector = UiKit.Box(world, "Selector", tileObj, UiKit.Center, Vector2.Zero, TileSize);
        selector.GetComponent<UiRect>()!.Stretch(-8f, -8f, -8f, -8f);
        var frame = selector.AddComponent<UiImage>();
        frame.Color = UiKit.Gold;
        frame.CornerRadius = 38f;
        frame.BlocksPointer = false;
        selector.SetActive(false);
        tile.selector = selector;

        var card = UiKit.Fill(world, "Card", tileObj, UiKit.PanelLight);
        var cardImage = card.GetComponent<UiImage>()!;
        cardImage.CornerRadius = 32f;
        var button = tileObj.AddComponent<UiButton>();
        button.TargetGraphic = cardImage;

        var picture = UiKit.Box(world, Shop.PictureName, tileObj, UiKit.Top, new Vector2(0f, -10f), new Vector2(TileSize.X - 20f, TileSize.X - 20f));
        tile.mainImg = picture.AddComponent<UiImage>();
        tile.mainImg.PreserveAspect = true;
        tile.mainImg.BlocksPointer = false;

        tile.nameText = UiKit.Label(world, "Name", tileObj, UiKit.Bottom, new Vector2(0f, 8f), new Vector2(TileSize.X - 14f, 40f), "", 28f, UiKit.Text, title: true);
        tile.nameText.BlocksPointer = false;

        // Locked: the picture shows through a veil, the requirement on a strip at the bottom.
        var lockObj = UiKit.Fill(world, "Lock", tileObj, new Color(0.04f, 0.06f, 0.12f, 0.5f));
        var lockImage = lockObj.GetComponent<UiImage>()!;
        lockImage.CornerRadius = 32f;
        lockImage.BlocksPointer = false;
        var strip = UiKit.RoundedPanel(world, "Strip", lockObj, UiKit.Bottom, new Vector2(0f, 6f), new Vector2(TileSize.X - 12f, 56f), UiKit.Ink, 24f);
        strip.BlocksPointer = false;
        var padlock = UiKit.Box(world, "Padlock", lockObj, UiKit.TopRight, new Vector2(-10f, -10f), new Vector2(54f, 54f));
        var padlockImage = padlock.AddComponent<UiImage>();
        padlockImage.Sprite = ShopArt.Padlock();
        padlockImage.PreserveAspect = true;
        padlockImage.BlocksPointer = false;
        tile.lockText = UiKit.Label(world, "LockText", strip.Object, UiKit.Center, Vector2.Zero, new Vector2(TileSize.X - 24f, 48f), "LOCKED", 26f, UiKit.Gold, title: true);
        tile.lockText.BlocksPointer = false;
        tile.lockObj = lockObj;
        return tileObj;
    }

    // ------------------------------------------------------------------ colour view

    private static void BuildColorView(World world, SceneObject view, ShopManager shop)
    {
        var panel = UiKit.RoundedPanel(world, "ColorPanel", view, new Vector2(1f, 0.5f), PanelPosition, PanelSize, UiKit.Panel, 50f).Object;
        shop.colorTabTitle = UiKit.Label(world, "ColorTitle", panel, UiKit.Top, new Vector2(0f, -30f), new Vector2(PanelSize.X - 60f, 150f),
            ShopManager.ColourTitles[0], 64f, UiKit.Text, title: true);
        shop.colorTabTitle.LineSpacing = 0.95f;

        shop.selectedColorTabSprite = ShopArt.Tab(selected: true);
        shop.unselectedColorTabSprite = ShopArt.Tab(selected: false);
        shop.colorTabs = new SceneObject?[3];
        var strip = panel.AddComponent<UiTabStrip>();
        float tabWidth = (PanelSize.X - 60f - 2 * 16f) / 3f;
        for (int i = 0; i < 3; i++)
        {
            int index = i;
            var tab = UiKit.Box(world, "ColorTab" + ColorCaptions[i], panel, UiKit.TopLeft, new Vector2(30f + i * (tabWidth + 16f), -200f), new Vector2(tabWidth, 150f));
            var background = tab.AddComponent<UiImage>();
            background.Sprite = i == 0 ? shop.selectedColorTabSprite : shop.unselectedColorTabSprite;
            var button = tab.AddComponent<UiButton>();
            button.TargetGraphic = background;
            button.OnClick.Add(() => shop.ColorTabPressed(index));
            strip.Tabs.Add(button);
            var swatch = UiKit.Box(world, "Swatch", tab, UiKit.Top, new Vector2(0f, -18f), new Vector2(tabWidth - 50f, 62f));
            var swatchImage = swatch.AddComponent<UiImage>();
            swatchImage.CornerRadius = 31f;
            swatchImage.BlocksPointer = false;
            var caption = UiKit.Label(world, "Caption", tab, UiKit.Bottom, new Vector2(0f, 12f), new Vector2(tabWidth - 12f, 50f), ColorCaptions[i], 34f, UiKit.Text, title: true);
            caption.BlocksPointer = false;
            shop.colorTabs[i] = tab;
        }

        const int columns = 4;
        const float size = 136f, gap = 24f;
        float gridWidth = columns * size + (columns - 1) * gap;
        shop.colorButtons = new UiButton?[StylePalettes.Count];
        for (int i = 0; i < StylePalettes.Count; i++)
        {
            int index = i;
            int row = i / columns, col = i % columns;
            var pos = new Vector2(-gridWidth * 0.5f + size * 0.5f + col * (size + gap), -400f - row * (size + gap));
            var root = UiKit.Box(world, "Color" + i, panel, UiKit.Top, pos, new Vector2(size, size));
            var highlight = root.AddComponent<UiImage>();
            highlight.Color = UiKit.Gold;
            highlight.CornerRadius = size * 0.5f;
            var fillObj = UiKit.Box(world, "Fill", root, UiKit.Center, Vector2.Zero, new Vector2(size - 24f, size - 24f));
            var fill = fillObj.AddComponent<UiImage>();
            fill.CornerRadius = (size - 24f) * 0.5f;
            fill.BlocksPointer = false;
            var button = root.AddComponent<UiButton>();
            button.TargetGraphic = fill;
            button.OnClick.Add(() => shop.ColorButtonPress(index));
            shop.colorButtons[i] = button;
        }

        UiKit.Button(world, "ColorViewBack", view, new Vector2(0f, 0f), new Vector2(60f, 70f), new Vector2(300f, 130f),
            "BACK", UiKit.PanelLight, shop.CloseColorView, 64f);
    }
}

/// <summary>
/// Lays its children out in rows from its top-left corner: <see cref="columns"/> cells of
/// <see cref="cell"/> size per row with <see cref="spacing"/> between them, the rows centred.
/// It places them again whenever the number of children changes.
/// </summary>
public sealed class TileGrid : Component
{
    public int columns = 3;
    public Vector2 cell = new(200f, 200f);
    public Vector2 spacing = new(16f, 16f);
    private int _placed = -1;

    protected override void OnEnabled() => _placed = -1;

    protected override void OnLateFrame()
    {
        var kids = Transform.Children;
        if (kids.Count == _placed) return;
        _placed = kids.Count;
        Place();
    }

    /// <summary>Places the children now.</summary>
    public void Place()
    {
        var kids = Transform.Children;
        var rect = GetComponent<UiRect>();
        float width = rect?.Size.X ?? 0f;
        int cols = Math.Max(1, columns);
        float rowWidth = cols * cell.X + (cols - 1) * spacing.X;
        float left = (width - rowWidth) * 0.5f;
        for (int i = 0; i < kids.Count; i++)
        {
            var r = kids[i].Object.GetComponent<UiRect>();
            if (r == null) continue;
            int row = i / cols, col = i % cols;
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0f, 1f);
            r.Size = cell;
            r.Position = new Vector2(left + col * (cell.X + spacing.X), -row * (cell.Y + spacing.Y));
        }
    }
}
