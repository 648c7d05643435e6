using System.Runtime.InteropServices;

namespace Crease.Game;

/// <summary>
/// A polygon's corner positions, read once into a kept array: the face and the band both walk them
/// several times per build, and every corner is an object of its own somewhere on the heap.
/// </summary>
internal static class PolygonPositions
{
    public static ReadOnlySpan<Vector2> Gather(List<PolygonPoint>? points, ref Vector2[] into)
    {
        if (points is null) return ReadOnlySpan<Vector2>.Empty;
        var from = CollectionsMarshal.AsSpan(points);
        if (into.Length < from.Length) into = new Vector2[Math.Max(from.Length, 2 * into.Length)];
        var to = into.AsSpan(0, from.Length);
        for (var k = 0; k < from.Length; k++) to[k] = from[k].position;
        return to;
    }

    /// <summary>Bit for bit: a corner at −0 gives other vertices than one at +0.</summary>
    public static bool SameBits(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b) =>
        MemoryMarshal.AsBytes(a).SequenceEqual(MemoryMarshal.AsBytes(b));
}
