using Mesh = Crease.Engine.Mesh;

namespace Crease;

/// <summary>Makes, refills and frees the GPU copy of a mesh; the cache decides when.</summary>
interface IGpuMeshUploader<THandle>
{
    THandle Upload(Mesh mesh);

    /// <summary>Refills <paramref name="handle"/> from the changed mesh; returns the handle to keep (it may be a new one).</summary>
    THandle Update(THandle handle, Mesh mesh);

    void Free(THandle handle);
}

/// <summary>
/// The GPU copies of the engine's meshes, keyed by mesh. A mesh goes to the GPU when it is first drawn
/// and again only when its version moved; a copy whose mesh has not been drawn for a while (a scene
/// that was left, a piece hidden under a fold) is freed, so reloading scenes does not pile up GPU memory.
/// </summary>
sealed class GpuMeshCache<THandle> : IDisposable
{
    sealed class Entry
    {
        public required THandle handle;
        public int version;
        public long lastDrawn;
    }

    readonly IGpuMeshUploader<THandle> m_uploader;
    readonly Dictionary<Mesh, Entry> m_entries = new(ReferenceEqualityComparer.Instance);
    readonly List<Mesh> m_stale = new();
    long m_frame;

    /// <param name="keepFrames">How many drawn frames a copy outlives the last frame its mesh was drawn in.</param>
    public GpuMeshCache(IGpuMeshUploader<THandle> uploader, int keepFrames = 120)
    {
        m_uploader = uploader;
        KeepFrames = keepFrames;
    }

    public int KeepFrames { get; }

    /// <summary>GPU copies alive now.</summary>
    public int Count => m_entries.Count;

    /// <summary>Uploads and refills since the cache was made: what a test or a log can check.</summary>
    public long Uploads { get; private set; }

    public long Updates { get; private set; }

    public long Frees { get; private set; }

    /// <summary>Starts a drawn frame: meshes fetched from now on count as drawn in it.</summary>
    public void BeginFrame() => m_frame++;

    /// <summary>The GPU copy of <paramref name="mesh"/>, uploaded or refilled first if the mesh is new or changed.</summary>
    public THandle Get(Mesh mesh)
    {
        if (!m_entries.TryGetValue(mesh, out var e))
        {
            e = new Entry { handle = m_uploader.Upload(mesh), version = mesh.version };
            m_entries.Add(mesh, e);
            Uploads++;
        }
        else if (e.version != mesh.version)
        {
            e.handle = m_uploader.Update(e.handle, mesh);
            e.version = mesh.version;
            Updates++;
        }
        e.lastDrawn = m_frame;
        return e.handle;
    }

    /// <summary>Frees the copies not drawn in the last <see cref="KeepFrames"/> frames; returns how many went.</summary>
    public int FreeUnused()
    {
        m_stale.Clear();
        foreach (var (mesh, e) in m_entries)
            if (m_frame - e.lastDrawn > KeepFrames) m_stale.Add(mesh);
        foreach (var mesh in m_stale)
        {
            m_uploader.Free(m_entries[mesh].handle);
            m_entries.Remove(mesh);
        }
        Frees += m_stale.Count;
        var n = m_stale.Count;
        m_stale.Clear();
        return n;
    }

    public void Dispose()
    {
        foreach (var e in m_entries.Values) m_uploader.Free(e.handle);
        Frees += m_entries.Count;
        m_entries.Clear();
    }
}
