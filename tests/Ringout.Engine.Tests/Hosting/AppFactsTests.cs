/*
 * Tests AppFacts, the application's facts and host services: device identifier, language, version,
 * reachability, opening addresses, quitting and the log file. xUnit creates a new instance of the
 * class for each test case, so each has its own folder and log capture, and Dispose clears up
 * after it. Facts builds the object under test over that folder, with a fixed version and a
 * reachability source that the test controls. The log is static and shared by the process, so
 * these tests rely on the assembly's ban on running in parallel.
 */
using System.Globalization;
using System.Net;
using Ringout.Engine.Tests.Storage;

namespace Ringout.Engine.Tests.Hosting;

public class AppFactsTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly LogCapture log = new();

    /// <summary>
    /// The log file is closed first, because it may lie in the folder that is disposed last. Tests
    /// that opened no log pass through here as well.
    /// </summary>
    public void Dispose()
    {
        Log.CloseFile();
        log.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Without an argument it uses the test's own folder, so two calls give two separate instances
    /// over the same files, as two runs of the program would.
    /// </summary>
    private AppFacts Facts(string? dataFolder = null, bool durable = true) =>
        new(dataFolder ?? folder.Path, version: "1.2.3", reachability: new ManualReachability()) { Durable = durable };

    // A throw-away folder's identifier skips only the wait for the disk: it is kept all the same.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_device_id_is_made_once_and_kept_across_instances(bool durable)
    {
        string id;
        // The first instance is disposed before the second is made, so an equal identifier must
        // have come from the disk.
        using (var first = Facts(durable: durable)) id = first.DeviceId;
        Assert.Matches("^[0-9a-f]{32}$", id);
        using (var again = Facts(durable: durable)) Assert.Equal(id, again.DeviceId);
        Assert.Equal(id, File.ReadAllText(folder.File(AppFacts.DeviceIdFileName)).Trim());

        // A different folder gives a different identifier, which shows that it belongs to the
        // folder and is not derived from the machine.
        using var other = new TempFolder();
        using var elsewhere = Facts(other.Path);
        Assert.NotEqual(id, elsewhere.DeviceId);
    }

    [Fact]
    public void An_unreadable_device_id_file_is_replaced_with_a_warning()
    {
        // Four bytes cannot hold an identifier of 32 hex digits, so the file has to be given up.
        File.WriteAllBytes(folder.File(AppFacts.DeviceIdFileName), new byte[] { 0, 0xFF, 0x10, (byte)'\n' });
        using var facts = Facts();
        Assert.Matches("^[0-9a-f]{32}$", facts.DeviceId);
        Assert.Contains(log.Warnings, w => w.Contains(AppFacts.DeviceIdFileName));
        // A second instance reads the same identifier, so the replacement was written to the file
        // and not just held in memory.
        using var again = Facts();
        Assert.Equal(facts.DeviceId, again.DeviceId);
    }

    /// <summary>
    /// Region and script must not show: de-AT gives plain German, where the culture's own English
    /// name would add the country, and zh-Hans-CN gives Chinese.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "German", "de")]
    [InlineData("de-AT", "German", "de")]
    [InlineData("de", "German", "de")]
    [InlineData("en-US", "English", "en")]
    [InlineData("fr-FR", "French", "fr")]
    [InlineData("zh-Hans-CN", "Chinese", "zh")]
    [InlineData("", "Unknown", "")]
    public void The_system_language_is_the_english_name_of_the_ui_cultures_language(string culture, string name, string code)
    {
        using var facts = Facts();
        // The culture is set on this object, so the test leaves the process's culture alone.
        facts.UICulture = CultureInfo.GetCultureInfo(culture);
        Assert.Equal(name, facts.SystemLanguage);
        Assert.Equal(code, facts.SystemLanguageCode);
    }

    [Fact]
    public void Version_comes_from_the_informational_version_without_build_metadata()
    {
        // This test assembly carries the SDK's default version, possibly with a "+commit" suffix.
        Assert.Equal("1.0.0", AppFacts.VersionOf(typeof(AppFactsTests).Assembly));
        Assert.Equal("0.0.0", AppFacts.VersionOf(null));
        using var facts = Facts();
        Assert.Equal("1.2.3", facts.Version);
        // The engine names no application of its own: the program gives the identifier and the log's name.
        Assert.Equal("", facts.Identifier);
        Assert.Equal("app.log", facts.LogFileName);
        using var named = new AppFacts(folder.Path, "2.0.0", "org.example.arena", new ManualReachability(), "arena.log");
        Assert.Equal("org.example.arena", named.Identifier);
        Assert.Equal("arena.log", named.LogFileName);
    }

    [Fact]
    public void Reachability_follows_its_source_and_the_source_can_be_swapped()
    {
        var manual = new ManualReachability(NetworkReachability.None);
        using var facts = new AppFacts(folder.Path, "1.0.0", reachability: manual);
        Assert.False(facts.InternetReachable);
        // The same facts object must notice the change, so the answer may not be remembered from
        // the first question. Mobile data counts as reachable.
        manual.Current = NetworkReachability.CarrierData;
        Assert.True(facts.InternetReachable);
        Assert.Equal(NetworkReachability.CarrierData, facts.InternetReachability);
        facts.Reachability = new ManualReachability(NetworkReachability.None);
        Assert.False(facts.InternetReachable);
    }

    [Theory]
    [InlineData("127.0.0.1", false)]
    [InlineData("0.0.0.0", false)]
    [InlineData("169.254.10.20", false)]
    [InlineData("::1", false)]
    [InlineData("fe80::1", false)]
    [InlineData("192.168.1.20", true)]
    [InlineData("10.0.0.5", true)]
    [InlineData("2001:db8::7", true)]
    public void Only_addresses_beyond_loopback_and_the_link_count_as_reachable(string address, bool routable)
    {
        Assert.Equal(routable, NetworkInterfaceReachability.IsRoutable(IPAddress.Parse(address)));
    }

    /// <summary>
    /// The rows include other schemes, an address with no scheme at all and an https address with
    /// no host.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("market://details?id=com.ringout.game")]
    [InlineData("ftp://example.com/x")]
    [InlineData("www.example.com")]
    [InlineData("")]
    [InlineData("https://")]
    public void Only_web_addresses_are_opened(string url)
    {
        using var facts = Facts();
        var opened = new List<string>();
        // The replaced opener records the address, so no browser starts, and the empty list shows
        // that the refusal comes before the opener is called.
        facts.UrlOpener = opened.Add;
        Assert.Throws<ArgumentException>(() => facts.OpenUrl(url));
        Assert.Empty(opened);
    }

    [Fact]
    public void A_web_address_goes_to_the_opener_as_one_argument_without_a_shell()
    {
        using var facts = Facts();
        var opened = new List<string>();
        facts.UrlOpener = opened.Add;
        Assert.True(facts.OpenUrl("https://ringout.example/privacy?lang=de"));
        Assert.Equal(new[] { "https://ringout.example/privacy?lang=de" }, opened);

        // The address is full of characters that a shell would act on. The test inspects the start
        // information without running it: outside Windows the address must be a single entry in
        // ArgumentList, with Arguments empty and no shell. The expected text is AbsoluteUri, in
        // which the space is already percent-encoded.
        var tricky = AppFacts.CheckWebAddress("https://example.com/a b;$(touch x)&c=`id`|d");
        var psi = AppFacts.BrowserCommand(tricky);
        if (OperatingSystem.IsWindows())
        {
            Assert.Equal(tricky.AbsoluteUri, psi.FileName);
        }
        else
        {
            Assert.False(psi.UseShellExecute);
            Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", psi.FileName);
            Assert.Equal(new[] { tricky.AbsoluteUri }, psi.ArgumentList);
            Assert.Equal("", psi.Arguments);
        }
    }

    [Fact]
    public void Quit_raises_one_request_for_the_host()
    {
        using var facts = Facts();
        int raised = 0;
        facts.Quitting += () => raised++;
        Assert.False(facts.QuitRequested);
        // Quitting twice must raise the event once, while QuitRequested stays true for a host that
        // looks later.
        facts.Quit();
        facts.Quit();
        Assert.True(facts.QuitRequested);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void A_large_log_is_moved_to_dot_1_at_start_and_a_small_one_is_appended_to()
    {
        var path = folder.File("app.log");
        // An older .1 file is already there, so the move has to replace it; its length of 5000
        // afterwards proves that it did.
        File.WriteAllText(path + ".1", "older");
        File.WriteAllBytes(path, new byte[5000]);

        using var facts = Facts();
        Assert.Equal(path, facts.OpenLog(maxBytes: 4096, firstLine: "Game 9.9.9 starting"));
        Log.Info("first line of this run");
        Log.CloseFile();
        Assert.Equal(5000, new FileInfo(path + ".1").Length);
        // The run's own first line comes before the note about the moved log.
        var lines = File.ReadAllLines(path);
        Assert.EndsWith("Game 9.9.9 starting", lines[0]);
        Assert.Contains("moved to", lines[1]);
        Assert.Contains("first line of this run", lines[2]);

        // The log now holds a few short lines, well below 4096 bytes, so this opening must append
        // and leave the .1 file as it was.
        facts.OpenLog(maxBytes: 4096);
        Log.Info("second run");
        Log.CloseFile();
        var text = File.ReadAllText(path);
        Assert.Contains("first line of this run", text);
        Assert.Contains("second run", text);
        Assert.Equal(5000, new FileInfo(path + ".1").Length);
    }

    // Here rather than in a class of its own: the log file is the process's, and this class owns it in the tests.
    [Fact]
    public void The_data_folder_and_the_players_files_are_readable_by_their_owner_only()
    {
        if (OperatingSystem.IsWindows()) return; // the per-user folder's own rights apply there
        string data = Path.Combine(folder.Path, "data");
        Directory.CreateDirectory(data);
        // C# has no octal literals, so modes are written in binary groups of three for owner,
        // group and others: 111_101_101 is 755, and the 111_000_000 expected below is 700.
        File.SetUnixFileMode(data, (UnixFileMode)0b111_101_101); // 0755, as the usual umask leaves it
        DataFolder.Ensure(data);
        Assert.Equal((UnixFileMode)0b111_000_000, File.GetUnixFileMode(data));

        using (var prefs = PreferenceStore.InFolder(data)) prefs.SetInt("k", 1);
        using (var facts = Facts(data))
        {
            // Reading the property is what creates the identifier's file.
            _ = facts.DeviceId;
            File.WriteAllText(Path.Combine(data, facts.LogFileName), "");
            // The log is created beforehand as 644, to show that OpenLog also narrows a file that
            // already exists.
            File.SetUnixFileMode(Path.Combine(data, facts.LogFileName), (UnixFileMode)0b110_100_100);
            facts.OpenLog();
            Log.CloseFile();
        }

        var files = Directory.GetFiles(data);
        // These three checks keep the loop below from passing on an empty or incomplete folder.
        // The loop then expects 600 of every file found, and its message names the one that
        // differs.
        Assert.Contains(files, f => f.EndsWith(PreferenceStore.DefaultFileName, StringComparison.Ordinal));
        Assert.Contains(files, f => f.EndsWith(AppFacts.DeviceIdFileName, StringComparison.Ordinal));
        Assert.Contains(files, f => f.EndsWith("app.log", StringComparison.Ordinal));
        foreach (var file in files)
            Assert.True(File.GetUnixFileMode(file) == (UnixFileMode)0b110_000_000, $"{Path.GetFileName(file)} is {File.GetUnixFileMode(file)}");
    }
}
