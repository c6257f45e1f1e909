/*
 * Checks the text field from focus to the end of editing: which characters get in, how the caret
 * and keys work, when events fire and who receives the keyboard meanwhile. NameField builds the
 * same field for each test and hands back the lists its change and end events write to. A test
 * gives the field focus by a click or by Focus, queues text or keys on Input, and runs a step
 * before reading the outcome. Text assigned from code takes another path, with the limit but
 * without the character check.
 */
using System.Numerics;
using System.Text.RegularExpressions;

namespace Ringout.Engine.Tests.UI;

public class TextFieldTests
{
    private static readonly Regex NameCharacter = new("[a-zA-Z0-9_]");

    /// <summary>
    /// The field covers x 500 to 900 and y 500 to 580, which is why the tests click at (600, 540)
    /// to focus it. The step at the end lays it out, so it can be hit as soon as this returns.
    /// </summary>
    private static (UiFixture f, UiTextField field, List<string> changes, List<string> ends) NameField()
    {
        var f = new UiFixture();
        var o = UiFixture.Box(f.World, "Name", f.CanvasObject, Vector2.Zero, new Vector2(500, 500), new Vector2(400, 80));
        o.AddComponent<UiImage>();
        var field = o.AddComponent<UiTextField>();
        field.CharacterLimit = 12;
        // The check sees one character at a time, so the pattern needs no anchors. Letters outside
        // a to z, such as Ä, are refused.
        field.CharacterCheck = c => NameCharacter.IsMatch(c.ToString());
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.Add(changes.Add);
        field.OnEndEdit.Add(ends.Add);
        f.Host.Step();
        return (f, field, changes, ends);
    }

    [Theory]
    [InlineData(false, "Sumo_King", "Sumo_King", "")]
    [InlineData(false, "a b-c!d", "abcd", " ")]
    [InlineData(false, "abcdefghijklm", "abcdefghijkl", "m")]
    [InlineData(true, "my name-is_too_long_for_this", "mynameis_too", " ")]
    [InlineData(true, "ÄÖÜ ßé", "", "Ä")]
    public void Typed_and_pasted_characters_pass_the_check_and_stop_at_the_limit(bool paste, string input, string expected, string firstRefused)
    {
        var (f, field, _, _) = NameField();
        var refused = new List<char>();
        field.OnCharacterRefused.Add(refused.Add);
        f.Click(new Vector2(600, 540));
        Assert.True(field.IsFocused);

        if (paste) f.Input.PasteText(input); else f.Input.TypeText(input);
        f.Host.Step();
        // Only accepted characters count towards the limit: "my name-is_too_long_for_this" loses
        // its space and hyphen first and is then cut to the 12 of "mynameis_too".
        Assert.Equal(expected, field.Text);
        Assert.Equal(expected.Length, field.CaretPosition);
        // Every refusal is reported, the first refused character of the input with it.
        Assert.Equal(firstRefused, refused.Count > 0 ? refused[0].ToString() : "");

        // A 13th character has no effect, typed or pasted, and is reported too.
        field.Text = "abcdefghijkl";
        refused.Clear();
        f.Input.TypeText("x");
        f.Input.PasteText("yz");
        f.Host.Step();
        Assert.Equal("abcdefghijkl", field.Text);
        // Pasted text is handled before typed text within a frame, although it was queued second.
        // A paste reports just its first refused character, so 'z' does not appear.
        Assert.Equal(new[] { 'y', 'x' }, refused);
    }

    [Fact]
    public void Editing_keys_change_events_and_the_end_of_editing()
    {
        var (f, field, changes, ends) = NameField();
        field.Focus();
        f.Input.TypeText("abc");
        f.Host.Step();
        // Moves the caret from 3 to 2, so Backspace removes the "b" before it and leaves the caret
        // at 1, where the "X" then goes in. Moving the caret alone raises no change event.
        f.Input.KeyDown(Key.Left);
        f.Host.Step();
        f.Input.KeyDown(Key.Backspace);
        f.Host.Step();
        Assert.Equal("ac", field.Text);
        Assert.Equal(1, field.CaretPosition);
        f.Input.KeyUp(Key.Left);
        f.Input.KeyUp(Key.Backspace);
        f.Input.TypeText("X");
        f.Host.Step();
        Assert.Equal("aXc", field.Text);
        Assert.Equal(new[] { "abc", "ac", "aXc" }, changes); // one change per frame of typing

        // While the field has the keyboard, the game's key queries see nothing.
        f.Input.KeyDown(Key.W);
        f.Host.Step();
        Assert.False(f.Input.WasKeyPressed(Key.W));
        Assert.False(f.Input.IsKeyDown(Key.W));

        f.Input.KeyDown(Key.Enter);
        f.Host.Step();
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "aXc" }, ends);
        Assert.False(f.Input.WasKeyPressed(Key.Enter)); // the Enter that ended the editing stays with the field
        // The frame that ended the editing still hides its keys from the game, so one more is
        // needed. W has been held since its KeyDown above and shows up again without a new press.
        f.Host.Step();
        Assert.True(f.Input.IsKeyDown(Key.W)); // keys reach the game again
    }

    [Fact]
    public void A_press_elsewhere_ends_the_editing_and_the_placeholder_shows_only_while_empty()
    {
        var (f, field, _, ends) = NameField();
        var placeholder = UiFixture.Box(f.World, "Hint", field.Object, new Vector2(0.5f), Vector2.Zero, new Vector2(300, 60)).AddComponent<UiText>();
        field.Placeholder = placeholder;
        field.Text = "";
        // The placeholder is switched on or off during the frame, so a step has to follow the
        // change of text.
        f.Host.Step();
        Assert.True(placeholder.Enabled);

        f.Click(new Vector2(600, 540));
        f.Input.TypeText("Wendal");
        f.Host.Step();
        Assert.False(placeholder.Enabled);
        // Far outside the field, on nothing at all: losing the focus this way reports the text
        // once, just as Enter does.
        f.Click(new Vector2(50, 50));
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "Wendal" }, ends);

        // Text set from code obeys the limit but not the character check.
        field.Text = "with space and more";
        // The cut to 12 characters happens on assignment, with no step in between, and the spaces
        // that typing would refuse are kept.
        Assert.Equal("with space a", field.Text);
    }
}
