using System.Collections;
using System.Globalization;
using Ringout.Engine;
using Ringout.Protocol;

/// <summary>
/// The game's one way to the network: the game server (registration, a player's leaderboard entry,
/// the leaderboard, battle start and score, name change, version check), the location service and
/// the connectivity probe. Every operation sends one request from a resumable step on its owner and
/// later calls the callback with the response body and an error flag, on the main thread. If the owner
/// is switched off first, the step goes with it and no callback comes. With activityIndicator set,
/// the loading indicator turns while the request is pending (<see cref="LoadActivity"/>).
///
/// Requests that identify a player are signed: "?" + Routes.SignatureParameter + "=" followed by the MD5 digest of the identifiers
/// joined with no separator and the shared secret appended last.
/// </summary>
public static class WebClientService
{
    public const string InitPlayerEndPoint = Routes.InitPlayer;
    public const string GetPlayerDataEndPoint = Routes.GetPlayerData;
    public const string InitBattleEndPoint = Routes.InitBattle;
    public const string UpdatePlayerScoreEndPoint = Routes.UpdatePlayerScore;
    public const string GetLeaderBoardEndPoint = Routes.LeaderBoard;
    public const string ChangePlayerNameEndPoint = Routes.ChangePlayerName;
    public const string CheckVersionEndPoint = Routes.CheckVersion;

    private static readonly string BuildVersion = AppFacts.VersionOf(typeof(WebClientService).Assembly);

    /// <summary>The client's settings, once per world: each world may talk to its own server.</summary>
    private sealed class KeptState
    {
        public ServerSettings? settings;
        public string applicationVersion = BuildVersion;
    }

    private static KeptState Kept => World.RunningState<KeptState>();

    /// <summary>Where the running world's requests go; set by <see cref="GameServerBootstrap"/> (or <see cref="Configure"/>).</summary>
    public static ServerSettings? Settings => Kept.settings;

    /// <summary>The installed build's version text, sent to the version check; the game assembly's version unless set.</summary>
    public static string ApplicationVersion
    {
        get => Kept.applicationVersion;
        set => Kept.applicationVersion = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Points the running world's client at a server.</summary>
    public static void Configure(ServerSettings serverSettings)
    {
        ArgumentNullException.ThrowIfNull(serverSettings);
        Kept.settings = serverSettings;
    }

    /// <summary>Points one world's client at a server, whichever world is running on this thread.</summary>
    public static void Configure(World world, ServerSettings serverSettings)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(serverSettings);
        world.State<KeptState>().settings = serverSettings;
    }

    /// <summary>Drops a world's settings if they are still these (the connection they came from has closed).</summary>
    internal static void Forget(World world, ServerSettings serverSettings)
    {
        var kept = world.State<KeptState>();
        if (ReferenceEquals(kept.settings, serverSettings)) kept.settings = null;
    }

    // ------------------------------------------------------------------ the operations

    /// <summary>Registers the player by device. Answers the user id (possibly in double quotes).</summary>
    public static void InitPlayer(Component owner, string deviceUID, IEnumerable<KeyValuePair<string, string>> formFields,
                                  Action<string, bool>? callback, bool activityIndicator = false) =>
        Start(owner, InitPlayerRequest(deviceUID, formFields), "Init Player Complete", callback, activityIndicator);

    /// <summary>The player's own leaderboard entry: {"name", "rank", "score"}.</summary>
    public static void GetPlayerData(Component owner, string userId, Action<string, bool>? callback, bool activityIndicator = false) =>
        Start(owner, GetPlayerDataRequest(userId), "Get Player Data Complete", callback, activityIndicator);

    /// <summary>The leaderboard: [{"rank", "name", "score"}] in display order. Not signed.</summary>
    public static void GetLeaderBoard(Component owner, Action<string, bool>? callback, bool activityIndicator = false) =>
        Start(owner, GetLeaderBoardRequest(), "Get LeaderBoard Complete", callback, activityIndicator);

    /// <summary>Starts a battle: {"token", "players": [{"name", "countryCode"}, …]} with one entry per opponent.</summary>
    public static void InitBattle(Component owner, string userId, int level, int number,
                                  Action<string, bool>? callback, bool activityIndicator = false) =>
        Start(owner, InitBattleRequest(userId, level, number), "Init Battle Complete", callback, activityIndicator);

    /// <summary>Posts a battle's result (the form of <see cref="PlayerScoreData.ToFormFields"/>). Fire and forget.</summary>
    public static void UpdatePlayerScore(Component owner, string userId, string battleToken,
                                         IEnumerable<KeyValuePair<string, string>> formFields, bool activityIndicator = false) =>
        Start(owner, UpdatePlayerScoreRequest(userId, battleToken, formFields), null, null, activityIndicator);

    /// <summary>Posts a battle's result and hands the answer ({"score": the new total}) or the failure to the callback.</summary>
    public static void UpdatePlayerScore(Component owner, string userId, string battleToken,
                                         IEnumerable<KeyValuePair<string, string>> formFields,
                                         Action<string, bool>? callback, bool activityIndicator = false) =>
        Start(owner, UpdatePlayerScoreRequest(userId, battleToken, formFields), "Update Player Score Complete", callback, activityIndicator);

    /// <summary>
    /// Sends a match's replay after its score was taken, so the server can check the result by
    /// playing the match again; hands the answer (true: queued for its check, false: not needed)
    /// or the failure to the callback. A server without the route refuses it, and nothing else changes.
    /// </summary>
    public static void UploadReplay(Component owner, string userId, string battleToken, byte[] replay, Action<string, bool>? callback) =>
        Start(owner, UploadReplayRequest(userId, battleToken, replay), "Upload Replay Complete", callback, activityIndicator: false);

    /// <summary>The player's public address and country: {"ip", "cc"}.</summary>
    public static void GetLocation(Component owner, Action<string, bool>? callback, bool activityIndicator = false) =>
        Start(owner, NetRequest.Get(Current.LocationServiceUrl), "Successfully get IP", callback, activityIndicator);

    /// <summary>Asks for a new name (form field "name"). Answers true, or false when the name is taken.</summary>
    public static void ChangePlayerName(Component owner, string userId, IEnumerable<KeyValuePair<string, string>> formFields,
                                        Action<string, bool>? callback, bool activityIndicator = false) =>
        Start(owner, ChangePlayerNameRequest(userId, formFields), "Change Player Name Complete", callback, activityIndicator);

    /// <summary>Whether this build is current: "major", "minor" or "none". Not signed.</summary>
    public static void CheckVersion(Component owner, Action<string, bool>? callback, bool activityIndicator = false) =>
        Start(owner, CheckVersionRequest(), "Check Version Complete", callback, activityIndicator);

    /// <summary>
    /// Whether a request gets through at all; only the error flag matters. A probe may carry a
    /// short time limit (seconds; 0 keeps the standard one), so a server that went silent is seen
    /// as gone within that time.
    /// </summary>
    public static void CheckNetworkConnectivity(Component owner, Action<string, bool>? callback, bool activityIndicator = false, float timeLimit = 0f)
    {
        var request = NetRequest.Get(Current.ConnectivityProbeUrl);
        if (timeLimit > 0f) request.TimeLimit = TimeSpan.FromSeconds(timeLimit);
        // The watch probes every second and logs when the state changes; a line per answered or
        // failed probe would bury everything else in the log.
        Start(owner, request, null, callback, activityIndicator, logFailure: false);
    }

    // ------------------------------------------------------------------ addresses and signatures

    internal static NetRequest InitPlayerRequest(string deviceUID, IEnumerable<KeyValuePair<string, string>> formFields) =>
        InitPlayerRequest(Current, deviceUID, formFields);

    /// <summary>The registration request to a given server (first-start registration runs before any world).</summary>
    internal static NetRequest InitPlayerRequest(ServerSettings server, string deviceUID, IEnumerable<KeyValuePair<string, string>> formFields)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(deviceUID);
        var fields = Fields(formFields);
        return NetRequest.PostForm(
            server.BaseUrl + InitPlayerEndPoint + Segment(deviceUID) + "?" + Routes.SignatureParameter + "="
            + RequestSignature.Sign(server.SecretKey, SignedParts.Registration(deviceUID, FieldValue(fields, "name"))),
            fields);
    }

    internal static NetRequest GetPlayerDataRequest(string userId)
    {
        ArgumentNullException.ThrowIfNull(userId);
        return NetRequest.Get(Current.BaseUrl + GetPlayerDataEndPoint + Segment(userId) + "?" + Routes.SignatureParameter + "=" + Sign(SignedParts.PlayerData(userId)));
    }

    internal static NetRequest GetLeaderBoardRequest() => NetRequest.Get(Current.BaseUrl + GetLeaderBoardEndPoint);

    internal static NetRequest InitBattleRequest(string userId, int level, int number)
    {
        ArgumentNullException.ThrowIfNull(userId);
        return NetRequest.Get(Current.BaseUrl + InitBattleEndPoint + Segment(userId)
            + "/" + level.ToString(CultureInfo.InvariantCulture)
            + "/" + number.ToString(CultureInfo.InvariantCulture)
            + "?" + Routes.SignatureParameter + "=" + Sign(SignedParts.Battle(userId)));
    }

    /// <summary>One analytics event (see <see cref="EventSender"/>): signed over user id + event id + name.</summary>
    internal static NetRequest TrackEventRequest(string userId, string eventId, string name, string parametersJson)
    {
        ArgumentNullException.ThrowIfNull(userId);
        return NetRequest.PostForm(
            Current.BaseUrl + Routes.TrackEvent + Segment(userId) + "?" + Routes.SignatureParameter + "=" + Sign(SignedParts.Event(userId, eventId, name)),
            [new("eventId", eventId), new("name", name), new("parameters", parametersJson)]);
    }

    internal static NetRequest UpdatePlayerScoreRequest(string userId, string battleToken, IEnumerable<KeyValuePair<string, string>> formFields)
    {
        ArgumentNullException.ThrowIfNull(userId);
        ArgumentNullException.ThrowIfNull(battleToken);
        return NetRequest.PostForm(
            Current.BaseUrl + UpdatePlayerScoreEndPoint + Segment(userId) + "?" + Routes.SignatureParameter + "=" + Sign(SignedParts.Score(userId, battleToken)),
            Fields(formFields));
    }

    /// <summary>A replay's upload: the file's bytes, signed over user id + battle token + the bytes' digest.</summary>
    internal static NetRequest UploadReplayRequest(string userId, string battleToken, byte[] replay)
    {
        ArgumentNullException.ThrowIfNull(userId);
        ArgumentNullException.ThrowIfNull(battleToken);
        string digest = SignedParts.ReplayDigest(replay);
        return NetRequest.PostBytes(
            Current.BaseUrl + Routes.Replay + Segment(userId) + "?" + Routes.SignatureParameter + "=" + Sign(SignedParts.Replay(userId, battleToken, digest)),
            replay, "application/octet-stream");
    }

    internal static NetRequest ChangePlayerNameRequest(string userId, IEnumerable<KeyValuePair<string, string>> formFields)
    {
        ArgumentNullException.ThrowIfNull(userId);
        var fields = Fields(formFields);
        return NetRequest.PostForm(
            Current.BaseUrl + ChangePlayerNameEndPoint + Segment(userId) + "?" + Routes.SignatureParameter + "=" + Sign(SignedParts.NameChange(userId, FieldValue(fields, "name"))),
            fields);
    }

    internal static NetRequest CheckVersionRequest() =>
        NetRequest.Get(Current.BaseUrl + CheckVersionEndPoint + Segment(ApplicationVersion));

    /// <summary>The signature of a request over the parts it signs, with the current server's secret.</summary>
    internal static string Sign(SignedParts parts) => RequestSignature.Sign(Current.SecretKey, parts);

    /// <summary>
    /// An identifier as one path segment. Ids made of letters, digits and "-._~" (all that the server
    /// hands out) stand as they are; anything else is escaped, so that a stray "/", "?" or "#" cannot
    /// move the request to another address. The signature is over the identifier itself.
    /// </summary>
    internal static string Segment(string text) => Uri.EscapeDataString(text);

    private static List<KeyValuePair<string, string>> Fields(IEnumerable<KeyValuePair<string, string>> formFields)
    {
        ArgumentNullException.ThrowIfNull(formFields);
        return [.. formFields];
    }

    private static string FieldValue(List<KeyValuePair<string, string>> fields, string key)
    {
        for (int i = 0; i < fields.Count; i++)
            if (fields[i].Key == key) return fields[i].Value ?? "";
        return "";
    }

    private static ServerSettings Current => Kept.settings
        ?? throw new InvalidOperationException("The server client of this world has no settings yet: start it with GameServerBootstrap.StartAsync (or WebClientService.Configure) before the first scene.");

    // ------------------------------------------------------------------ the request step

    private static void Start(Component owner, NetRequest request, string? successMessage,
                              Action<string, bool>? callback, bool activityIndicator, bool logFailure = true)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var step = RequestStep(owner, request, successMessage, callback, logFailure);
        if (activityIndicator) LoadActivity.Run(owner, step);
        else owner.StartRoutine(step);
    }

    /// <summary>
    /// Sends, waits for the answer at a frame boundary, hands it to the after-request handler, and
    /// releases the request, also when the callback throws. If the owner is switched off meanwhile,
    /// the step is dropped and the network layer aborts and releases the request.
    /// </summary>
    private static IEnumerator RequestStep(Component owner, NetRequest request, string? successMessage, Action<string, bool>? callback,
                                           bool logFailure)
    {
        request.Send(owner);
        try
        {
            yield return request;
            AfterRequestHandler.Handle(request, successMessage, callback, logFailure);
        }
        finally
        {
            request.Dispose();
        }
    }
}
