using System.Collections;

namespace Crease.Engine;

/// <summary>
/// The frame loop and the registry of live objects. One thread. Order of a frame: input snapshot,
/// pending starts, per-frame calls, routines, end-of-frame routines, pending scene load.
/// </summary>
public static class Engine
{
    static readonly List<SceneObject> s_roots = new();
    static readonly List<Behaviour> s_behaviours = new();
    static readonly List<Component> s_pendingAwake = new();
    static readonly List<Routine> s_routines = new();
    static readonly List<Camera> s_cameras = new();
    static readonly List<Collider2D> s_colliders = new();
    static readonly List<ILateDrawable> s_lateDrawables = new();
    static int s_buildDepth;
    static bool s_behavioursDirty;
    static Behaviour[] s_behaviourSnapshot = Array.Empty<Behaviour>();

    public static IReadOnlyList<SceneObject> Roots => s_roots;
    internal static List<Camera> Cameras => s_cameras;
    internal static List<Collider2D> Colliders => s_colliders;

    /// <summary>The input source polled at the start of every frame; null leaves the input as it is.</summary>
    public static IInputSource? InputSource { get; set; }

    /// <summary>Extra per-frame work of engine services (UI, tweens) that runs after the behaviours.</summary>
    public static event Action? AfterUpdate;

    /// <summary>Clears every object, routine and static engine state: a fresh process for tests and tools.</summary>
    public static void Reset()
    {
        foreach (var root in s_roots.ToArray()) SceneObject.Destroy(root);
        s_roots.Clear();
        s_behaviours.Clear();
        s_pendingAwake.Clear();
        s_routines.Clear();
        s_cameras.Clear();
        s_colliders.Clear();
        s_lateDrawables.Clear();
        s_buildDepth = 0;
        s_behavioursDirty = true;
        AfterUpdate = null;
        InputSource = null;
        Time.Reset();
        AudioSource.ResetAll();
        Input.Reset();
        Screen.Reset();
        SceneManager.Reset();
    }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds of game time.</summary>
    public static void Frame(float deltaTime)
    {
        Time.Advance(deltaTime);
        Input.BeginFrame(InputSource);

        // One faulty behaviour is logged and skipped; the others still get their frame.
        foreach (var b in Snapshot())
        {
            if (b.m_started || !b.m_awoken || !b.isActiveAndEnabled) continue;
            try
            {
                b.InvokeStart();
            }
            catch (Exception e)
            {
                LogFailure(b, "Start", e);
            }
        }

        foreach (var b in Snapshot())
        {
            if (!b.m_started || !b.isActiveAndEnabled) continue;
            try
            {
                b.InvokeUpdate();
            }
            catch (Exception e)
            {
                LogFailure(b, "Update", e);
            }
        }

        AfterUpdate?.Invoke();

        RunRoutines(endOfFrame: false);
        RunRoutines(endOfFrame: true);

        SceneManager.ApplyPendingLoad();
    }

    static Behaviour[] Snapshot()
    {
        if (s_behavioursDirty)
        {
            s_behaviourSnapshot = s_behaviours.ToArray();
            s_behavioursDirty = false;
        }
        return s_behaviourSnapshot;
    }

    static void RunRoutines(bool endOfFrame)
    {
        var frame = Time.frameCount;
        var count = s_routines.Count;
        for (var i = 0; i < count && i < s_routines.Count; i++)
        {
            var r = s_routines[i];
            if (r.IsDone || r.StartedFrame == frame && !endOfFrame) continue;
            if (r.Owner.IsDestroyed)
            {
                r.Stop();
                continue;
            }
            if (r.WaitsForEndOfFrame != endOfFrame) continue;
            if (!r.Owner.gameObject.activeInHierarchy) continue;
            if (r.CanResume()) r.Step();
        }
        s_routines.RemoveAll(r => r.IsDone);
    }

    internal static Routine StartRoutine(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body) { StartedFrame = Time.frameCount };
        if (owner.IsDestroyed)
        {
            // Nothing runs on a behaviour that is gone.
            r.Stop();
            return r;
        }
        s_routines.Add(r);
        r.Step();
        return r;
    }

    internal static void StopRoutines(Behaviour owner)
    {
        foreach (var r in s_routines)
            if (r.Owner == owner) r.Stop();
    }

    internal static void AddRoot(SceneObject o)
    {
        if (!s_roots.Contains(o)) s_roots.Add(o);
    }

    internal static void RemoveRoot(SceneObject o) => s_roots.Remove(o);

    internal static IDisposable BeginBuild()
    {
        s_buildDepth++;
        return new BuildScope();
    }

    sealed class BuildScope : IDisposable
    {
        bool m_done;

        public void Dispose()
        {
            if (m_done) return;
            m_done = true;
            if (--s_buildDepth == 0) AwakePending();
        }
    }

    internal static void OnComponentAdded(Component c)
    {
        if (c is Behaviour b)
        {
            s_behaviours.Add(b);
            s_behavioursDirty = true;
        }
        if (c is Camera cam) s_cameras.Add(cam);
        if (c is Collider2D col) s_colliders.Add(col);
        if (c is ILateDrawable d) s_lateDrawables.Add(d);
        // Outside a build the new component wakes before AddComponent returns; inside one it
        // waits until the builder has wired its fields.
        if (s_buildDepth == 0 && c.gameObject.activeInHierarchy) Awaken(c);
        else s_pendingAwake.Add(c);
    }

    internal static void OnComponentDestroyed(Component c)
    {
        if (c is Behaviour b)
        {
            s_behaviours.Remove(b);
            s_behavioursDirty = true;
            // Routines can be started on a behaviour that never woke; they end with it all the same.
            StopRoutines(b);
        }
        if (c is Camera cam) s_cameras.Remove(cam);
        if (c is Collider2D col) s_colliders.Remove(col);
        if (c is ILateDrawable d) s_lateDrawables.Remove(d);
        s_pendingAwake.Remove(c);
    }

    static void AwakePending()
    {
        if (s_pendingAwake.Count == 0) return;
        // The batch is taken first: an Awake that adds components or builds a template wakes
        // those itself, without waking the rest of this batch out of order.
        var batch = s_pendingAwake.ToArray();
        s_pendingAwake.Clear();
        foreach (var c in batch)
        {
            if (c.IsDestroyed || c.m_awoken) continue;
            if (!c.gameObject.activeInHierarchy)
            {
                s_pendingAwake.Add(c);
                continue;
            }
            Awaken(c);
        }
    }

    static void Awaken(Component c)
    {
        try
        {
            c.InvokeAwake();
        }
        catch (Exception e)
        {
            LogFailure(c, "Awake", e);
        }
    }

    internal static void LogFailure(Component c, string stage, Exception e) =>
        Log.Error($"{c.GetType().Name} on {c.gameObject.name} failed in {stage}: {e}");

    internal static void AwakePendingIn(SceneObject _)
    {
        if (s_buildDepth == 0) AwakePending();
    }

    /// <summary>Every object, roots first, depth first.</summary>
    public static IEnumerable<SceneObject> AllObjects()
    {
        foreach (var root in s_roots.ToArray())
            foreach (var o in Walk(root))
                yield return o;

        static IEnumerable<SceneObject> Walk(SceneObject o)
        {
            yield return o;
            foreach (var c in o.transform.children.ToArray())
                foreach (var d in Walk(c.gameObject))
                    yield return d;
        }
    }

    /// <summary>Drawables that the host draws after the meshes (polylines, in creation order).</summary>
    public static IReadOnlyList<ILateDrawable> LateDrawables => s_lateDrawables;
}

/// <summary>Marks components the host draws after the meshes.</summary>
public interface ILateDrawable
{
}
