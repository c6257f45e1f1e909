using System.Collections;
using Ringout.Engine;

/// <summary>
/// The in-game view of the privacy policy, opened from the settings screen (and of the policy or the
/// terms from the consent popup, when no browser opens there): each time it is shown
/// it fetches the current language's policy page from the game server and shows it as a document
/// that scrolls, from the top. A language switch changes the address for the next showing. A page
/// that cannot be fetched shows a short message and a button that opens the address in the
/// browser instead. Back (its button, or the back key) closes it to the settings screen.
/// </summary>
public sealed class PolicyWebView : Component, IObserver
{
    public PolicyDocumentView? webviewContent;
    public string observerKey = "webview";
    public string currentURL = "";
    public BackButtonHandler? backButtonHandler;

    /// <summary>"Loading…" while the page comes, the failure message when it does not; hidden over a page.</summary>
    public UiText? statusText;
    /// <summary>Shown only when the page could not be fetched.</summary>
    public UiButton? openInBrowserButton;
    /// <summary>The view's title and back button captions, from the same section.</summary>
    public UiText? titleText, backText, openInBrowserText;

    private bool subscribed;

    // A page other than the settings' policy, shown once (the consent popup's links when no
    // browser opens): its address, its title, the screen to go back to and the draw order that
    // lifts the view over the popup. Cleared when the view closes.
    private string? pageOnce;
    private string? titleOnce;
    private MenuScreen closeTo = MenuScreen.Settings;
    private int? builtOrder;

    /// <summary>
    /// Shows <paramref name="address"/> under <paramref name="title"/> in this view, over whatever
    /// is drawn up to <paramref name="overOrder"/>; closing goes back to <paramref name="returnTo"/>.
    /// </summary>
    public void ShowPage(string address, string title, MenuScreen returnTo, int overOrder)
    {
        pageOnce = address;
        titleOnce = title;
        closeTo = returnTo;
        var canvas = GetComponent<Canvas>();
        if (canvas != null)
        {
            builtOrder ??= canvas.SortOrder;
            canvas.SortOrder = Math.Max(canvas.SortOrder, overOrder + 1);
        }
        if (Object.ActiveSelf) Object.SetActive(false);
        Object.SetActive(true);
    }

    /// <summary>The last page shown, for tests and the gallery: its address once it is on screen.</summary>
    public string ShownUrl { get; private set; } = "";

    protected override void OnFirstFrame() => backButtonHandler ??= World.FindComponent<BackButtonHandler>();

    protected override void OnDestroyed() => Localization.Instance?.Dispose(this);

    protected override void OnEnabled()
    {
        if (!subscribed && Localization.Instance is { } localization)
        {
            subscribed = true;
            localization.Add(this);
            OnNotify();
        }
        BackButtonHandler.ChangeMenuState(MenuScreen.Policy);
        if (titleOnce != null && titleText != null) titleText.Text = titleOnce;
        StartRoutine(Load(pageOnce ?? currentURL));
    }

    public void OnNotify()
    {
        var localization = Localization.Instance;
        if (localization == null) return;
        currentURL = localization.Text(observerKey, "policy");
        if (titleText != null) titleText.Text = localization.Text(observerKey, "title");
        if (backText != null) backText.Text = localization.Text(observerKey, "back");
        if (openInBrowserText != null) openInBrowserText.Text = localization.Text(observerKey, "openInBrowser");
    }

    /// <summary>The policy view's back button: back to the settings screen.</summary>
    public void Close()
    {
        Object.SetActive(false);
        BackButtonHandler.ChangeMenuState(closeTo);
        closeTo = MenuScreen.Settings;
        pageOnce = titleOnce = null;
        if (builtOrder is { } order && GetComponent<Canvas>() is { } canvas) canvas.SortOrder = order;
        OnNotify();
    }

    /// <summary>Opens the page's address in the browser (after a failed fetch).</summary>
    public void OpenInBrowser()
    {
        string? url = LegalAddress.Resolve(pageOnce ?? currentURL);
        if (url != null && World.App != null) World.App.OpenUrl(url);
        else Log.Warn($"The policy page \"{currentURL}\" cannot be opened in a browser here.");
    }

    private IEnumerator Load(string address)
    {
        ShownUrl = "";
        webviewContent?.Clear();
        openInBrowserButton?.Object.SetActive(false);
        Status(Localization.Instance?.Text(observerKey, "loading") ?? "");
        string? url = LegalAddress.Resolve(address);
        if (url == null)
        {
            Log.Warn($"The policy page's address \"{address}\" is not one the game can fetch.");
            Failed();
            yield break;
        }
        var request = NetRequest.Get(url).Send(this);
        try
        {
            yield return request;
            if (request.IsError)
            {
                Log.Warn($"The policy page could not be fetched: {request.Error}");
                Failed();
                yield break;
            }
            var blocks = PolicyDocument.Parse(request.Text, url);
            if (blocks.Count == 0)
            {
                Log.Warn("The policy page holds no text.");
                Failed();
                yield break;
            }
            // The view's own title already names the page: a first heading that says the same
            // is not shown a second time right under it.
            if (titleText != null && blocks[0].Kind == PolicyBlockKind.Title && blocks.Count > 1
                && string.Equals(blocks[0].Text.Trim(), titleText.Text.Trim(), StringComparison.OrdinalIgnoreCase))
                blocks.RemoveAt(0);
            statusText?.Object.SetActive(false);
            webviewContent?.Show(blocks);
            ShownUrl = url;
        }
        finally
        {
            request.Dispose();
        }
    }

    private void Status(string text)
    {
        if (statusText == null) return;
        statusText.Text = text;
        statusText.Object.SetActive(true);
    }

    private void Failed()
    {
        Status(Localization.Instance?.Text(observerKey, "failed") ?? "");
        openInBrowserButton?.Object.SetActive(true);
    }
}
