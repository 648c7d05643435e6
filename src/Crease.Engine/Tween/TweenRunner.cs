namespace Crease.Engine;

/// <summary>Runs the tweens once per frame from <see cref="Engine.AfterUpdate"/>, in the order they were made.</summary>
internal static class TweenRunner
{
    static readonly List<Tween> s_tweens = new();
    static int s_generation = -1;

    public static void Install()
    {
        // The UI notices an engine reset first; tweens of the old world go with it.
        if (s_generation == UISystem.generation) return;
        s_generation = UISystem.generation;
        s_tweens.RemoveAll(t => t.generation != s_generation);
        Engine.AfterUpdate -= Tick;
        Engine.AfterUpdate += Tick;
    }

    public static void Add(Tween t) => s_tweens.Add(t);

    public static int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in s_tweens)
                if (t.isActive && t.generation == UISystem.generation) n++;
            return n;
        }
    }

    public static int KillAll(object target, bool complete)
    {
        var n = 0;
        foreach (var t in s_tweens.ToArray())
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
        foreach (var t in s_tweens.ToArray())
            if (t.generation != UISystem.generation || !t.Step(dt)) t.Kill();
        s_tweens.RemoveAll(t => !t.isActive);
    }
}
