namespace Ringout.Server;

/// <summary>How identifiers appear in the server's log.</summary>
internal static class Edge
{
    /// <summary>
    /// A user or device id as it may appear in a log line: its first characters only. Together with
    /// the shared secret a whole id would let a log reader act as that player.
    /// </summary>
    public static string Redact(string id) => id.Length <= 6 ? "…" : string.Concat(id.AsSpan(0, 6), "…");
}
