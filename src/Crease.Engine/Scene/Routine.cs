using System.Collections;

namespace Crease.Engine;

/// <summary>Wait this many seconds of game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float seconds { get; } = seconds;
}

/// <summary>Resume after every behaviour's frame work and the other routines of this frame.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>A running routine: a stack of enumerators, the top one being advanced.</summary>
public sealed class Routine
{
    readonly Stack<IEnumerator> m_stack = new();
    // Fixed steps of a float size land a hair short of a sum such as 1 s; that must not cost a frame.
    const double ClockSlack = 1e-6;

    double m_resumeAt;
    IAsyncOperation? m_waitOp;
    Routine? m_waitRoutine;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        m_stack.Push(body);
    }

    public Behaviour Owner { get; }
    public bool IsDone { get; private set; }
    internal bool WaitsForEndOfFrame { get; private set; }
    internal int StartedFrame { get; set; } = -1;

    public void Stop()
    {
        IsDone = true;
        m_stack.Clear();
    }

    internal bool CanResume()
    {
        if (IsDone) return false;
        if (m_waitOp != null && !m_waitOp.IsDone) return false;
        if (m_waitRoutine != null && !m_waitRoutine.IsDone) return false;
        return Time.timeAsDouble + ClockSlack >= m_resumeAt;
    }

    /// <summary>Runs until the next yield that waits.</summary>
    internal void Step()
    {
        m_waitOp = null;
        m_waitRoutine = null;
        m_resumeAt = double.NegativeInfinity;
        WaitsForEndOfFrame = false;
        while (!IsDone && m_stack.Count > 0)
        {
            var top = m_stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                // A broken routine must not take the frame loop with it.
                Log.Error($"routine of {Owner.GetType().Name} failed: {e}");
                Stop();
                return;
            }
            if (IsDone) return;
            if (!more)
            {
                m_stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitForSeconds w:
                    m_resumeAt = Time.timeAsDouble + w.seconds;
                    return;
                case WaitForEndOfFrame:
                    WaitsForEndOfFrame = true;
                    return;
                case IAsyncOperation op:
                    if (op.IsDone) continue;
                    m_waitOp = op;
                    return;
                case Routine r:
                    if (r.IsDone) continue;
                    m_waitRoutine = r;
                    return;
                case IEnumerator nested:
                    m_stack.Push(nested);
                    continue;
                default:
                    return;
            }
        }
        if (m_stack.Count == 0) IsDone = true;
    }
}
