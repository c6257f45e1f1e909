/*
 * Keeps the listeners in an array that Add, Remove and RemoveAll replace instead of editing.
 * Invoke walks the array it found at the start, so a listener can add or remove others without
 * disturbing the run in progress. An exception goes to UiEventFailure and the loop carries on.
 */
namespace Ringout.Engine;

/// <summary>A list of listeners that receive a value (a toggle's state, a field's text).</summary>
public sealed class UiEvent<T> : ICopiedWithTemplate
{
    private Action<T>[] listeners = Array.Empty<Action<T>>();

    public int Count => listeners.Length;

    public void Add(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action<T>[listeners.Length + 1];
        listeners.CopyTo(next, 0);
        next[^1] = listener;
        listeners = next;
    }

    public bool Remove(Action<T> listener)
    {
        int i = Array.LastIndexOf(listeners, listener);
        if (i < 0) return false;
        var next = new Action<T>[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, i);
        Array.Copy(listeners, i + 1, next, i, listeners.Length - i - 1);
        listeners = next;
        return true;
    }

    public void RemoveAll() => listeners = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        var snapshot = listeners;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](value); }
            catch (Exception e) { UiEventFailure.Report(snapshot[i], e); }
        }
    }

    /// <summary>
    /// Sharing the array is enough: a later Add or Remove on either event gives only that one a new
    /// array.
    /// </summary>
    object ICopiedWithTemplate.CopyForTemplate() => new UiEvent<T> { listeners = listeners };
}
