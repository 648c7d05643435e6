using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Crease.Engine;
using Raylib_cs;

namespace Crease;

/// <summary>
/// Hears every mouse button event of the window as it arrives, with the pointer's position at that
/// moment, and every exposure. raylib keeps only the button's state, so a press and release that reach
/// one poll together leave no trace, and a press is seen where the pointer is at the poll, not where
/// the button went down. raylib links its window library in without exporting it; the library's own
/// symbol table still names its functions, so on Linux their addresses are found from it, and the
/// callbacks raylib set are chained, never replaced. Where that fails (another system, a stripped
/// build), there is no hook and the window falls back to polling raylib's states.
/// </summary>
sealed unsafe class GlfwEvents : IDisposable
{
    /// <summary>One button going down or up, and where the pointer was (window pixels, top left origin).</summary>
    public readonly record struct ButtonEvent(MouseButton Button, bool Down, Vector2 Position);

    readonly List<ButtonEvent> m_events = new();
    readonly IntPtr m_window;
    readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> m_setMouseButton;
    readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> m_setRefresh;
    readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> m_setUserPointer;
    readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> m_setScroll;
    readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> m_setPos;
    readonly IntPtr m_previousMouseButton, m_previousScroll, m_previousPos;
    readonly delegate* unmanaged[Cdecl]<void> m_postEmpty;
    readonly Timer m_wake;
    float m_wheel;
    GCHandle m_self;
    bool m_exposed;

    GlfwEvents(IntPtr window, IReadOnlyDictionary<string, IntPtr> fns)
    {
        m_window = window;
        m_setMouseButton = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)fns["glfwSetMouseButtonCallback"];
        m_setRefresh = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)fns["glfwSetWindowRefreshCallback"];
        m_setUserPointer = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)fns["glfwSetWindowUserPointer"];
        m_setScroll = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)fns["glfwSetScrollCallback"];
        m_setPos = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)fns["glfwSetWindowPosCallback"];
        m_postEmpty = (delegate* unmanaged[Cdecl]<void>)fns["glfwPostEmptyEvent"];
        m_wake = new Timer(Wake, this, Timeout.Infinite, Timeout.Infinite);
        m_self = GCHandle.Alloc(this);
        m_setUserPointer(window, GCHandle.ToIntPtr(m_self));
        delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> onButton = &OnMouseButton;
        delegate* unmanaged[Cdecl]<IntPtr, void> onRefresh = &OnRefresh;
        m_previousMouseButton = m_setMouseButton(window, (IntPtr)onButton);
        m_setRefresh(window, (IntPtr)onRefresh);
        delegate* unmanaged[Cdecl]<IntPtr, double, double, void> onScroll = &OnScroll;
        m_previousScroll = m_setScroll(window, (IntPtr)onScroll);
        delegate* unmanaged[Cdecl]<IntPtr, int, int, void> onPos = &OnPos;
        m_previousPos = m_setPos(window, (IntPtr)onPos);
    }

    // The one way back from a native callback to its object: the library's own lookup of the window's
    // pointer, the same function for every window of the process.
    static delegate* unmanaged[Cdecl]<IntPtr, IntPtr> s_getUserPointer;

    /// <summary>Hooks the open window's events, or returns null (with a log line) where that cannot be done.</summary>
    public static GlfwEvents? TryInstall()
    {
        try
        {
            if (!OperatingSystem.IsLinux()) return null;
            var window = (IntPtr)Raylib.GetWindowHandle();
            if (window == IntPtr.Zero) return null;
            var fns = NativeSymbols.Find("libraylib.so", "InitWindow",
                "glfwSetMouseButtonCallback", "glfwSetWindowRefreshCallback", "glfwSetWindowUserPointer", "glfwGetWindowUserPointer", "glfwSetScrollCallback", "glfwSetWindowPosCallback",
                "glfwPostEmptyEvent");
            if (fns is null)
            {
                Log.Info("window events: the window library's functions are not found; input is polled");
                return null;
            }
            s_getUserPointer = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)fns["glfwGetWindowUserPointer"];
            return new GlfwEvents(window, fns);
        }
        catch (Exception e) when (e is IOException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Info("window events: " + e.Message + "; input is polled");
            return null;
        }
    }

    /// <summary>
    /// Runs <paramref name="poll"/> (raylib's poll of the window's events) so that it sleeps until an event
    /// comes or <paramref name="timeoutMs"/> pass. raylib's own waiting poll has no time limit, so a timer
    /// posts an empty event to end it; the library allows that from any thread. Events are read inside
    /// raylib's poll as always, so no key press or button is lost by the wait.
    /// </summary>
    public void WaitThenPoll(int timeoutMs, Action poll)
    {
        m_wake.Change(timeoutMs, Timeout.Infinite);
        Raylib.EnableEventWaiting();
        try
        {
            poll();
        }
        finally
        {
            Raylib.DisableEventWaiting();
            m_wake.Change(Timeout.Infinite, Timeout.Infinite);
        }
    }

    static void Wake(object? state) => ((GlfwEvents)state!).m_postEmpty();

    /// <summary>The button events since the last call, oldest first; the list is reused.</summary>
    public List<ButtonEvent> Take(List<ButtonEvent> into)
    {
        into.Clear();
        into.AddRange(m_events);
        m_events.Clear();
        return into;
    }

    /// <summary>Whether the window system asked for the picture again (an exposure) or moved the window since the last call.</summary>
    public bool TakeExposed()
    {
        var e = m_exposed;
        m_exposed = false;
        return e;
    }

    /// <summary>The wheel's turn since the last call: raylib keeps only the last of several turns in one poll.</summary>
    public float TakeWheel()
    {
        var w = m_wheel;
        m_wheel = 0;
        return w;
    }

    static GlfwEvents? From(IntPtr window)
    {
        if (s_getUserPointer == null) return null;
        var p = s_getUserPointer(window);
        return p == IntPtr.Zero ? null : GCHandle.FromIntPtr(p).Target as GlfwEvents;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        var self = From(window);
        if (self is null) return;
        // raylib's own callback first: its state stays as it would be without us.
        if (self.m_previousMouseButton != IntPtr.Zero)
            ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)self.m_previousMouseButton)(window, button, action, mods);
        // The cursor's last reported position, which came in before this event: where the button went.
        self.m_events.Add(new ButtonEvent((MouseButton)button, action != 0, Raylib.GetMousePosition()));
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnRefresh(IntPtr window)
    {
        if (From(window) is { } self) self.m_exposed = true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnScroll(IntPtr window, double x, double y)
    {
        var self = From(window);
        if (self is null) return;
        if (self.m_previousScroll != IntPtr.Zero)
            ((delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)self.m_previousScroll)(window, x, y);
        self.m_wheel += (float)y;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnPos(IntPtr window, int x, int y)
    {
        var self = From(window);
        if (self is null) return;
        if (self.m_previousPos != IntPtr.Zero)
            ((delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)self.m_previousPos)(window, x, y);
        // Without a compositor a moved window may come back with parts of its picture gone.
        self.m_exposed = true;
    }

    public void Dispose()
    {
        if (!m_self.IsAllocated) return;
        // No wake-up may reach the library once the window is gone.
        using (var stopped = new ManualResetEvent(false))
            if (m_wake.Dispose(stopped)) stopped.WaitOne(TimeSpan.FromSeconds(1));
        m_setMouseButton(m_window, m_previousMouseButton);
        m_setScroll(m_window, m_previousScroll);
        m_setPos(m_window, m_previousPos);
        m_setRefresh(m_window, IntPtr.Zero);
        m_setUserPointer(m_window, IntPtr.Zero);
        m_self.Free();
    }
}
