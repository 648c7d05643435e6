namespace Crease.Engine;

/// <summary>A list of listeners called in the order they were added, such as a button's click.</summary>
public sealed class UIEvent
{
    readonly List<Action> m_listeners = new();

    public int listenerCount => m_listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => m_listeners.Remove(listener);

    public void RemoveAllListeners() => m_listeners.Clear();

    /// <summary>Calls every listener; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        // A listener may add or remove listeners (a button that rewires itself), so call a copy.
        foreach (var l in m_listeners.ToArray())
        {
            try
            {
                l();
            }
            catch (Exception e)
            {
                Log.Error($"a UI listener failed: {e}");
            }
        }
    }
}
