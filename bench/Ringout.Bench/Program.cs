using Ringout.Bench;

// The memory and window benchmarks run the game in a process of its own: this bench, in a hidden child mode.
if (args is [MemoryBenchmark.ChildArgument]) return MemoryBenchmark.Child();
if (args is [RenderBenchmark.ChildArgument, var size]) return RenderBenchmark.Child(size);
if (args is [MenuIdleBenchmark.ChildArgument]) return MenuIdleBenchmark.Child();
if (args is [VersusBenchmark.ChildArgument]) return VersusBenchmark.Child();

// Engine benchmarks. `dotnet run -c Release --project bench/Ringout.Bench` runs them all;
// `-- physics` (or several names) runs only those; `-- --list` names them. Each benchmark prints
// its figures and whether it met its targets; `--strict` makes a missed target fail the run;
// `--json` prints instead one JSON line per figure: {"figure", "value", "unit", "target", "met"}.
var benchmarks = new IBenchmark[]
{
    new PhysicsBenchmark(),
    new RenderBenchmark(),
    new MenuIdleBenchmark(),
    new BotsBenchmark(),
    new ShopBenchmark(),
    new StateBenchmark(),
    new PlayBenchmark(),
    new VersusBenchmark(),
    new SimulatorBenchmark(),
    new SimulatorMemoryBenchmark(),
    new BalanceBenchmark(),
    new StartupBenchmark(),
    new MemoryBenchmark(),
    new VideoBenchmark(),
};

bool strict = args.Contains("--strict");
bool json = args.Contains("--json");
var names = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
if (args.Contains("--list"))
{
    foreach (var b in benchmarks) Console.WriteLine($"{b.Name,-12} {b.Description}");
    return 0;
}
foreach (var n in names)
{
    if (!benchmarks.Any(b => b.Name == n))
    {
        Console.Error.WriteLine($"unknown benchmark \"{n}\"; known: {string.Join(", ", benchmarks.Select(b => b.Name))}");
        return 2;
    }
}

#if DEBUG
if (!json) Console.WriteLine("warning: a Debug build; run with -c Release for figures worth comparing");
#endif
Ringout.Engine.Log.ToConsole = false;
// With --json only the figures go to the output, not the benchmarks' own lines nor the window library's.
Ringout.Engine.Raylib.RaylibHost.QuietNativeLog = json;
var text = json ? TextWriter.Null : Console.Out;
if (json) Figures.Json = Console.Out;
bool allMet = true;
foreach (var b in benchmarks)
{
    if (names.Count > 0 && !names.Contains(b.Name)) continue;
    text.WriteLine($"== {b.Name}: {b.Description}");
    try { allMet &= b.Run(text); }
    catch (Exception e)
    {
        // One benchmark that cannot run leaves the others' figures standing.
        Console.Error.WriteLine($"{b.Name}: {e.GetType().Name}: {e.Message}");
        allMet = false;
    }
    text.WriteLine();
}
return strict && !allMet ? 1 : 0;
