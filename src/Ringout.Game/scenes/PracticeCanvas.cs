using System.Numerics;
using Ringout.Engine;

/// <summary>
/// The practice's screens: the guide along the top while practising (the step, its one-line
/// instruction, a back button), the result of a step in large letters, the end panel, the main
/// menu's PRACTICE button, and the first start's question whether to practise first.
/// </summary>
public static class PracticeCanvas
{
    /// <summary>Over the in-match display, under the menus, the pause screen and the popups.</summary>
    public const int GuideOrder = 15, OfferOrder = 43;

    public static void Build(World world, GameManager gm)
    {
        BuildGuide(world, gm);
        BuildOffer(world, gm);
        if (gm.canvasMainMenu is { } menu)
        {
            // Under the leaderboard button, in the menu's right column.
            var open = UiKit.Button(world, "PracticeButton", menu, UiKit.TopRight, new Vector2(-40f, -195f), new Vector2(340f, 110f),
                "PRACTICE", UiKit.PanelLight, gm.StartPractice, 48f);
            open.Object.AddComponent(new ButtonSound { kind = ClickKind.Normal });
        }
    }

    private static void BuildGuide(World world, GameManager gm)
    {
        var canvas = UiKit.Canvas(world, "CanvasPractice", GuideOrder);
        var guide = canvas.AddComponent<PracticeGuide>();
        gm.practiceGuide = guide;

        // Along the top, clear of the fighter in the middle of the picture and of the pause button.
        var panel = UiKit.RoundedPanel(world, "Guide", canvas, UiKit.Top, new Vector2(0f, -24f), new Vector2(1100f, 190f), UiKit.Panel, 40f);
        panel.BlocksPointer = false;
        guide.panel = panel.Object;
        guide.stepText = UiKit.Label(world, "Step", panel.Object, UiKit.Top, new Vector2(0f, -12f), new Vector2(1040f, 52f), "", 40f, UiKit.Gold, title: true);
        guide.stepText.BlocksPointer = false;
        guide.instructionText = UiKit.Label(world, "Instruction", panel.Object, UiKit.Bottom, new Vector2(0f, 14f), new Vector2(1040f, 112f), "", 44f, UiKit.Text);
        guide.instructionText.BlocksPointer = false;

        var back = UiKit.Button(world, "PracticeBack", canvas, UiKit.TopLeft, new Vector2(32f, -24f), new Vector2(220f, 90f), "BACK", UiKit.Accent, guide.Leave, 48f);
        back.Object.AddComponent(new ButtonSound { kind = ClickKind.Return });

        guide.resultText = UiKit.Label(world, "Result", canvas, UiKit.Top, new Vector2(0f, -240f), new Vector2(1200f, 150f), "", 120f, UiKit.Good, title: true);
        guide.resultText.BlocksPointer = false;
        guide.resultText.Object.SetActive(false);

        var done = UiKit.Fill(world, "Done", canvas, UiKit.Shade);
        var box = UiKit.RoundedPanel(world, "Panel", done, UiKit.Center, Vector2.Zero, new Vector2(1000f, 460f), UiKit.PanelSolid, 60f);
        UiKit.Label(world, "Heading", box.Object, UiKit.Top, new Vector2(0f, -40f), new Vector2(920f, 130f), "READY TO FIGHT", 100f, UiKit.Gold, title: true);
        UiKit.Label(world, "Text", box.Object, UiKit.Top, new Vector2(0f, -175f), new Vector2(900f, 110f),
            "The real matches count: bots chase you, and the platform shrinks.", 44f, UiKit.TextSoft);
        var menuButton = UiKit.Button(world, "PracticeDoneButton", box.Object, UiKit.Bottom, new Vector2(0f, 50f), new Vector2(480f, 130f),
            "MAIN MENU", UiKit.Good, guide.Leave, 64f);
        menuButton.PreferredFocus = true;
        menuButton.Object.AddComponent(new ButtonSound { kind = ClickKind.Normal });
        guide.donePanel = done;
        done.SetActive(false);
        panel.Object.SetActive(false);
        // The guide's canvas shows only in a practice: its panel and back button with it.
        canvas.SetActive(false);
        guide.shownWith = canvas;
    }

    private static void BuildOffer(World world, GameManager gm)
    {
        var canvas = UiKit.Canvas(world, "CanvasPracticeOffer", OfferOrder);
        var offer = UiKit.Fill(world, "PracticeOffer", canvas, UiKit.Shade);
        var box = UiKit.RoundedPanel(world, "Panel", offer, UiKit.Center, Vector2.Zero, new Vector2(1150f, 560f), UiKit.PanelSolid, 60f);
        UiKit.Label(world, "Heading", box.Object, UiKit.Top, new Vector2(0f, -45f), new Vector2(1050f, 120f), "NEW HERE?", 100f, UiKit.Accent, title: true);
        UiKit.Label(world, "Text", box.Object, UiKit.Top, new Vector2(0f, -180f), new Vector2(1020f, 150f),
            "A minute of practice shows you how to steer, how to push from behind and the power push. Nothing in it counts.", 44f, UiKit.TextSoft);
        var practise = UiKit.Button(world, "PracticeOfferButton", box.Object, UiKit.Bottom, new Vector2(-230f, 60f), new Vector2(420f, 140f),
            "PRACTICE", UiKit.Good, gm.StartPractice, 64f);
        practise.PreferredFocus = true;
        practise.Object.AddComponent(new ButtonSound { kind = ClickKind.Normal });
        var later = UiKit.Button(world, "PracticeLaterButton", box.Object, UiKit.Bottom, new Vector2(230f, 60f), new Vector2(420f, 140f),
            "LATER", UiKit.PanelLight, gm.DeclinePractice, 64f);
        later.Object.AddComponent(new ButtonSound { kind = ClickKind.Return });
        gm.practiceOffer = offer;
        offer.SetActive(false);
    }
}
