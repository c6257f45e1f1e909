/*
 * Drives the shop by pressing its named buttons and checks that a choice reaches the places that
 * hold it: the selected fields of the GameManager, the preference store, and the meshes and
 * materials on the fighter's body. A test begins with Start, which can fill the preferences before
 * the game runs on them; the shop tests then call OpenShop from the main menu and pick tiles by
 * item id and body part. Other tests look beyond the shop: at a restart on the same preference
 * file, the bots and the boss, the player's ring and the item pictures.
 */
using Ringout.Engine;

namespace Ringout.Game.Tests.Shop;

/// <summary>The saved style, the fighters' clothing and the shop screen, on the real main scene.</summary>
public sealed class ShopTests(GameFixture fixture) : IClassFixture<GameFixture>
{
    /// <summary>
    /// The whole style as it is stored. The same seven names must be the exact parameters of the
    /// skin_items event, so a key added to the style or the event has to be added here too.
    /// </summary>
    private static readonly string[] StyleKeys = { "plPants", "plGloves", "plChest", "plMask", "plPriCol", "plSecCol", "plSkinCol" };

    /// <summary>
    /// What prefill writes is in the store before the game starts, so a test can pose as a player
    /// with saved progress or a saved style. The caller disposes the game.
    /// </summary>
    private GameRun Start(Action<PreferenceStore>? prefill = null) => fixture.StartGame(prefill: prefill).ToMainMenu();

    private static SumoManager PlayerBody(GameRun game) => game.Gm.PlayerSumo!;

    /// <summary>
    /// Throws with the name, both when no object carries it and when the object has no UiButton, so
    /// a renamed button is told apart from one that refuses its press.
    /// </summary>
    private static UiButton Button(GameRun game, string name) =>
        game.World.FindByName(name)?.GetComponent<UiButton>() ?? throw new InvalidOperationException($"no shown button {name}");

    /// <summary>
    /// The main menu must be showing, since the way in is its own button. One frame runs after the
    /// press, before the ShopManager is looked up.
    /// </summary>
    private static ShopManager OpenShop(GameRun game)
    {
        Assert.True(Button(game, "ShopButton").Press(), "the main menu's shop button can be pressed");
        game.Step();
        return game.World.FindComponent<ShopManager>()!;
    }

    /// <summary>
    /// Single also guards against duplicates: two tiles for one item and part would throw here. The
    /// global:: prefix is needed because this namespace itself ends in Shop and would hide the
    /// class.
    /// </summary>
    private static global::Shop Tile(GameRun game, int itemId, BodyPart part) =>
        game.Gm.shopItems.Single(t => t.itemId == itemId && t.itemBodyPart == part);

    private static Color Html(string s) => Color.ParseHtml(s);

    [Fact]
    public void A_fresh_install_wears_the_default_items_in_the_default_colours()
    {
        using var game = Start();
        var gm = game.Gm;
        Assert.Equal((4000, 2000, 1000, 3000), (gm.selectedPants, gm.selectedGloves, gm.selectedChest, gm.selectedMask));
        Assert.Equal(("#E98F02", "#179BE7", "#FFBC9E"), (gm.selectedPrimaryColor, gm.selectedSecondaryColor, gm.selectedSkinColor));
        var body = PlayerBody(game);
        Assert.Equal(ItemMeshes.Get("chest_sash"), body.chestMeshRenderer!.Mesh);
        Assert.Equal(ItemMeshes.Get("mask_headband"), body.maskMeshRenderer!.Mesh);
        // Material slots have fixed meanings in these checks: 0 is the primary colour, 1 the
        // secondary and 2 the skin.
        Assert.Equal(Html("#E98F02"), body.maskMeshRenderer.MaterialAt(0)!.Color);
        Assert.Equal(Html("#179BE7"), body.pantsMeshRenderer!.MaterialAt(1)!.Color);
        Assert.Null(body.chestMeshRenderer.MaterialAt(2)); // the default skin leaves the chest's skin layer empty
        Assert.Equal(Html("#FFBC9E"), body.maskMeshRenderer.MaterialAt(2)!.Color);
        // An empty layer is a null entry and not a shorter array, so the slot numbers mean the
        // same on each garment.
        Assert.All(new[] { body.chestMeshRenderer, body.maskMeshRenderer, body.pantsMeshRenderer, body.glovesLeftMeshRenderer!, body.glovesRightMeshRenderer! },
            r => Assert.Equal(SumoManager.SlotCount, r.Materials.Length));
    }

    /// <summary>
    /// The four stored values are judged one by one: 1234 and "orange" are unusable and give way to
    /// 1000 and #E98F02, while 3002 and #D35F67 stay although a bad value sits beside them.
    /// </summary>
    [Fact]
    public void A_stored_id_or_colour_that_cannot_be_used_falls_back_to_its_default_with_a_line_and_the_rest_is_kept()
    {
        var lines = new List<string>();
        // Listening starts before the game does, because the warnings come while the saved style
        // is being read.
        using var listen = Log.Listen((level, line) => { if (level == LogLevel.Warning) lock (lines) lines.Add(line); });
        using var game = Start(p =>
        {
            p.SetInt("plChest", 1234);
            p.SetString("plPriCol", "orange");
            p.SetInt("plMask", 3002);
            p.SetString("plSecCol", "#D35F67");
        });
        var gm = game.Gm;
        Assert.Equal(1000, gm.selectedChest);
        Assert.Equal("#E98F02", gm.selectedPrimaryColor);
        Assert.Equal(3002, gm.selectedMask);
        Assert.Equal("#D35F67", gm.selectedSecondaryColor);
        var body = PlayerBody(game);
        Assert.Equal(ItemMeshes.Get("chest_sash"), body.chestMeshRenderer!.Mesh);
        Assert.Equal(ItemMeshes.Get("mask_helmet"), body.maskMeshRenderer!.Mesh);
        Assert.Contains(lines, l => l.Contains("chest 1234 is not in the item catalogue", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("\"orange\" under \"plPriCol\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// With SILVER 3 at position 8, five positions lie before the first silver level. Medal 1 level
    /// 2 is therefore position 7 and locked, level 3 is 8 and open, and medal 0 level 5 is 5 and
    /// locked. In the last row the player stands at 6 and has reached 7, still one short.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 0, true)]
    [InlineData(1, 3, 0, false)]
    [InlineData(2, 1, 0, false)]
    [InlineData(0, 5, 0, true)]
    // Replaying a lower level after reaching SILVER 3 or beyond: what was earned stays earned.
    [InlineData(0, 1, 8, false)]
    [InlineData(1, 2, 21, false)]
    [InlineData(1, 1, 7, true)]
    public void A_tile_is_locked_below_its_medal_and_level_by_the_furthest_position(int medal, int level, int furthest, bool locked)
    {
        // The mitts unlock at SILVR 3 (position 8).
        using var game = Start(p =>
        {
            p.SetInt("plGemIndex", medal);
            p.SetInt("plGemLvl", level);
            // Zero leaves maxLvl unwritten, so those rows are decided by the stored medal and
            // level alone.
            if (furthest > 0) p.SetInt("maxLvl", furthest);
        });
        OpenShop(game);
        var mitts = Tile(game, 2002, BodyPart.Gloves);
        Assert.Equal((Medal.SILVR, 3), (mitts.itemMedal, mitts.itemMedalLevel));
        Assert.Equal(locked, mitts.isLocked);
        Assert.Equal(locked, mitts.lockObj!.ActiveSelf);
        if (locked) Assert.Equal("LOCKED SILVER 3", mitts.lockText!.Text);
        Assert.False(Tile(game, 2000, BodyPart.Gloves).isLocked); // a default is open to everyone
        Assert.Equal("Mitts", mitts.Object.Name);
        Assert.NotNull(mitts.Object.Transform.Find(global::Shop.PictureName)?.Object.GetComponent<UiImage>()?.Sprite);
    }

    [Fact]
    public void Pressing_a_tile_puts_the_item_on_saves_the_whole_style_once_and_touches_only_its_own_tab()
    {
        // This progress opens the vest (1003) but not the cape (1006), so one game offers both a
        // tile that can be worn and a locked one.
        using var game = Start(p => { p.SetInt("plGemIndex", 2); p.SetInt("plGemLvl", 1); });
        // The events the presses raise, as they wait in the outbox (no frame runs in between, so none is sent yet).
        List<System.Text.Json.Nodes.JsonObject> Sent() =>
        [
            .. EventTracker.ReadOutbox(game.Prefs)
                .Where(e => e!["name"]!.GetValue<string>() == "skin_items")
                .Select(e => (System.Text.Json.Nodes.JsonObject)System.Text.Json.Nodes.JsonNode.Parse(e!["parameters"]!.GetValue<string>())!),
        ];
        {
            var shop = OpenShop(game);
            Assert.True(Button(game, "TabCHEST").Press());
            var vest = Tile(game, 1003, BodyPart.Chest);
            var sash = Tile(game, 1000, BodyPart.Chest);
            var headband = Tile(game, 3000, BodyPart.Mask);
            Assert.True(sash.isSelected && headband.isSelected && !vest.isSelected);

            Assert.True(vest.GetComponent<UiButton>()!.Press());
            Assert.True(vest.isSelected && vest.selector!.ActiveSelf);
            // Within the tab the mark moves: the old tile has to lose both its flag and its
            // visible selector.
            Assert.False(sash.isSelected || sash.selector!.ActiveSelf);
            Assert.True(headband.isSelected && headband.selector!.ActiveSelf, "the mask tab's mark stays");
            Assert.Equal(1003, game.Gm.selectedChest);
            Assert.Equal(ItemMeshes.Get("chest_vest"), PlayerBody(game).chestMeshRenderer!.Mesh);
            Assert.Equal(1003, game.Prefs.GetInt("plChest"));
            // Saving the style must leave the stored progress as it was.
            Assert.Equal(2, game.Prefs.GetInt("plGemIndex"));
            // One item changed, yet all seven keys are there, though the prefill wrote none of
            // them.
            Assert.All(StyleKeys, k => Assert.True(game.Prefs.HasKey(k), k));
            // The parameters are JSON text inside the event, which is why Sent parses them
            // separately. One press has to leave exactly one event, carrying the complete style
            // and not just the changed part.
            var p = Assert.Single(Sent());
            Assert.Equal(StyleKeys.OrderBy(k => k), p.Select(m => m.Key).OrderBy(k => k));
            Assert.Equal(1003, p["plChest"]!.GetValue<int>());
            Assert.Equal("#E98F02", p["plPriCol"]!.GetValue<string>());

            // Pressing the worn item again, or a locked one, does nothing.
            Assert.True(vest.GetComponent<UiButton>()!.Press());
            var cape = Tile(game, 1006, BodyPart.Chest);
            Assert.True(cape.isLocked);
            // The button of a locked tile still accepts the press and returns true. The refusal
            // shows in what follows: no second event and the same chest selected.
            Assert.True(cape.GetComponent<UiButton>()!.Press());
            Assert.Single(Sent());
            Assert.Equal(1003, game.Gm.selectedChest);
            _ = shop;
        }
    }

    [Fact]
    public void Opening_the_shop_again_keeps_one_tile_per_item_and_switches_the_camera_and_the_back_key()
    {
        using var game = Start();
        var gm = game.Gm;
        // Taken before the shop is first opened: the tiles are already registered by then, one for
        // each item of the four parts, and the number must not grow later.
        int tiles = gm.shopItems.Count;
        Assert.Equal(gm.Masks.Count + gm.Chests.Count + gm.Gloves.Count + gm.Pants.Count, tiles);

        var shop = OpenShop(game);
        Assert.Equal(LookMode.shop, gm.camScript!.thisLookMode);
        Assert.Equal(MenuScreen.ItemSelect, BackButtonHandler.MenuState);
        Assert.False(gm.canvasMainMenu!.ActiveSelf);
        Assert.Equal(gm.Masks.Count, shop.maskButtons.Length);
        Assert.Equal(gm.Pants.Count, shop.pantsButtons.Length);

        // The way back goes one screen at a time, from ColorSelect to ItemSelect to MainMenu.
        // Leaving the item view must also bring back the play look and the menu canvas.
        Assert.True(Button(game, "ColorsButton").Press());
        Assert.Equal(MenuScreen.ColorSelect, BackButtonHandler.MenuState);
        Assert.True(Button(game, "ColorViewBack").Press());
        Assert.Equal(MenuScreen.ItemSelect, BackButtonHandler.MenuState);
        Assert.True(Button(game, "ItemViewBack").Press());
        Assert.Equal(LookMode.play, gm.camScript.thisLookMode);
        Assert.Equal(MenuScreen.MainMenu, BackButtonHandler.MenuState);
        Assert.True(gm.canvasMainMenu.ActiveSelf);

        OpenShop(game);
        game.Step();
        Assert.Equal(tiles, gm.shopItems.Count);
        Assert.Equal(gm.Masks.Count, game.World.FindComponent<ShopManager>()!.maskButtons.Length);
        // Tab 0 holds the masks. Its child objects are counted besides the list and the button
        // array, because tiles left over from an earlier opening could remain in the scene while
        // both of those look right.
        var container = shop.shopTabs[0]!;
        Assert.Equal(gm.Masks.Count, container.Transform.ChildCount);
    }

    /// <summary>
    /// An index into colorButtons means a colour of the tab that is open: under SKIN, 0 is #FFBC9E,
    /// 2 is #BD8D5A and 10 is #589BEE, while under PRIMARY 4 is #73BDFC.
    /// </summary>
    [Fact]
    public void The_colour_view_highlights_the_chosen_colour_and_a_palette_press_recolours_and_saves()
    {
        using var game = Start(p => p.SetString("plSkinCol", "#BD8D5A"));
        var shop = OpenShop(game);
        Assert.True(Button(game, "ColorsButton").Press());
        Assert.True(Button(game, "ColorTabSKIN").Press());
        Assert.Equal("CHOOSE YOUR\nSKIN COLOUR", shop.colorTabTitle!.Text);
        Assert.Equal(2, shop.currentColorButton);
        // The highlight is the button's own UiImage, enabled on the chosen colour and disabled on
        // the others.
        Assert.True(shop.colorButtons[2]!.GetComponent<UiImage>()!.Enabled);
        Assert.Equal(1, shop.colorButtons.Count(b => b!.GetComponent<UiImage>()!.Enabled));
        var body = PlayerBody(game);
        Assert.Equal(Html("#BD8D5A"), body.chestMeshRenderer!.MaterialAt(2)!.Color);

        // The default skin empties the chest's skin layer; another loads it afresh and tints it.
        Assert.True(shop.colorButtons[0]!.Press());
        Assert.Equal("#FFBC9E", game.Prefs.GetString("plSkinCol"));
        Assert.Null(body.chestMeshRenderer.MaterialAt(2));
        Assert.Equal(Html("#FFBC9E"), body.maskMeshRenderer!.MaterialAt(2)!.Color);
        Assert.True(shop.colorButtons[10]!.Press());
        Assert.Equal(Html("#589BEE"), body.chestMeshRenderer.MaterialAt(2)!.Color);
        Assert.Equal(Html("#589BEE"), body.bareSkinRenderers[0].MaterialAt(2)!.Color);
        Assert.Equal(Html("#589BEE"), shop.colorTabs[2]!.Transform.Find("Swatch")!.Object.GetComponent<UiImage>()!.Color);

        // Pressing the highlighted one keeps it highlighted and saves again.
        game.Prefs.DeleteKey("plSkinCol");
        Assert.True(shop.colorButtons[10]!.Press());
        Assert.True(shop.colorButtons[10]!.GetComponent<UiImage>()!.Enabled);
        // The key was deleted just before the press, so finding it again proves that the press
        // wrote it.
        Assert.Equal("#589BEE", game.Prefs.GetString("plSkinCol"));

        Assert.True(Button(game, "ColorTabPRIMARY").Press());
        Assert.True(shop.colorButtons[4]!.Press());
        Assert.Equal("#73BDFC", game.Gm.selectedPrimaryColor);
        Assert.Equal(Html("#73BDFC"), body.maskMeshRenderer.MaterialAt(0)!.Color);
        Assert.Equal(Html("#73BDFC"), body.glovesRightMeshRenderer!.MaterialAt(0)!.Color);
        // A primary press recolours slot 0 and must leave the skin picked earlier in slot 2.
        Assert.Equal(Html("#589BEE"), body.maskMeshRenderer.MaterialAt(2)!.Color);
    }

    /// <summary>
    /// Unlike "orange", #123456 can be read as a colour, so it is kept and shown even though no
    /// palette button matches it.
    /// </summary>
    [Fact]
    public void A_saved_colour_outside_its_palette_shows_in_its_swatch_with_no_button_highlighted()
    {
        using var game = Start(p => p.SetString("plPriCol", "#123456"));
        var shop = OpenShop(game);
        Assert.True(Button(game, "ColorsButton").Press());
        Assert.Equal(Html("#123456"), shop.colorTabs[0]!.Transform.Find("Swatch")!.Object.GetComponent<UiImage>()!.Color);
        Assert.DoesNotContain(shop.colorButtons, b => b!.GetComponent<UiImage>()!.Enabled);
    }

    [Fact]
    public void A_style_chosen_in_the_shop_is_worn_after_a_restart()
    {
        string file;
        // The first game is disposed before the second opens its file, so the second run knows
        // just what was saved there. The high progress unlocks the items 3006 and 2006.
        using (var first = Start(p => { p.SetInt("plGemIndex", 4); p.SetInt("plGemLvl", 5); }))
        {
            file = first.Prefs.FilePath;
            OpenShop(first);
            Assert.True(Button(first, "TabMASK").Press());
            Assert.True(Tile(first, 3006, BodyPart.Mask).GetComponent<UiButton>()!.Press());
            Assert.True(Button(first, "TabGLOVES").Press());
            Assert.True(Tile(first, 2006, BodyPart.Gloves).GetComponent<UiButton>()!.Press());
            Assert.True(Button(first, "ColorsButton").Press());
            Assert.True(Button(first, "ColorTabSECONDARY").Press());
            var shop = first.World.FindComponent<ShopManager>()!;
            Assert.True(shop.colorButtons[6]!.Press());
        }

        // A new start of the application (a new world) on the same preference file.
        using var second = fixture.StartGameOn(new PreferenceStore(file), seed: 3).ToMainMenu();
        var gm = second.Gm;
        Assert.Equal((3006, 2006, "#36BE30"), (gm.selectedMask, gm.selectedGloves, gm.selectedSecondaryColor));
        var body = PlayerBody(second);
        Assert.Equal(ItemMeshes.Get("mask_crown"), body.maskMeshRenderer!.Mesh);
        Assert.Equal(ItemMeshes.Get("gloves_giant"), body.glovesLeftMeshRenderer!.Mesh);
        Assert.Equal(ItemMeshes.Get("gloves_giant"), body.glovesRightMeshRenderer!.Mesh);
        Assert.Equal(Html("#36BE30"), body.maskMeshRenderer.MaterialAt(1)!.Color);
        Assert.True(Tile(second, 3006, BodyPart.Mask).isSelected || !second.World.FindByName("CanvasShop")!.ActiveSelf);
    }

    [Fact]
    public void Bots_are_dressed_at_random_from_the_catalogue_and_the_boss_keeps_its_look()
    {
        using var game = Start(p => { p.SetInt("plGemIndex", 4); p.SetInt("plGemLvl", 1); });
        game.ToPlay();
        var gm = game.Gm;
        // Distinct combinations of chest, gloves, mask and pants; bots dressed alike count once.
        var looks = new HashSet<(int, int, int, int)>();
        foreach (var bot in gm.sumos)
        {
            var body = bot!.GetComponent<SumoManager>()!;
            // The fighter of this name is left out of the catalogue checks and of the count of
            // looks.
            if (bot.GetComponent<PlayerMovement>()!.myName == "Vavur") continue;
            Assert.True(body.IsDressed);
            Assert.Contains(body._currentChest!.ItemId, gm.Chests.Keys);
            Assert.Contains(body._currentMask!.ItemId, gm.Masks.Keys);
            Assert.Equal(game.World.Resources.Load<Mesh>(body._currentPants!.Mesh), body.pantsMeshRenderer!.Mesh);
            Assert.Contains(body.maskMeshRenderer!.MaterialAt(0)!.Color.ToHtml(), StylePalettes.Primary);
            looks.Add((body._currentChest.ItemId, body._currentGloves!.ItemId, body._currentMask.ItemId, body._currentPants.ItemId));
        }
        // Random picks may repeat, so five different looks are enough; bots all dressed the same
        // would give one.
        Assert.True(looks.Count >= 5, $"{gm.sumos.Length} bots wear {looks.Count} different looks");

        // The boss template, and a copy of it in a match, are never dressed from the catalogue.
        var boss = game.World.Instantiate(gm.boss!);
        boss.SetActive(true);
        var bossBody = boss.GetComponent<SumoManager>()!;
        // No current chest item means that nothing from the catalogue was put on, and the head
        // mesh and boss colour below confirm it.
        Assert.Null(bossBody._currentChest);
        Assert.Equal(FighterMeshes.Head, bossBody.maskMeshRenderer!.Mesh);
        Assert.Equal(FighterFactory.BossPrimary, bossBody.maskMeshRenderer.MaterialAt(0)!.Color);
    }

    [Fact]
    public void Only_the_players_fighter_has_the_ring_under_it_and_the_ring_goes_when_the_match_is_decided()
    {
        using var game = Start();
        game.ToPlay();
        var gm = game.Gm;
        var marker = gm.player!.GetComponentInChildren<PlayerMarker>()!;
        Assert.True(marker.ring!.IsActiveAndEnabled);
        // Inactive children are searched too, so a bot with a merely hidden marker would fail.
        Assert.All(gm.sumos, bot => Assert.Null(bot!.GetComponentInChildren<PlayerMarker>(includeInactive: true)));
        game.Drown(gm.player, -1);
        game.RunUntil(() => gm.lose, "the loss");
        // RunUntil stops as soon as the loss is set; one more frame lets the marker respond to it.
        game.Step();
        Assert.False(marker.ring.IsActiveAndEnabled);
    }

    [Fact]
    public void Every_item_asks_for_its_picture_and_its_scene_shows_the_item_on_a_fighter_in_the_players_colours()
    {
        using var game = Start(p => p.SetString("plPriCol", "#96F153"));
        var gm = game.Gm;
        var queue = OffscreenPictures.Of(game.World);
        // One picture is requested for each item of the four parts.
        int items = gm.Masks.Count + gm.Chests.Count + gm.Gloves.Count + gm.Pants.Count;
        // Headless, nobody draws them: they wait, see-through, and nothing is built for them.
        Assert.Equal(items, queue.PendingCount);
        var cape = gm.Chests[1006];
        var capePicture = ItemCatalogue.LoadSprite(game.World.Resources, cape.Avatar)!.Pixels!;
        Assert.All(capePicture.Rgba, b => Assert.Equal(0, b));

        var requests = new List<OffscreenPicture>();
        while (queue.TryTake(out var r)) requests.Add(r);
        // The request is found by the pixels it is meant for, those of the cape's sprite, and its
        // scene is asked for here, outside the drawing queue.
        var scene = requests.Single(r => r.Target == capePicture).Scene();
        // The picture has a world of its own, so its fighter and camera do not mix with the
        // running game's.
        Assert.NotSame(game.World, scene);
        Assert.NotNull(Camera.Main(scene));
        var renderers = new List<MeshRenderer>();
        scene.FindComponents(renderers);
        var chest = renderers.Single(r => r.Object.Name == "Chest");
        Assert.Same(ItemMeshes.Get("chest_cape"), chest.Mesh);
        Assert.Equal(Html("#96F153"), chest.MaterialAt(0)!.Color);
        // Just the chest shows the pictured item; the mask is the headband, the default this
        // player also wears.
        Assert.Same(ItemMeshes.Get("mask_headband"), renderers.Single(r => r.Object.Name == "Mask").Mesh);
    }
}
