namespace Ringout.Engine;

/// <summary>Reports a UI listener that threw, with the object and method it belongs to; the other listeners still run.</summary>
internal static class UiEventFailure
{
    public static void Report(Delegate listener, Exception e)
    {
        string where = listener.Target is Component c && c.owner != null
            ? $"{c.owner.Path}: {c.GetType().Name}.{listener.Method.Name}"
            : listener.Method.Name;
        Log.Error($"{where} (UI listener) failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }
}
