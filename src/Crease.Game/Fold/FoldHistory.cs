namespace Crease.Game;

/// <summary>One fold as the player made it: the drag, its mode and the side looked at.</summary>
public readonly record struct FoldRecord(Vector2 start, Vector2 end, OrigamiOperationHandler.FoldHandlState mode, bool forward);

/// <summary>
/// The folds in force, in order, each with the paper as it was before it, and the folds undone since
/// the last new fold with the paper as they left it. Undo and redo put the kept paper back, so every
/// mode, an inner-layer refold included, is taken back and made again exactly, one fold at a time.
/// It only vouches for paper that nothing else has changed since it last looked: the model's change
/// count says so, and otherwise the history is forgotten rather than restored onto other paper.
/// </summary>
public sealed class FoldHistory
{
    sealed class Entry
    {
        public FoldRecord fold;
        public int steps;
        public PaperSnapshot before = null!;
        public PaperSnapshot? after;
    }

    readonly List<Entry> m_done = new();
    readonly List<Entry> m_undone = new();

    // The model's change count when the history last matched its paper.
    long m_syncedAt = -1;

    public int doneCount => m_done.Count;
    public int redoCount => m_undone.Count;
    public bool canRedo => m_undone.Count > 0;

    /// <summary>What the last undo took off the fold counter: 0 when it took nothing back.</summary>
    public int lastUndoSteps { get; internal set; }

    internal bool InSync(long version) => m_syncedAt == version;

    internal void Sync(long version) => m_syncedAt = version;

    /// <summary>A new fold, made on the paper <paramref name="before"/>: what was undone can no longer be redone.</summary>
    internal void Folded(FoldRecord fold, int steps, PaperSnapshot before, long version)
    {
        ClearUndone();
        m_done.Add(new Entry { fold = fold, steps = steps, before = before });
        m_syncedAt = version;
    }

    /// <summary>The last fold to take back: the paper before it, and the fold's record.</summary>
    internal bool TryPeekUndo(out PaperSnapshot before, out FoldRecord fold, out int steps)
    {
        before = null!;
        fold = default;
        steps = 0;
        if (m_done.Count == 0) return false;
        var e = m_done[^1];
        before = e.before;
        fold = e.fold;
        steps = e.steps;
        return true;
    }

    /// <summary>The last fold was taken back; <paramref name="after"/> is the paper it had made, for a redo.</summary>
    internal void Undone(PaperSnapshot after, long version)
    {
        var e = m_done[^1];
        m_done.RemoveAt(m_done.Count - 1);
        e.after = after;
        m_undone.Add(e);
        m_syncedAt = version;
    }

    /// <summary>The fold to redo next and the paper it makes.</summary>
    internal bool TryPeekRedo(out PaperSnapshot after, out FoldRecord fold, out int steps)
    {
        after = null!;
        fold = default;
        steps = 0;
        if (m_undone.Count == 0) return false;
        var e = m_undone[^1];
        after = e.after!;
        fold = e.fold;
        steps = e.steps;
        return true;
    }

    /// <summary>The fold undone last is back in force.</summary>
    internal void Redone(long version)
    {
        var e = m_undone[^1];
        m_undone.RemoveAt(m_undone.Count - 1);
        e.after?.Release();
        e.after = null;
        m_done.Add(e);
        m_syncedAt = version;
    }

    void ClearUndone()
    {
        foreach (var e in m_undone)
        {
            e.before.Release();
            e.after?.Release();
        }
        m_undone.Clear();
    }

    /// <summary>Drops every kept fold and lets their paper go.</summary>
    public void Forget()
    {
        ClearUndone();
        foreach (var e in m_done) e.before.Release();
        m_done.Clear();
        m_syncedAt = -1;
    }
}
