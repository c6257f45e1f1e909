/*
 * Checks that a preference store file survives a writer being killed and several processes writing
 * at once. StartChild runs a helper program on the same file as the test's own store, and the
 * child reports through its standard output and exit code. Each test then reads the values back
 * and expects no warnings in the captured log. The test framework creates the class anew for each
 * test, so folder and log are not shared between them.
 */
using System.Diagnostics;

namespace Ringout.Engine.Tests.Storage;

/// <summary>The store as other processes see it: a killed writer, and writers running side by side.</summary>
public class PreferenceProcessTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly LogCapture log = new();
    private string StorePath => folder.File(PreferenceStore.DefaultFileName);

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void Every_write_reported_by_a_killed_process_is_in_the_file()
    {
        // A million writes are far more than the 300 awaited, so the child is still busy when it
        // is killed.
        using var child = StartChild("write", StorePath, "1000000");
        var reported = new List<string>();
        string? line;
        while ((line = child.StandardOutput.ReadLine()) != null)
        {
            Assert.StartsWith("written ", line);
            reported.Add(line["written ".Length..]);
            if (reported.Count == 300) { child.Kill(entireProcessTree: true); break; }
        }
        // Lines already on their way were also printed after their write returned.
        while ((line = child.StandardOutput.ReadLine()) != null)
            if (line.StartsWith("written ", StringComparison.Ordinal)) reported.Add(line["written ".Length..]);
        Assert.True(child.WaitForExit(10_000));
        Assert.NotEqual(0, child.ExitCode); // it was killed, not finished
        Assert.True(reported.Count >= 300, $"only {reported.Count} writes reported: {child.StandardError.ReadToEnd()}");

        using var store = new PreferenceStore(StorePath);
        for (int i = 0; i < reported.Count; i++)
        {
            // Report number i must name key i, so a gap or a change of order in the output fails
            // here.
            Assert.Equal(ChildValues.Key(i), reported[i]);
            Assert.True(ChildValues.Holds(store, i), $"{reported[i]} was reported written but is missing or wrong");
        }
        // The write in flight at the kill is either complete or absent, never half there.
        int next = reported.Count;
        // The child may have been killed after a write but before printing it, so an extra
        // complete value is allowed.
        Assert.True(!store.HasKey(ChildValues.Key(next)) || ChildValues.Holds(store, next));
        Assert.Empty(log.Warnings);
        Assert.Empty(Directory.GetFiles(folder.Path, "*.damaged-*"));
    }

    [Fact]
    public void Processes_writing_at_once_lose_nothing_and_see_each_other()
    {
        using var mine = new PreferenceStore(StorePath);
        // Makes this store look at the file while it is still empty, so later reads have to notice
        // the change.
        Assert.False(mine.HasKey("a0"));
        using var a = StartChild("writers", StorePath, "a", "150");
        using var b = StartChild("writers", StorePath, "b", "150");
        // Runs while both children are writing, so all three compete for the file.
        for (int i = 0; i < 150; i++) mine.SetInt("p" + i, i);
        foreach (var child in new[] { a, b })
        {
            Assert.True(child.WaitForExit(60_000), "a writer did not finish");
            Assert.True(child.ExitCode == 0, child.StandardError.ReadToEnd());
            Assert.Equal("done", child.StandardOutput.ReadToEnd().Trim());
        }

        // This store read "a0" before the others wrote it; once its recheck interval has passed,
        // its next read looks at the file and sees their writes.
        Thread.Sleep(mine.RecheckInterval + TimeSpan.FromMilliseconds(20));
        for (int i = 0; i < 150; i++)
        {
            // The fallback of -1 is never a written value, so a missing key cannot pass for the
            // stored 0.
            Assert.Equal(i, mine.GetInt("a" + i, -1));
            Assert.Equal(i, mine.GetInt("b" + i, -1));
            Assert.Equal(i, mine.GetInt("p" + i, -1));
        }
        Assert.Equal(450, mine.Count);
        mine.Dispose();
        // A fresh store knows only the file, so 450, three writers of 150 each, shows the writes
        // are on disk and not just in memory.
        using var reopened = new PreferenceStore(StorePath);
        Assert.Equal(450, reopened.Count);
        Assert.Empty(log.Warnings);
    }

    private static Process StartChild(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Ringout.Engine.Tests.Child.dll");
        Assert.True(File.Exists(dll), $"the helper process {dll} was not built");
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The helper is a dll, so the dotnet host is started with it as the first argument,
        // followed by the helper's own.
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    /// <summary>
    /// Prefers the host that the SDK names, then the running process if that is dotnet itself.
    /// Under a test runner with its own executable neither may fit, and the search path decides.
    /// </summary>
    private static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
