using Engine.Core;

namespace Engine.Ui;

/// <summary>An event with listeners (a button's click and the like); a failing listener is logged and the others still run.</summary>
public class UiEvent
{
    private readonly List<Action> _listeners = new();
    private Action[] _snapshot = Array.Empty<Action>();
    private bool _changed;

    /// <summary>Adds a listener (null is ignored).</summary>
    public void AddListener(Action call)
    {
        if (call == null) return;
        _listeners.Add(call);
        _changed = true;
    }

    /// <summary>Removes one registration of the listener.</summary>
    public void RemoveListener(Action call)
    {
        if (call != null && _listeners.Remove(call)) _changed = true;
    }

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _changed = true;
    }

    /// <summary>Number of listeners.</summary>
    public int listenerCount => _listeners.Count;

    /// <summary>Calls every listener registered when the call starts.</summary>
    public void Invoke()
    {
        if (_changed) { _snapshot = _listeners.ToArray(); _changed = false; }
        foreach (var l in _snapshot)
        {
            try { l(); }
            catch (Exception e) { EngineLog.Error($"UI: event listener failed: {e}"); }
        }
    }
}

/// <summary>An event with one argument (a toggle's value, a slider's value, an input field's text).</summary>
public class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[] _snapshot = Array.Empty<Action<T>>();
    private bool _changed;

    /// <summary>Adds a listener (null is ignored).</summary>
    public void AddListener(Action<T> call)
    {
        if (call == null) return;
        _listeners.Add(call);
        _changed = true;
    }

    /// <summary>Removes one registration of the listener.</summary>
    public void RemoveListener(Action<T> call)
    {
        if (call != null && _listeners.Remove(call)) _changed = true;
    }

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _changed = true;
    }

    /// <summary>Number of listeners.</summary>
    public int listenerCount => _listeners.Count;

    /// <summary>Calls every listener registered when the call starts.</summary>
    public void Invoke(T value)
    {
        if (_changed) { _snapshot = _listeners.ToArray(); _changed = false; }
        foreach (var l in _snapshot)
        {
            try { l(value); }
            catch (Exception e) { EngineLog.Error($"UI: event listener failed: {e}"); }
        }
    }
}
