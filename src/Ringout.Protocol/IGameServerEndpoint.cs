namespace Ringout.Protocol;

/// <summary>
/// A game server the game can talk to, as the one started inside the game's own process presents
/// itself: where its API, location service and probe answer, and the secret it checks signatures
/// with. Disposing it stops that server.
/// </summary>
public interface IGameServerEndpoint : IAsyncDisposable
{
    /// <summary>The API's base address, ending in "/api/".</summary>
    string BaseUrl { get; }

    /// <summary>The signing secret shared by the game's client and this server (<see cref="RequestSignature.SecretLength"/> characters).</summary>
    string SecretKey { get; }

    /// <summary>The location service: GET answers <see cref="LocationAnswer"/>.</summary>
    string LocationServiceUrl { get; }

    /// <summary>The connectivity probe: GET answers while the server runs.</summary>
    string ConnectivityProbeUrl { get; }
}
