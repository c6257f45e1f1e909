namespace Ringout.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The application log: every line goes to the console (unless muted) and to the log file once a
/// host has opened one in the data folder. Tests and tools can listen in: <see cref="Listen"/>
/// hears the lines of the listener's own work only (so tests running side by side hear their own),
/// <see cref="ListenToAll"/> every line of the process.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static StreamWriter? file;
    private static readonly List<Listener> listeners = new();

    /// <summary>
    /// One listener's own work: the flow of execution it subscribed in and everything that flow
    /// starts (tasks, threads, timers inherit it); a listener inside another's work is its child.
    /// </summary>
    private sealed class Work(Work? parent)
    {
        public readonly Work? Parent = parent;
    }

    private static readonly AsyncLocal<Work?> ownWork = new();

    /// <param name="Within">The work whose lines it hears; null for every line.</param>
    private sealed record Listener(Action<LogLevel, string> Hear, Work? Within);

    /// <summary>False keeps the console quiet (benchmarks, the simulator's JSON output).</summary>
    public static bool ToConsole { get; set; } = true;
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;
    public static string? FilePath { get; private set; }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        string line = $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {Label(level)} {message}";
        Listener[] snapshot;
        lock (gate)
        {
            if (ToConsole && level >= ConsoleLevel)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(line); else Console.WriteLine(line);
            }
            try { file?.WriteLine(line); }
            catch (IOException) { file = null; }
            snapshot = listeners.Count == 0 ? Array.Empty<Listener>() : listeners.ToArray();
        }
        if (snapshot.Length == 0) return;
        var writer = ownWork.Value;
        foreach (var l in snapshot)
            if (l.Within == null || IsPartOf(writer, l.Within)) l.Hear(level, message);
    }

    private static bool IsPartOf(Work? work, Work of)
    {
        for (var w = work; w != null; w = w.Parent)
            if (w == of) return true;
        return false;
    }

    /// <summary>Appends to a log file from now on (the host opens one in the data folder).</summary>
    public static void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            file = null; // a file that cannot be opened leaves the log on the console, not on a closed writer
            OwnerOnly.CreateFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var stream = OwnerOnly.CreateFile(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            file = new StreamWriter(stream) { AutoFlush = true };
            FilePath = path;
        }
    }

    public static void CloseFile()
    {
        lock (gate) { file?.Dispose(); file = null; FilePath = null; }
    }

    /// <summary>
    /// Hears the lines written by the caller's own work from now on: on its flow of execution and
    /// in the tasks, threads and timers it starts; not those of work running beside it (another
    /// test, another world's thread) nor of threads started without it (a web server's own).
    /// </summary>
    public static IDisposable Listen(Action<LogLevel, string> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var outer = ownWork.Value;
        var work = new Work(outer);
        ownWork.Value = work;
        var entry = new Listener(listener, work);
        lock (gate) listeners.Add(entry);
        return new Subscription(entry, outer);
    }

    /// <summary>Hears every line written in the process from now on, whoever writes it.</summary>
    public static IDisposable ListenToAll(Action<LogLevel, string> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var entry = new Listener(listener, null);
        lock (gate) listeners.Add(entry);
        return new Subscription(entry, null);
    }

    private static string Label(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "INFO ",
    };

    private sealed class Subscription(Listener entry, Work? outer) : IDisposable
    {
        public void Dispose()
        {
            lock (gate) listeners.Remove(entry);
            if (entry.Within != null && ownWork.Value == entry.Within) ownWork.Value = outer;
        }
    }
}
