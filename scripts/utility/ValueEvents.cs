namespace LXUtils.Events;

/// <summary>
/// An event carrying one value, for callbacks wired up by content. Listeners run in the order they were added; one
/// that throws is logged and the rest still run. Listeners are not carried over to copies of the owning object.
/// </summary>
[Serializable]
public abstract class ValueEvent<TValue>
{
    [NonSerialized] List<Action<TValue>> m_Listeners = new();

    public int ListenerCount => m_Listeners.Count;

    public void AddListener(Action<TValue> listener)
    {
        if (listener is not null) m_Listeners.Add(listener);
    }

    public void RemoveListener(Action<TValue> listener) => m_Listeners.Remove(listener);

    public void RemoveAllListeners() => m_Listeners.Clear();

    public void Invoke(TValue value)
    {
        // A listener may add or remove listeners while it runs.
        foreach (var listener in m_Listeners.ToArray())
        {
            try { listener(value); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}

[Serializable]
public class FloatEvent : ValueEvent<float> { }

[Serializable]
public class DoubleEvent : ValueEvent<double> { }
