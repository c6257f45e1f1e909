using System.Numerics;
using Ringout.Engine;

/// <summary>
/// The screens of the player's progress: the level selection screen with its button on the main
/// menu, the unlock popup over the game-over screen, and the unlock marks on the shop's entry
/// points (the shop builds the marks; they are handed to the controller here).
/// </summary>
public static class ProgressCanvases
{
    public const int LevelSelectOrder = 26, UnlockOrder = 45;


    private static readonly Vector2 LevelButtonSize = new(140f, 100f);
    private const float RowHeight = 125f, RowTop = -20f, ButtonsLeft = 300f, ButtonStep = 170f, ListWidth = 1160f;

    /// <summary>Builds the screens; after the main menu and the shop.</summary>
    public static void Build(World world, GameManager gm)
    {
        BuildLevelSelect(world, gm);
        BuildUnlockPopup(world, gm);
        WireUnlockMarks(world, gm);
    }

    // ------------------------------------------------------------------ level selection

    private static void BuildLevelSelect(World world, GameManager gm)
    {
        var canvas = UiKit.Canvas(world, "CanvasLevelSelect", LevelSelectOrder);
        UiKit.Fill(world, "Backdrop", canvas, UiKit.Shade.WithAlpha(0.45f));
        var title = UiKit.Label(world, "Title", canvas, UiKit.TopLeft, new Vector2(60f, -50f), new Vector2(700f, 130f), "LEVELS", 110f, UiKit.Accent, title: true, align: TextAlign.Left);
        var hint = UiKit.Label(world, "Hint", canvas, UiKit.TopLeft, new Vector2(64f, -175f), new Vector2(540f, 400f),
            "Play any level you have reached. Wins below your best level do not move you up.", 40f, UiKit.TextSoft, align: TextAlign.TopLeft);
        // Left of the list: on a narrow screen the title and the hint take only the room the list leaves.
        float besideList = ListWidth + 60f + 64f + 40f;
        title.Object.AddComponent(new FitWidth { maxWidth = 700f, reserved = besideList });
        hint.Object.AddComponent(new FitWidth { maxWidth = 540f, reserved = besideList });

        // The list and the back button share one parent, so the list can size itself to stop above the button.
        var frame = UiKit.Box(world, "Frame", canvas, UiKit.Center, Vector2.Zero, new Vector2(UiKit.ReferenceWidth, UiKit.ReferenceHeight));
        frame.GetComponent<UiRect>()!.Stretch();
        // The list's own rectangle carries its panel, so the panel follows the list's size.
        var viewport = UiKit.RoundedPanel(world, "List", frame, new Vector2(1f, 1f), new Vector2(-60f, -50f), new Vector2(ListWidth, 980f), UiKit.Panel, 50f).Object;
        var content = UiKit.Box(world, "Content", viewport, UiKit.Top, Vector2.Zero, new Vector2(ListWidth, 6 * RowHeight + 20f));
        var scroll = viewport.AddComponent<UiScrollView>();
        scroll.Content = content.GetComponent<UiRect>();

        // Medal pictures and names beside the rows; the buttons themselves are the only children of the group.
        var art = MedalArt.All();
        var labels = UiKit.Box(world, "MedalRows", content, UiKit.TopLeft, Vector2.Zero, new Vector2(320f, 6 * RowHeight));
        for (int m = 0; m < 5; m++)
        {
            var row = UiKit.Box(world, "Row" + m, labels, UiKit.TopLeft, new Vector2(30f, RowTop - m * RowHeight - 10f), new Vector2(270f, RowHeight - 20f));
            var icon = UiKit.Box(world, "Medal", row, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(90f, 90f));
            var image = icon.AddComponent<UiImage>();
            image.Sprite = m < art.Length ? art[m] : null;
            image.PreserveAspect = true;
            image.BlocksPointer = false;
            var name = UiKit.Label(world, "Name", row, new Vector2(0f, 0.5f), new Vector2(100f, 0f), new Vector2(170f, 80f),
                MedalNames.All[m], 40f, Color.ParseHtml(GameManager._medalColors[m]), title: true, align: TextAlign.Left);
            name.BlocksPointer = false;
        }

        var group = UiKit.Box(world, "Medals", content, UiKit.TopLeft, Vector2.Zero, new Vector2(ListWidth, 6 * RowHeight));
        // Added once the screen is built and hidden, so its first showing finds every button.
        var manager = new LevelSelectManager { medalsGroup = group };
        for (int i = 0; i < 25; i++)
        {
            int medal = i / 5, level = i % 5 + 1;
            var at = new Vector2(ButtonsLeft + (level - 1) * ButtonStep, RowTop - medal * RowHeight - (RowHeight - LevelButtonSize.Y) * 0.5f);
            LevelButton(world, group, "Level" + (i + 1), at, LevelButtonSize, level.ToString(System.Globalization.CultureInfo.InvariantCulture),
                Color.ParseHtml(GameManager._medalColors[medal]), manager);
        }
        var topAt = new Vector2(ButtonsLeft, RowTop - 5 * RowHeight - (RowHeight - LevelButtonSize.Y) * 0.5f);
        LevelButton(world, group, LevelSelectManager.TopRankButtonName, topAt, new Vector2(4 * ButtonStep + LevelButtonSize.X, LevelButtonSize.Y),
            "TOP RANK", Color.ParseHtml(GameManager._medalColors[5]), manager);

        var back = UiKit.Button(world, "LevelSelectBack", frame, new Vector2(0f, 0f), new Vector2(60f, 70f), new Vector2(300f, 130f),
            "BACK", UiKit.PanelLight, () =>
            {
                canvas.SetActive(false);
                gm.canvasMainMenu?.SetActive(true);
                BackButtonHandler.ChangeMenuState(MenuScreen.MainMenu);
            }, 64f);
        back.Object.AddComponent(new ButtonSound { kind = ClickKind.Return });
        viewport.AddComponent(new LevelSelectScroll { backButton = back.Object.GetComponent<UiRect>() });
        canvas.SetActive(false);
        canvas.AddComponent(manager);

        // The entry on the main menu, under the medal badge it belongs to.
        if (gm.canvasMainMenu != null)
        {
            var open = UiKit.Button(world, "LevelsButton", gm.canvasMainMenu, UiKit.TopLeft, new Vector2(40f, -215f), new Vector2(300f, 110f),
                "LEVELS", UiKit.PanelLight, () =>
                {
                    gm.canvasMainMenu.SetActive(false);
                    canvas.SetActive(true);
                    BackButtonHandler.ChangeMenuState(MenuScreen.LevelSelect);
                }, 56f);
            open.Object.AddComponent(new ButtonSound { kind = ClickKind.Normal });
        }
    }

    /// <summary>
    /// One level's button: the highlight ring first (the button's first image, shown on the current
    /// level), then the face in the medal's colour, then the caption.
    /// </summary>
    private static void LevelButton(World world, SceneObject group, string name, Vector2 topLeft, Vector2 size, string caption, Color medal,
        LevelSelectManager manager)
    {
        var root = UiKit.Box(world, name, group, UiKit.TopLeft, topLeft, size);
        var ring = world.CreateObject("Highlight", root);
        ring.AddComponent<UiRect>().Stretch(-10f, -10f, -10f, -10f);
        var ringImage = ring.AddComponent<UiImage>();
        ringImage.Color = UiKit.Text;
        ringImage.CornerRadius = size.Y * 0.5f + 10f;
        ringImage.BlocksPointer = false;
        ringImage.Enabled = false;

        var faceObj = world.CreateObject("Face", root);
        faceObj.AddComponent<UiRect>().Stretch();
        var face = faceObj.AddComponent<UiImage>();
        face.Color = Color.Lerp(medal, UiKit.Ink, 0.45f);
        face.CornerRadius = size.Y * 0.5f;
        var button = root.AddComponent<UiButton>();
        button.TargetGraphic = face;
        button.OnClick.Add(manager.OnMedalPress);

        var text = UiKit.Label(world, "Text", faceObj, UiKit.Center, new Vector2(0f, 2f), size - new Vector2(30f, 16f), caption, 64f, UiKit.Text, title: true);
        text.BlocksPointer = false;
    }

    // ------------------------------------------------------------------ unlock popup

    private static void BuildUnlockPopup(World world, GameManager gm)
    {
        var canvas = UiKit.Canvas(world, "CanvasUnlock", UnlockOrder);
        // A light shade and the card on the left, over the posed fighter: the game-over panel on the
        // right, the score with it, stays readable beside the news.
        var shade = UiKit.Fill(world, "UnlockPopup", canvas, UiKit.Shade.WithAlpha(0.3f));
        gm.unlockObj = shade;

        var card = UiKit.RoundedPanel(world, "Card", shade, new Vector2(0f, 0.5f), new Vector2(60f, 0f), new Vector2(820f, 800f), UiKit.PanelSolid, 60f);
        var c = card.Object;
        UiKit.Label(world, "Title", c, UiKit.Top, new Vector2(0f, -40f), new Vector2(760f, 120f), "NEW ITEM UNLOCKED!", 84f, UiKit.Gold, title: true);
        var frame = UiKit.RoundedPanel(world, "PictureFrame", c, UiKit.Top, new Vector2(0f, -175f), new Vector2(280f, 280f), UiKit.PanelLight, 40f);
        frame.BlocksPointer = false;
        var picture = UiKit.Box(world, "Picture", frame.Object, UiKit.Center, Vector2.Zero, new Vector2(250f, 250f));
        gm.unlockImg = picture.AddComponent<UiImage>();
        gm.unlockImg.PreserveAspect = true;
        gm.unlockImg.BlocksPointer = false;
        gm.unlockItemName = UiKit.Label(world, "ItemName", c, UiKit.Top, new Vector2(0f, -470f), new Vector2(760f, 80f), "", 64f, UiKit.Text, title: true);
        UiKit.Label(world, "Where", c, UiKit.Top, new Vector2(0f, -545f), new Vector2(760f, 50f), "Wear it from the shop", 40f, UiKit.TextSoft);
        var ok = UiKit.Button(world, "UnlockOkButton", c, UiKit.Bottom, new Vector2(0f, 50f), new Vector2(360f, 120f), "OK", UiKit.Good, gm.CloseUnlock, 64f);
        ok.PreferredFocus = true;
        ok.Object.AddComponent(new ButtonSound { kind = ClickKind.Normal });
        shade.SetActive(false);
    }

    // ------------------------------------------------------------------ unlock marks

    /// <summary>
    /// The shop's hidden marks become the controller's notification marks: the one on the main
    /// menu's shop button goes when the shop is opened, a tab's when the tab is pressed, and all
    /// the tab marks when the shop is left.
    /// </summary>
    private static void WireUnlockMarks(World world, GameManager gm)
    {
        var shopButton = world.FindByPath("CanvasMainMenu/ShopButton");
        gm.notificationSignObj = world.FindByPath("CanvasMainMenu/ShopButton/" + ShopCanvas.NewMarkName);
        shopButton?.GetComponent<UiButton>()?.OnClick.Add(gm.DisableNotificMain);

        var marks = new SceneObject?[ShopCanvas.TabCaptions.Length];
        for (int i = 0; i < marks.Length; i++)
        {
            int index = i;
            string tab = "CanvasShop/ItemView/ItemPanel/Tab" + ShopCanvas.TabCaptions[i];
            marks[i] = world.FindByPath(tab + "/" + ShopCanvas.NewMarkName);
            world.FindByPath(tab)?.GetComponent<UiButton>()?.OnClick.Add(() => gm.DisableSmallNotifByIndex(index));
        }
        gm.tapNotification = marks;
        // Leaving the shop: its tab marks have been seen.
        world.FindByPath("CanvasShop/ItemView/ItemViewBack")?.GetComponent<UiButton>()?.OnClick.Add(gm.DisableSmallNotif);
    }
}
