using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Ringout.Engine;

/// <summary>How the device could reach the internet, as the platform sees it (no probe is sent).</summary>
public enum NetworkReachability
{
    None = 0,
    /// <summary>A mobile data link (a modem or tethered carrier network).</summary>
    CarrierData = 1,
    /// <summary>Ethernet or wireless LAN.</summary>
    LocalArea = 2,
}

/// <summary>A source of the current reachability; reading it must be cheap enough for every frame.</summary>
public interface IReachabilitySource
{
    NetworkReachability Current { get; }
}

/// <summary>A reachability set by hand: tests, and hosts that know better (an offline-only build).</summary>
public sealed class ManualReachability(NetworkReachability initial = NetworkReachability.LocalArea) : IReachabilitySource
{
    private volatile int value = (int)initial;

    public NetworkReachability Current
    {
        get => (NetworkReachability)value;
        set => this.value = (int)value;
    }
}

/// <summary>
/// Reachability from the machine's network interfaces: some interface that is up and has an
/// address other than loopback or link-local. Looking at the interfaces costs a system call and
/// allocates, so a background timer does it every <see cref="RefreshInterval"/> and
/// <see cref="Current"/> only reads the last result.
/// </summary>
public sealed class NetworkInterfaceReachability : IReachabilitySource, IDisposable
{
    public static readonly TimeSpan RefreshInterval = TimeSpan.FromSeconds(2);

    private readonly Timer timer;
    private volatile int value;
    private int refreshing;
    private bool warned;

    public NetworkInterfaceReachability()
    {
        value = (int)Inspect();
        timer = new Timer(static s => ((NetworkInterfaceReachability)s!).Refresh(), this, RefreshInterval, RefreshInterval);
    }

    public NetworkReachability Current => (NetworkReachability)value;

    /// <summary>Looks at the interfaces now (the timer does this on its own).</summary>
    public void Refresh()
    {
        if (Interlocked.Exchange(ref refreshing, 1) == 1) return;
        try { value = (int)Inspect(); }
        finally { Volatile.Write(ref refreshing, 0); }
    }

    private NetworkReachability Inspect()
    {
        NetworkInterface[] interfaces;
        try
        {
            interfaces = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException e)
        {
            // Nothing can be learnt this time; keep the last answer rather than flap to offline.
            if (!warned) { warned = true; Log.Warn($"Network interfaces could not be read: {e.Message}"); }
            return (NetworkReachability)value;
        }
        var best = NetworkReachability.None;
        foreach (var nic in interfaces)
        {
            var kind = Classify(nic);
            if (kind > best) best = kind;
        }
        return best;
    }

    private static NetworkReachability Classify(NetworkInterface nic)
    {
        if (nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) return NetworkReachability.None;
        if (nic.OperationalStatus != OperationalStatus.Up && nic.OperationalStatus != OperationalStatus.Unknown)
            return NetworkReachability.None;
        bool routable = false;
        try
        {
            foreach (var a in nic.GetIPProperties().UnicastAddresses)
            {
                if (IsRoutable(a.Address)) { routable = true; break; }
            }
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.None;
        }
        if (!routable) return NetworkReachability.None;
        return nic.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp
            ? NetworkReachability.CarrierData
            : NetworkReachability.LocalArea;
    }

    /// <summary>An address that can carry traffic beyond this machine and its link.</summary>
    public static bool IsRoutable(IPAddress address)
    {
        if (IPAddress.IsLoopback(address)) return false;
        if (address.AddressFamily == AddressFamily.InterNetworkV6)
            return !address.IsIPv6LinkLocal && !address.Equals(IPAddress.IPv6None);
        if (address.AddressFamily != AddressFamily.InterNetwork) return false;
        Span<byte> b = stackalloc byte[4];
        address.TryWriteBytes(b, out _);
        if (b[0] == 0) return false;
        return !(b[0] == 169 && b[1] == 254); // self-assigned: no network handed out an address
    }

    public void Dispose() => timer.Dispose();
}
