using Raylib_cs;

namespace Crease;

/// <summary>
/// The keys pressed since the last poll. raylib's IsKeyPressed compares a key's state between two polls,
/// so a key that went down and up within one (a quick tap, or one made during a long frame) is missed;
/// its queue of presses keeps it.
/// </summary>
sealed class KeyPresses
{
    readonly bool[] m_queued = new bool[512];
    readonly List<int> m_set = new();

    /// <summary>Right after the poll: takes this poll's presses out of raylib's queue.</summary>
    public void Take()
    {
        foreach (var k in m_set) m_queued[k] = false;
        m_set.Clear();
        int key;
        while ((key = Raylib.GetKeyPressed()) != 0)
        {
            if ((uint)key >= (uint)m_queued.Length || m_queued[key]) continue;
            m_queued[key] = true;
            m_set.Add(key);
        }
    }

    public bool Pressed(KeyboardKey key) =>
        Raylib.IsKeyPressed(key) || ((uint)key < (uint)m_queued.Length && m_queued[(int)key]);
}
