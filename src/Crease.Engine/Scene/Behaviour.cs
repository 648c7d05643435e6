using System.Collections;

namespace Crease.Engine;

/// <summary>A component with an enabled flag and the created / started / per-frame / destroyed entry points.</summary>
public abstract class Behaviour : Component
{
    bool m_enabled = true;
    internal bool m_started;

    public bool enabled
    {
        get => m_enabled;
        set => m_enabled = value;
    }

    public bool isActiveAndEnabled => m_enabled && !IsDestroyed && gameObject.activeInHierarchy;

    /// <summary>When the object is made.</summary>
    protected virtual void Awake() { }

    /// <summary>Once, before the first frame in which the behaviour is active and enabled.</summary>
    protected virtual void Start() { }

    /// <summary>Every frame while active and enabled.</summary>
    protected virtual void Update() { }

    /// <summary>When the object goes.</summary>
    protected virtual void OnDestroy() { }

    internal override void InvokeAwake()
    {
        base.InvokeAwake();
        Awake();
    }

    internal void InvokeStart()
    {
        m_started = true;
        Start();
    }

    internal void InvokeUpdate() => Update();

    internal override void InvokeDestroy()
    {
        StopAllCoroutines();
        OnDestroy();
    }

    /// <summary>Starts a routine on this behaviour; it runs at once up to its first yield and ends with the behaviour.</summary>
    public Routine StartCoroutine(IEnumerator routine) => Engine.StartRoutine(this, routine);

    public void StopCoroutine(Routine? routine)
    {
        if (routine != null) routine.Stop();
    }

    public void StopAllCoroutines() => Engine.StopRoutines(this);
}
