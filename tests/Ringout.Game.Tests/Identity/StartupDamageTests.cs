using Ringout.Engine;
using Ringout.Server;
using Ringout.Sim;

namespace Ringout.Game.Tests.Identity;

/// <summary>
/// Whatever state the files of the data folder are in, the game starts: every file it opens at
/// its start (the preference store and its log, the embedded server's database and its log, the
/// server's secret, the device identifier, the game's log, the made sounds and their folder) is
/// damaged in each way of one table, and the game must start with its server, its player and its
/// store working, saying what it found in one line at most.
/// </summary>
public class StartupDamageTests
{
    public static readonly string[] Targets =
    [
        PreferenceStore.DefaultFileName, PreferenceStore.DefaultFileName + "-wal",
        "server.db", "server.db" + "-wal",
        EmbeddedServer.SecretFileName, AppFacts.DeviceIdFileName, GameIdentity.LogFileName,
        "sounds/beep.wav", "sounds",
    ];

    public static readonly string[] Damages = ["empty", "random bytes", "cut in half", "a folder"];

    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var target in Targets)
            foreach (var damage in Damages)
                cases.Add(target, damage);
        return cases;
    }

    private sealed record Start(string UserId, List<string> Warnings, int StoredValue);

    /// <summary>The program's start, headless: the folder, the log, the store, the sounds, the embedded server, the game's first scene.</summary>
    private static async Task<Start> StartGame(string folder)
    {
        var warnings = new List<string>();
        using var listen = Log.Listen((level, message) => { if (level >= LogLevel.Warning) lock (warnings) warnings.Add(message); });
        string data = DataFolder.Ensure(folder);
        using var facts = new AppFacts(data, identifier: GameIdentity.Identifier, logFileName: GameIdentity.LogFileName);
        _ = facts.DeviceId; // as a registration reads it
        try { facts.OpenLog(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"no log file: {e.Message}"); }
        try
        {
            new ClipCache(Path.Combine(data, "sounds")).Get("beep", "recipe 1", () => new MadeSound(new float[256], 22050, 1));
            await using var connection = await GameServerBootstrap.StartAsync(data, async f => await EmbeddedServer.StartAsync(f, new EmbeddedServerOptions
            {
                DefaultCountry = "DE",
                InProcess = true,
                LogSink = (level, _, message) => { if (level >= Microsoft.Extensions.Logging.LogLevel.Warning) lock (warnings) warnings.Add(message); },
            }), environment: _ => null);
            using var transport = (connection.EmbeddedServer as EmbeddedServer)?.CreateHandler();
            using var runner = new MatchRunner(connection.Settings, data, 1f / 60f, 1280, 720, transport: transport, asTheProgram: true);
            using var prefs = PreferenceStore.InFolder(data);
            int stored = prefs.GetInt("startupDamageProbe", 0);
            prefs.SetInt("startupDamageProbe", stored + 1);
            lock (warnings) return new Start(runner.UserId, [.. warnings], stored);
        }
        finally
        {
            Log.CloseFile();
        }
    }

    private static void Damage(string path, string damage)
    {
        byte[] before = File.Exists(path) ? File.ReadAllBytes(path) : [];
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        else if (File.Exists(path)) File.Delete(path);
        switch (damage)
        {
            case "empty": File.WriteAllBytes(path, []); break;
            case "random bytes":
                var noise = new byte[17408];
                new Random(7).NextBytes(noise);
                File.WriteAllBytes(path, noise);
                break;
            case "cut in half": File.WriteAllBytes(path, before[..(before.Length / 2)]); break;
            case "a folder":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside"), "something else");
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task The_game_starts_whatever_the_damage_to_a_file_it_opens(string target, string damage)
    {
        string folder = Path.Combine(Path.GetTempPath(), "ringout-startup-damage", Guid.NewGuid().ToString("N"));
        try
        {
            var first = await StartGame(folder);
            Assert.NotEmpty(first.UserId);
            Assert.Empty(first.Warnings);

            Damage(Path.Combine(folder, target), damage);

            var again = await StartGame(folder);
            Assert.NotEmpty(again.UserId);
            Assert.True(again.Warnings.Count <= 1, $"{target}, {damage}: {string.Join("\n", again.Warnings)}");
            // The store works after the start, and nothing but a damaged store loses what it held.
            if (!target.StartsWith(PreferenceStore.DefaultFileName, StringComparison.Ordinal)) Assert.Equal(1, again.StoredValue);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
