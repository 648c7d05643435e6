namespace Crease.Game;

/// <summary>One fold as the player made it: the drag, its mode and the side looked at.</summary>
public readonly record struct FoldRecord(Vector2 start, Vector2 end, OrigamiOperationHandler.FoldHandlState mode, bool forward);

/// <summary>
/// The folds in force, in order, and the folds undone since the last new fold, so that they can be
/// redone exactly. It only vouches for a history that matches the fold tree fold for fold: anything that
/// changed the folds another way (an inner-layer refold) forgets it, so a redo never replays onto paper
/// it was not made on.
/// </summary>
public sealed class FoldHistory
{
    readonly List<FoldRecord> m_done = new();
    readonly List<(FoldRecord fold, int steps)> m_undone = new();

    public int doneCount => m_done.Count;
    public int redoCount => m_undone.Count;
    public bool canRedo => m_undone.Count > 0;

    /// <summary>A new fold: it joins the history, and what was undone before can no longer be redone.</summary>
    public void Folded(FoldRecord fold, int depthBefore)
    {
        if (m_done.Count != depthBefore) m_done.Clear();
        m_done.Add(fold);
        m_undone.Clear();
    }

    /// <summary>The last fold was undone (the tree went from one depth to the next); <paramref name="steps"/> it took off the counter.</summary>
    public void Undone(int depthBefore, int depthAfter, int steps)
    {
        if (depthAfter == depthBefore - 1 && m_done.Count == depthBefore)
        {
            m_undone.Add((m_done[^1], steps));
            m_done.RemoveAt(m_done.Count - 1);
        }
        else
        {
            Forget();
        }
    }

    /// <summary>The fold to redo next, if the paper is still the one it was undone from.</summary>
    public bool TryTakeRedo(int depth, out FoldRecord fold, out int steps)
    {
        fold = default;
        steps = 0;
        if (m_undone.Count == 0) return false;
        if (m_done.Count != depth)
        {
            Forget();
            return false;
        }
        (fold, steps) = m_undone[^1];
        m_undone.RemoveAt(m_undone.Count - 1);
        return true;
    }

    /// <summary>A redone fold is back in force.</summary>
    public void Redone(FoldRecord fold) => m_done.Add(fold);

    public void Forget()
    {
        m_done.Clear();
        m_undone.Clear();
    }
}
