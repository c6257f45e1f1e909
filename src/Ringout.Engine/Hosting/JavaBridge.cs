namespace Ringout.Engine;

/// <summary>A Java object reached through the bridge (an opaque handle).</summary>
public sealed class JavaObject(object handle)
{
    public object Handle { get; } = handle;
}

/// <summary>A Java class reached through the bridge.</summary>
public sealed class JavaClass(string name, object handle)
{
    public string Name { get; } = name;
    public object Handle { get; } = handle;
}

/// <summary>
/// The way from C# into the Android Java platform: the current activity, class handles by name,
/// static fields, and instance and static method calls with boxed arguments and a boxed result.
/// Only the host that runs on an Android device installs one; on every other platform
/// <see cref="Current"/> is null, and code that needs Java does nothing.
/// </summary>
public interface IJavaBridge
{
    JavaObject? CurrentActivity();
    JavaClass FindClass(string name);
    object? GetStatic(JavaClass type, string field);
    object? Call(JavaObject target, string method, params object?[] args);
    object? CallStatic(JavaClass type, string method, params object?[] args);
    /// <summary>Frees a class handle that is no longer needed.</summary>
    void Release(JavaClass type);
}

/// <summary>The Java bridge of this process, when it runs on Android.</summary>
public static class JavaBridge
{
    private static IJavaBridge? current;

    // A stand-in holds for the work that set it up only (its flow of execution and what that
    // starts), so checks running side by side each see their own recorded device, or none.
    private static readonly AsyncLocal<IJavaBridge?> standIn = new();

    public static IJavaBridge? Current => standIn.Value ?? current;

    /// <summary>Installs the Android host's bridge; refused on any other platform.</summary>
    public static void Install(IJavaBridge bridge)
    {
        if (!OperatingSystem.IsAndroid()) throw new PlatformNotSupportedException("the Java bridge exists only on Android");
        current = bridge;
    }

    /// <summary>
    /// Stands a bridge in for the Android platform while the returned handle lives, for the
    /// caller's own work, so checks can run Android-only code on another machine against a
    /// recorded device.
    /// </summary>
    public static IDisposable StandIn(IJavaBridge bridge)
    {
        ArgumentNullException.ThrowIfNull(bridge);
        var before = standIn.Value;
        standIn.Value = bridge;
        return new Restore(() => standIn.Value = before);
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        private Action? undo = undo;
        public void Dispose() { undo?.Invoke(); undo = null; }
    }
}
