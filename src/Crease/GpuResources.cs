namespace Crease;

/// <summary>
/// GPU objects made on first use for a key (a material's mesh batch) and freed once the key has not
/// been drawn for a while: a scene that was left, whose fresh materials replaced the old ones, gives its
/// GPU memory back, so reloading scenes does not pile it up.
/// </summary>
sealed class GpuResources<TKey, T> : IDisposable where TKey : class where T : IDisposable
{
    sealed class Entry
    {
        public required T value;
        public long lastDrawn;
    }

    readonly Func<T> m_create;
    readonly Dictionary<TKey, Entry> m_entries = new(ReferenceEqualityComparer.Instance);
    readonly List<TKey> m_stale = new();
    long m_frame;

    /// <param name="keepFrames">How many drawn frames an object outlives the last frame its key was drawn in.</param>
    public GpuResources(Func<T> create, int keepFrames = 120)
    {
        m_create = create;
        KeepFrames = keepFrames;
    }

    public int KeepFrames { get; }

    /// <summary>Objects alive now.</summary>
    public int Count => m_entries.Count;

    public long Created { get; private set; }

    public long Freed { get; private set; }

    /// <summary>Starts a drawn frame: keys fetched from now on count as drawn in it.</summary>
    public void BeginFrame() => m_frame++;

    public T Get(TKey key)
    {
        if (!m_entries.TryGetValue(key, out var e))
        {
            e = new Entry { value = m_create() };
            m_entries.Add(key, e);
            Created++;
        }
        e.lastDrawn = m_frame;
        return e.value;
    }

    /// <summary>Frees the objects not drawn in the last <see cref="KeepFrames"/> frames; returns how many went.</summary>
    public int FreeUnused()
    {
        m_stale.Clear();
        foreach (var (key, e) in m_entries)
            if (m_frame - e.lastDrawn > KeepFrames) m_stale.Add(key);
        foreach (var key in m_stale)
        {
            m_entries[key].value.Dispose();
            m_entries.Remove(key);
        }
        Freed += m_stale.Count;
        var n = m_stale.Count;
        m_stale.Clear();
        return n;
    }

    public void Dispose()
    {
        foreach (var e in m_entries.Values) e.value.Dispose();
        Freed += m_entries.Count;
        m_entries.Clear();
    }
}
