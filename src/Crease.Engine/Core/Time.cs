namespace Crease.Engine;

/// <summary>Game time. The host advances it once per frame; tests drive it with fixed steps.</summary>
public static class Time
{
    // Summed in double: a float sum of 1/60 s steps reaches 1 s one frame late.
    static double s_time;

    public static float time => (float)s_time;
    public static double timeAsDouble => s_time;
    public static float deltaTime { get; private set; }
    public static int frameCount { get; private set; }

    internal static void Advance(float dt)
    {
        deltaTime = dt;
        s_time += dt;
        frameCount++;
    }

    internal static void Reset()
    {
        s_time = 0;
        deltaTime = 0;
        frameCount = 0;
    }
}
