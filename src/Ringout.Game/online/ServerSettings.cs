using Ringout.Engine;
using Ringout.Protocol;

/// <summary>
/// Where the game's server client sends its requests and the secret it signs them with. The values
/// come from the embedded server at start, or from RINGOUT_SERVER and RINGOUT_SECRET_KEY for a
/// server elsewhere (see <see cref="GameServerBootstrap"/>).
/// </summary>
public sealed class ServerSettings
{
    public const int SecretKeyLength = RequestSignature.SecretLength;

    /// <summary>Checks every address and the secret; throws <see cref="ArgumentException"/> with the reason.</summary>
    public ServerSettings(string baseUrl, string secretKey, string locationServiceUrl, string connectivityProbeUrl)
    {
        BaseUrl = CheckAddress(baseUrl, nameof(BaseUrl));
        if (!BaseUrl.EndsWith("/api/", StringComparison.Ordinal))
            throw new ArgumentException($"the server's address must end in \"/api/\" (it is {new Uri(BaseUrl).GetLeftPart(UriPartial.Path)})", nameof(baseUrl));
        if (secretKey is null || secretKey.Length != SecretKeyLength)
            throw new ArgumentException($"the signing secret must be exactly {SecretKeyLength} characters (it has {secretKey?.Length ?? 0})", nameof(secretKey));
        SecretKey = secretKey;
        LocationServiceUrl = CheckAddress(locationServiceUrl, nameof(LocationServiceUrl));
        ConnectivityProbeUrl = CheckAddress(connectivityProbeUrl, nameof(ConnectivityProbeUrl));
        ProbeIsOnThisMachine = IsOnThisMachine(ConnectivityProbeUrl);
    }

    /// <summary>Base address of the game server; its path ends in "/api/".</summary>
    public string BaseUrl { get; }

    /// <summary>The shared signing secret. Appended to every signed text, never sent or logged.</summary>
    public string SecretKey { get; }

    /// <summary>Answers a plain GET with {"ip": …, "cc": …}.</summary>
    public string LocationServiceUrl { get; }

    /// <summary>Any answer from here means the network works.</summary>
    public string ConnectivityProbeUrl { get; }

    /// <summary>The settings of a server elsewhere: its location service and probe sit beside its API.</summary>
    public static ServerSettings ForRemote(string baseUrl, string secretKey)
    {
        string api = CheckAddress(baseUrl, "RINGOUT_SERVER");
        if (!api.EndsWith("/api/", StringComparison.Ordinal))
            throw new ArgumentException("RINGOUT_SERVER must be the server's API address, ending in \"/api/\" (for example https://ringout.example/api/)", nameof(baseUrl));
        string root = api[..^"api/".Length];
        return new ServerSettings(api, secretKey, root + Routes.Location.TrimStart('/'), root + Routes.Probe.TrimStart('/'));
    }

    private static string CheckAddress(string url, string what)
    {
        if (string.IsNullOrWhiteSpace(url)) throw new ArgumentException($"{what} is not set", what);
        string? refusal = NetSystem.CheckAddress(url, out var uri);
        if (refusal != null) throw new ArgumentException($"{what}: {refusal}", what);
        if (uri!.Query.Length > 0 || uri.Fragment.Length > 0)
            throw new ArgumentException($"{what} must be a plain address without a query or fragment", what);
        return url;
    }

    /// <summary>
    /// True when the connectivity probe goes to this machine (the embedded server): the game then
    /// needs no network at all, so the platform's reachability says nothing about it.
    /// </summary>
    /// <remarks>Worked out once, with the settings: the watch asks at every check.</remarks>
    public bool ProbeIsOnThisMachine { get; }

    private static bool IsOnThisMachine(string url)
    {
        var uri = new Uri(url);
        if (uri.IsLoopback) return true;
        return System.Net.IPAddress.TryParse(uri.DnsSafeHost, out var address) && System.Net.IPAddress.IsLoopback(address);
    }

    /// <summary>The same settings with another location service (RINGOUT_LOCATION_SERVICE).</summary>
    public ServerSettings WithLocationService(string locationServiceUrl) =>
        new(BaseUrl, SecretKey, locationServiceUrl, ConnectivityProbeUrl);

    /// <summary>For log lines: the addresses only; the secret stays out.</summary>
    public override string ToString() =>
        $"server {BaseUrl}, location {LocationServiceUrl}, probe {ConnectivityProbeUrl}";
}
