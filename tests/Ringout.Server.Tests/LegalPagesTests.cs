/*
 * Fetches the legal pages, which are served beside the API, and checks the type, language and
 * heading of each. Names that are not among the pages, including escaped paths to other places,
 * must give 404.
 */
using System.Net;

namespace Ringout.Server.Tests;

public class LegalPagesTests
{
    [Theory]
    [InlineData("privacy-en.html", "en", "Privacy policy")]
    [InlineData("privacy-de.html", "de", "Datenschutzerklärung")]
    [InlineData("terms-en.html", "en", "Terms of service")]
    [InlineData("terms-de.html", "de", "Nutzungsbedingungen")]
    public async Task Each_page_is_served_as_html_in_its_language(string page, string lang, string heading)
    {
        await using var test = await TestServer.StartAsync();
        // The "../" steps out of the client's base address, since the pages do not lie under it.
        var response = await test.Http.GetAsync($"../legal/{page}");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        string html = await response.Content.ReadAsStringAsync();
        Assert.Contains($"<html lang=\"{lang}\">", html);
        Assert.Contains($"<h1>{heading}</h1>", html);
    }

    /// <summary>
    /// The slashes are written as %2F because a plain "../" would be folded away by the client's
    /// Uri before sending. This way the server receives the whole text as a single page name.
    /// </summary>
    [Theory]
    [InlineData("privacy-fr.html")]
    [InlineData("..%2Fserver-secret")]
    [InlineData("%2E%2E%2F%2E%2E%2Fetc%2Fpasswd")]
    public async Task Other_names_are_not_found(string page)
    {
        await using var test = await TestServer.StartAsync();
        var response = await test.Http.GetAsync($"../legal/{page}");
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}
