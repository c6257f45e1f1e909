using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Ringout.Engine;

/// <summary>
/// What the game may ask of the application and the device: its version and identifier, the
/// system language, whether a network is reachable, a stable device identifier, opening a web
/// address in the browser, quitting, and the application log file in the data folder.
/// </summary>
public sealed class AppFacts : IDisposable
{
    public const string DeviceIdFileName = "device-id";

    /// <summary>The log is moved aside (its name with ".1") at start once it is larger than this.</summary>
    public const long DefaultLogLimit = 4L * 1024 * 1024;

    private readonly object gate = new();
    private readonly IDisposable? ownedReachability;
    private IReachabilitySource reachability;
    private CultureInfo? uiCulture;
    private string? deviceId;
    private volatile bool quitRequested;

    /// <param name="dataFolder">Where the device identifier and the log are kept (see <see cref="DataFolder"/>).</param>
    /// <param name="version">The version text; by default the entry assembly's informational version.</param>
    /// <param name="identifier">The application's store identifier, as the program names it (see <see cref="HostOptions.Identifier"/>).</param>
    /// <param name="reachability">Where reachability comes from; by default the network interfaces.</param>
    /// <param name="logFileName">The log file's name in the data folder (see <see cref="HostOptions.LogFileName"/>).</param>
    public AppFacts(string dataFolder, string? version = null, string identifier = "",
                    IReachabilitySource? reachability = null, string logFileName = "app.log")
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentNullException.ThrowIfNull(identifier);
        ArgumentException.ThrowIfNullOrEmpty(logFileName);
        DataFolderPath = Path.GetFullPath(dataFolder);
        Version = version ?? VersionOf(Assembly.GetEntryAssembly());
        Identifier = identifier;
        LogFileName = logFileName;
        if (reachability == null)
        {
            var own = new NetworkInterfaceReachability();
            ownedReachability = own;
            reachability = own;
        }
        this.reachability = reachability;
    }

    public string DataFolderPath { get; }

    /// <summary>
    /// Whether a new device identifier waits for the disk before it is used (the default): an
    /// install keeps it for good. False for a throw-away data folder, deleted with its run, whose
    /// identifier need not outlive the machine's next power cut.
    /// </summary>
    public bool Durable { get; init; } = true;

    /// <summary>The version text shown to the player and sent to the version check, e.g. "1.0.0".</summary>
    public string Version { get; }

    /// <summary>The application's store identifier (reverse domain); empty when the program named none.</summary>
    public string Identifier { get; }

    /// <summary>The log file's name in the data folder.</summary>
    public string LogFileName { get; }

    // ------------------------------------------------------------------ language

    /// <summary>The culture the language comes from: the process's UI culture unless set (tests).</summary>
    public CultureInfo UICulture
    {
        get => uiCulture ?? CultureInfo.CurrentUICulture;
        set => uiCulture = value;
    }

    /// <summary>The system language as an English name: "German", "English", "French"; "Unknown" when none is set.</summary>
    public string SystemLanguage => LanguageName(UICulture);

    /// <summary>The system language as a two-letter code ("de", "en"); "" when none is set.</summary>
    public string SystemLanguageCode
    {
        get
        {
            var neutral = NeutralOf(UICulture);
            return neutral == null ? "" : neutral.TwoLetterISOLanguageName;
        }
    }

    /// <summary>The English name of a culture's language, without region or script ("de-AT" gives "German").</summary>
    public static string LanguageName(CultureInfo culture)
    {
        var neutral = NeutralOf(culture);
        return neutral == null ? "Unknown" : neutral.EnglishName;
    }

    private static CultureInfo? NeutralOf(CultureInfo culture)
    {
        if (culture.Equals(CultureInfo.InvariantCulture)) return null;
        var c = culture;
        while (!c.Parent.Equals(CultureInfo.InvariantCulture)) c = c.Parent;
        return c;
    }

    // ------------------------------------------------------------------ network

    /// <summary>Where reachability comes from; tests and hosts may replace it at any time.</summary>
    public IReachabilitySource Reachability
    {
        get => reachability;
        set => reachability = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The platform's reachability now; cheap, never blocks, allocates nothing.</summary>
    public NetworkReachability InternetReachability => reachability.Current;

    public bool InternetReachable => reachability.Current != NetworkReachability.None;

    // ------------------------------------------------------------------ device identifier

    /// <summary>
    /// A random identifier made once per install and kept in the data folder, so it survives
    /// restarts and updates. It identifies nothing about the person or the machine.
    /// </summary>
    public string DeviceId
    {
        get
        {
            lock (gate) return deviceId ??= LoadOrCreateDeviceId();
        }
    }

    private string LoadOrCreateDeviceId()
    {
        var path = Path.Combine(DataFolderPath, DeviceIdFileName);
        if (File.Exists(path))
        {
            var text = File.ReadAllText(path).Trim();
            if (IsValidDeviceId(text)) return text;
            Log.Warn($"The device identifier in {path} is unreadable; a new one is made.");
        }
        else if (Directory.Exists(path))
        {
            string aside = $"{path}.damaged-{DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture)}";
            Directory.Move(path, aside);
            Log.Warn($"A folder stood where the device identifier {path} should be; it was moved to {Path.GetFileName(aside)} and a new identifier is made.");
        }
        OwnerOnly.CreateFolder(DataFolderPath);
        var fresh = Guid.NewGuid().ToString("N");
        var temp = $"{path}.{Environment.ProcessId}.tmp";
        using (var f = OwnerOnly.CreateFile(temp, FileMode.Create))
        {
            f.Write(System.Text.Encoding.ASCII.GetBytes(fresh + "\n"));
            f.Flush(flushToDisk: Durable);
        }
        try
        {
            OwnerOnly.RestrictFile(temp);
            // Two processes starting together: the first file in place wins, the other adopts it.
            File.Move(temp, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            var theirs = File.ReadAllText(path).Trim();
            if (IsValidDeviceId(theirs)) return theirs;
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
        return fresh;
    }

    private static bool IsValidDeviceId(string text)
    {
        if (text.Length == 0 || text.Length > 128) return false;
        foreach (char ch in text)
            if (!char.IsAsciiLetterOrDigit(ch) && ch != '-') return false;
        return true;
    }

    // ------------------------------------------------------------------ browser

    /// <summary>Headless hosts and tests set this to see opened addresses instead of starting a browser.</summary>
    public Action<string>? UrlOpener { get; set; }

    /// <summary>
    /// Opens an http or https address in the default browser. The address goes to the system's
    /// opener as one argument, never through a shell. Returns false (and logs) when no browser
    /// could be started.
    /// </summary>
    /// <exception cref="ArgumentException">The text is not an absolute http or https address.</exception>
    public bool OpenUrl(string url)
    {
        var uri = CheckWebAddress(url);
        if (UrlOpener != null) { UrlOpener(uri.AbsoluteUri); return true; }
        try
        {
            using var p = Process.Start(BrowserCommand(uri));
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warn($"Could not open {uri.AbsoluteUri} in a browser: {e.Message}");
            return false;
        }
    }

    /// <summary>The address as a checked absolute http/https URI.</summary>
    public static Uri CheckWebAddress(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) ||
            string.IsNullOrEmpty(uri.Host))
            throw new ArgumentException($"\"{url}\" is not a web address (only http and https addresses are opened)", nameof(url));
        return uri;
    }

    /// <summary>The command that opens a checked address on this system.</summary>
    public static ProcessStartInfo BrowserCommand(Uri uri)
    {
        string address = uri.AbsoluteUri;
        if (OperatingSystem.IsWindows())
        {
            // The shell's protocol handler, not a command interpreter: the address is the file to open.
            return new ProcessStartInfo(address) { UseShellExecute = true };
        }
        var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(address);
        return psi;
    }

    // ------------------------------------------------------------------ quitting

    /// <summary>True once the game asked to quit; the host closes the application at the end of the frame.</summary>
    public bool QuitRequested => quitRequested;

    /// <summary>Raised once, when the game first asks to quit.</summary>
    public event Action? Quitting;

    public void Quit()
    {
        if (quitRequested) return;
        quitRequested = true;
        Log.Info("Quit requested.");
        Quitting?.Invoke();
    }

    // ------------------------------------------------------------------ log file

    /// <summary>Starts the application log in the data folder, moving a large previous log aside first.</summary>
    /// <param name="firstLine">Written first, before any note about the old log, so every run's part of the log opens with it (the program's name and version).</param>
    public string OpenLog(long maxBytes = DefaultLogLimit, string? firstLine = null)
    {
        var path = Path.Combine(DataFolderPath, LogFileName);
        bool rotated = RotateLog(path, maxBytes);
        try
        {
            Log.OpenFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"The application log {path} cannot be opened: {e.Message}", e);
        }
        if (firstLine != null) Log.Info(firstLine);
        if (rotated) Log.Info($"The previous log was moved to {path}.1.");
        return path;
    }

    /// <summary>
    /// Moves a log larger than <paramref name="maxBytes"/> to "&lt;path&gt;.1", replacing an older one.
    /// Returns true if it moved the file. A log that cannot be moved is kept and appended to.
    /// </summary>
    public static bool RotateLog(string path, long maxBytes)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length <= maxBytes) return false;
            File.Move(path, path + ".1", overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // ------------------------------------------------------------------ version

    /// <summary>An assembly's informational version without build metadata ("1.0.0+abc" gives "1.0.0").</summary>
    public static string VersionOf(Assembly? assembly)
    {
        if (assembly == null) return "0.0.0";
        var info = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(info))
        {
            int plus = info.IndexOf('+');
            return plus >= 0 ? info[..plus] : info;
        }
        var v = assembly.GetName().Version;
        return v == null ? "0.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(v.Build, 0)}";
    }

    public void Dispose() => ownedReachability?.Dispose();
}
