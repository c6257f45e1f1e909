using Ringout.Protocol;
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
        app.MapGet(Routes.Location, GetLocation);
        app.MapGet(Routes.Probe, () => TypedResults.Text("ok"));
    }

    /// <summary>
    /// The answer for an address nobody can place when no default country is set and the machine
    /// has no region: "ZZ", the code kept for an unknown region. It is a country code like any
    /// other to the game (no flag matches it), and it says plainly that the country is unknown
    /// rather than leaving the field empty.
    /// </summary>
    public const string UnknownCountry = "ZZ";

    /// <summary>
    /// GET /location. Answers {"ip": the caller's address, "cc": its country}. The server has no
    /// address-to-country table, so it cannot place any address (loopback and private ones are never
    /// placeable) and answers the configured default country, else the machine's region, else
    /// <see cref="UnknownCountry"/>.
    /// </summary>
    static Ok<LocationAnswer> GetLocation(HttpContext context, ServerSettings settings)
    {
        IPAddress? address = context.Connection.RemoteIpAddress;
        if (address is { IsIPv4MappedToIPv6: true })
            address = address.MapToIPv4();
        string country = settings.DefaultCountry.Length > 0 ? settings.DefaultCountry : UnknownCountry;
        return TypedResults.Ok(new LocationAnswer { Ip = address?.ToString() ?? "", Cc = country });
    }
}
