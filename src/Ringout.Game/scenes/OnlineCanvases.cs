/*
 * Builds the online part of the main scene in one pass from Build, which calls one private method
 * per screen and passes the pieces on to the components that run them. Most parts that come and go
 * are built and then switched off, leaving later showing to those components or to button
 * handlers. Components receive their references before being added to an object, because set-up
 * can run during the add. Small helpers make the shared pieces (text field, icon button, table
 * row, popup), and the two icons are drawn pixel by pixel once and kept in static fields.
 */
using System.Numerics;
using Ringout.Engine;

/// <summary>
/// The online screens of the main scene and the process-wide managers behind them: the player
/// record and the connectivity watch (the copies a reloaded scene makes remove themselves), the
/// name entry on the main menu and the first-run name panel, the leaderboard screen and its
/// button, the offline notices, the version text and the update popups.
/// </summary>
public static class OnlineCanvases
{
    /// <summary>Draw order: the menu notice over the menu, the name panel under the consent popup (which comes first), the leaderboard over both, the popups on top.</summary>
    public const int OfflineMenuOrder = 25, LeaderBoardOrder = 52, NameEntryOrder = 42, OfflineMatchOrder = 58, UpdateOrder = 70;

    /// <summary>
    /// Needs gm.playButton and gm.canvasMainMenu set beforehand: the button is read once, when the
    /// connection controller is made, so a later assignment would not reach it. In return it sets
    /// gm.playerInput, which is the InputFieldPlayer made for the name entry.
    /// </summary>
    public static void Build(World world, GameManager gm)
    {
        // Each manager sits on its own object: a copy that removes itself takes only that object.
        world.CreateObject("PlayerDataManager").AddComponent<PlayerDataManager>();

        // The notices come before the controller because it takes them as it is constructed.
        var (menuNotice, matchNotice) = BuildOfflineNotices(world);
        world.CreateObject("NetworkConnectionController").AddComponent(new NetworkConnectionController
        {
            mainMenuMessage = menuNotice,
            gameFieldMessage = matchNotice,
            startButton = gm.playButton,
        });

        // A missing menu stops the build here, after the managers and both offline notices are
        // already in the world, so a caller that catches this is left with a half-built scene.
        var menu = gm.canvasMainMenu ?? throw new InvalidOperationException("the main menu is built first");
        gm.playerInput = BuildNameEntry(world, menu);
        BuildLeaderBoard(world, menu);
        var version = UiKit.Label(world, "Version", menu, new Vector2(1f, 0f), new Vector2(-40f, 14f), new Vector2(300f, 44f),
            "", 30f, UiKit.TextSoft, align: TextAlign.Right);
        version.BlocksPointer = false;
        version.Object.AddComponent<VersionDisplay>();
        BuildUpdatePopups(world);
    }

    // ------------------------------------------------------------------ offline notices

    private static (SceneObject menu, SceneObject match) BuildOfflineNotices(World world)
    {
        // Two separate canvases, since the notices need different draw orders: the menu strip at
        // 25 stays below the leaderboard and popups, while the match overlay at 58 covers the
        // leaderboard at 52.
        var menuCanvas = UiKit.Canvas(world, "CanvasOfflineMenu", OfflineMenuOrder);
        // Right under the title band and no taller than it needs: the fighter stands in the middle below.
        var notice = UiKit.RoundedPanel(world, "MainMenuMessage", menuCanvas, UiKit.Top, new Vector2(0f, -330f), new Vector2(1150f, 150f),
            UiKit.Bad.WithAlpha(0.94f), 50f);
        UiKit.Label(world, "Title", notice.Object, UiKit.Top, new Vector2(0f, -10f), new Vector2(1080f, 72f),
            "NO CONNECTION", 60f, UiKit.Text, title: true).BlocksPointer = false;
        UiKit.Label(world, "Text", notice.Object, UiKit.Bottom, new Vector2(0f, 12f), new Vector2(1080f, 58f),
            "Check your internet connection. Play comes back as soon as the game server answers.", 36f, UiKit.Text).BlocksPointer = false;
        // The strip and both its labels let presses through, so menu controls beneath it still
        // work. The match overlay below does not get this setting.
        notice.BlocksPointer = false;
        notice.Object.SetActive(false);

        var matchCanvas = UiKit.Canvas(world, "CanvasOfflineMatch", OfflineMatchOrder);
        var overlay = UiKit.Fill(world, "GameFieldMessage", matchCanvas, UiKit.Shade);
        var panel = UiKit.RoundedPanel(world, "Panel", overlay, UiKit.Center, Vector2.Zero, new Vector2(1100f, 380f), UiKit.PanelSolid, 60f);
        UiKit.Label(world, "Title", panel.Object, UiKit.Top, new Vector2(0f, -50f), new Vector2(1000f, 140f),
            "CONNECTION LOST", 110f, UiKit.Bad, title: true);
        UiKit.Label(world, "Text", panel.Object, UiKit.Bottom, new Vector2(0f, 60f), new Vector2(1000f, 110f),
            "The match cannot go on without the game server. Back to the menu…", 44f, UiKit.TextSoft);
        overlay.SetActive(false);
        // The menu notice is toggled by its strip and the match notice by its full-screen overlay;
        // the canvases around them stay active.
        return (notice.Object, overlay);
    }

    // ------------------------------------------------------------------ name entry

    private static InputFieldPlayer BuildNameEntry(World world, SceneObject menu)
    {
        // Bottom right, over the settings button: the top belongs to the title, the corners below to the shop and the settings.
        // High enough to clear Play beside it on a 4:3 screen as well.
        var pill = UiKit.RoundedPanel(world, "PlayerName", menu, new Vector2(1f, 0f), new Vector2(-40f, 300f), new Vector2(560f, 110f), UiKit.Panel, 36f);
        // Inside the 560 wide pill the field covers x 20 to 430 and the button 444 to 544, a gap
        // of 14. Widening either one needs the pill widened too.
        var field = NameField(world, "InputField", pill.Object, new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(410f, 84f));
        field.field.DisabledTint = Color.White; // viewing: the name reads as it is, not greyed
        var edit = IconButton(world, "NameEditButton", pill.Object, new Vector2(1f, 0.5f), new Vector2(-16f, 0f), new Vector2(100f, 88f),
            UiKit.PanelLight, PencilArt());
        // Takes exactly the same rectangle as the edit button, so move or resize the two together.
        var confirm = IconButton(world, "NameConfirmButton", pill.Object, new Vector2(1f, 0.5f), new Vector2(-16f, 0f), new Vector2(100f, 88f),
            UiKit.Good, TickArt());

        // The name rule over the pill while the name is edited; it turns red when a character is refused.
        var rule = UiKit.RoundedPanel(world, "NameRule", pill.Object, UiKit.Top, new Vector2(0f, 66f), new Vector2(560f, 58f), UiKit.Panel, 29f);
        rule.BlocksPointer = false;
        // The text sits on the same object as the rounded back, so one SetActive on that object
        // hides or shows both. The strip's top is 66 above the pill's top and it is 58 high, which
        // leaves 8 between them.
        var ruleText = rule.Object.AddComponent<UiText>();
        ruleText.Text = InputFieldPlayer.RuleText;
        ruleText.FontSize = 34f;
        ruleText.MinFontSize = 16f;
        ruleText.ShrinkToFit = true;
        ruleText.Color = UiKit.TextSoft;
        ruleText.Font = UiFont.Body;
        ruleText.BlocksPointer = false;
        rule.Object.SetActive(false);

        // Built before the entry, which takes the panel and its rule text as fields; the panel's
        // confirm button is wired further down, once the entry exists to handle it.
        var panel = BuildFirstRunPanel(world, out var initialConfirm, out var initialRule);
        var entry = new InputFieldPlayer
        {
            editButton = edit,
            confirmButton = confirm,
            inputField = field.field,
            placeHolderTxt = field.placeholder,
            initialInput = panel,
            ruleText = ruleText,
            initialRuleText = initialRule,
        };
        // Set-up runs as the component is added, so the fields it works on are given first.
        pill.Object.AddComponent(entry);
        // IconButton gives its buttons an action that does nothing, so these handlers are what
        // makes them work.
        edit.OnClick.Add(entry.OnInputButtonPress);
        confirm.OnClick.Add(entry.OnConfirmButtonPress);
        initialConfirm.OnClick.Add(entry.OnInitialConfirmButtonPress);
        return entry;
    }

    /// <summary>
    /// Returns the overlay, which is the object to switch on and off; the canvas itself stays
    /// active. NamePadCanvas later searches this overlay for its text field, including inactive
    /// objects, so the field has to stay somewhere beneath it.
    /// </summary>
    private static SceneObject BuildFirstRunPanel(World world, out UiButton confirm, out UiText rule)
    {
        var canvas = UiKit.Canvas(world, "CanvasNameEntry", NameEntryOrder);
        var overlay = UiKit.Fill(world, "InitialInput", canvas, UiKit.Shade);
        var panel = UiKit.RoundedPanel(world, "Panel", overlay, UiKit.Center, new Vector2(0f, 60f), new Vector2(1150f, 560f), UiKit.PanelSolid, 60f);
        UiKit.Label(world, "Heading", panel.Object, UiKit.Top, new Vector2(0f, -45f), new Vector2(1050f, 120f),
            "CHOOSE YOUR NAME", 96f, UiKit.Accent, title: true);
        UiKit.Label(world, "Hint", panel.Object, UiKit.Top, new Vector2(0f, -170f), new Vector2(1050f, 56f),
            "The leaderboard shows it to everyone.", 38f, UiKit.TextSoft);
        rule = UiKit.Label(world, "Rule", panel.Object, UiKit.Bottom, new Vector2(0f, 235f), new Vector2(1050f, 56f),
            InputFieldPlayer.RuleText, 40f, UiKit.TextSoft);
        rule.BlocksPointer = false;
        // Field and button are both placed from the panel's middle: the field spans -460 to 300
        // and the button 345 to 495. The field's top is at 80 + 130 = 210, just under the rule
        // text at 235.
        var field = NameField(world, "InitialInputField", panel.Object, UiKit.Bottom, new Vector2(-80f, 80f), new Vector2(760f, 130f));
        field.field.Interactable = true;
        field.field.PreferredFocus = true;
        if (field.placeholder != null) field.placeholder.Text = "Your name";
        confirm = IconButton(world, "InitialConfirmButton", panel.Object, UiKit.Bottom, new Vector2(420f, 80f), new Vector2(150f, 130f),
            UiKit.Good, TickArt());
        overlay.SetActive(false);
        return overlay;
    }

    /// <summary>A rounded text field with a placeholder label inside it.</summary>
    private static (UiTextField field, UiText placeholder) NameField(World world, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = UiKit.Box(world, name, parent, anchor, position, size);
        var back = obj.AddComponent<UiImage>();
        back.Color = UiKit.PanelLight;
        back.CornerRadius = 24f;
        var field = obj.AddComponent<UiTextField>();
        field.TargetGraphic = back;
        // Text scales with the box, so one method serves both sizes: a height of 84 gives about 49
        // and a height of 130 about 75.
        field.FontSize = size.Y * 0.58f;
        field.Font = UiFont.Title;
        field.TextColor = UiKit.Text;
        field.CaretColor = UiKit.Accent;
        field.Padding = 28f;
        // The 56 taken off the width is twice the field's padding of 28, so the placeholder starts
        // where typed text does. Change the two together.
        var placeholder = UiKit.Label(world, "Placeholder", obj, UiKit.Center, Vector2.Zero, size - new Vector2(56f, 16f),
            "", size.Y * 0.5f, UiKit.TextSoft.WithAlpha(0.6f), title: true, align: TextAlign.Left);
        // The label covers most of the field; if it caught the pointer, presses there would not
        // reach the field.
        placeholder.BlocksPointer = false;
        field.Placeholder = placeholder;
        return (field, placeholder);
    }

    /// <summary>A rounded button showing a picture instead of a caption.</summary>
    private static UiButton IconButton(World world, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, Sprite icon)
    {
        // The empty action is a placeholder for callers, who add their own handler to OnClick.
        // That lets the buttons exist before the component that answers them.
        var button = UiKit.Button(world, name, parent, anchor, position, size, "", color, static () => { }, 40f);
        // Relies on UiKit.Button naming a child "Face"; if that name changes, this line throws
        // while the menu is being built.
        var face = button.Object.Transform.Find("Face")!.Object;
        // The icon box is 62 percent of the button, so 100 by 88 gives 62 by about 55. The art is
        // square, and PreserveAspect keeps it from being stretched to that shape.
        var image = UiKit.Box(world, "Icon", face, UiKit.Center, Vector2.Zero, size * 0.62f).AddComponent<UiImage>();
        image.Sprite = icon;
        image.PreserveAspect = true;
        image.BlocksPointer = false;
        return button;
    }

    // ------------------------------------------------------------------ leaderboard

    public const int LeaderBoardRows = 10;

    /// <summary>
    /// Builds the screen, its rows, the player's own row and the two buttons that open and close
    /// it. Both buttons pair the SetActive with a ChangeMenuState call, so the screen shown and the
    /// menu state the back handling goes by change together.
    /// </summary>
    private static void BuildLeaderBoard(World world, SceneObject menu)
    {
        var canvas = UiKit.Canvas(world, "CanvasLeaderBoard", LeaderBoardOrder);
        var screen = UiKit.Fill(world, "LeaderBoard", canvas, UiKit.Shade);
        var panel = UiKit.RoundedPanel(world, "Panel", screen, UiKit.Center, Vector2.Zero, new Vector2(1400f, 1000f), UiKit.PanelSolid, 60f).Object;
        UiKit.Label(world, "Heading", panel, UiKit.Top, new Vector2(0f, -30f), new Vector2(1300f, 120f), "LEADERBOARD", 104f, UiKit.Gold, title: true);

        var header = UiKit.Box(world, "Columns", panel, UiKit.Top, new Vector2(0f, -150f), new Vector2(1300f, 50f));
        RowLabels(world, header, "RANK", "NAME", "SCORE", 32f, UiKit.TextSoft);

        var rows = new SceneObject[LeaderBoardRows];
        for (int i = 0; i < rows.Length; i++)
        {
            // Rows are 54 apart and 50 high. The tenth starts at -205 - 54 * 9 = -691 and ends at
            // -741, just above the player's row at -760; an eleventh would end at -795 and overlap
            // it, so raising LeaderBoardRows means a new layout.
            var row = UiKit.RoundedPanel(world, "Row" + (i + 1), panel, UiKit.Top, new Vector2(0f, -205f - 54f * i), new Vector2(1300f, 50f),
                i % 2 == 0 ? UiKit.PanelLight : UiKit.Panel, 18f);
            row.BlocksPointer = false;
            RowLabels(world, row.Object, "", "", "", 38f, i < 3 ? UiKit.Gold : UiKit.Text);
            // Rows start hidden and blank, so a board with fewer entries than rows need not show
            // empty bars.
            row.Object.SetActive(false);
            rows[i] = row.Object;
        }

        var own = UiKit.RoundedPanel(world, "PlayerRow", panel, UiKit.Top, new Vector2(0f, -760f), new Vector2(1300f, 76f), UiKit.Accent.WithAlpha(0.9f), 24f);
        own.BlocksPointer = false;
        // The tuple is taken apart by position, so the names here must keep the order rank, name,
        // score that RowLabels returns.
        var (rank, name, score) = RowLabels(world, own.Object, "", "", "", 46f, UiKit.Text);

        // The screen is hidden before the board goes on it: the board asks the server each time it
        // is switched on, and building the menu is no showing of the board (a replay's world, which
        // has no server, builds this menu too).
        screen.SetActive(false);
        var board = new LeaderBoard { playerNameText = name, playerRankText = rank, playerScoreText = score, rankingArray = rows };
        screen.AddComponent(board);
        UiKit.Button(world, "LeaderBoardBack", panel, UiKit.Bottom, new Vector2(0f, 30f), new Vector2(420f, 110f), "BACK", UiKit.PanelLight, () =>
        {
            screen.SetActive(false);
            BackButtonHandler.ChangeMenuState(MenuScreen.MainMenu);
        }, 60f);

        // Top right, beside the title; the bottom left belongs to the shop.
        var open = UiKit.Button(world, "LeaderBoardButton", menu, UiKit.TopRight, new Vector2(-40f, -45f), new Vector2(340f, 130f), "LEADERBOARD", UiKit.PanelLight, () =>
        {
            screen.SetActive(true);
            BackButtonHandler.ChangeMenuState(MenuScreen.LeaderBoard);
        }, 44f);
        var caption = open.Object.GetComponentInChildren<UiText>(includeInactive: true);
        if (caption != null)
        {
            // One line rather than a word broken in two.
            caption.Wrap = false;
            caption.FontSize = 38f;
        }
    }

    private static (UiText rank, UiText name, UiText score) RowLabels(World world, SceneObject row, string rank, string name, string score, float size, Color color)
    {
        // The row must already have a UiRect with its size set, since the labels take their height
        // from it. The header, the ranking rows and the player's row all come through here and are
        // all 1300 wide, which keeps their columns in line.
        float h = row.GetComponent<UiRect>()!.Size.Y;
        var r = UiKit.Label(world, "Rank", row, new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(150f, h), rank, size, color, title: true);
        var n = UiKit.Label(world, "Name", row, new Vector2(0f, 0.5f), new Vector2(200f, 0f), new Vector2(700f, h), name, size, color, align: TextAlign.Left);
        var s = UiKit.Label(world, "Score", row, new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(380f, h), score, size, color, title: true, align: TextAlign.Right);
        r.BlocksPointer = n.BlocksPointer = s.BlocksPointer = false;
        return (r, n, s);
    }

    // ------------------------------------------------------------------ update popups

    private static void BuildUpdatePopups(World world)
    {
        var canvas = UiKit.Canvas(world, "CanvasUpdate", UpdateOrder);
        // The check's backdrop: clear and letting taps through (see UpdateVersionUI).
        var holder = UiKit.Fill(world, "UpdateVersionUI", canvas, Color.Clear);
        // A clear picture can still catch the pointer, and this one fills the screen; left
        // blocking, it would swallow the presses meant for everything under it.
        holder.GetComponent<UiImage>()!.BlocksPointer = false;

        // Made before the popups because their buttons bind to its methods, but added only after
        // both popup roots are assigned.
        var check = new UpdateVersionUI();
        var minor = Popup(world, canvas, "MinorUpdateUI", "UPDATE AVAILABLE",
            "A new version of Ringout is out. Update now, or play on with this one.", UiKit.Gold);
        var major = Popup(world, canvas, "MajorUpdateUI", "UPDATE REQUIRED",
            "This version can no longer play online. Update Ringout to keep playing.", UiKit.Bad);
        check.minorUpdateUI = minor.root;
        check.majorUpdateUI = major.root;
        holder.AddComponent(check);

        // The two buttons are 400 wide and centred at -230 and 230, which leaves 60 between them.
        // The required update has a single button and no way to put it off; both UPDATE buttons
        // call the same handler.
        UiKit.Button(world, "MinorUpdateButton", minor.panel, UiKit.Bottom, new Vector2(-230f, 60f), new Vector2(400f, 130f), "UPDATE", UiKit.Accent, check.OnCheckVersionButtonPress, 64f).PreferredFocus = true;
        UiKit.Button(world, "LaterButton", minor.panel, UiKit.Bottom, new Vector2(230f, 60f), new Vector2(400f, 130f), "LATER", UiKit.PanelLight, check.OnLaterButtonPress, 64f);
        UiKit.Button(world, "MajorUpdateButton", major.panel, UiKit.Bottom, new Vector2(0f, 60f), new Vector2(480f, 130f), "UPDATE", UiKit.Accent, check.OnCheckVersionButtonPress, 64f).PreferredFocus = true;
        // Switched off after the check has been added, so the build ends with both popups hidden.
        // Their roots sit beside the check's holder, not above it, so hiding them leaves the check
        // active.
        minor.root.SetActive(false);
        major.root.SetActive(false);
    }

    /// <summary>
    /// Returns two objects with different uses: the root, which covers the screen and is what gets
    /// shown or hidden, and the panel, which the caller puts its buttons on.
    /// </summary>
    private static (SceneObject root, SceneObject panel) Popup(World world, SceneObject canvas, string name, string title, string text, Color titleColor)
    {
        var root = UiKit.Fill(world, name, canvas, UiKit.Shade);
        var panel = UiKit.RoundedPanel(world, "Panel", root, UiKit.Center, Vector2.Zero, new Vector2(1150f, 600f), UiKit.PanelSolid, 60f).Object;
        UiKit.Label(world, "Heading", panel, UiKit.Top, new Vector2(0f, -50f), new Vector2(1050f, 130f), title, 100f, titleColor, title: true);
        var body = UiKit.Label(world, "Text", panel, UiKit.Center, new Vector2(0f, 20f), new Vector2(1000f, 150f), text, 48f, UiKit.TextSoft);
        body.BlocksPointer = false;
        return (root, panel);
    }

    // ------------------------------------------------------------------ icons

    private static Sprite? tickArt, pencilArt;

    /// <summary>A white tick.</summary>
    private static Sprite TickArt()
    {
        // Drawn on first use and then shared by both confirm buttons and by later scenes, as the
        // field is static. Changing the sprite's pixels would change it everywhere.
        if (tickArt != null) return tickArt;
        const int size = 64;
        var px = new SpritePixels(size, size);
        px.Fill(Color.Clear);
        // The pixel rows run downward, so y 48 is the low corner of the tick. Both strokes meet at
        // (26, 48), and their round ends close the joint.
        Stroke(px, new Vector2(12f, 34f), new Vector2(26f, 48f), 5.5f, UiKit.Text);
        Stroke(px, new Vector2(26f, 48f), new Vector2(53f, 17f), 5.5f, UiKit.Text);
        px.MarkChanged();
        return tickArt = Sprite.FromPixels("icon_tick", px);
    }

    /// <summary>A white pencil, tip down to the left.</summary>
    private static Sprite PencilArt()
    {
        if (pencilArt != null) return pencilArt;
        const int size = 64;
        var px = new SpritePixels(size, size);
        px.Fill(Color.Clear);
        Stroke(px, new Vector2(20f, 44f), new Vector2(46f, 18f), 7f, UiKit.Text);          // the shaft
        // Drawn after the shaft on purpose: Stroke leaves pixels that are already at least as
        // opaque, so the accent colour shows only past the shaft's rounded end. Drawn first, it
        // would take over part of the shaft.
        Stroke(px, new Vector2(47f, 17f), new Vector2(51f, 13f), 7f, UiKit.Accent);        // the eraser
        Stroke(px, new Vector2(13f, 51f), new Vector2(19f, 45f), 3.5f, UiKit.Text);        // the tip
        px.MarkChanged();
        return pencilArt = Sprite.FromPixels("icon_pencil", px);
    }

    /// <summary>A thick line with soft edges.</summary>
    private static void Stroke(SpritePixels px, Vector2 a, Vector2 b, float halfWidth, Color color)
    {
        // For each pixel this finds the nearest point on the segment from a to b and turns the
        // distance to it into opacity.
        var ab = b - a;
        // The floor avoids dividing by zero when a and b are the same point; the result is then a
        // round dot.
        float len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
        for (int y = 0; y < px.Height; y++)
            for (int x = 0; x < px.Width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Clamping t keeps the nearest point on the segment, which gives the line round
                // ends that reach halfWidth past a and b.
                float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
                float d = Vector2.Distance(p, a + ab * t);
                // The edge fades over one pixel: with a half width of 5.5, a distance of 5 gives
                // 1, 5.5 gives 0.5 and 6 gives 0.
                float alpha = Math.Clamp(halfWidth + 0.5f - d, 0f, 1f);
                if (alpha <= 0f) continue;
                // Four bytes a pixel, row by row, with alpha last: in a 64 wide picture, pixel (2,
                // 1) starts at (64 + 2) * 4 = 264 and its alpha is at 267.
                int i = (y * px.Width + x) * 4;
                // The stronger coverage wins instead of adding up, so a soft edge never thins a
                // stroke already there, and on a tie the earlier colour stays.
                if (px.Rgba[i + 3] / 255f >= alpha) continue;
                px.SetPixel(x, y, color.WithAlpha(alpha * color.A));
            }
    }
}
