using System.Collections;
using System.Text.Json;
using Ringout.Engine;

/// <summary>
/// The player's server identity for the whole process: the user id the game server gave, the
/// battle token of the current match and the player's country. Once the connectivity watch reports
/// a connection it restores the saved identity, asks the location service for the public address
/// and country, hands the country to the game controller (which picks the player's flag), and
/// registers the player by device when no user id is saved or the address or country changed.
///
/// The player never sees this at work: every failure is a log line. An answer that cannot be used
/// (not JSON, a member missing, no user id) changes nothing that is stored. The saved address and
/// country are written together with the user id once a registration has been answered, so a
/// registration that fails is tried again at the next start. When the game has no user id at all
/// after a failure it tries once more each time the connection comes back, because without one no
/// match can start.
/// </summary>
public sealed class PlayerDataManager : Component
{
    public const string DeviceIdKey = "deviceId";
    public const string DeviceIpKey = "deviceIp";
    public const string CountryCodeKey = "countryCode";
    public const string UserIdKey = "userId";
    public const string PlayerNameKey = "inputPlayer";

    /// <summary>How much of the device identifier a player is called until a name is chosen.</summary>
    public const int DefaultNameLength = 25;

    /// <summary>The record that lives for the application's run, once per world.</summary>
    private sealed class KeptState { public PlayerDataManager? instance; }

    private string _deviceUID = "";
    private string _ip = "";
    private bool _waiting;
    private bool _failed;
    private bool _registeringAgain;

    /// <summary>The game server's reason when it does not know a user id (its database was reset, or it is another server).</summary>
    public const string UnknownPlayerAnswer = "unknown player";

    /// <summary>True when a failed answer says the server does not know the user id the request named.</summary>
    public static bool IsUnknownPlayer(string data, bool isError) =>
        isError && string.Equals((data ?? "").Trim(), UnknownPlayerAnswer, StringComparison.Ordinal);

    /// <summary>The process's player record; null before one is created.</summary>
    public static PlayerDataManager? Instance =>
        World.RunningState<KeptState>().instance is { IsDestroyed: false } found ? found : null;

    /// <summary>The user id the server assigned; "" until the saved one is loaded or one is answered.</summary>
    public string UserId { get; private set; } = "";

    /// <summary>The token of the current battle, written by the game controller; never saved.</summary>
    public string BattleToken { get; set; } = "";

    /// <summary>The player's country code as the location service gives it; "" until known.</summary>
    public string CountryCode { get; private set; } = "";

    /// <summary>True once the saved identity has been loaded (the connection was up).</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>True while a location or registration request is out.</summary>
    public bool IsBusy => _waiting;

    protected override void OnCreate() => ClaimProcessInstance(ref World.State<KeptState>().instance);

    protected override void OnFirstFrame() => StartRoutine(GetUserInfo());

    protected override void OnDestroyed()
    {
        var kept = World.State<KeptState>();
        if (kept.instance == this) kept.instance = null;
    }

    private static bool Connected() => NetworkConnectionController.Instance?.GetNetworkStatus() == true;

    /// <summary>The start-up step: wait for the connection, load what is saved, ask where the player is.</summary>
    private IEnumerator GetUserInfo()
    {
        yield return Wait.Until(Connected);
        var prefs = World.Preferences;
        _deviceUID = prefs?.GetString(DeviceIdKey, "") ?? "";
        _ip = prefs?.GetString(DeviceIpKey, "") ?? "";
        CountryCode = prefs?.GetString(CountryCodeKey, "") ?? "";
        UserId = prefs?.GetString(UserIdKey, "") ?? "";
        IsLoaded = true;
        if (_deviceUID.Length == 0) _deviceUID = World.App?.DeviceId ?? "";
        if (_deviceUID.Length == 0)
        {
            Log.Error("The device has no identifier, so the player cannot be registered with the game server.");
            yield break;
        }

        while (true)
        {
            _failed = false;
            _waiting = true;
            GetLocation();
            yield return Wait.While(() => _waiting);
            if (!_failed || UserId.Length > 0) yield break;
            // Without a user id no battle can start: try again once the connection is back.
            yield return Wait.While(Connected);
            yield return Wait.Until(Connected);
            Log.Info("The connection is back: asking the location again to register the player.");
        }
    }

    private void GetLocation() => WebClientService.GetLocation(this, OnLocation);

    /// <summary>The location answer: note a changed address or country, pick the flag, register if needed.</summary>
    public void OnLocation(string data, bool isError)
    {
        if (isError)
        {
            Log.Warn("Fail to get location");
            Finish(failed: true);
            return;
        }
        if (!TryReadLocation(data, out string ip, out string cc, out string problem))
        {
            Log.Warn($"Fail to get location: the answer cannot be used ({problem}); the saved identity stays as it was.");
            Finish(failed: true);
            return;
        }

        bool updateNeeded = false;
        if (!string.Equals(cc, CountryCode, StringComparison.Ordinal) || !string.Equals(ip, _ip, StringComparison.Ordinal))
        {
            _ip = ip;
            CountryCode = cc;
            updateNeeded = true;
        }
        GameManager.Instance?.FindMyCountryId(CountryCode);

        if (UserId.Length == 0 || updateNeeded) InitPlayerById();
        else Finish(failed: false);
    }

    /// <summary>Reads {"ip": text, "cc": text}; other members are ignored.</summary>
    public static bool TryReadLocation(string data, out string ip, out string cc, out string problem)
    {
        ip = cc = "";
        try
        {
            using var doc = JsonDocument.Parse(data ?? "");
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return false; }
            if (!root.TryGetProperty("ip", out var ipValue) || ipValue.ValueKind != JsonValueKind.String)
            {
                problem = "no \"ip\" text";
                return false;
            }
            if (!root.TryGetProperty("cc", out var ccValue) || ccValue.ValueKind != JsonValueKind.String)
            {
                problem = "no \"cc\" text";
                return false;
            }
            ip = ipValue.GetString()!;
            cc = ccValue.GetString()!;
            problem = "";
            return true;
        }
        catch (JsonException e)
        {
            problem = "not JSON: " + e.Message;
            return false;
        }
    }

    /// <summary>Writes the device, address and country the player is now registered under.</summary>
    private void SavePlayerInfo()
    {
        var prefs = World.Preferences;
        if (prefs == null) return;
        prefs.SetString(DeviceIdKey, _deviceUID);
        prefs.SetString(DeviceIpKey, _ip);
        prefs.SetString(CountryCodeKey, CountryCode);
    }

    /// <summary>Registers the device under the saved name, or the start of the device identifier.</summary>
    private void InitPlayerById()
    {
        string name = World.Preferences?.GetString(PlayerNameKey, "") ?? "";
        if (name.Length == 0) name = DefaultName(_deviceUID);
        var fields = new List<KeyValuePair<string, string>>
        {
            new("ip", _ip),
            new("name", name),
            new("countryCode", CountryCode),
        };
        WebClientService.InitPlayer(this, _deviceUID, fields, UpdatePlayerInfo);
    }

    /// <summary>The name a player has until one is chosen: the first 25 characters of the device identifier.</summary>
    public static string DefaultName(string deviceUID) =>
        deviceUID.Length <= DefaultNameLength ? deviceUID : deviceUID[..DefaultNameLength];

    /// <summary>The registration answer: the user id, perhaps in double quotes.</summary>
    public void UpdatePlayerInfo(string data, bool isError)
    {
        if (isError)
        {
            Log.Warn("Fail to update player info");
            Finish(failed: true);
            return;
        }
        string id = (data ?? "").Trim('"');
        if (!LooksLikeUserId(id))
        {
            Log.Warn("Fail to update player info: the server's answer is not a user id; the saved identity stays as it was.");
            Finish(failed: true);
            return;
        }
        UserId = id;
        SavePlayerInfo();
        World.Preferences?.SetString(UserIdKey, UserId);
        // A registration again after an unknown user id says so in its own one line.
        if (!_registeringAgain) Log.Info("The player is registered with the game server.");
        Finish(failed: false);
    }

    /// <summary>
    /// The game server does not know the saved user id (its database was reset, or the data folder
    /// belongs to another server): the id is forgotten and the device registered again at once
    /// under the chosen name. <paramref name="done"/> gets whether the player is registered again
    /// and whether the server kept the chosen name (it appends digits to a name another player
    /// holds; the player then chooses another). One log line tells what happened.
    /// </summary>
    public void RegisterAgain(Action<bool, bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        StartRoutine(RegisterAgainStep(done));
    }

    private IEnumerator RegisterAgainStep(Action<bool, bool> done)
    {
        while (_waiting) yield return null;
        string forgotten = UserId;
        UserId = "";
        World.Preferences?.DeleteKey(UserIdKey);
        if (_deviceUID.Length == 0) _deviceUID = World.Preferences?.GetString(DeviceIdKey, "") ?? "";
        if (_deviceUID.Length == 0) _deviceUID = World.App?.DeviceId ?? "";

        _registeringAgain = true;
        _failed = false;
        _waiting = true;
        InitPlayerById();
        yield return Wait.While(() => _waiting);
        _registeringAgain = false;
        if (_failed || UserId.Length == 0)
        {
            Log.Warn($"The game server does not know the saved user id {Redacted(forgotten)}; it is forgotten, and registering again failed (tried again at the next connection).");
            done(false, false);
            yield break;
        }

        string chosen = World.Preferences?.GetString(PlayerNameKey, "") ?? "";
        string given = chosen;
        if (chosen.Length > 0)
        {
            bool answered = false;
            WebClientService.GetPlayerData(this, UserId, (data, isError) =>
            {
                answered = true;
                if (!isError && TryReadName(data, out string name)) given = name;
            });
            yield return Wait.Until(() => answered);
        }
        bool kept = string.Equals(given, chosen, StringComparison.Ordinal);
        Log.Info(kept
            ? $"The game server did not know the saved user id {Redacted(forgotten)}: the player is registered again under the same name."
            : $"The game server did not know the saved user id {Redacted(forgotten)}: the player is registered again, and the name is taken there, so the player is asked for another.");
        done(true, kept);
    }

    private static bool TryReadName(string data, out string name)
    {
        name = "";
        try
        {
            using var doc = JsonDocument.Parse(data ?? "");
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("name", out var value)
                || value.ValueKind != JsonValueKind.String) return false;
            name = value.GetString()!;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>A user id in the log: its first characters only, enough to tell two apart.</summary>
    private static string Redacted(string id) => id.Length <= 6 ? id : id[..6] + "…";

    /// <summary>A user id is a short run of letters, digits and "-._~" (it goes into addresses as one segment).</summary>
    private static bool LooksLikeUserId(string id)
    {
        if (id.Length is 0 or > 128) return false;
        foreach (char c in id)
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('-' or '_' or '.' or '~')) return false;
        return true;
    }

    private void Finish(bool failed)
    {
        _failed = failed;
        _waiting = false;
    }
}
