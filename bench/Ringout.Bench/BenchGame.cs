using Ringout.Desktop;
using Ringout.Engine.Raylib;

namespace Ringout.Bench;

/// <summary>The game as the window benches start it: the embedded server, one seed for the game and the opponents, the same matches every run.</summary>
internal static class BenchGame
{
    /// <summary>
    /// Start options for a measured run: no device input, frames held to 1/60 s (every run plays
    /// the same matches however fast the machine draws) and a clock outside the boss's morning
    /// window (eleven ordinary bots); <paramref name="configure"/> then sets the rest of the host.
    /// </summary>
    public static GameStartOptions Options(int seed, Action<RaylibHost> configure) => new()
    {
        Seed = seed,
        OpponentSeed = seed,
        EmbeddedServerOnly = true,
        DefaultCountry = "DE",
        ConfigureHost = host =>
        {
            host.DeviceInput = false;
            host.FixedFrameTime = 1f / 60f;
            BossWindow.UtcNow = () => new DateTime(2026, 1, 15, 14, 0, 0, DateTimeKind.Utc);
            configure(host);
        },
    };
}
