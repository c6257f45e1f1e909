/// <summary>
/// The names a player may not take: the boss's name and the names the game keeps for itself. A
/// name is refused when it holds one of them anywhere, in any letter case.
/// </summary>
public static class NameController
{
    /// <summary>The reserved words, lower case.</summary>
    private static readonly List<string> _blacklist = ["vavur", "wendal", "dodazidera", "quillwork"];

    public static IReadOnlyList<string> Blacklist => _blacklist;

    /// <summary>True when the name holds no reserved word (plain substring test on the lower-cased name).</summary>
    public static bool CheckForBlacklist(string name)
    {
        string lower = (name ?? "").ToLowerInvariant();
        for (int i = 0; i < _blacklist.Count; i++)
            if (lower.Contains(_blacklist[i], StringComparison.Ordinal)) return false;
        return true;
    }
}
