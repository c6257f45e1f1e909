using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Ringout.Server.Storage;

namespace Ringout.Server;

/// <summary>
/// Makes the battle tokens, so that the server can tell a score whose battle it lost (a power cut
/// that took the last commits, a database restored from a backup) from a forged one. A score never
/// carries its token, only a signature over it, so the server must be able to make the token
/// again: every server start is an epoch with a random key of its own, kept in the database before
/// the first battle is handed out, and the token of a player's n-th battle of an epoch is made from
/// that key, the player and n. A score that fits no stored battle is tried against the next few
/// numbers after the player's last stored battle of each recent epoch: a fit means the battle was
/// handed out and then lost.
/// </summary>
internal sealed class BattleTokens(IGameStore store, ServerSettings settings)
{
    /// <summary>How many battles after the last one kept are tried: more than a player can start in the moments a crash loses.</summary>
    public const int LostLookahead = 32;

    /// <summary>How many of the latest epochs a score is tried against (servers restarted that often within a day).</summary>
    public const int RecentEpochs = 8;

    /// <summary>Beyond this many players this epoch's counts start afresh in a new epoch rather than grow without end.</summary>
    const int MaxPlayers = 100_000;

    sealed record Epoch(long Id, byte[] Key, ConcurrentDictionary<string, int> Counts);

    readonly SemaphoreSlim _turn = new(1, 1);
    volatile Epoch? _current;

    /// <summary>The token of this player's next battle, with its epoch and number to store beside it.</summary>
    public async ValueTask<(long Epoch, int Number, string Token)> NextAsync(string userId)
    {
        var epoch = _current ?? await BeginAsync(null);
        if (epoch.Counts.Count >= MaxPlayers && !epoch.Counts.ContainsKey(userId))
            epoch = await BeginAsync(epoch);
        int number = epoch.Counts.AddOrUpdate(userId, 1, static (_, n) => n + 1);
        return (epoch.Id, number, Make(epoch.Key, userId, number));
    }

    async Task<Epoch> BeginAsync(Epoch? full)
    {
        await _turn.WaitAsync();
        try
        {
            if (_current is { } current && current != full)
                return current;
            byte[] key = RandomNumberGenerator.GetBytes(32);
            long id = await store.BeginEpochAsync(Convert.ToHexStringLower(key), settings.Clock.GetUtcNow());
            var epoch = new Epoch(id, key, new ConcurrentDictionary<string, int>(StringComparer.Ordinal));
            _current = epoch;
            return epoch;
        }
        finally
        {
            _turn.Release();
        }
    }

    /// <summary>The token of the player's n-th battle under an epoch's key: 32 lowercase hex digits, as a random token was.</summary>
    public static string Make(byte[] key, string userId, int number)
    {
        Span<byte> mac = stackalloc byte[32];
        HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(userId + "/" + number.ToString(CultureInfo.InvariantCulture)), mac);
        return Convert.ToHexStringLower(mac[..16]);
    }

    /// <summary>Whether <paramref name="hash"/> signs a battle this server (or another on the database) handed out to the player but does not hold.</summary>
    public async Task<bool> WasLostAsync(string userId, string? hash, Signature signature)
    {
        if (hash is null)
            return false;
        var epochs = await store.GetRecentEpochsAsync(RecentEpochs);
        if (epochs.Count == 0)
            return false;
        var last = await store.GetLastBattleNumbersAsync(userId, [.. epochs.Select(e => e.Id)]);
        foreach (var epoch in epochs)
        {
            byte[] key = Convert.FromHexString(epoch.TokenKey);
            int after = last.GetValueOrDefault(epoch.Id);
            for (int number = after + 1; number <= after + LostLookahead; number++)
                if (signature.Verify(hash, userId, Make(key, userId, number)))
                    return true;
        }
        return false;
    }
}
