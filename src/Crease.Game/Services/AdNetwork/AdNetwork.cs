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
    static readonly List<Pending> s_queue = new();
    static long s_nextSeq;
    static int s_nextAdId;

    /// <summary>The ad client through which slots are loaded.</summary>
    public static AdNative CreateAdNative() => new();

    /// <summary>Answers not yet delivered.</summary>
    public static int PendingCount
    {
        get { lock (s_gate) return s_queue.Count; }
    }

    internal static int NextAdId() => ++s_nextAdId;

    /// <summary>Queues <paramref name="callback"/> for the first frame at least <paramref name="delaySeconds"/> of game time from now.</summary>
    internal static void Post(float delaySeconds, Action callback)
    {
        HostActivity.EnsureCurrent();
        lock (s_gate)
        {
            var p = new Pending(Time.timeAsDouble + Math.Max(0f, delaySeconds), s_nextSeq++, callback);
            // Ordered by due time, then by posting order: equal delays keep the order they were made in.
            var i = s_queue.Count;
            while (i > 0 && s_queue[i - 1].due > p.due) i--;
            s_queue.Insert(i, p);
        }
    }

    /// <summary>Delivers every answer that is due; answers posted while delivering wait for the next frame.</summary>
    internal static void Deliver()
    {
        long cutoff;
        lock (s_gate) cutoff = s_nextSeq;
        var now = Time.timeAsDouble + ClockSlack;
        while (true)
        {
            Pending next;
            lock (s_gate)
            {
                if (s_queue.Count == 0) return;
                var i = FirstDeliverable(cutoff, now);
                if (i < 0) return;
                next = s_queue[i];
                s_queue.RemoveAt(i);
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
        for (var i = 0; i < s_queue.Count; i++)
        {
            var p = s_queue[i];
            if (p.due > now) return -1;
            if (p.seq < cutoff) return i;
        }
        return -1;
    }

    internal static void ResetForTests()
    {
        lock (s_gate)
        {
            s_queue.Clear();
            s_nextSeq = 0;
        }
        s_nextAdId = 0;
        HostActivity.ResetForTests();
        NativeAdManager.ResetForTests();
    }
}
