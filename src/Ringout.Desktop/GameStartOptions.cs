using System.Globalization;
using Ringout.Engine.Raylib;

namespace Ringout.Desktop;

/// <summary>
/// How a tool starts the real game (see <see cref="GameLauncher.Run"/>); the program itself uses
/// the defaults: a seed from the clock, the server RINGOUT_SERVER names or the embedded one, the
/// system's language, the window as the player has it.
/// </summary>
public sealed class GameStartOptions
{
    /// <summary>The world's random seed; null draws one from the clock.</summary>
    public int? Seed { get; init; }

    /// <summary>Seeds the opponents the embedded server hands out, so every run meets the same fields; null draws them afresh.</summary>
    public int? OpponentSeed { get; init; }

    /// <summary>True: always the embedded server, whatever RINGOUT_SERVER says (a throw-away run must not reach a real one).</summary>
    public bool EmbeddedServerOnly { get; init; }

    /// <summary>The country the embedded server's location answers (two letters); null: RINGOUT_DEFAULT_COUNTRY, else the machine's region.</summary>
    public string? DefaultCountry { get; init; }

    /// <summary>The language the game takes for the system's; null: the system's own.</summary>
    public CultureInfo? Language { get; init; }

    /// <summary>Called with the window host before the first scene is built, its world running: window size, frame pacing, a driver on <see cref="RaylibHost.AfterDraw"/>, the world's own state.</summary>
    public Action<RaylibHost>? ConfigureHost { get; init; }
}
