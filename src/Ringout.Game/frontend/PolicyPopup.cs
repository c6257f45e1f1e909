using Ringout.Engine;

/// <summary>
/// The consent popup over the main menu: its texts in German or English, a switch between the
/// two, the privacy policy and the terms opened in the browser, and two boxes. The first box (read
/// and understood) must be ticked before Confirm works; the second is the age question. Confirming
/// stores both answers and reports the age answer as an event; the scene's wiring of the confirm
/// button then closes the popup.
/// </summary>
public sealed class PolicyPopup : Component, IObserver
{
    /// <summary>The popup's texts and their keys in the language table's "policy" section.</summary>
    public List<LocalizedTextEntry> textEntries = new();
    public SceneObject? germanSelectImg, englishSelectImg;
    public SceneObject? understandingOptionTick;
    public SceneObject? ageOptionTick;
    public UiButton? confirmButton;
    public string observerKey = "policy";
    public bool isUnderstandingConfirmed;
    public bool isAgeConfirmed;
    public string currentPolicyUrl = "";
    public string currentTosUrl = "";
    public bool isUpdatedPolicy;

    protected override void OnFirstFrame()
    {
        var localization = Localization.Instance;
        if (localization == null)
        {
            Log.Error("The consent popup finds no language tables; its texts stay as built.");
            return;
        }
        localization.Add(this);
        OnNotify();
    }

    protected override void OnDestroyed() => Localization.Instance?.Dispose(this);

    public void OnNotify()
    {
        var localization = Localization.Instance;
        if (localization == null) return;
        foreach (var entry in textEntries)
            if (entry.textElement != null) entry.textElement.Text = localization.Text(observerKey, entry.key);
        bool german = localization.CurrentLocalization == Localization.German;
        germanSelectImg?.SetActive(german);
        englishSelectImg?.SetActive(!german);
        currentPolicyUrl = localization.Text("webview", "policy");
        currentTosUrl = localization.Text("webview", "tos");
    }

    /// <summary>Each showing: after an earlier confirmation the stored answers are ticked again.</summary>
    protected override void OnEnabled()
    {
        var prefs = World.Preferences;
        isUpdatedPolicy = prefs?.HasKey("policyConfirm") ?? false;
        Confirmed = false;
        ShowConfirmState();
        if (!isUpdatedPolicy || prefs == null) return;
        understandingOptionTick?.SetActive(true);
        isUnderstandingConfirmed = true;
        isAgeConfirmed = prefs.GetInt("adConsent", 0) != 0;
        ageOptionTick?.SetActive(isAgeConfirmed);
        ShowConfirmState();
    }

    public void OnLanguageButtonPress(string option) => Localization.Instance?.SwitchLanguage(option);

    public void OnUnderstandingTickBoxPress()
    {
        bool ticked = !(understandingOptionTick?.ActiveSelf ?? isUnderstandingConfirmed);
        understandingOptionTick?.SetActive(ticked);
        isUnderstandingConfirmed = ticked;
        ShowConfirmState();
    }

    /// <summary>The confirm button's face while the first box is not ticked: greyed, its text dimmed.</summary>
    public static readonly Color DisabledFace = Color.ParseHtml("#4A5570");

    /// <summary>The in-game view the links open when no browser does; the scene wires it.</summary>
    public PolicyWebView? inGameView;

    /// <summary>
    /// Confirm looks pressable only once the first box is ticked. It stays a button the player can
    /// press either way, so that a press too early can say what is missing rather than do nothing.
    /// </summary>
    public void ShowConfirmState()
    {
        if (confirmButton == null) return;
        confirmButton.Interactable = true;
        var face = confirmButton.TargetGraphic as UiImage;
        var colour = isUnderstandingConfirmed ? UiKit.Accent : DisabledFace;
        if (face != null) face.Color = colour;
        var rim = confirmButton.Transform.Find("Rim")?.Object.GetComponent<UiImage>();
        if (rim != null) rim.Color = UiKit.RimOf(colour);
        var caption = confirmButton.Object.GetComponentInChildren<UiText>(includeInactive: true);
        if (caption != null) caption.Color = isUnderstandingConfirmed ? UiKit.Text : UiKit.TextSoft.WithAlpha(0.55f);
    }

    /// <summary>True once a confirm press has stored the answers (the popup then closes).</summary>
    public bool Confirmed { get; private set; }

    public void OnAgeTickBoxPress()
    {
        bool ticked = !(ageOptionTick?.ActiveSelf ?? isAgeConfirmed);
        ageOptionTick?.SetActive(ticked);
        isAgeConfirmed = ticked;
    }

    public void OnConfirmButtonPress()
    {
        if (!isUnderstandingConfirmed)
        {
            WarningMessage.DisplayWarning(Localization.Instance?.Text(observerKey, "confirmNeedsTick") ?? "", 3f);
            return;
        }
        Confirmed = true;
        var prefs = World.Preferences;
        prefs?.SetInt("adConsent", isAgeConfirmed ? 1 : 0);
        prefs?.SetInt("policyConfirm", isUnderstandingConfirmed ? 1 : 0);
        EventTracker.Send(isAgeConfirmed ? CustomEvents.above_16_age : CustomEvents.below_16_age);
    }

    public void OpenPolicy() => OpenInBrowser(currentPolicyUrl, "privacyLink");

    public void OpenTos() => OpenInBrowser(currentTosUrl, "tosLink");

    /// <summary>The page in the browser; where none opens, in the game's own view over the popup.</summary>
    private void OpenInBrowser(string address, string titleKey)
    {
        string? url = LegalAddress.Resolve(address);
        if (url == null)
        {
            Log.Warn($"The address \"{address}\" cannot be opened.");
            return;
        }
        bool opened = World.App != null && World.App.OpenUrl(url);
        if (opened) return;
        if (World.App == null) Log.Warn($"No browser here to open {url}; it is shown in the game.");
        if (inGameView == null) return;
        int over = Object.GetComponent<Canvas>()?.SortOrder ?? 0;
        inGameView.ShowPage(address, Localization.Instance?.Text(observerKey, titleKey) ?? "", MenuScreen.MainMenu, over);
    }
}
