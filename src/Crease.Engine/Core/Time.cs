namespace Crease.Engine;

/// <summary>Game time. The host advances it once per frame; tests drive it with fixed steps.</summary>
public static class Time
{
    public static float time { get; private set; }
    public static float deltaTime { get; private set; }
    public static int frameCount { get; private set; }

    internal static void Advance(float dt)
    {
        deltaTime = dt;
        time += dt;
        frameCount++;
    }

    internal static void Reset()
    {
        time = 0;
        deltaTime = 0;
        frameCount = 0;
    }
}
