using System.Net;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Ringout.Server;

/// <summary>
/// The two helpers the game reaches beside its API: the location service (the caller's public
/// address and country) and the connectivity probe (any answer means the network works).
/// </summary>
internal static class LocationEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/location", GetLocation);
        app.MapGet("/probe", () => TypedResults.Text("ok"));
    }

    internal sealed record Location(string Ip, string Cc);

    /// <summary>
    /// GET /location. Answers {"ip": the caller's address, "cc": its country}. The server has no
    /// address-to-country table, so it cannot place any address (loopback and private ones are never
    /// placeable) and answers the configured default country, else the machine's region.
    /// </summary>
    static Ok<Location> GetLocation(HttpContext context, ServerSettings settings)
    {
        IPAddress? address = context.Connection.RemoteIpAddress;
        if (address is { IsIPv4MappedToIPv6: true })
            address = address.MapToIPv4();
        return TypedResults.Ok(new Location(address?.ToString() ?? "", settings.DefaultCountry));
    }
}
