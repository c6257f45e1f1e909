using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Ringout.Protocol;

namespace Ringout.Server;

internal static partial class ServerSetup
{
    /// <summary>
    /// Requests: the game's requests are a short address and a form of a few fields. An embedded
    /// server listens where <paramref name="listen"/> says, or takes its requests without a socket
    /// from <paramref name="inProcess"/>.
    /// </summary>
    public static void AddRequestLimits(this WebApplicationBuilder builder, Action<KestrelServerOptions>? listen, IServer? inProcess)
    {
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = 16 * 1024;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            kestrel.Limits.MaxRequestLineSize = 4 * 1024;
            listen?.Invoke(kestrel);
        });
        // Without a socket: requests come in through a message handler instead (see InProcessServer).
        if (inProcess is not null) builder.Services.AddSingleton<IServer>(inProcess);
        // Answers are written by the protocol's generated serializers.
        builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.TypeInfoResolverChain.Insert(0, ProtocolJson.Default));
    }
}
