using System.Collections;
using Ringout.Engine;

/// <summary>
/// The version check: once the game is online it asks the server, once per process, whether this
/// build is current, and offers an update ("minor": a popup the player may close) or requires one
/// ("major": a popup without a way past it). Both popups' update button opens the store page.
/// The server's answer is kept for the process, so a reloaded scene does not ask again and shows
/// the optional popup again while the answer is "minor".
///
/// The object carrying this also carries a backdrop image that is switched off once the check is
/// settled. It is drawn clear and lets taps through: a check that fails (the server is away) keeps
/// it for the rest of the scene, and it must not stand between the player and the menu then.
/// </summary>
public sealed class UpdateVersionUI : Component
{
    /// <summary>The popup offering an optional update.</summary>
    public SceneObject? minorUpdateUI;
    /// <summary>The popup for a required update.</summary>
    public SceneObject? majorUpdateUI;

    /// <summary>The server's last answer, kept for the application's run once per world.</summary>
    private sealed class KeptState { public string updateStatus = ""; }

    /// <summary>The server's last answer for this process ("" until it has answered).</summary>
    public static string UpdateStatus
    {
        get => World.RunningState<KeptState>().updateStatus;
        private set => World.RunningState<KeptState>().updateStatus = value;
    }

    protected override void OnFirstFrame() => StartRoutine(CheckVersion());

    private IEnumerator CheckVersion()
    {
        yield return Wait.Until(() => NetworkConnectionController.Instance?.GetNetworkStatus() == true);
        if (UpdateStatus == Ringout.Protocol.VersionAnswer.Minor)
        {
            minorUpdateUI?.SetActive(true);
            Backdrop(false);
        }
        else if (UpdateStatus.Length == 0)
        {
            WebClientService.CheckVersion(this, OnCheckVersionComplete, true);
        }
        else
        {
            Backdrop(false);
        }
    }

    public void OnCheckVersionComplete(string data, bool isError)
    {
        if (isError) return; // asked again at the next load of the scene
        UpdateStatus = (data ?? "").Trim('"');
        if (UpdateStatus == Ringout.Protocol.VersionAnswer.Major) majorUpdateUI?.SetActive(true);
        else if (UpdateStatus == Ringout.Protocol.VersionAnswer.Minor) minorUpdateUI?.SetActive(true);
        Backdrop(false);
    }

    /// <summary>The update buttons: the store page of this application, then both popups close.</summary>
    public void OnCheckVersionButtonPress()
    {
        var app = World.App;
        if (app == null) Log.Warn("No application facts: the store page cannot be opened.");
        else
        {
            try
            {
                string address = StorePage.Address(app.Identifier);
                if (!app.OpenUrl(address)) WarningMessage.DisplayWarning("The store page could not be opened. Visit " + address, 4f);
            }
            catch (ArgumentException e)
            {
                Log.Warn($"The store page is not set up right: {e.Message}");
                WarningMessage.DisplayWarning("The store page is not set up. Please update from where you got the game.", 4f);
            }
        }
        minorUpdateUI?.SetActive(false);
        majorUpdateUI?.SetActive(false);
    }

    /// <summary>The optional popup's other button: play on with this version.</summary>
    public void OnLaterButtonPress() => minorUpdateUI?.SetActive(false);

    private void Backdrop(bool on)
    {
        var image = GetComponent<UiImage>();
        if (image != null) image.Enabled = on;
    }
}

/// <summary>Shows the installed version on the text element of its own object.</summary>
public sealed class VersionDisplay : Component
{
    protected override void OnFirstFrame()
    {
        var text = GetComponent<UiText>();
        if (text != null) text.Text = "v" + (World.App?.Version ?? WebClientService.ApplicationVersion);
    }
}
