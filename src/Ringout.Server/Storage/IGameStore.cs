using Ringout.Protocol;

namespace Ringout.Server.Storage;

/// <summary>
/// What the server keeps: players, their battles and the ranking. The endpoints speak only to this
/// interface, so another database can take SQLite's place without touching them.
/// Identifiers and names arrive already checked; every value reaches the database as a parameter.
/// </summary>
internal interface IGameStore : IDisposable
{
    /// <summary>
    /// Registers a device, or updates the device's row when its address, country or name changed.
    /// The same device keeps its user id. A name taken by another player is made unique.
    /// </summary>
    Task<Registration> RegisterPlayerAsync(string deviceId, string name, string ip, string countryCode, DateTimeOffset now);

    /// <summary>A player's name, total score and rank (1 = first), or null for an unknown user id.</summary>
    Task<PlayerStanding?> GetPlayerStandingAsync(string userId);

    /// <summary>Gives the player a new name unless another player holds it in any letter case.</summary>
    Task<NameChange> ChangeNameAsync(string userId, string name, DateTimeOffset now);

    /// <summary>
    /// Stores a battle token for the player, unless the player has already started
    /// <see cref="BattleQuota.Limit"/> battles within the quota's window before <paramref name="now"/>.
    /// </summary>
    /// <remarks>The battle is committed before this returns: a battle the game was handed is never lost to a crash of the server.</remarks>
    Task<BattleStartOutcome> CreateBattleAsync(string userId, string token, int level, int opponents, DateTimeOffset now, BattleQuota quota,
                                               long epoch = 0, int number = 0);

    /// <summary>Keeps a new epoch of battle tokens with its key (committed before it returns); returns its id.</summary>
    Task<long> BeginEpochAsync(string tokenKey, DateTimeOffset now);

    /// <summary>The latest epochs, newest first, at most <paramref name="count"/>.</summary>
    Task<IReadOnlyList<EpochRecord>> GetRecentEpochsAsync(int count);

    /// <summary>For each of the given epochs, the highest battle number the player has stored in it (epochs without one are missing).</summary>
    Task<IReadOnlyDictionary<long, int>> GetLastBattleNumbersAsync(string userId, IReadOnlyList<long> epochs);

    /// <summary>The player's unspent battles started at or after <paramref name="since"/>, newest first, at most <paramref name="limit"/>.</summary>
    Task<IReadOnlyList<BattleRecord>> GetOpenBattlesAsync(string userId, DateTimeOffset since, int limit);

    /// <summary>The player's battles, spent or not, started at or after <paramref name="since"/>, newest first, at most <paramref name="limit"/>.</summary>
    Task<IReadOnlyList<BattleRecord>> GetRecentBattlesAsync(string userId, DateTimeOffset since, int limit);

    /// <summary>
    /// Spends the player's battle and keeps the result (waiting for its replay), and with
    /// <paramref name="countNow"/> adds the score to the player's total at once (else its check
    /// adds it), all or nothing. Returns the new total and the result's id, or null when the
    /// battle was already spent (or is not the player's).
    /// </summary>
    Task<ScoreSpent?> SpendBattleAsync(string userId, BattleRecord battle, PostedResult result, bool countNow, DateTimeOffset now);

    /// <summary>The player's results posted at or after <paramref name="since"/>, newest first, at most <paramref name="limit"/>.</summary>
    Task<IReadOnlyList<ResultRecord>> GetRecentResultsAsync(string userId, DateTimeOffset since, int limit);

    /// <summary>Keeps the replay of a result that waits for one and queues it for a verifier; false when the result has had one.</summary>
    Task<bool> AttachReplayAsync(long resultId, byte[] replay);

    /// <summary>The sample passed a result by: its score counts unchecked. False when it no longer waits for its replay.</summary>
    Task<bool> PassResultAsync(long resultId, DateTimeOffset now);

    /// <summary>
    /// Takes the oldest queued replay no other verifier holds, for <paramref name="lease"/> (a
    /// verifier that dies with it lets it go back to the queue then); null when none waits. Two
    /// verifiers never hold the same one.
    /// </summary>
    Task<VerificationJob?> ClaimVerificationAsync(string verifier, DateTimeOffset now, TimeSpan lease);

    /// <summary>
    /// Records how a queued result's check went: a verified result's score counts in the player's
    /// total (if it did not already); one that failed counts nowhere (it is taken off the total if
    /// it was in it) and the player is marked. False when the result had already been decided (by
    /// another verifier after a lease ran out).
    /// </summary>
    Task<bool> RecordVerdictAsync(long resultId, ReplayVerdict verdict, DateTimeOffset now);

    /// <summary>Where the player's results stand in the verification, or null for an unknown user id.</summary>
    Task<VerificationStanding?> GetVerificationAsync(string userId);

    /// <summary>The best players by total score, with their countries; equal totals are ordered by who reached them first.</summary>
    Task<IReadOnlyList<BoardRow>> GetBoardAsync(int count);

    /// <summary>The best players by total score as the game's API answers them.</summary>
    async Task<IReadOnlyList<LeaderboardEntry>> GetTopAsync(int count) =>
        (await GetBoardAsync(count)).Select(r => new LeaderboardEntry { Rank = r.Rank, Name = r.Name, Score = r.Score }).ToList();

    /// <summary>The player of that name in any letter case, with their rank, or null.</summary>
    Task<BoardRow?> FindByNameAsync(string name);

    /// <summary>Players whose names start with <paramref name="prefix"/> in any letter case (letters, digits and _ only), by name, at most <paramref name="limit"/>.</summary>
    Task<IReadOnlyList<BoardRow>> SearchByNameAsync(string prefix, int limit);

    /// <summary>The newest results of the player of that name (any letter case) whose replays verified them, newest first.</summary>
    Task<IReadOnlyList<VerifiedResult>> GetVerifiedResultsAsync(string name, int limit);

    /// <summary>Battles started at or after <paramref name="since"/> whose result has not come yet.</summary>
    Task<long> CountOpenBattlesAsync(DateTimeOffset since);

    /// <summary>Whether the database answers (a load balancer's readiness check).</summary>
    Task<bool> IsReachableAsync(CancellationToken cancel);

    /// <summary>
    /// Loads players in bulk (benchmarks, load tests, tests), then counts them for the ranks; equal
    /// scores rank in the order given. Not for real players: their ids are not drawn at random.
    /// </summary>
    Task SeedPlayersAsync(IEnumerable<(string Name, string Country, long Score)> players, DateTimeOffset now);

    /// <summary>Writes waiting for the server's writer; 0 for a store where every request writes on its own connection.</summary>
    int PendingWrites { get; }

    /// <summary>Told of every commit: how long it took and how many writes it held.</summary>
    Action<TimeSpan, int>? CommitObserver { set; }

    /// <summary>Forgets battles started before <paramref name="before"/>; returns how many.</summary>
    Task<int> PruneBattlesAsync(DateTimeOffset before);

    /// <summary>
    /// Keeps one of the game's events for the player. An event id the player sent before is kept
    /// only once (the game sends again what it could not deliver).
    /// </summary>
    Task<EventStored> StoreEventAsync(string userId, string eventId, string name, string parametersJson, DateTimeOffset now);

    /// <summary>The events kept under <paramref name="name"/>, oldest first (operators' reports and tests).</summary>
    Task<IReadOnlyList<StoredEvent>> GetEventsAsync(string name, int limit);
}
