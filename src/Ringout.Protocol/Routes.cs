namespace Ringout.Protocol;

/// <summary>
/// Where the game's requests go. The API routes are relative to the server's API address (which
/// ends in "/api/"); the location service and the connectivity probe sit beside the API at the
/// server's root.
/// </summary>
public static class Routes
{
    /// <summary>The path of the API below the server's root.</summary>
    public const string ApiPrefix = "/api";

    public const string InitPlayer = "init-player-by-uid/";
    public const string GetPlayerData = "get-player-data/";
    public const string InitBattle = "init-battle/";
    public const string UpdatePlayerScore = "update-player-score/";
    public const string LeaderBoard = "leaderboard/";
    public const string ChangePlayerName = "change-player-name/";
    public const string CheckVersion = "check-version/";
    public const string TrackEvent = "track-event/";

    /// <summary>POST a match's replay after its score (<see cref="SignedParts.Replay"/>), the replay file's bytes as the body.</summary>
    public const string Replay = "replay/";

    /// <summary>GET where a player's results stand in the verification (<see cref="VerificationStanding"/>).</summary>
    public const string Verification = "verification/";

    /// <summary>Answers a plain GET with the caller's address and country (<see cref="LocationAnswer"/>).</summary>
    public const string Location = "/location";

    /// <summary>Any answer from here means the network works.</summary>
    public const string Probe = "/probe";

    /// <summary>The privacy policy and the terms as HTML pages ("privacy-en.html", "terms-de.html", …), beside the API.</summary>
    public const string Legal = "/legal/";

    /// <summary>The query parameter that carries a request's signature.</summary>
    public const string SignatureParameter = "hash";
}
