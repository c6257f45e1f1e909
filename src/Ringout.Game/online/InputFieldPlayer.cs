using System.Text.RegularExpressions;
using Ringout.Engine;

/// <summary>
/// The player's name: the first-run panel that asks for one until a name is accepted, and the
/// name field of the main menu with its edit and confirm ("Tick") buttons. Only letters, digits
/// and "_" can be typed, twelve at most: any other character is refused as it is typed, and the
/// rule beside the field says so in red; nothing pops up while typing. Empty and reserved names
/// are refused when confirmed; the
/// hidden code turns into the boss's name; the server decides whether a name is free, and the
/// name is saved once it has said yes.
///
/// Nothing the player typed is thrown away by a refusal: a taken name, a server that cannot be
/// reached or an answer that cannot be read leave the typed text in its field with a short
/// message, and the saved name stays as it was until the server accepts a new one.
/// </summary>
public sealed class InputFieldPlayer : Component
{
    public UiButton? editButton;
    public UiButton? confirmButton;
    public UiTextField? inputField;
    public UiText? placeHolderTxt;
    /// <summary>The first-run name panel.</summary>
    public SceneObject? initialInput;
    /// <summary>The entry field inside <see cref="initialInput"/>, looked up when the panel is shown.</summary>
    public UiTextField? _initialInputField;

    public int _characterLimit = 12;
    public string _defaultMessage = "You cannot select this name";
    public string _emptyNameMessage = "Name cannot be left empty";
    public Regex _regexValidator = new("[a-zA-Z0-9_]", RegexOptions.CultureInvariant);

    public const string TakenMessage = "This name is already used";
    public const string ConfirmHint = "Press the tick to keep your new name";
    /// <summary>The name rule, shown beside the field while it is edited.</summary>
    public const string RuleText = "1 to 12 letters, digits or _";
    public const string ChangedMessage = "Your name is changed";

    /// <summary>The line beside the main field: the rule while editing, in red for a moment when a character is refused.</summary>
    public UiText? ruleText;
    /// <summary>The same line of the first-run panel.</summary>
    public UiText? initialRuleText;

    /// <summary>How long a refused character's line stays red, in real seconds.</summary>
    public const float RefusalSeconds = 1.5f;
    public const string OfflineMessage = "No connection to the game server. Try again when you are online.";
    public const string RefusedMessage = "The name was not changed. Use 1 to 12 letters, digits or _ and try again.";
    public const string UnreadableMessage = "Something went wrong. Please try again.";

    /// <summary>The code that gives the boss's name; the reserved-name test never sees the name itself.</summary>
    public const string HiddenNameCode = "W7HM2TXC";
    public const string BossName = "Vavur";

    /// <summary>The current, server-accepted name; "" until one is accepted.</summary>
    public string playerName { get; private set; } = "";

    /// <summary>True while a change-name request is out (a second press sends nothing).</summary>
    public bool IsRequestPending { get; private set; }

    private PreferenceStore? Prefs => World.Preferences;

    protected override void OnCreate()
    {
        string saved = Prefs?.GetString(PlayerDataManager.PlayerNameKey, "") ?? "";
        if (saved.Length > 0)
        {
            playerName = saved;
            inputField?.SetTextWithoutNotify(saved);
            if (placeHolderTxt != null) placeHolderTxt.Text = inputField?.Text ?? saved;
            initialInput?.SetActive(false);
        }
        else if (initialInput != null)
        {
            _initialInputField ??= initialInput.GetComponentInChildren<UiTextField>(includeInactive: true);
            initialInput.SetActive(true);
            Filter(_initialInputField);
        }
        Filter(inputField);
        if (inputField != null)
        {
            inputField.Placeholder = placeHolderTxt;
            inputField.OnValueChanged.Add(_ => EnableConfirmButton());
            inputField.OnEndEdit.Add(_ => OnEndEditing());
        }
        ShowViewing();
    }

    private void Filter(UiTextField? field)
    {
        if (field == null || ReferenceEquals(field.CharacterCheck, _check) && _check != null) return;
        field.CharacterLimit = _characterLimit;
        field.CharacterCheck = _check ??= c => _regexValidator.IsMatch(c.ToString());
        var line = field == inputField ? ruleText : initialRuleText;
        field.OnCharacterRefused.Add(c => Refused(line, c));
    }

    private Func<char, bool>? _check;
    private double _refusedUntil;

    /// <summary>A character did not go in: the rule line says which and why, in red, for a moment.</summary>
    private void Refused(UiText? line, char c)
    {
        if (line == null) return;
        string which = char.IsWhiteSpace(c) ? "A space" : "\u201C" + c + "\u201D";
        bool full = (line == ruleText ? inputField : _initialInputField)?.Text.Length >= _characterLimit;
        line.Text = full && _regexValidator.IsMatch(c.ToString()) ? "At most 12: " + RuleText : which + " cannot be used: " + RuleText;
        line.Color = UiKit.Bad;
        line.Object.SetActive(true);
        _refusedUntil = World.Clock.RealTime + RefusalSeconds;
    }

    protected override void OnFrame()
    {
        if (_refusedUntil <= 0 || World.Clock.RealTime < _refusedUntil) return;
        _refusedUntil = 0;
        RuleLine(ruleText, show: inputField is { Interactable: true });
        RuleLine(initialRuleText, show: true);
    }

    private static void RuleLine(UiText? line, bool show, string text = RuleText)
    {
        if (line == null) return;
        line.Text = text;
        line.Color = UiKit.TextSoft;
        line.Object.SetActive(show);
    }

    /// <summary>
    /// The first-run panel again, for a player whose name the game server gave to someone else
    /// (it registered the player anew): the player chooses another before the next match.
    /// </summary>
    public void AskForNewName()
    {
        if (initialInput == null) return;
        _initialInputField ??= initialInput.GetComponentInChildren<UiTextField>(includeInactive: true);
        Filter(_initialInputField);
        _initialInputField?.SetTextWithoutNotify(playerName);
        initialInput.SetActive(true);
        WarningMessage.DisplayWarning(TakenMessage, 3f);
    }

    /// <summary>The name as accepted, the field back to viewing: an unconfirmed edit is dropped (a match starts).</summary>
    public void ResetNameInput()
    {
        if (placeHolderTxt != null) placeHolderTxt.Text = playerName;
        inputField?.Unfocus();
        inputField?.SetTextWithoutNotify(playerName);
        ShowViewing();
    }

    private void ShowViewing()
    {
        if (inputField != null) inputField.Interactable = false;
        confirmButton?.Object.SetActive(false);
        editButton?.Object.SetActive(true);
        RuleLine(ruleText, show: false);
    }

    /// <summary>The edit button: the field takes the keyboard, and the rule shows beside it.</summary>
    public void OnInputButtonPress()
    {
        if (inputField == null || inputField.Interactable) return;
        inputField.Interactable = true;
        // A pad has no keys to type with: its press brings up the on-screen letters instead.
        if (UiSystem.For(World).LastFocusFromPad && NamePad.Of(World) is { } pad) pad.Open(inputField);
        else inputField.Focus();
        RuleLine(ruleText, show: true);
    }

    /// <summary>Every change of the main field's text.</summary>
    public void EnableConfirmButton()
    {
        if (inputField == null || confirmButton == null) return;
        string text = inputField.Text;
        if (text.Length > 0 && text != playerName)
        {
            confirmButton.Interactable = true;
            if (!confirmButton.Object.ActiveSelf)
            {
                confirmButton.Object.SetActive(true);
                editButton?.Object.SetActive(false);
            }
            return;
        }
        // Nothing pops up while the player types: an empty field simply cannot be confirmed yet.
        if (confirmButton.Interactable) confirmButton.Interactable = false;
    }

    /// <summary>The main field lost the keyboard with a change not yet sent: the line beside it says how to keep it.</summary>
    public void OnEndEditing()
    {
        if (inputField != null && inputField.Interactable && inputField.Text != playerName && inputField.Text.Length > 0 && !IsRequestPending)
            RuleLine(ruleText, show: true, ConfirmHint);
    }

    public void OnConfirmButtonPress()
    {
        if (inputField != null) SafeInput(inputField, OnPlayerNameConfirm);
    }

    public void OnInitialConfirmButtonPress()
    {
        if (_initialInputField != null) SafeInput(_initialInputField, OnInitialPlayerNameConfirm);
    }

    /// <summary>Refuses empty and reserved names here; anything else goes to the server as the new name.</summary>
    public void SafeInput(UiTextField input, Action<string, bool> callback)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (input.Text.Length == 0)
        {
            WarningMessage.DisplayWarning(_emptyNameMessage, 2f);
            return;
        }
        if (!NameController.CheckForBlacklist(input.Text))
        {
            WarningMessage.DisplayWarning(_defaultMessage, 2f);
            return;
        }
        if (IsRequestPending) return;
        string name = input.Text == HiddenNameCode ? BossName : input.Text;
        if (name != input.Text) input.SetTextWithoutNotify(name);
        var form = new List<KeyValuePair<string, string>> { new("name", name) };
        IsRequestPending = true;
        WebClientService.ChangePlayerName(this, PlayerDataManager.Instance?.UserId ?? "", form, (data, isError) =>
        {
            IsRequestPending = false;
            callback(data, isError);
        }, true);
    }

    /// <summary>The server's answer for the main field.</summary>
    public void OnPlayerNameConfirm(string data, bool isError)
    {
        if (!Accepted(data, isError, out bool accepted)) return;
        if (inputField == null) return;
        if (accepted)
        {
            Accept(inputField.Text);
            ShowViewing();
            WarningMessage.DisplaySuccess(ChangedMessage, 2f);
            return;
        }
        // Taken: the current name stays; the typed text stays in the field to be changed.
        if (placeHolderTxt != null) placeHolderTxt.Text = playerName;
        WarningMessage.DisplayWarning(TakenMessage, 2f);
    }

    /// <summary>The server's answer for the first-run panel.</summary>
    public void OnInitialPlayerNameConfirm(string data, bool isError)
    {
        if (!Accepted(data, isError, out bool accepted)) return;
        if (!accepted)
        {
            WarningMessage.DisplayWarning(TakenMessage, 2f);
            return;
        }
        string name = _initialInputField?.Text ?? "";
        Accept(name);
        inputField?.SetTextWithoutNotify(name);
        initialInput?.SetActive(false);
        // The very first start goes on with the offer to practise before the first match.
        GameManager.Instance?.OfferPractice();
    }

    private void Accept(string name)
    {
        playerName = name;
        if (placeHolderTxt != null) placeHolderTxt.Text = name;
        Prefs?.SetString(PlayerDataManager.PlayerNameKey, name);
        Log.Info("The player's name is changed.");
    }

    /// <summary>
    /// Reads a change-name answer; false (after telling the player what to do) when it is a failure
    /// or neither true nor false.
    /// </summary>
    private static bool Accepted(string data, bool isError, out bool accepted)
    {
        accepted = false;
        if (isError)
        {
            Log.Warn("Fail to update name");
            bool online = NetworkConnectionController.Instance?.GetNetworkStatus() ?? true;
            WarningMessage.DisplayWarning(online && data.Length > 0 ? RefusedMessage : OfflineMessage, 3f);
            return false;
        }
        if (!bool.TryParse((data ?? "").Trim('"'), out accepted))
        {
            Log.Warn("Fail to update name: the server's answer is neither true nor false");
            WarningMessage.DisplayWarning(UnreadableMessage, 2f);
            return false;
        }
        return true;
    }
}
