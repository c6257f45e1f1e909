using Ringout.Engine;
using Ringout.Sim;

namespace Ringout.Bench;

/// <summary>
/// Bytes allocated per frame in steady play of real matches: the real scenes, the embedded
/// server, the player's fighter steered by the simulator's autopilot, the picture's own work on
/// (as in the window), at three field sizes. The figure for eleven bots is the one the game is
/// held to; every size has the same target of nothing at all. The frame that decides a match
/// stages its end (the game-over screen, the stored progress, the result's report): it is no frame
/// of steady play, and its bytes are shown beside the figure, not in it.
/// </summary>
internal sealed class PlayBenchmark : IBenchmark
{
    public string Name => "play";
    public string Description => "real matches with 3, 7 and 11 bots: bytes allocated per frame in steady play";

    private const int MatchesPerField = 4;

    public bool Run(TextWriter output) => RunAsync(output).GetAwaiter().GetResult();

    private static async Task<bool> RunAsync(TextWriter output)
    {
        string folder = Path.Combine(Path.GetTempPath(), "ringout-bench-play", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            await using var connection = await GameServerBootstrap.StartAsync(Path.Combine(folder, "server"),
                async f => await Ringout.Server.EmbeddedServer.StartAsync(f, new Ringout.Server.EmbeddedServerOptions { DefaultCountry = "DE", OpponentSeed = 1 }),
                environment: _ => null);
            bool met = true;
            // Positions 1, 11 and 21 meet 3, 7 and 11 bots.
            foreach (var (position, bots) in new[] { (1, 3), (11, 7), (21, 11) })
            {
                long bytes = 0, frames = 0, outcomes = 0;
                for (int m = 0; m < MatchesPerField; m++)
                {
                    // A player of its own for each match, as the simulator does (the server limits battles per player).
                    using var runner = new MatchRunner(connection.Settings, Path.Combine(folder, $"match-{position}-{m}"), 1f / 60f, 1280, 720, drawn: true);
                    runner.Play(seed: 1 + m, position, maxSeconds: 240f);
                    bytes += runner.PlayAllocatedBytes;
                    frames += runner.PlayFrames;
                    outcomes += runner.OutcomeAllocatedBytes;
                }
                double perFrame = frames > 0 ? (double)bytes / frames : double.NaN;
                bool ok = Figures.AtMost($"play allocation per frame ({bots} bots)", perFrame, "B/frame", 0);
                met &= ok;
                output.WriteLine($"  {bots,2} bots: {perFrame,8:F1} B per frame ({bytes} B over {frames} frames of steady play in {MatchesPerField} matches; target 0: {Measure.Verdict(ok)}); the frame deciding a match, not counted: {outcomes / MatchesPerField} B a match");
            }
            return met;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
