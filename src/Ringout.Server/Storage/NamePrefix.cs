namespace Ringout.Server.Storage;

/// <summary>Finding players by the first letters of their name (the leaderboard page's search).</summary>
internal static class NamePrefix
{
    /// <summary>
    /// The first text past every name that starts with <paramref name="prefix"/>: the prefix with
    /// its last character raised by one. Names hold only letters, digits and _ (the name rule), so
    /// no character is the last one there is.
    /// </summary>
    public static string UpperBound(string prefix) =>
        prefix.Length == 0 ? "\u007f" : string.Concat(prefix.AsSpan(0, prefix.Length - 1), ((char)(prefix[^1] + 1)).ToString());
}
