using System.Text;
using Ringout.Engine;

namespace Util;

/// <summary>
/// Makes sure the player is known to the game server before the first match: on a first start
/// the device is registered under a guest name and the user id the server hands out is stored as
/// "userId" (with the name as "inputPlayer"). The full player record — the address and country
/// look-up and re-registration on a change — is a later piece of the game; this covers only what
/// a match needs.
/// </summary>
public static class FirstStartRegistration
{
    public const string DefaultName = "Player";

    /// <summary>Registers the device with the running world's server if no user id is stored; true when a user id is known afterwards.</summary>
    public static async Task<bool> EnsureRegisteredAsync(PreferenceStore prefs, string deviceId,
        string countryCode = "", CancellationToken cancel = default)
    {
        if (prefs.GetString("userId", "").Length > 0) return true;
        var server = WebClientService.Settings;
        string name = prefs.GetString("inputPlayer", "");
        if (name.Length == 0) name = DefaultName;
        try
        {
            if (server == null) throw new InvalidOperationException("the server client has no settings");
            string userId = await RegisterAsync(server, deviceId, name, countryCode, cancel);
            prefs.SetString("userId", userId);
            prefs.SetString("inputPlayer", name);
            Log.Info("the player is registered with the game server");
            return true;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            // The game still opens; Play then shows the usual warning until the server is reached.
            Log.Warn($"could not register the player with the game server: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// One signed registration request to the running world's server (the same address and
    /// signature the in-game client builds); returns the user id the server answers with.
    /// </summary>
    public static Task<string> RegisterAsync(string deviceId, string name, string countryCode,
        CancellationToken cancel = default) =>
        RegisterAsync(WebClientService.Settings ?? throw new InvalidOperationException("the server client of this world has no settings"),
                      deviceId, name, countryCode, cancel);

    /// <summary>One signed registration request to a given server, with no world needed (tests, tools).</summary>
    public static async Task<string> RegisterAsync(ServerSettings server, string deviceId, string name, string countryCode,
        CancellationToken cancel = default)
    {
        using var request = WebClientService.InitPlayerRequest(server, deviceId, [new("ip", ""), new("name", name), new("countryCode", countryCode)]);
        using var http = new HttpClient { Timeout = NetSystem.StandardTimeLimit };
        using var form = new StringContent(request.FormBody ?? "", Encoding.UTF8, FormEncoding.ContentType);
        using var answer = await http.PostAsync(request.Url, form, cancel);
        string body = await answer.Content.ReadAsStringAsync(cancel);
        if (!answer.IsSuccessStatusCode)
            throw new InvalidOperationException($"the server refused the registration ({(int)answer.StatusCode}): {body}");
        string id = body.Trim().Trim('"');
        if (id.Length == 0) throw new InvalidOperationException("the server answered the registration without a user id");
        return id;
    }
}
