namespace Crease.Engine;

/// <summary>Game time. The host advances it once per frame; tests drive it with fixed steps.</summary>
public static class Time
{
    sealed class State
    {
        // Summed in double: a float sum of 1/60 s steps reaches 1 s one frame late.
        public double time;
        public float deltaTime;
        public int frameCount;
    }

    static State S => ContextSlot<State>.Value;

    public static float time => (float)S.time;
    public static double timeAsDouble => S.time;
    public static float deltaTime => S.deltaTime;
    public static int frameCount => S.frameCount;

    internal static void Advance(float dt)
    {
        var s = S;
        s.deltaTime = dt;
        s.time += dt;
        s.frameCount++;
    }

    internal static void Reset()
    {
        var s = S;
        s.time = 0;
        s.deltaTime = 0;
        s.frameCount = 0;
    }
}
