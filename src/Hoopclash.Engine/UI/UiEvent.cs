namespace Hoopclash.Engine;

/// <summary>
/// A list of listeners a widget invokes (a click, a value change). Listeners added or removed
/// while it is being invoked take effect on the next invoke.
/// </summary>
public sealed class UiEvent
{
    private Action[] _listeners = Array.Empty<Action>();

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action[_listeners.Length + 1];
        _listeners.CopyTo(next, 0);
        next[^1] = listener;
        _listeners = next;
    }

    public void RemoveListener(Action listener)
    {
        int i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        var next = new Action[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, i);
        Array.Copy(_listeners, i + 1, next, i, _listeners.Length - i - 1);
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = Array.Empty<Action>();

    /// <summary>Calls every listener; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        var snapshot = _listeners;
        foreach (var l in snapshot)
        {
            try { l(); }
            catch (Exception e) { Log.Error($"UiEvent listener threw: {e}"); }
        }
    }
}

/// <summary>A <see cref="UiEvent"/> that carries a value (the new toggle state, slider value, text).</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] _listeners = Array.Empty<Action<T>>();

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action<T>[_listeners.Length + 1];
        _listeners.CopyTo(next, 0);
        next[^1] = listener;
        _listeners = next;
    }

    public void RemoveListener(Action<T> listener)
    {
        int i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        var next = new Action<T>[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, i);
        Array.Copy(_listeners, i + 1, next, i, _listeners.Length - i - 1);
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        var snapshot = _listeners;
        foreach (var l in snapshot)
        {
            try { l(value); }
            catch (Exception e) { Log.Error($"UiEvent listener threw: {e}"); }
        }
    }
}
