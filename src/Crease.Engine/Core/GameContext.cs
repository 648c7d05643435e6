namespace Crease.Engine;

/// <summary>
/// All state of one running game: the scene graph, clock, input, UI, store, and whatever the game's
/// own classes keep per game. The static classes of the engine and the game are façades over the
/// current context, so a test (or a tool) that enters a fresh context gets a fresh game without
/// resetting anything, and tests in parallel never see each other's state. Objects that own their
/// state need none: a fold model keeps its creases in its own book and can be used on any thread
/// without entering anything.
/// </summary>
public sealed class GameContext
{
    // The program's own game; a context entered on a flow of execution overrides it for that flow
    // and everything it starts (routines' background work, tasks).
    static readonly GameContext s_process = new();
    static readonly AsyncLocal<GameContext?> s_current = new();
    static int s_slotCount;

    object?[] m_slots = new object?[64];

    /// <summary>The context of the running flow of execution.</summary>
    public static GameContext Current => s_current.Value ?? s_process;

    /// <summary>
    /// Makes <paramref name="context"/> (a fresh one when null) current for this flow of execution
    /// until the returned scope is disposed.
    /// </summary>
    public static Scope Enter(GameContext? context = null)
    {
        var previous = s_current.Value;
        var entered = context ?? new GameContext();
        s_current.Value = entered;
        return new Scope(previous, entered);
    }

    /// <summary>Makes a fresh context current for the rest of this flow of execution.</summary>
    public static GameContext Fresh()
    {
        var c = new GameContext();
        s_current.Value = c;
        return c;
    }

    internal static int AllocateSlot() => Interlocked.Increment(ref s_slotCount) - 1;

    internal T Slot<T>(int index) where T : class, new()
    {
        var slots = m_slots;
        if (index >= slots.Length)
        {
            Array.Resize(ref m_slots, Math.Max(index + 1, slots.Length * 2));
            slots = m_slots;
        }
        return (T)(slots[index] ??= new T());
    }

    public readonly struct Scope : IDisposable
    {
        readonly GameContext? m_previous;

        internal Scope(GameContext? previous, GameContext entered)
        {
            m_previous = previous;
            Context = entered;
        }

        public GameContext Context { get; }

        public void Dispose() => s_current.Value = m_previous;
    }
}

/// <summary>
/// One piece of per-game state of type <typeparamref name="T"/>, made on first use in each context.
/// A static class keeps its mutable state in a nested class read through this.
/// </summary>
public static class ContextSlot<T> where T : class, new()
{
    static readonly int s_index = GameContext.AllocateSlot();

    public static T Value => GameContext.Current.Slot<T>(s_index);

    public static T In(GameContext context) => context.Slot<T>(s_index);
}
