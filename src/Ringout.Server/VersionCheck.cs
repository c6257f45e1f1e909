using Ringout.Protocol;
using System.Globalization;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Ringout.Server;

/// <summary>
/// The version check: a build below the minimum version must update ("major"), one below the latest
/// version may update ("minor"), anything else is current ("none"), also a version text that cannot
/// be read (with a line in the log).
/// </summary>
internal static class VersionCheck
{
    public static void Map(RouteGroupBuilder api)
    {
        api.MapGet(Routes.CheckVersion + "{**version}", Check);
    }

    static Results<Ok<string>, Refused> Check(string? version, ServerSettings settings, ILoggerFactory logs)
    {
        if (!AppVersion.TryParse(version ?? "", out var installed))
        {
            // A build whose version text is not dotted numbers (a test build's "1.2.0-beta") is
            // told it is current rather than refused: a refusal shows the player nothing useful,
            // and the operator learns of the build from the log.
            logs.CreateLogger("Ringout.Server.Versions").LogWarning(
                "The version text {Version} is not numbers separated by dots; answered \"none\"", Printable(version ?? ""));
            return TypedResults.Ok(VersionAnswer.None);
        }
        if (settings.MinimumVersion is { } minimum && installed.CompareTo(minimum) < 0)
            return TypedResults.Ok(VersionAnswer.Major);
        if (settings.LatestVersion is { } latest && installed.CompareTo(latest) < 0)
            return TypedResults.Ok(VersionAnswer.Minor);
        return TypedResults.Ok(VersionAnswer.None);
    }

    /// <summary>The caller's text as it may go into the log: at most 64 characters, control characters as "?".</summary>
    static string Printable(string text)
    {
        if (text.Length > 64) text = text[..64] + "…";
        return string.Create(text.Length, text, static (span, t) =>
        {
            for (int i = 0; i < t.Length; i++) span[i] = char.IsControl(t[i]) ? '?' : t[i];
        });
    }
}
