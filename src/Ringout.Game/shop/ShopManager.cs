using Ringout.Engine;

/// <summary>
/// The shop screen: four item tabs (masks, chests, gloves, pants) of tiles built from the
/// catalogue the first time the screen is shown, and the colour view with its three colour tabs
/// (primary, secondary, skin) and twelve palette buttons. Every showing refreshes the tiles' lock
/// and selection state; a palette press recolours the player's fighter and saves the style.
/// Opening and closing the screen and its colour view also switch the camera between its shop
/// and play looks and tell the back key which view is open (1 the items, 2 the colours).
/// </summary>
public class ShopManager : Component
{
    /// <summary>The colour view's heading per tab, in the capitals of every other heading and the shop's own "COLOURS".</summary>
    public static readonly string[] ColourTitles = { "CHOOSE YOUR\nPRIMARY COLOUR", "CHOOSE YOUR\nSECONDARY COLOUR", "CHOOSE YOUR\nSKIN COLOUR" };

    public SceneObject? itemTemplate;
    public GameManager? gameManager;
    /// <summary>The item tab headers, one per tab.</summary>
    public SceneObject?[] tapReiter = Array.Empty<SceneObject?>();
    /// <summary>The tile containers in body-part order: 0 masks, 1 chests, 2 gloves, 3 pants.</summary>
    public SceneObject?[] shopTabs = new SceneObject?[4];
    /// <summary>The colour tabs: 0 primary, 1 secondary, 2 skin; each its background image, then its swatch.</summary>
    public SceneObject?[] colorTabs = new SceneObject?[3];
    public Sprite? spriteTapSelected, spriteTapNotSelected;
    public Shop[] maskButtons = Array.Empty<Shop>(), chestButtons = Array.Empty<Shop>(), glovesButtons = Array.Empty<Shop>(), pantsButtons = Array.Empty<Shop>();
    public Sprite? selectedColorTabSprite, unselectedColorTabSprite;
    public UiText? colorTabTitle;
    /// <summary>The palette buttons: each button's own image is its highlight frame, the next image its colour fill.</summary>
    public UiButton?[] colorButtons = Array.Empty<UiButton?>();
    public string[] primaryColors, secondaryColors, skinColors;
    public int lastShopIndex;
    public int currentColorTabIndex;
    public int currentColorButton;

    /// <summary>The two views, and the main menu the shop is opened from.</summary>
    public SceneObject? itemView, colorView, mainMenu;

    private readonly List<Shop> _scratch = new();
    private readonly List<UiImage> _images = new();

    public ShopManager()
    {
        primaryColors = StylePalettes.Copy(StylePalettes.Primary);
        secondaryColors = StylePalettes.Copy(StylePalettes.Secondary);
        skinColors = StylePalettes.Copy(StylePalettes.Skin);
    }

    // ------------------------------------------------------------------ showing

    protected override void OnEnabled()
    {
        gameManager = GameManager.Instance ?? gameManager;
        InitColorTabs();
        ShopsInit();
    }

    /// <summary>Each colour tab's swatch shows the style's colour of that layer.</summary>
    public void InitColorTabs()
    {
        if (gameManager == null) return;
        PaintSwatch(0, Parse(gameManager.selectedPrimaryColor));
        PaintSwatch(1, Parse(gameManager.selectedSecondaryColor));
        PaintSwatch(2, Parse(gameManager.selectedSkinColor));
    }

    public void ShopsInit()
    {
        CollectTiles();
        CheckShopItems();
        foreach (var t in maskButtons) t.SetMyStatus();
        foreach (var t in chestButtons) t.SetMyStatus();
        foreach (var t in glovesButtons) t.SetMyStatus();
        foreach (var t in pantsButtons) t.SetMyStatus();
        TabPressed(lastShopIndex);
    }

    private void CollectTiles()
    {
        maskButtons = TilesIn(0);
        chestButtons = TilesIn(1);
        glovesButtons = TilesIn(2);
        pantsButtons = TilesIn(3);
    }

    private Shop[] TilesIn(int tab)
    {
        var container = tab < shopTabs.Length ? shopTabs[tab] : null;
        if (container == null) return Array.Empty<Shop>();
        _scratch.Clear();
        container.GetComponentsInChildren(_scratch, includeInactive: true);
        var tiles = _scratch.ToArray();
        _scratch.Clear();
        return tiles;
    }

    /// <summary>A tab whose tile count differs from its part of the catalogue is built afresh.</summary>
    public void CheckShopItems()
    {
        if (gameManager == null) return;
        for (int tab = 0; tab < 4; tab++)
        {
            var part = (BodyPart)tab;
            var items = gameManager.ItemsOf(part);
            var tiles = TilesOf(tab);
            if (tiles.Length == items.Count) continue;
            var container = tab < shopTabs.Length ? shopTabs[tab] : null;
            if (container == null) continue;
            foreach (var tile in tiles)
            {
                tile.Transform.SetParent(null);
                gameManager.shopItems.Remove(tile);
                World.Destroy(tile.Object);
            }
            CreateShopItems(items, container);
            SetTiles(tab, TilesIn(tab));
        }
    }

    /// <summary>One tile per item, in the catalogue's order, each added to the controller's list.</summary>
    public void CreateShopItems(IReadOnlyDictionary<int, ItemInfo> items, SceneObject shopTab)
    {
        if (itemTemplate == null || gameManager == null) return;
        foreach (var info in items.Values)
        {
            var copy = World.Instantiate(itemTemplate, shopTab);
            copy.SetActive(true);
            var tile = copy.GetComponent<Shop>();
            if (tile == null) continue;
            tile.ItemInit(info);
            gameManager.shopItems.Add(tile);
        }
    }

    private Shop[] TilesOf(int tab) => tab switch
    {
        0 => maskButtons,
        1 => chestButtons,
        2 => glovesButtons,
        _ => pantsButtons,
    };

    private void SetTiles(int tab, Shop[] tiles)
    {
        switch (tab)
        {
            case 0: maskButtons = tiles; break;
            case 1: chestButtons = tiles; break;
            case 2: glovesButtons = tiles; break;
            default: pantsButtons = tiles; break;
        }
    }

    // ------------------------------------------------------------------ item tabs

    /// <summary>Shows item tab <paramref name="index"/> and marks its header.</summary>
    public void TabPressed(int index)
    {
        lastShopIndex = index;
        for (int i = 0; i < tapReiter.Length; i++)
        {
            if (i < shopTabs.Length) shopTabs[i]?.SetActive(i == index);
            var header = tapReiter[i]?.GetComponent<UiImage>();
            if (header != null) header.Sprite = i == index ? spriteTapSelected : spriteTapNotSelected;
        }
    }

    /// <summary>Clears the selection mark of every tile in the tab that is shown.</summary>
    public void CheckForUnselect()
    {
        if (lastShopIndex is < 0 or > 3) return;
        foreach (var t in TilesOf(lastShopIndex)) t.DisableSelection();
    }

    // ------------------------------------------------------------------ colours

    public void ColorTabPressed(int index)
    {
        ShopSounds.SelectClick(World);
        SetTabSprite(currentColorTabIndex, unselectedColorTabSprite);
        SetTabSprite(index, selectedColorTabSprite);
        var swatch = Swatch(index);
        var tabColor = swatch?.Color ?? Color.Clear;
        currentColorTabIndex = index;
        string[] palette;
        switch (index)
        {
            case 0: SetTitle(ColourTitles[0]); palette = primaryColors; break;
            case 1: SetTitle(ColourTitles[1]); palette = secondaryColors; break;
            case 2: SetTitle(ColourTitles[2]); palette = skinColors; break;
            default: return;
        }
        UpdateColorTab(tabColor, palette);
    }

    /// <summary>Paints the palette buttons and highlights the one equal to the tab's colour.</summary>
    public void UpdateColorTab(Color currentTabColor, string[] currentColorArray)
    {
        for (int i = 0; i < colorButtons.Length; i++)
        {
            var c = i < currentColorArray.Length ? Parse(currentColorArray[i]) : Color.Clear;
            var fill = Fill(i);
            if (fill != null) fill.Color = c;
            bool match = c == currentTabColor;
            SetHighlight(i, match);
            if (match) currentColorButton = i;
        }
    }

    public void ColorButtonPress(int index)
    {
        ShopSounds.SelectClick(World);
        var color = Fill(index)?.Color ?? Color.Clear;
        SetHighlight(currentColorButton, false);
        SetHighlight(index, true);
        PaintSwatch(currentColorTabIndex, color);
        currentColorButton = index;
        string[] palette;
        switch (currentColorTabIndex)
        {
            case 0: palette = primaryColors; break;
            case 1: palette = secondaryColors; break;
            case 2: palette = skinColors; break;
            default: return;
        }
        if ((uint)index >= (uint)palette.Length || gameManager == null) return;
        string hex = palette[index];
        switch (currentColorTabIndex)
        {
            case 0: gameManager.selectedPrimaryColor = hex; break;
            case 1: gameManager.selectedSecondaryColor = hex; break;
            default: gameManager.selectedSkinColor = hex; break;
        }
        gameManager.PlayerSumo?.SetCustomColor(hex, currentColorTabIndex, true);
        // The tiles show the items in the player's colours.
        ItemPictures.Refresh(World, gameManager);
    }

    // ------------------------------------------------------------------ opening and closing

    /// <summary>Opens the shop on its item view: the camera goes to the shop look.</summary>
    public void OpenShop()
    {
        mainMenu?.SetActive(false);
        colorView?.SetActive(false);
        itemView?.SetActive(true);
        Object.SetActive(true);
        (gameManager ?? GameManager.Instance)?.camScript?.ShopMode();
        BackButtonHandler.ChangeMenuState(MenuScreen.ItemSelect);
    }

    /// <summary>Closes the shop back to the main menu: the camera returns to the play look.</summary>
    public void CloseShop()
    {
        Object.SetActive(false);
        mainMenu?.SetActive(true);
        (gameManager ?? GameManager.Instance)?.camScript?.PlayMode();
        BackButtonHandler.ChangeMenuState(MenuScreen.MainMenu);
    }

    /// <summary>From the item view to the colour view, on the colour tab chosen last.</summary>
    public void OpenColorView()
    {
        itemView?.SetActive(false);
        colorView?.SetActive(true);
        ColorTabPressed(currentColorTabIndex);
        BackButtonHandler.ChangeMenuState(MenuScreen.ColorSelect);
    }

    /// <summary>From the colour view back to the item view.</summary>
    public void CloseColorView()
    {
        colorView?.SetActive(false);
        itemView?.SetActive(true);
        BackButtonHandler.ChangeMenuState(MenuScreen.ItemSelect);
    }

    // ------------------------------------------------------------------ pieces

    private void SetTitle(string text)
    {
        if (colorTabTitle != null) colorTabTitle.Text = text;
    }

    private void SetTabSprite(int index, Sprite? sprite)
    {
        if ((uint)index >= (uint)colorTabs.Length) return;
        var image = colorTabs[index]?.GetComponent<UiImage>();
        if (image != null) image.Sprite = sprite;
    }

    /// <summary>The second image, depth first, in a colour tab and its children: the tab's swatch.</summary>
    private UiImage? Swatch(int index) =>
        (uint)index < (uint)colorTabs.Length && colorTabs[index] != null ? SecondImage(colorTabs[index]!) : null;

    private void PaintSwatch(int index, Color color)
    {
        var swatch = Swatch(index);
        if (swatch != null) swatch.Color = color;
    }

    /// <summary>The second image, depth first, in a palette button and its children: its colour fill.</summary>
    private UiImage? Fill(int index) =>
        (uint)index < (uint)colorButtons.Length && colorButtons[index] != null ? SecondImage(colorButtons[index]!.Object) : null;

    /// <summary>A palette button's own image is its highlight frame.</summary>
    private void SetHighlight(int index, bool on)
    {
        if ((uint)index >= (uint)colorButtons.Length || colorButtons[index] == null) return;
        var frame = colorButtons[index]!.GetComponent<UiImage>();
        if (frame != null) frame.Enabled = on;
    }

    private UiImage? SecondImage(SceneObject root)
    {
        _images.Clear();
        root.GetComponentsInChildren(_images, includeInactive: true);
        var image = _images.Count > 1 ? _images[1] : null;
        _images.Clear();
        return image;
    }

    private static Color Parse(string? html) => html != null && Color.TryParseHtml(html, out var c) ? c with { A = 1f } : Color.Clear;
}
