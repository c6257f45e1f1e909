namespace Ringout.Server;

/// <summary>Two-letter country codes as the game compares them: upper-case ASCII letters.</summary>
internal static class CountryCodes
{
    /// <summary>Accepts "" or two ASCII letters in any case; gives them upper-cased.</summary>
    public static bool TryNormalise(string text, out string code)
    {
        code = "";
        if (text.Length == 0)
            return true;
        if (text.Length != 2 || !char.IsAsciiLetter(text[0]) || !char.IsAsciiLetter(text[1]))
            return false;
        code = text.ToUpperInvariant();
        return true;
    }
}
