using System.Numerics;
using Ringout.Engine;

/// <summary>
/// The consent popup over the main menu: a title, the explanation, the links to the privacy
/// policy and the terms, the two boxes, the language switch and the confirm button. The controller
/// shows it until the player has confirmed it once; confirming closes it.
/// </summary>
public static class PolicyCanvas
{
    public const int SortOrder = 45;

    public static PolicyPopup Build(World world, GameManager gm, PolicyWebView? inGameView = null)
    {
        var canvas = UiKit.Canvas(world, "CanvasPolicyPopup", SortOrder);
        UiKit.Fill(world, "Shade", canvas, UiKit.Shade);
        var panel = UiKit.RoundedPanel(world, "Panel", canvas, UiKit.Center, Vector2.Zero, new Vector2(1320f, 1000f), UiKit.PanelSolid, 60f).Object;
        var popup = new PolicyPopup { inGameView = inGameView };

        var title = UiKit.Label(world, "Title", panel, UiKit.Top, new Vector2(0f, -50f), new Vector2(900f, 120f), "", 92f, UiKit.Accent, title: true);
        var body = UiKit.Label(world, "Body", panel, UiKit.Top, new Vector2(0f, -190f), new Vector2(1180f, 200f), "", 40f, UiKit.TextSoft);
        body.ShrinkToFit = true;
        popup.textEntries.Add(new LocalizedTextEntry { key = "title", textElement = title });
        popup.textEntries.Add(new LocalizedTextEntry { key = "body", textElement = body });

        // The two documents, opened in the browser (or in the game's own view when none opens).
        var privacy = UiKit.Button(world, "PrivacyLink", panel, UiKit.Top, new Vector2(-300f, -420f), new Vector2(540f, 96f),
            "", UiKit.PanelLight, popup.OpenPolicy, 44f);
        var terms = UiKit.Button(world, "TermsLink", panel, UiKit.Top, new Vector2(300f, -420f), new Vector2(540f, 96f),
            "", UiKit.PanelLight, popup.OpenTos, 44f);
        popup.textEntries.Add(new LocalizedTextEntry { key = "privacyLink", textElement = Caption(privacy) });
        popup.textEntries.Add(new LocalizedTextEntry { key = "tosLink", textElement = Caption(terms) });

        // The two boxes.
        var (understandingBox, understandingTick, understandingText) = TickBox(world, panel, "Understanding", -560f, popup.OnUnderstandingTickBoxPress);
        var (ageBox, ageTick, ageText) = TickBox(world, panel, "Age", -680f, popup.OnAgeTickBoxPress);
        popup.understandingOptionTick = understandingTick;
        popup.ageOptionTick = ageTick;
        popup.textEntries.Add(new LocalizedTextEntry { key = "understanding", textElement = understandingText });
        popup.textEntries.Add(new LocalizedTextEntry { key = "age", textElement = ageText });
        // The first box, which Confirm waits for.
        understandingBox.PreferredFocus = true;
        _ = understandingBox;
        _ = ageBox;

        // The language switch, bottom left: the mark shows under the current language.
        var languageLabel = UiKit.Label(world, "LanguageLabel", panel, new Vector2(0f, 0f), new Vector2(50f, 78f), new Vector2(220f, 60f), "", 36f, UiKit.TextSoft, align: TextAlign.Left);
        popup.textEntries.Add(new LocalizedTextEntry { key = "language", textElement = languageLabel });
        popup.germanSelectImg = LanguageButton(world, panel, "DE", new Vector2(280f, 60f), () => popup.OnLanguageButtonPress(Localization.German));
        popup.englishSelectImg = LanguageButton(world, panel, "EN", new Vector2(450f, 60f), () => popup.OnLanguageButtonPress(Localization.English));

        // Confirm: works once the first box is ticked (it looks disabled until then, and a press says
        // why); it stores the answers and closes the popup.
        var confirm = UiKit.Button(world, "ConfirmButton", panel, new Vector2(1f, 0f), new Vector2(-50f, 60f), new Vector2(480f, 130f),
            "", UiKit.Accent, popup.OnConfirmButtonPress, 60f);
        confirm.OnClick.Add(() => { if (popup.Confirmed) canvas.SetActive(false); });
        popup.confirmButton = confirm;
        popup.textEntries.Add(new LocalizedTextEntry { key = "confirm", textElement = Caption(confirm) });

        // Every control clicks as it is pressed.
        var buttons = new List<UiButton>();
        panel.GetComponentsInChildren(buttons, includeInactive: true);
        foreach (var button in buttons) button.Object.AddComponent(new ButtonSound { kind = ClickKind.Normal });

        canvas.SetActive(false);
        canvas.AddComponent(popup);
        gm.canvasPolicyPopup = canvas;
        return popup;
    }

    private static UiText Caption(UiButton button) => button.Object.GetComponentInChildren<UiText>(includeInactive: true)!;

    /// <summary>A square box (the button) with its tick mark, hidden until ticked, and its label beside it.</summary>
    private static (UiButton box, SceneObject tick, UiText label) TickBox(World world, SceneObject panel, string name, float y, Action press)
    {
        var row = UiKit.Box(world, name + "Row", panel, UiKit.Top, new Vector2(0f, y), new Vector2(1180f, 110f));
        var boxObj = UiKit.Box(world, name + "Box", row, new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(96f, 96f));
        var face = boxObj.AddComponent<UiImage>();
        face.Color = UiKit.PanelLight;
        face.CornerRadius = 18f;
        var button = boxObj.AddComponent<UiButton>();
        button.TargetGraphic = face;
        button.OnClick.Add(press);
        var tick = UiKit.Box(world, "Tick", boxObj, UiKit.Center, Vector2.Zero, new Vector2(80f, 80f));
        var tickImage = tick.AddComponent<UiImage>();
        tickImage.Sprite = FrontArt.Tick();
        tickImage.Color = UiKit.Good;
        tickImage.BlocksPointer = false;
        tick.SetActive(false);
        var label = UiKit.Label(world, "Label", row, new Vector2(0f, 0.5f), new Vector2(170f, 0f), new Vector2(1000f, 110f), "", 38f, UiKit.Text, align: TextAlign.Left);
        label.BlocksPointer = false;
        return (button, tick, label);
    }

    /// <summary>A small language button; returns its selection mark (a bar under the caption).</summary>
    private static SceneObject LanguageButton(World world, SceneObject panel, string caption, Vector2 at, Action press)
    {
        var button = UiKit.Button(world, "Language" + caption, panel, new Vector2(0f, 0f), at, new Vector2(150f, 96f), caption, UiKit.PanelLight, press, 48f);
        var mark = UiKit.Box(world, "Selected", button.Object, UiKit.Bottom, new Vector2(0f, -16f), new Vector2(110f, 10f));
        var image = mark.AddComponent<UiImage>();
        image.Color = UiKit.Accent;
        image.CornerRadius = 6f;
        image.BlocksPointer = false;
        mark.SetActive(false);
        return mark;
    }
}
