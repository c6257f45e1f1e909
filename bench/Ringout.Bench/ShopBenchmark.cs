using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Ringout.Engine;

namespace Ringout.Bench;

/// <summary>
/// The fighters' clothing on the real main scene, headless, at the fifth medal (eleven bots):
/// - dressing the twelve fighters of a line-up (every bot's random look and the player's saved
///   style: meshes and fresh tinted materials for four items each), against one frame's budget at
///   60 frames per second;
/// - the bytes allocated per frame of play in a match whose bots are dressed, against the same
///   match (same seed, same draws) whose bots are put back into their template's look right after
///   the line-up. Counted over every frame of play, and apart over the frames in which nothing
///   was made (no hit effect, no fall).
/// </summary>
internal sealed class ShopBenchmark : IBenchmark
{
    public string Name => "dress";
    public string Description => "dressing the 12 fighters of a line-up; allocations per frame of play with dressed and plain bots";

    private const float FrameTime = 1f / 60f;
    private const int Position = 21;
    private const int Rounds = 31;
    private const int PlayFrames = 600;
    private const double FrameBudgetMicroseconds = 1e6 / 60.0;

    public bool Run(TextWriter output)
    {
        string folder = Path.Combine(Path.GetTempPath(), "ringout-bench-dress", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using var prefs = new PreferenceStore(Path.Combine(folder, "prefs.db"));
            prefs.SetString("inputPlayer", "Bench");
            prefs.SetInt("policyConfirm", 1);
            prefs.SetInt("plGemIndex", (Position - 1) / 5);
            prefs.SetInt("plGemLvl", (Position - 1) % 5 + 1);
            prefs.SetInt("maxLvl", Position);
            return Measure(output, prefs);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static bool Measure(TextWriter output, PreferenceStore prefs)
    {
        var c = CultureInfo.InvariantCulture;

        // 1. Dressing a whole line-up.
        var host = NewHost(prefs);
        var gm = LineUp(host, undress: false);
        var bots = gm.sumos.Select(s => s!.GetComponent<SumoManager>()!).ToArray();
        var player = gm.PlayerSumo!;
        void DressAll()
        {
            for (int i = 0; i < bots.Length; i++) bots[i].GetRandomStyle();
            player.GetPlayerStyle();
        }
        for (int i = 0; i < 5; i++) DressAll();
        double us = Ringout.Bench.Measure.MicrosecondsPerCall(DressAll, 1, Rounds);
        double bytes = Ringout.Bench.Measure.BytesPerCall(n => { for (int i = 0; i < n; i++) DressAll(); }, 20);
        bool dressMet = us <= FrameBudgetMicroseconds;
        int fighters = bots.Length + 1;
        output.WriteLine(string.Create(c, $"  dressing the {fighters} fighters of a line-up: {us,8:F1} µs (median of {Rounds}), {us / fighters:F1} µs a fighter, {bytes / 1024:F1} KiB made"));
        output.WriteLine(string.Create(c, $"    target ≤ {FrameBudgetMicroseconds:F0} µs (one frame at 60 per second): {Ringout.Bench.Measure.Verdict(dressMet)}"));

        // 2. Allocations per frame of play, dressed and plain.
        // One match of each first, so that neither pays for code that runs for the first time.
        Play(NewHost(prefs), undress: false);
        Play(NewHost(prefs), undress: true);
        var dressed = Play(NewHost(prefs), undress: false);
        var plain = Play(NewHost(prefs), undress: true);
        bool allocMet = dressed.BytesPerFrame <= plain.BytesPerFrame && dressed.QuietBytesPerFrame <= plain.QuietBytesPerFrame;
        output.WriteLine(string.Create(c, $"  play with dressed bots: {dressed.QuietBytesPerFrame,7:F1} B per quiet frame ({dressed.QuietFrames} frames); {dressed.BytesPerFrame:F1} B per frame over all {dressed.Frames}"));
        output.WriteLine(string.Create(c, $"  play with plain bots:   {plain.QuietBytesPerFrame,7:F1} B per quiet frame ({plain.QuietFrames} frames); {plain.BytesPerFrame:F1} B per frame over all {plain.Frames}"));
        output.WriteLine(string.Create(c, $"    target: dressed ≤ plain per frame: {Ringout.Bench.Measure.Verdict(allocMet)}"));
        return dressMet && allocMet;
    }

    private readonly record struct PlayFigures(int Frames, double BytesPerFrame, int QuietFrames, double QuietBytesPerFrame);

    private static PlayFigures Play(HeadlessHost host, bool undress)
    {
        var gm = LineUp(host, undress);
        var world = host.World;
        // Let the first frames of play (targets drawn, first hits) pass, then count.
        host.Step(30);
        long all = 0, quiet = 0;
        int frames = 0, quietFrames = 0;
        for (int f = 0; f < PlayFrames && !gm._winScreenActive && !gm.lose; f++)
        {
            int objects = world.Objects.Count, routines = world.Routines.Count;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long b = GC.GetAllocatedBytesForCurrentThread() - a0;
            all += b;
            frames++;
            if (world.Objects.Count == objects && world.Routines.Count <= routines)
            {
                quiet += b;
                quietFrames++;
            }
        }
        return new PlayFigures(frames, all / (double)Math.Max(1, frames), quietFrames, quiet / (double)Math.Max(1, quietFrames));
    }

    private static HeadlessHost NewHost(PreferenceStore prefs)
    {
        var host = new HeadlessHost(23, FrameTime);
        // The bench names its world for the measuring code outside the frames; each new host takes over.
        host.World.Enter();
        // Outside the boss's window: eleven ordinary bots, each dressed at random.
        var noon = new DateTime(2026, 1, 15, 12, 0, 0, DateTimeKind.Utc);
        BossWindow.UtcNow = () => noon;
        host.World.Preferences = prefs;
        host.World.Input.SetScreenSize(1280, 720);
        GameScenes.Register(host.World);
        return host;
    }

    /// <summary>The main scene at the benchmark's position, its line-up placed from a battle answer, run until play.</summary>
    private static GameManager LineUp(HeadlessHost host, bool undress)
    {
        var world = host.World;
        world.Scenes.LoadNow(GameScenes.Main);
        host.Step();
        var gm = GameManager.Instance ?? throw new InvalidOperationException("the main scene has no game controller");
        var answer = JsonSerializer.Serialize(new
        {
            token = "bench",
            players = Enumerable.Range(0, gm.sumos.Length).Select(i => new { name = "Bot" + i, countryCode = "DE" }).ToArray(),
        });
        gm.OnInitBattleComplete(answer, isError: false);
        if (!host.StepUntil(() => gm.currentGameState == GameState.Play, 600))
            throw new InvalidOperationException("the match did not start");
        if (undress)
        {
            var template = gm.enemie!.GetComponent<SumoManager>()!;
            foreach (var bot in gm.sumos) Undress(bot!.GetComponent<SumoManager>()!, template);
        }
        return gm;
    }

    /// <summary>The bot's clothing renderers take the template's meshes and (copies of) its materials.</summary>
    private static void Undress(SumoManager bot, SumoManager template)
    {
        static void Copy(MeshRenderer? to, MeshRenderer? from)
        {
            if (to == null || from == null) return;
            to.Mesh = from.Mesh;
            to.SetMaterials(from.Materials.Select(m => m?.Clone()).ToArray());
        }
        Copy(bot.chestMeshRenderer, template.chestMeshRenderer);
        Copy(bot.maskMeshRenderer, template.maskMeshRenderer);
        Copy(bot.glovesLeftMeshRenderer, template.glovesLeftMeshRenderer);
        Copy(bot.glovesRightMeshRenderer, template.glovesRightMeshRenderer);
        Copy(bot.pantsMeshRenderer, template.pantsMeshRenderer);
    }
}
