using System.Numerics;

namespace Ringout.Engine;

/// <summary>
/// A one-line text entry. A click gives it the keyboard (<see cref="Focus"/>); typed and pasted
/// characters go in at the caret when <see cref="CharacterCheck"/> accepts them and while the
/// text is shorter than <see cref="CharacterLimit"/> (0: no limit); the rest are dropped, and
/// <see cref="OnCharacterRefused"/> says so.
/// Backspace, Delete, Left, Right, Home and End edit; Enter, Escape or a click elsewhere ends the
/// editing (<see cref="OnEndEdit"/>). While it has the keyboard, the game's key queries report
/// nothing. The field draws its own text and caret; <see cref="Placeholder"/> is switched on
/// while the text is empty.
/// </summary>
public sealed class UiTextField : UiControl
{
    private string text = "";
    private int caret;

    public int CharacterLimit;
    /// <summary>Decides for each typed or pasted character whether it may go in; null accepts all.</summary>
    public Func<char, bool>? CharacterCheck;
    public UiText? Placeholder;

    public float FontSize = 36f;
    public UiFont Font = UiFont.Body;
    public Color TextColor = Color.Black;
    public Color CaretColor = Color.Black;
    /// <summary>Left, Center or Right (vertically the text is centred).</summary>
    public TextAlign Alignment = TextAlign.Left;
    /// <summary>Space between the rectangle's sides and the text, in canvas units.</summary>
    public float Padding = 12f;
    /// <summary>Real seconds of one caret blink phase.</summary>
    public float CaretBlinkSeconds = 0.5f;

    /// <summary>Runs after every change of the text, with the new text.</summary>
    public readonly UiEvent<string> OnValueChanged = new();
    /// <summary>
    /// Runs when a pad presses the focused field (a pad has no letters to type): the game shows its
    /// on-screen letters. Without listeners the field takes the keyboard as for Enter.
    /// </summary>
    public readonly UiEvent OnPadEdit = new();
    /// <summary>Runs when the field loses the keyboard, with its text.</summary>
    public readonly UiEvent<string> OnEndEdit = new();
    /// <summary>
    /// Runs for a typed or pasted character that did not go in: one that <see cref="CharacterCheck"/>
    /// refused, or any character while the text is at <see cref="CharacterLimit"/>. A field that
    /// drops characters silently leaves the typist wondering where they went.
    /// </summary>
    public readonly UiEvent<char> OnCharacterRefused = new();

    internal double caretShownSince;
    internal float scrollX;

    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    /// <summary>Sets the text (cut to the limit) without running the change listeners.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public int CaretPosition
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, text.Length);
    }

    public bool IsFocused => World.GetSystem<UiSystem>()?.FocusedField == this;

    /// <summary>Gives this field the keyboard (caret at the end).</summary>
    public void Focus()
    {
        if (!IsActiveAndEnabled) return;
        UiSystem.For(World).FocusField(this);
    }

    /// <summary>Takes the keyboard away; the end-of-edit listeners run if it had it.</summary>
    public void Unfocus()
    {
        var ui = World.GetSystem<UiSystem>();
        if (ui != null && ui.FocusedField == this) ui.FocusField(null);
    }

    /// <summary>Inserts text at the caret as a paste would: character check and limit apply.</summary>
    public void Paste(ReadOnlySpan<char> pasted) => InsertChecked(pasted);

    /// <summary>Inserts typed characters at the caret: character check and limit apply.</summary>
    public void Type(ReadOnlySpan<char> typed) => InsertChecked(typed);

    /// <summary>Whether the caret is drawn now (blinking while focused).</summary>
    public bool CaretVisible
    {
        get
        {
            if (!IsFocused) return false;
            if (CaretBlinkSeconds <= 0f) return true;
            double t = World.Clock.RealTime - caretShownSince;
            return ((long)(t / CaretBlinkSeconds) & 1) == 0;
        }
    }

    /// <summary>Horizontal scroll of the text inside the field (canvas units), keeping the caret in view.</summary>
    public float TextScroll => scrollX;

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == text) return;
        text = value;
        caret = Math.Clamp(caret, 0, text.Length);
        ApplyPlaceholder();
        if (notify) OnValueChanged.Invoke(text);
    }

    private void InsertChecked(ReadOnlySpan<char> chars)
    {
        if (chars.IsEmpty) return;
        int room = CharacterLimit > 0 ? CharacterLimit - text.Length : int.MaxValue;
        if (room <= 0)
        {
            if (!char.IsControl(chars[0])) OnCharacterRefused.Invoke(chars[0]);
            return;
        }
        Span<char> accepted = chars.Length <= 256 ? stackalloc char[chars.Length] : new char[chars.Length];
        int n = 0;
        char refused = '\0';
        for (int i = 0; i < chars.Length; i++)
        {
            char c = chars[i];
            if (char.IsControl(c)) continue;
            if (n >= room || char.IsSurrogate(c) // names and numbers only need the basic plane
                || (CharacterCheck != null && !SafeCheck(c)))
            {
                if (refused == '\0') refused = c;
                continue;
            }
            accepted[n++] = c;
        }
        if (refused != '\0') OnCharacterRefused.Invoke(refused);
        if (n == 0) return;
        int at = Math.Clamp(caret, 0, text.Length);
        text = string.Concat(text.AsSpan(0, at), accepted[..n], text.AsSpan(at));
        caret = at + n;
        Changed();
    }

    private bool SafeCheck(char c)
    {
        try { return CharacterCheck!(c); }
        catch (Exception e)
        {
            Log.Error($"{Object.Path}: character check failed on '{c}': {e.GetType().Name}: {e.Message}");
            return false;
        }
    }

    private void Changed()
    {
        caretShownSince = World.Clock.RealTime;
        ApplyPlaceholder();
        OnValueChanged.Invoke(text);
    }

    private void ApplyPlaceholder()
    {
        if (Placeholder != null && Placeholder.Enabled != (text.Length == 0)) Placeholder.Enabled = text.Length == 0;
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        ApplyPlaceholder();
    }

    protected internal override void OnDisabled()
    {
        Unfocus();
        base.OnDisabled();
    }

    /// <summary>This frame's keys and characters, while focused.</summary>
    internal void HandleKeys(InputState input)
    {
        if (input.PastedText.Length > 0) InsertChecked(input.PastedText);
        if (input.TypedText.Length > 0) InsertChecked(input.TypedText);
        if (input.RawPressedOrRepeated(Key.Backspace) && caret > 0)
        {
            text = text.Remove(caret - 1, 1);
            caret--;
            Changed();
        }
        if (input.RawPressedOrRepeated(Key.Delete) && caret < text.Length)
        {
            text = text.Remove(caret, 1);
            Changed();
        }
        if (input.RawPressedOrRepeated(Key.Left) && caret > 0) { caret--; caretShownSince = World.Clock.RealTime; }
        if (input.RawPressedOrRepeated(Key.Right) && caret < text.Length) { caret++; caretShownSince = World.Clock.RealTime; }
        if (input.RawPressedOrRepeated(Key.Home)) { caret = 0; caretShownSince = World.Clock.RealTime; }
        if (input.RawPressedOrRepeated(Key.End)) { caret = text.Length; caretShownSince = World.Clock.RealTime; }
        if (input.RawPressedOrRepeated(Key.Enter) || input.RawPressedOrRepeated(Key.Escape)) Unfocus();
    }

    internal override void Activate(UiSystem ui, bool fromPad)
    {
        if (!IsActiveAndEnabled || !Interactable) return;
        if (fromPad && OnPadEdit.Count > 0) OnPadEdit.Invoke();
        else Focus();
    }

    internal void EndEdit() => OnEndEdit.Invoke(text);

    internal void Began()
    {
        caret = text.Length;
        caretShownSince = World.Clock.RealTime;
    }

    /// <summary>Where the text starts inside the field, in canvas units from its left edge (after scrolling).</summary>
    public float TextOffset(ITextMeasurer m)
    {
        float inner = InnerWidth;
        float w = m.MeasureWidth(text, Font, FontSize);
        float start = Alignment switch
        {
            TextAlign.Center or TextAlign.Top or TextAlign.Bottom => (inner - w) * 0.5f,
            TextAlign.Right or TextAlign.TopRight or TextAlign.BottomRight => inner - w,
            _ => 0f,
        };
        if (w > inner) start = 0f;
        return Padding + start - scrollX;
    }

    private float InnerWidth => MathF.Max(0f, (pixelsPerUnit > 0 ? screenBox.Width / pixelsPerUnit : 0f) - 2f * Padding);

    internal override bool IsDrawn => true;

    internal override void AfterLayout(UiSystem ui)
    {
        // Keep the caret inside the visible part when the text is wider than the field.
        var m = ui.TextMeasurer;
        float inner = InnerWidth;
        float full = m.MeasureWidth(text, Font, FontSize);
        if (full <= inner) { scrollX = 0f; return; }
        float caretX = m.MeasureWidth(text.AsSpan(0, Math.Clamp(caret, 0, text.Length)), Font, FontSize);
        if (caretX - scrollX > inner) scrollX = caretX - inner;
        if (caretX - scrollX < 0f) scrollX = caretX;
        scrollX = Math.Clamp(scrollX, 0f, full - inner);
    }

    internal override void PointerDown(UiSystem ui, Vector2 position)
    {
        // The caret goes to the character boundary nearest the press.
        var m = ui.TextMeasurer;
        float local = (position.X - screenBox.X) / MathF.Max(pixelsPerUnit, 1e-6f) - TextOffset(m);
        int best = 0;
        float bestDist = MathF.Abs(local);
        for (int i = 1; i <= text.Length; i++)
        {
            float d = MathF.Abs(local - m.MeasureWidth(text.AsSpan(0, i), Font, FontSize));
            if (d < bestDist) { bestDist = d; best = i; }
        }
        caret = best;
        caretShownSince = World.Clock.RealTime;
    }
}
