using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;

namespace Ringout.Server.Tests;

/// <summary>The location answer for an address the server cannot place.</summary>
public class LocationTests
{
    [Theory]
    [InlineData(null, "ZZ")]   // no default and a machine without a region: the unknown region, not an empty code
    [InlineData("fr", "FR")]   // the operator's default wins
    public async Task An_address_nobody_can_place_gets_the_default_country_or_the_unknown_region(string? defaultCountry, string expected)
    {
        string folder = TestServer.NewFolder();
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture; // a machine with no region set
        EmbeddedServer server;
        try
        {
            server = await EmbeddedServer.StartAsync(folder, new EmbeddedServerOptions { DefaultCountry = defaultCountry });
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
        await using (server)
        {
            using var http = new HttpClient();
            var answer = await http.GetFromJsonAsync<JsonElement>(server.LocationServiceUrl);
            Assert.Equal("127.0.0.1", answer.GetProperty("ip").GetString());
            Assert.Equal(expected, answer.GetProperty("cc").GetString());
        }
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
