/*
 * Builds the versus screens as object trees and wires them up, with no match logic of its own.
 * Build makes the lobby, the players' row and the result in turn; each step adds a controller
 * component, fills its fields with the widgets it made and hands the screen to the GameManager.
 * After that the buttons carry control: choices inside the lobby call VersusLobby, while opening,
 * closing, rematch and leaving call the GameManager. All three screens end up hidden. The widget
 * arrays are only filled here, so the components must bring them with room for
 * VersusSetup.MaxSeats entries.
 */
using System.Numerics;
using Ringout.Engine;

/// <summary>
/// The screens of a match of several players on one machine: the main menu's VERSUS button, the
/// lobby (four places, the level, the bots, START and BACK), the players' row over the match, and
/// the result screen.
/// </summary>
public static class VersusCanvas
{
    /// <summary>The lobby over the menu; the players' row over the pause screen (its message must show there); the result over the match.</summary>
    public const int LobbyOrder = 22, HudOrder = 52, ResultOrder = 45;

    /// <summary>
    /// Needs gm.canvasMainMenu set beforehand: without it the three screens are still built, but
    /// the menu gets no VERSUS button.
    /// </summary>
    public static void Build(World world, GameManager gm)
    {
        BuildLobby(world, gm);
        BuildHud(world, gm);
        BuildResult(world, gm);
        if (gm.canvasMainMenu is { } menu)
        {
            // Under REPLAYS, in the menu's right column.
            var open = UiKit.Button(world, "VersusButton", menu, UiKit.TopRight, new Vector2(-40f, -465f), new Vector2(340f, 110f),
                "VERSUS", UiKit.PanelLight, gm.OpenVersusLobby, 48f);
            // UiKit.Button adds no sound, so the buttons of these screens get their ButtonSound
            // here: Return for those that go back, Normal for the rest.
            open.Object.AddComponent(new ButtonSound { kind = ClickKind.Normal });
        }
    }

    /// <summary>
    /// The GameManager gets the shaded root, not the canvas, and only the root is hidden at the
    /// end. The canvas stays active, so switching the root is enough to show or hide the lobby.
    /// </summary>
    private static void BuildLobby(World world, GameManager gm)
    {
        var canvas = UiKit.Canvas(world, "CanvasVersusLobby", LobbyOrder);
        // The players' keys steer and choose here; they must not also walk a focus over the buttons.
        canvas.GetComponent<Canvas>()!.KeyNavigation = false;
        var root = UiKit.Fill(world, "VersusLobby", canvas, UiKit.Shade);
        var lobby = root.AddComponent<VersusLobby>();
        gm.versusLobby = root;

        UiKit.Label(world, "Heading", root, UiKit.Top, new Vector2(0f, -40f), new Vector2(1200f, 130f), "VERSUS", 120f, UiKit.Accent, title: true);
        UiKit.Label(world, "Subtitle", root, UiKit.Top, new Vector2(0f, -165f), new Vector2(1600f, 60f),
            "Two to four players, one platform. Press a button on your device to join.", 40f, UiKit.TextSoft);

        const float placeW = 420f, placeH = 420f, gap = 30f;
        // The factor 1.5 centres a row of exactly four: with a step of 450 the centres are -675,
        // -225, 225 and 675. The outer edges lie at -885 and 885, so the row is 1770 wide, just
        // inside the 1780 units UiKit.Canvas sets as its minimum. Another number of places, or
        // wider ones, needs new figures here.
        float x0 = -(placeW + gap) * 1.5f;
        for (int i = 0; i < VersusSetup.MaxSeats; i++)
        {
            var place = UiKit.RoundedPanel(world, "Place" + i, root, UiKit.Center, new Vector2(x0 + i * (placeW + gap), 60f), new Vector2(placeW, placeH), UiKit.Panel, 40f);
            lobby.places[i] = place;
            lobby.titles[i] = UiKit.Label(world, "Title", place.Object, UiKit.Top, new Vector2(0f, -24f), new Vector2(380f, 70f), "OPEN", 60f, UiKit.TextSoft, title: true);
            lobby.devices[i] = UiKit.Label(world, "Device", place.Object, UiKit.Top, new Vector2(0f, -100f), new Vector2(380f, 50f), "", 36f, UiKit.Text);
            // The radius is half the side, which makes the swatch a circle. It shares the middle
            // of the place with the join button and lets the pointer through.
            var swatch = UiKit.RoundedPanel(world, "Swatch", place.Object, UiKit.Center, new Vector2(0f, 0f), new Vector2(120f, 120f), UiKit.Text, 60f);
            swatch.BlocksPointer = false;
            lobby.swatches[i] = swatch;
            lobby.hints[i] = UiKit.Label(world, "Hint", place.Object, UiKit.Bottom, new Vector2(0f, 20f), new Vector2(390f, 110f), "", 30f, UiKit.TextSoft);
            // Every place's button calls the same handler with no index, so VersusLobby must work
            // out for itself which place the mouse takes. The colour arrows below pass only a
            // direction, -1 or 1, and rely on it in the same way.
            var join = UiKit.Button(world, "JoinButton", place.Object, UiKit.Center, new Vector2(0f, 10f), new Vector2(300f, 100f),
                "CLICK TO JOIN", UiKit.PanelLight, lobby.JoinWithMouse, 36f);
            join.Object.AddComponent(new ButtonSound { kind = ClickKind.Normal });
            lobby.joinButtons[i] = join;
            var arrows = UiKit.Box(world, "MouseArrows", place.Object, UiKit.Center, Vector2.Zero, new Vector2(380f, 120f));
            UiKit.Button(world, "ColourLeft", arrows, new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(90f, 90f), "<", UiKit.PanelLight, () => lobby.MouseColour(-1), 48f)
                .Object.AddComponent(new ButtonSound { kind = ClickKind.Normal });
            UiKit.Button(world, "ColourRight", arrows, new Vector2(1f, 0.5f), new Vector2(-50f, 0f), new Vector2(90f, 90f), ">", UiKit.PanelLight, () => lobby.MouseColour(1), 48f)
                .Object.AddComponent(new ButtonSound { kind = ClickKind.Normal });
            lobby.mouseArrows[i] = arrows;
            // The arrows start hidden while the join button starts visible, so a fresh place
            // offers only joining.
            arrows.SetActive(false);
        }

        // The level and the bots, under the places.
        UiKit.Button(world, "LevelDown", root, UiKit.Center, new Vector2(-600f, -250f), new Vector2(90f, 90f), "<", UiKit.PanelLight, () => lobby.StepLevel(-1), 48f)
            .Object.AddComponent(new ButtonSound { kind = ClickKind.Normal });
        // The text spans -540 to -80, which leaves 15 units to the arrow on either side; a wider
        // label would run under them.
        lobby.levelText = UiKit.Label(world, "Level", root, UiKit.Center, new Vector2(-310f, -250f), new Vector2(460f, 80f), "", 44f, UiKit.Gold, title: true);
        UiKit.Button(world, "LevelUp", root, UiKit.Center, new Vector2(-20f, -250f), new Vector2(90f, 90f), ">", UiKit.PanelLight, () => lobby.StepLevel(1), 48f)
            .Object.AddComponent(new ButtonSound { kind = ClickKind.Normal });
        var bots = UiKit.Button(world, "BotsToggle", root, UiKit.Center, new Vector2(340f, -250f), new Vector2(360f, 90f), "BOTS", UiKit.PanelLight, lobby.ToggleBots, 44f);
        bots.Object.AddComponent(new ButtonSound { kind = ClickKind.Normal });
        // Finds the button's own caption, the one UiText that UiKit.Button creates under it, so
        // the lobby can rewrite it. A second text inside this button would make the search
        // ambiguous.
        lobby.botsText = bots.Object.GetComponentInChildren<UiText>();
        UiKit.Label(world, "ChoiceHint", root, UiKit.Center, new Vector2(0f, -320f), new Vector2(1600f, 44f),
            "UP / DOWN: LEVEL   TAB or Y: BOTS   YOUR JOIN BUTTON AGAIN: START", 30f, UiKit.TextSoft);

        var back = UiKit.Button(world, "VersusBack", root, UiKit.Bottom, new Vector2(-300f, 50f), new Vector2(360f, 120f), "BACK", UiKit.Accent, gm.CloseVersusLobby, 60f);
        back.Object.AddComponent(new ButtonSound { kind = ClickKind.Return });
        var start = UiKit.Button(world, "VersusStart", root, UiKit.Bottom, new Vector2(300f, 50f), new Vector2(420f, 120f), "START", UiKit.Good, lobby.TryStart, 64f);
        start.Object.AddComponent(new ButtonSound { kind = ClickKind.Normal });
        lobby.startButton = start;
        lobby.message = UiKit.Label(world, "Message", root, UiKit.Bottom, new Vector2(0f, 190f), new Vector2(1400f, 56f), "", 40f, UiKit.Bad, title: true);
        root.SetActive(false);
    }

    /// <summary>
    /// The canvas and its rows are switched separately: a row shows only when both it and the
    /// canvas are active.
    /// </summary>
    private static void BuildHud(World world, GameManager gm)
    {
        var canvas = UiKit.Canvas(world, "CanvasVersusHud", HudOrder);
        var hud = canvas.AddComponent<VersusHud>();
        gm.versusHud = hud;
        // Along the bottom, clear of the clock at the top and of the fighters in the middle.
        for (int i = 0; i < VersusSetup.MaxSeats; i++)
        {
            // Four rows centre on -660, -220, 220 and 660; at 420 wide they stand 20 units apart.
            var row = UiKit.Label(world, "Row" + i, canvas, UiKit.Bottom, new Vector2(-660f + i * 440f, 30f), new Vector2(420f, 70f), "", 52f, UiKit.Text, title: true);
            row.BlocksPointer = false;
            row.Object.SetActive(false);
            hud.rows[i] = row;
        }
        var message = UiKit.Label(world, "DeviceMessage", canvas, UiKit.Top, new Vector2(0f, -150f), new Vector2(1700f, 120f), "", 48f, UiKit.Gold, title: true);
        // This canvas sorts above the lobby and the result, so a label that blocked the pointer
        // could take clicks meant for a button beneath it.
        message.BlocksPointer = false;
        message.Object.SetActive(false);
        hud.deviceMessage = message;
        canvas.SetActive(false);
    }

    /// <summary>
    /// Here the canvas itself is hidden at the end, while the shade inside keeps its own active
    /// flag. The result therefore appears only with both switched on.
    /// </summary>
    private static void BuildResult(World world, GameManager gm)
    {
        var canvas = UiKit.Canvas(world, "CanvasVersusResult", ResultOrder);
        var view = canvas.AddComponent<VersusResultView>();
        gm.versusResult = view;
        var shade = UiKit.Fill(world, "VersusResult", canvas, UiKit.Shade);
        var panel = UiKit.RoundedPanel(world, "Panel", shade, UiKit.Center, Vector2.Zero, new Vector2(1400f, 900f), UiKit.PanelSolid, 60f);
        // The view's panel is the full-screen shade, not the rounded box, so switching it takes
        // the dimming and the box together.
        view.panel = shade;
        view.heading = UiKit.Label(world, "Heading", panel.Object, UiKit.Top, new Vector2(0f, -40f), new Vector2(1300f, 140f), "", 120f, UiKit.Gold, title: true);
        for (int i = 0; i < VersusSetup.MaxSeats; i++)
        {
            // Rows step down by 110 from -200, so the fourth sits at -530. Names span -640 to -20
            // and figures 20 to 640, leaving 40 units between the columns.
            float y = -200f - i * 110f;
            view.names[i] = UiKit.Label(world, "Name" + i, panel.Object, UiKit.Top, new Vector2(-330f, y), new Vector2(620f, 60f), "", 46f, UiKit.Text, title: true, align: TextAlign.Left);
            view.figures[i] = UiKit.Label(world, "Figures" + i, panel.Object, UiKit.Top, new Vector2(330f, y), new Vector2(620f, 60f), "", 44f, UiKit.Text, align: TextAlign.Right);
        }
        view.tally = UiKit.Label(world, "Tally", panel.Object, UiKit.Bottom, new Vector2(0f, 200f), new Vector2(1300f, 60f), "", 44f, UiKit.TextSoft, title: true);
        var rematch = UiKit.Button(world, "VersusRematch", panel.Object, UiKit.Bottom, new Vector2(-440f, 50f), new Vector2(400f, 130f), "REMATCH", UiKit.Good, gm.VersusRematch, 60f);
        // Of the three buttons only this one is marked as the preferred focus. Unlike the lobby,
        // this canvas leaves KeyNavigation alone.
        rematch.PreferredFocus = true;
        rematch.Object.AddComponent(new ButtonSound { kind = ClickKind.Normal });
        UiKit.Button(world, "VersusLobbyButton", panel.Object, UiKit.Bottom, new Vector2(0f, 50f), new Vector2(400f, 130f), "LOBBY", UiKit.PanelLight, gm.VersusToLobby, 60f)
            .Object.AddComponent(new ButtonSound { kind = ClickKind.Return });
        UiKit.Button(world, "VersusMenuButton", panel.Object, UiKit.Bottom, new Vector2(440f, 50f), new Vector2(400f, 130f), "MAIN MENU", UiKit.PanelLight, gm.VersusToMenu, 60f)
            .Object.AddComponent(new ButtonSound { kind = ClickKind.Return });
        canvas.SetActive(false);
    }
}
