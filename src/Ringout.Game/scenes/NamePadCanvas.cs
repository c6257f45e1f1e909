/*
 * Builds the letter pad hidden: a NamePad is created first, its buttons are bound to it as they
 * are made, and the finished component goes on the canvas rather than the overlay, so hiding the
 * overlay leaves the component's own object active. One slot counter places the keys, so the order
 * of the Key calls is the layout. Given an InputFieldPlayer, it ends by hooking that object's text
 * fields to open the pad.
 */
using System.Numerics;
using Ringout.Engine;

/// <summary>
/// The on-screen letters (<see cref="NamePad"/>): a panel with the name as it stands and a grid
/// of eight keys a row, over every screen that has a name field. Both name fields open it when a
/// pad presses them; the main menu's edit button opens it when a pad presses it.
/// </summary>
public static class NamePadCanvas
{
    /// <summary>
    /// Above the first-run name panel (42), whose field it edits, and below the update popups (70).
    /// </summary>
    public const int SortOrder = 66;
    private const int Columns = 8;
    private static readonly Vector2 KeySize = new(118f, 104f);
    private const float Gap = 14f;

    public static NamePad Build(World world, InputFieldPlayer? names)
    {
        var canvas = UiKit.Canvas(world, "CanvasNamePad", SortOrder);
        var overlay = UiKit.Fill(world, "NamePad", canvas, UiKit.Shade);
        float gridWidth = Columns * KeySize.X + (Columns - 1) * Gap;
        // Division rounded up; the 3 counts the case, delete and OK keys. With 37 letters, (37 + 3
        // + 7) / 8 gives 5 rows; with 38 it gives 6. Another special key means raising the 3.
        int rows = (NamePad.Keys.Length + 3 + Columns - 1) / Columns;
        float gridHeight = rows * KeySize.Y + (rows - 1) * Gap;
        var panel = UiKit.RoundedPanel(world, "Panel", overlay, UiKit.Center, Vector2.Zero, new Vector2(gridWidth + 100f, gridHeight + 300f), UiKit.PanelSolid, 60f).Object;
        var previewBack = UiKit.RoundedPanel(world, "Name", panel, UiKit.Top, new Vector2(0f, -40f), new Vector2(gridWidth, 130f), UiKit.PanelLight, 24f);
        var pad = new NamePad { overlay = overlay };
        pad.preview = UiKit.Label(world, "Text", previewBack.Object, UiKit.Center, Vector2.Zero, new Vector2(gridWidth - 60f, 110f), "_", 76f, UiKit.Text, title: true);

        var grid = UiKit.Box(world, "Keys", panel, UiKit.Bottom, new Vector2(0f, 50f), new Vector2(gridWidth, gridHeight));
        pad.captions = new UiText?[NamePad.Keys.Length];
        int slot = 0;
        UiButton Key(string name, string caption, Color color, Action press, float fontSize = 60f)
        {
            // Slot 9 is row 1, column 1, at (132, -118): y grows upward, so lower rows are
            // negative.
            int row = slot / Columns, col = slot % Columns;
            slot++;
            var at = new Vector2(col * (KeySize.X + Gap), -row * (KeySize.Y + Gap));
            return UiKit.Button(world, name, grid, UiKit.TopLeft, at, KeySize, caption, color, press, fontSize);
        }
        for (int i = 0; i < NamePad.Keys.Length; i++)
        {
            // The loop variable is shared by all passes; without this copy every key would press
            // index Keys.Length.
            int index = i;
            var key = Key("Key" + NamePad.Keys[i], NamePad.Keys[i].ToString(), UiKit.PanelLight, () => pad.Press(index));
            key.Object.AddComponent(new ButtonSound { kind = ClickKind.Normal });
            pad.captions[i] = key.Object.GetComponentInChildren<UiText>(includeInactive: true);
            if (i == 0) pad.firstKey = key;
        }
        Key("KeyCase", "aA", UiKit.PanelLight, pad.SwitchCase, 50f).Object.AddComponent(new ButtonSound { kind = ClickKind.Normal });
        Key("KeyDelete", "DEL", UiKit.Bad, pad.Delete, 44f).Object.AddComponent(new ButtonSound { kind = ClickKind.Return });
        Key("KeyDone", "OK", UiKit.Good, pad.Done, 56f).Object.AddComponent(new ButtonSound { kind = ClickKind.Normal });

        overlay.SetActive(false);
        canvas.AddComponent(pad);

        if (names != null)
        {
            var initial = names.initialInput?.GetComponentInChildren<UiTextField>(includeInactive: true);
            // Either field may be null and is then skipped.
            foreach (var field in new[] { names.inputField, initial })
                field?.OnPadEdit.Add(() => pad.Open(field));
        }
        return pad;
    }
}
