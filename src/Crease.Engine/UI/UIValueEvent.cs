namespace Crease.Engine;

/// <summary>A list of listeners that receive a value, such as a switch's new state.</summary>
public sealed class UIValueEvent<T>
{
    readonly List<Action<T>> m_listeners = new();

    public int listenerCount => m_listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => m_listeners.Remove(listener);

    public void RemoveAllListeners() => m_listeners.Clear();

    /// <summary>Calls every listener; one that throws is logged and the rest still run.</summary>
    public void Invoke(T value)
    {
        foreach (var l in m_listeners.ToArray())
        {
            try
            {
                l(value);
            }
            catch (Exception e)
            {
                Log.Error($"a UI listener failed: {e}");
            }
        }
    }
}
