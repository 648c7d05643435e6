using System.Runtime.CompilerServices;

namespace Crease.Engine;

/// <summary>
/// Up to four arrays of sizes used lately, for a buffer that must be exactly as long as its contents: a
/// piece dragged about goes through a few sizes (a corner more or less, a fan step more or less) and
/// keeps coming back to them. A new size takes the place of the array kept longest.
/// </summary>
public struct RecentArrays<T>
{
    Four m_kept;
    int m_next;

    /// <summary>Makes <paramref name="current"/> exactly <paramref name="count"/> long, from a kept array when one fits; the old one is kept.</summary>
    public void Resize(ref T[] current, int count)
    {
        if (current.Length == count) return;
        if (count == 0)
        {
            Keep(current);
            current = Array.Empty<T>();
            return;
        }
        for (var i = 0; i < 4; i++)
        {
            var found = m_kept[i];
            if (found is null || found.Length != count) continue;
            m_kept[i] = current.Length == 0 ? null : current;
            current = found;
            return;
        }
        Keep(current);
        current = new T[count];
    }

    void Keep(T[] array)
    {
        if (array.Length == 0) return;
        m_kept[m_next] = array;
        m_next = (m_next + 1) & 3;
    }

    [InlineArray(4)]
    struct Four
    {
        T[]? m_first;
    }
}
