namespace Pictavo.Engine;

/// <summary>
/// An event set up in scene data (a button's click, a toggle's change). Listeners run in the order added;
/// one that throws is logged through <see cref="Logger"/> of the engine when one is given, and the others still run.
/// </summary>
/// <remarks>Instantiate copies the listener list and rebinds listeners whose targets lie inside the copied tree.</remarks>
public class SceneEvent : ISceneCopyable
{
    private readonly List<Action> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes the last registration of <paramref name="listener"/>; false if it was not registered.</summary>
    public bool RemoveListener(Action listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i < 0) return false;
        _listeners.RemoveAt(i);
        return true;
    }

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener; a listener added or removed meanwhile takes effect at the next call.</summary>
    public void Invoke(Logger? log = null)
    {
        foreach (var listener in _listeners.ToArray()) SceneEventCalls.Run(listener, log);
    }

    object ISceneCopyable.CopyForInstance(Func<object?, object?> remap)
    {
        var copy = (SceneEvent)Activator.CreateInstance(GetType())!;
        foreach (var l in _listeners) copy._listeners.Add(SceneEventCalls.Rebind(l, remap));
        return copy;
    }
}

/// <summary>A scene event with one argument (a toggle's new state, a scroll position).</summary>
public class SceneEvent<T> : ISceneCopyable
{
    private readonly List<Action<T>> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public bool RemoveListener(Action<T> listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i < 0) return false;
        _listeners.RemoveAt(i);
        return true;
    }

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value, Logger? log = null)
    {
        foreach (var listener in _listeners.ToArray()) SceneEventCalls.Run(() => listener(value), log);
    }

    object ISceneCopyable.CopyForInstance(Func<object?, object?> remap)
    {
        var copy = (SceneEvent<T>)Activator.CreateInstance(GetType())!;
        foreach (var l in _listeners) copy._listeners.Add(SceneEventCalls.Rebind(l, remap));
        return copy;
    }
}

internal static class SceneEventCalls
{
    public static void Run(Action call, Logger? log)
    {
        if (log == null) { call(); return; }
        try { call(); }
        catch (Exception e) { log.Exception(e); }
    }

    // A lambda's target is its closure, not the component; only direct method targets can be rebound.
    public static TDelegate Rebind<TDelegate>(TDelegate listener, Func<object?, object?> remap) where TDelegate : Delegate
    {
        var target = listener.Target;
        if (target == null) return listener;
        var mapped = remap(target);
        if (ReferenceEquals(mapped, target) || mapped == null) return listener;
        return (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), mapped, listener.Method);
    }
}
