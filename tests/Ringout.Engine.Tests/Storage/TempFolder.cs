/*
 * Gives a test its own folder on disk and a record of the engine's log. Both take effect in their
 * constructors and are undone by Dispose, so the owner must dispose them.
 */
namespace Ringout.Engine.Tests.Storage;

/// <summary>A fresh folder under the system temp folder, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ringout-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A file that is still held open must not fail the test, so leftovers simply stay behind.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Collects warnings the engine logs while a test runs.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly IDisposable subscription;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the setting from before it
    /// is switched off.
    /// </summary>
    private readonly bool wasToConsole = Log.ToConsole;

    public LogCapture()
    {
        Log.ToConsole = false;
        subscription = Log.Listen((level, message) => { lock (Lines) Lines.Add((level, message)); });
    }

    public List<(LogLevel level, string message)> Lines { get; } = new();

    public List<string> Warnings
    {
        get
        {
            // ToList runs inside the lock, so callers get a snapshot.
            lock (Lines) return Lines.Where(l => l.level == LogLevel.Warning).Select(l => l.message).ToList();
        }
    }

    public void Dispose()
    {
        subscription.Dispose();
        Log.ToConsole = wasToConsole;
    }
}
