namespace Crease.Engine;

/// <summary>The engine's random generator; seedable so tests and tools are repeatable.</summary>
public static class RandomSource
{
    sealed class State
    {
        public Random random = new();
    }

    static Random Random => ContextSlot<State>.Value.random;

    public static void Seed(int seed) => ContextSlot<State>.Value.random = new Random(seed);

    /// <summary>An integer in [min, max); max is exclusive as the game's callers expect.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : Random.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)Random.NextDouble() * (max - min);
}
