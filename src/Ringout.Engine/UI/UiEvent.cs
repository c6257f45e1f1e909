namespace Ringout.Engine;

/// <summary>
/// A list of listeners a UI control calls (a button's click, a field's end of editing). Adding
/// or removing while the event runs takes effect from the next run. A listener that throws is
/// logged and the others still run. A template copy starts with the same listeners.
/// </summary>
public sealed class UiEvent : ICopiedWithTemplate
{
    private Action[] listeners = Array.Empty<Action>();

    public int Count => listeners.Length;

    public void Add(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action[listeners.Length + 1];
        listeners.CopyTo(next, 0);
        next[^1] = listener;
        listeners = next;
    }

    /// <summary>Removes the last added copy of this listener; false if it was not there.</summary>
    public bool Remove(Action listener)
    {
        int i = Array.LastIndexOf(listeners, listener);
        if (i < 0) return false;
        var next = new Action[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, i);
        Array.Copy(listeners, i + 1, next, i, listeners.Length - i - 1);
        listeners = next;
        return true;
    }

    public void RemoveAll() => listeners = Array.Empty<Action>();

    public void Invoke()
    {
        var snapshot = listeners;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](); }
            catch (Exception e) { UiEventFailure.Report(snapshot[i], e); }
        }
    }

    object ICopiedWithTemplate.CopyForTemplate() => new UiEvent { listeners = listeners };
}
