using Ringout.Protocol;

namespace Ringout.Server;

/// <summary>
/// The privacy policy and the terms of service in German and English, as HTML pages under
/// <see cref="Routes.Legal"/>: the game's consent popup opens them in the browser and its policy
/// view shows them in the game. The pages are part of the server's build, so every server serves
/// the texts it was shipped with. Only the page names listed here answer; anything else is a 404.
/// </summary>
internal static class LegalPages
{
    static readonly string[] Pages = ["privacy-en.html", "privacy-de.html", "terms-en.html", "terms-de.html"];

    static readonly Dictionary<string, byte[]> Bodies = Load();

    public static void Map(IEndpointRouteBuilder app) =>
        app.MapGet(Routes.Legal + "{page}", (string page) =>
            Bodies.TryGetValue(page, out var body)
                ? Results.Bytes(body, "text/html; charset=utf-8")
                : Results.NotFound());

    static Dictionary<string, byte[]> Load()
    {
        var bodies = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (string page in Pages)
        {
            using var stream = typeof(LegalPages).Assembly.GetManifestResourceStream("Ringout.Server.Legal." + page)
                ?? throw new InvalidDataException($"The legal page {page} is not part of this build.");
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            bodies[page] = copy.ToArray();
        }
        return bodies;
    }
}
