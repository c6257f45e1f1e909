using System.Collections.Concurrent;
using System.Net;

namespace Ringout.Server;

/// <summary>
/// New registrations per client address within each clock hour. Kept in this server's memory:
/// behind several instances an address may register that many times on each of them, which
/// still bounds a script to a handful of players per hour.
/// </summary>
internal sealed class RegistrationQuota(int perHour, TimeProvider clock)
{
    /// <summary>Beyond this many addresses in one hour the oldest hour's counts are dropped early.</summary>
    const int MaxAddresses = 200_000;

    readonly ConcurrentDictionary<IPAddress, int> _counts = new();
    long _hour = long.MinValue;

    /// <summary>Counts one registration request from <paramref name="address"/>; false when the hour's quota is used up.</summary>
    public bool TryTake(IPAddress? address)
    {
        if (perHour <= 0 || address is null)
            return true;
        long hour = clock.GetUtcNow().ToUnixTimeSeconds() / 3600;
        if (Interlocked.Exchange(ref _hour, hour) != hour || _counts.Count > MaxAddresses)
            _counts.Clear();
        int taken = _counts.AddOrUpdate(address, 1, static (_, count) => count + 1);
        return taken <= perHour;
    }
}
