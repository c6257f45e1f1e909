/// <summary>
/// The three colour lists of the fighters' style, twelve HTML colours each, in the order the
/// shop shows them. Entry 0 of each is the style's default colour, and skin entry 0 is the
/// default skin. The fighter body and the shop screen each hold their own copy.
/// </summary>
public static class StylePalettes
{
    public const int Count = 12;

    public static readonly IReadOnlyList<string> Primary = new[]
    {
        "#E98F02", "#FD6445", "#F499F7", "#D0BCEE", "#73BDFC", "#65FBD3",
        "#96F153", "#F9F226", "#D6C05A", "#B4B4B4", "#121212", "#F8F8F8",
    };

    public static readonly IReadOnlyList<string> Secondary = new[]
    {
        "#179BE7", "#D35F67", "#BA2D2D", "#973193", "#5941B3", "#05A9AF",
        "#36BE30", "#4E6B4D", "#CA6502", "#693C18", "#353535", "#E6E6E6",
    };

    public static readonly IReadOnlyList<string> Skin = new[]
    {
        "#FFBC9E", "#C4B06C", "#BD8D5A", "#876B4D", "#5F5055", "#BE7B75",
        "#DC8A57", "#B0ADAE", "#E6CF4C", "#9890CE", "#589BEE", "#6DB46A",
    };

    /// <summary>The default skin: on the chest its layer is left empty.</summary>
    public const string DefaultSkin = "#FFBC9E";

    public static string[] Copy(IReadOnlyList<string> palette)
    {
        var copy = new string[palette.Count];
        for (int i = 0; i < copy.Length; i++) copy[i] = palette[i];
        return copy;
    }

    /// <summary>
    /// True for a colour as the style stores it: "#" and six hexadecimal digits. (The colour
    /// reader also takes three or eight digits; a stored style takes only this form.)
    /// </summary>
    public static bool IsStyleColor(string? text)
    {
        if (text == null || text.Length != 7 || text[0] != '#') return false;
        for (int i = 1; i < 7; i++) if (!char.IsAsciiHexDigit(text[i])) return false;
        return true;
    }
}
