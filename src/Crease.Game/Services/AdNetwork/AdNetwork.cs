namespace Crease.Game;

/// <summary>
/// The in-process ad network. Work the network does "elsewhere" (loading, playing) answers through
/// a queue that <see cref="HostActivity"/> empties once per frame on the main thread, so listeners
/// are always called from the frame loop, in the order the network produced the answers, and never
/// from inside the call that caused them.
/// </summary>
public static class AdNetwork
{
    // Fixed steps of a float size land a hair short of a sum such as 0.5 s; that must not cost a frame.
    const double ClockSlack = 1e-6;

    readonly struct Pending(double due, long seq, Action callback)
    {
        public readonly double due = due;
        public readonly long seq = seq;
        public readonly Action callback = callback;
    }

    static readonly object s_gate = new();
    sealed class State
    {
        public readonly List<Pending> queue = new();
        public long nextSeq;
        public int nextAdId;
    }

    static State S => ContextSlot<State>.Value;


    /// <summary>The ad client through which slots are loaded.</summary>
    public static AdNative CreateAdNative() => new();

    /// <summary>Answers not yet delivered.</summary>
    public static int PendingCount
    {
        get { lock (s_gate) return S.queue.Count; }
    }

    internal static int NextAdId() => ++S.nextAdId;

    /// <summary>Queues <paramref name="callback"/> for the first frame at least <paramref name="delaySeconds"/> of game time from now.</summary>
    internal static void Post(float delaySeconds, Action callback)
    {
        HostActivity.EnsureCurrent();
        lock (s_gate)
        {
            var p = new Pending(Time.timeAsDouble + Math.Max(0f, delaySeconds), S.nextSeq++, callback);
            // Ordered by due time, then by posting order: equal delays keep the order they were made in.
            var i = S.queue.Count;
            while (i > 0 && S.queue[i - 1].due > p.due) i--;
            S.queue.Insert(i, p);
        }
    }

    /// <summary>Delivers every answer that is due; answers posted while delivering wait for the next frame.</summary>
    internal static void Deliver()
    {
        long cutoff;
        lock (s_gate) cutoff = S.nextSeq;
        var now = Time.timeAsDouble + ClockSlack;
        while (true)
        {
            Pending next;
            lock (s_gate)
            {
                if (S.queue.Count == 0) return;
                var i = FirstDeliverable(cutoff, now);
                if (i < 0) return;
                next = S.queue[i];
                S.queue.RemoveAt(i);
            }
            try
            {
                next.callback();
            }
            catch (Exception e)
            {
                // One faulty listener must not swallow the answers queued behind it.
                Log.Error($"ad network: a listener failed: {e}");
            }
        }
    }

    static int FirstDeliverable(long cutoff, double now)
    {
        for (var i = 0; i < S.queue.Count; i++)
        {
            var p = S.queue[i];
            if (p.due > now) return -1;
            if (p.seq < cutoff) return i;
        }
        return -1;
    }

    internal static void ResetForTests()
    {
        lock (s_gate)
        {
            S.queue.Clear();
            S.nextSeq = 0;
        }
        S.nextAdId = 0;
        HostActivity.ResetForTests();
        NativeAdManager.ResetForTests();
    }
}
