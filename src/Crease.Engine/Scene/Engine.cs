using System.Collections;

namespace Crease.Engine;

/// <summary>
/// The frame loop and the registry of live objects. One thread. Order of a frame: input snapshot,
/// pending starts, per-frame calls, routines, end-of-frame routines, pending scene load.
/// </summary>
public static class Engine
{
    sealed class State
    {
        public readonly List<SceneObject> roots = new();
        public readonly List<Behaviour> behaviours = new();
        public readonly List<Component> pendingAwake = new();
        public readonly List<Routine> routines = new();
        public readonly List<Camera> cameras = new();
        public readonly List<Collider2D> colliders = new();
        public readonly List<ILateDrawable> lateDrawables = new();
        public int buildDepth;
        public bool behavioursDirty;
        public Behaviour[] behaviourSnapshot = Array.Empty<Behaviour>();
        public IInputSource? inputSource;
        public Action? afterUpdate;
    }

    static State S => ContextSlot<State>.Value;

    public static IReadOnlyList<SceneObject> Roots => S.roots;
    internal static List<Camera> Cameras => S.cameras;
    internal static List<Collider2D> Colliders => S.colliders;

    /// <summary>The input source polled at the start of every frame; null leaves the input as it is.</summary>
    public static IInputSource? InputSource { get => S.inputSource; set => S.inputSource = value; }

    /// <summary>Extra per-frame work of engine services (UI, tweens) that runs after the behaviours.</summary>
    public static event Action? AfterUpdate { add => S.afterUpdate += value; remove => S.afterUpdate -= value; }

    /// <summary>Clears every object, routine and static engine state: a fresh process for tests and tools.</summary>
    public static void Reset()
    {
        foreach (var root in S.roots.ToArray()) SceneObject.Destroy(root);
        S.roots.Clear();
        S.behaviours.Clear();
        S.pendingAwake.Clear();
        S.routines.Clear();
        S.cameras.Clear();
        S.colliders.Clear();
        S.lateDrawables.Clear();
        S.buildDepth = 0;
        S.behavioursDirty = true;
        S.afterUpdate = null;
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

        S.afterUpdate?.Invoke();

        RunRoutines(endOfFrame: false);
        RunRoutines(endOfFrame: true);

        SceneManager.ApplyPendingLoad();
    }

    static Behaviour[] Snapshot()
    {
        var s = S;
        if (s.behavioursDirty)
        {
            s.behaviourSnapshot = s.behaviours.ToArray();
            s.behavioursDirty = false;
        }
        return s.behaviourSnapshot;
    }

    static void RunRoutines(bool endOfFrame)
    {
        var s = S;
        var frame = Time.frameCount;
        var count = s.routines.Count;
        for (var i = 0; i < count && i < s.routines.Count; i++)
        {
            var r = s.routines[i];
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
        s.routines.RemoveAll(r => r.IsDone);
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
        S.routines.Add(r);
        r.Step();
        return r;
    }

    internal static void StopRoutines(Behaviour owner)
    {
        foreach (var r in S.routines)
            if (r.Owner == owner) r.Stop();
    }

    internal static void AddRoot(SceneObject o)
    {
        if (!S.roots.Contains(o)) S.roots.Add(o);
    }

    internal static void RemoveRoot(SceneObject o) => S.roots.Remove(o);

    internal static IDisposable BeginBuild()
    {
        S.buildDepth++;
        return new BuildScope();
    }

    sealed class BuildScope : IDisposable
    {
        bool m_done;

        public void Dispose()
        {
            if (m_done) return;
            m_done = true;
            if (--S.buildDepth == 0) AwakePending();
        }
    }

    internal static void OnComponentAdded(Component c)
    {
        if (c is Behaviour b)
        {
            S.behaviours.Add(b);
            S.behavioursDirty = true;
        }
        if (c is Camera cam) S.cameras.Add(cam);
        if (c is Collider2D col) S.colliders.Add(col);
        if (c is ILateDrawable d) S.lateDrawables.Add(d);
        // Outside a build the new component wakes before AddComponent returns; inside one it
        // waits until the builder has wired its fields.
        if (S.buildDepth == 0 && c.gameObject.activeInHierarchy) Awaken(c);
        else S.pendingAwake.Add(c);
    }

    internal static void OnComponentDestroyed(Component c)
    {
        if (c is Behaviour b)
        {
            S.behaviours.Remove(b);
            S.behavioursDirty = true;
            // Routines can be started on a behaviour that never woke; they end with it all the same.
            StopRoutines(b);
        }
        if (c is Camera cam) S.cameras.Remove(cam);
        if (c is Collider2D col) S.colliders.Remove(col);
        if (c is ILateDrawable d) S.lateDrawables.Remove(d);
        S.pendingAwake.Remove(c);
    }

    static void AwakePending()
    {
        if (S.pendingAwake.Count == 0) return;
        // The batch is taken first: an Awake that adds components or builds a template wakes
        // those itself, without waking the rest of this batch out of order.
        var batch = S.pendingAwake.ToArray();
        S.pendingAwake.Clear();
        foreach (var c in batch)
        {
            if (c.IsDestroyed || c.m_awoken) continue;
            if (!c.gameObject.activeInHierarchy)
            {
                S.pendingAwake.Add(c);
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
        if (S.buildDepth == 0) AwakePending();
    }

    /// <summary>Every object, roots first, depth first.</summary>
    public static IEnumerable<SceneObject> AllObjects()
    {
        foreach (var root in S.roots.ToArray())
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
    public static IReadOnlyList<ILateDrawable> LateDrawables => S.lateDrawables;
}

/// <summary>Marks components the host draws after the meshes.</summary>
public interface ILateDrawable
{
}
