using Ringout.Protocol;
using System.Globalization;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Ringout.Server;

/// <summary>
/// The version check: a build below the minimum version must update ("major"), one below the latest
/// version may update ("minor"), anything else is current ("none").
/// </summary>
internal static class VersionCheck
{
    public static void Map(RouteGroupBuilder api)
    {
        api.MapGet(Routes.CheckVersion + "{**version}", Check);
    }

    static Results<Ok<string>, Refused> Check(string? version, ServerSettings settings)
    {
        if (!AppVersion.TryParse(version ?? "", out var installed))
            return Refusal.BadRequest("not a version text; expected numbers separated by dots, such as 1.4.2");
        if (settings.MinimumVersion is { } minimum && installed.CompareTo(minimum) < 0)
            return TypedResults.Ok(VersionAnswer.Major);
        if (settings.LatestVersion is { } latest && installed.CompareTo(latest) < 0)
            return TypedResults.Ok(VersionAnswer.Minor);
        return TypedResults.Ok(VersionAnswer.None);
    }
}
