using Ringout.Engine;

/// <summary>
/// Where the policy and terms addresses of the language tables lead. The tables name the pages by
/// their path on the game server ("/legal/privacy-en.html"), because the server the game talks to
/// is not known when the tables are written (the embedded one answers on a port of its own); a
/// full http or https address stands as it is.
/// </summary>
public static class LegalAddress
{
    /// <summary>The full address, or null when there is none (no server known, or not a web address).</summary>
    public static string? Resolve(string address)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        if (address.StartsWith('/'))
        {
            var settings = WebClientService.Settings;
            if (settings == null) return null;
            // The pages sit beside the API, as the location service and the probe do.
            string root = settings.BaseUrl[..^"api/".Length];
            address = root + address.TrimStart('/');
        }
        try
        {
            return AppFacts.CheckWebAddress(address).AbsoluteUri;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }
}
