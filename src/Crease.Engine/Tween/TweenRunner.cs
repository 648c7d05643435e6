namespace Crease.Engine;

/// <summary>Runs the tweens once per frame from <see cref="Engine.AfterUpdate"/>, in the order they were made.</summary>
internal static class TweenRunner
{
    sealed class State
    {
        public readonly List<Tween> tweens = new();
        public int generation = -1;
    }

    static State S => ContextSlot<State>.Value;

    public static void Install()
    {
        // The UI notices an engine reset first; tweens of the old world go with it.
        if (S.generation == UISystem.generation) return;
        S.generation = UISystem.generation;
        S.tweens.RemoveAll(t => t.generation != S.generation);
        Engine.AfterUpdate -= Tick;
        Engine.AfterUpdate += Tick;
    }

    public static void Add(Tween t) => S.tweens.Add(t);

    public static int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in S.tweens)
                if (t.isActive && t.generation == UISystem.generation) n++;
            return n;
        }
    }

    public static int KillAll(object target, bool complete)
    {
        var n = 0;
        foreach (var t in S.tweens.ToArray())
        {
            if (!t.isActive || !ReferenceEquals(t.target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    static void Tick()
    {
        var dt = Time.deltaTime;
        // Tweens made by a completion callback start with the next frame, so run a copy.
        foreach (var t in S.tweens.ToArray())
            if (t.generation != UISystem.generation || !t.Step(dt)) t.Kill();
        S.tweens.RemoveAll(t => !t.isActive);
    }
}
