namespace Scamperoo.Engine;

/// <summary>
/// Base of the widget events: an ordered list of listeners called one after the other. A listener that throws is
/// logged and the rest still run. Listeners added or removed while the event runs take effect from the next call.
/// Listeners belong to the widget instance they were added to: a copy made with Instantiate starts with none (code
/// that builds widgets adds its listeners after copying).
/// </summary>
public abstract class UiEventBase<TAction> where TAction : Delegate
{
    readonly List<TAction> m_Listeners = new();
    TAction[] m_Snapshot = Array.Empty<TAction>();
    bool m_Dirty;

    public int listenerCount => m_Listeners.Count;

    public void AddListener(TAction listener)
    {
        if (listener is null) return;
        m_Listeners.Add(listener);
        m_Dirty = true;
    }

    /// <summary>Removes the last registration of that listener.</summary>
    public void RemoveListener(TAction listener)
    {
        if (listener is null) return;
        int i = m_Listeners.LastIndexOf(listener);
        if (i < 0) return;
        m_Listeners.RemoveAt(i);
        m_Dirty = true;
    }

    public void RemoveAllListeners()
    {
        m_Listeners.Clear();
        m_Dirty = true;
    }

    protected TAction[] Current()
    {
        if (m_Dirty) { m_Snapshot = m_Listeners.ToArray(); m_Dirty = false; }
        return m_Snapshot;
    }
}

/// <summary>An event without arguments (button clicks).</summary>
public class UiEvent : UiEventBase<Action>
{
    public void Invoke()
    {
        foreach (var l in Current())
        {
            try { l(); } catch (Exception ex) { Log.Exception(ex); }
        }
    }
}

/// <summary>An event with one argument (toggle state, slider value, scroll position).</summary>
public class UiEvent<T> : UiEventBase<Action<T>>
{
    public void Invoke(T value)
    {
        foreach (var l in Current())
        {
            try { l(value); } catch (Exception ex) { Log.Exception(ex); }
        }
    }
}

/// <summary>An event with two arguments.</summary>
public class UiEvent<T0, T1> : UiEventBase<Action<T0, T1>>
{
    public void Invoke(T0 a, T1 b)
    {
        foreach (var l in Current())
        {
            try { l(a, b); } catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
