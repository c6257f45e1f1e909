using Ringout.Engine;

/// <summary>
/// The on-screen letters for a name typed from a pad, which has no keys to type with: a grid of
/// the letters, digits and the underscore a name may hold, a key that switches between capitals
/// and small letters, one that deletes the last character and OK. A pressed letter goes into the
/// name field as a typed one would (its character check and length limit apply); OK (or the pad's
/// Start) closes the grid and ends the edit as Enter does, B (the back key) closes it too, X
/// deletes and Y switches the letters' case. The field opens it when a pad presses it.
/// </summary>
public class NamePad : Component
{
    public const string Keys = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789_";

    public SceneObject? overlay;
    public UiText? preview;
    /// <summary>The letter keys' captions, in <see cref="Keys"/> order.</summary>
    public UiText?[] captions = Array.Empty<UiText?>();
    public UiButton? firstKey;

    private UiTextField? target;
    private bool capitals = true;

    public bool IsOpen => overlay is { ActiveSelf: true };
    public UiTextField? Target => target;
    public bool Capitals => capitals;

    /// <summary>The pad of this world's scene, if it has one.</summary>
    public static NamePad? Of(World world) => world.FindComponent<NamePad>();

    /// <summary>Shows the letters for a field.</summary>
    public void Open(UiTextField field)
    {
        target = field;
        overlay?.SetActive(true);
        ShowCase();
        Refresh();
        if (firstKey != null) UiSystem.For(World).Focus(firstKey);
    }

    /// <summary>OK: the letters go away and the field's edit ends as Enter ends it.</summary>
    public void Done()
    {
        var field = target;
        Close();
        if (field == null) return;
        // Through the keyboard's own way out, so the field's end-of-edit listeners run.
        field.Focus();
        field.Unfocus();
        UiSystem.For(World).Focus(field);
    }

    /// <summary>Closes without ending the edit (the back key); the focus goes back to the field.</summary>
    public void Close()
    {
        overlay?.SetActive(false);
        target = null;
    }

    public void Press(int key)
    {
        if (target == null || (uint)key >= (uint)Keys.Length) return;
        char c = Keys[key];
        if (!capitals) c = char.ToLowerInvariant(c);
        Span<char> one = stackalloc char[1];
        one[0] = c;
        target.Type(one);
        Refresh();
    }

    public void Delete()
    {
        if (target == null || target.Text.Length == 0) return;
        target.Text = target.Text[..^1];
        Refresh();
    }

    public void SwitchCase()
    {
        capitals = !capitals;
        ShowCase();
    }

    protected override void OnFrame()
    {
        if (!IsOpen) return;
        var input = World.Input;
        if (target is not { IsActiveAndEnabled: true }) { Close(); return; }
        if (input.WasGamepadButtonPressed(GamepadButton.West)) Delete();
        if (input.WasGamepadButtonPressed(GamepadButton.North)) SwitchCase();
        if (input.WasGamepadButtonPressed(GamepadButton.Start)) Done();
    }

    private void ShowCase()
    {
        for (int i = 0; i < captions.Length && i < Keys.Length; i++)
            if (captions[i] is { } t) t.Text = (capitals ? Keys[i] : char.ToLowerInvariant(Keys[i])).ToString();
    }

    private void Refresh()
    {
        if (preview == null) return;
        string text = target?.Text ?? "";
        preview.Text = text + "_";
    }
}
