namespace Crease.Game;

/// <summary>
/// One boundary edge of one polygon (never shared). The <see cref="ID"/> names the boundary line:
/// 0 for the border of the initial sheet, a positive value for the fold line of one cut.
/// </summary>
public class PolygonEdge
{
    /// <summary>
    /// The last identifier handed out to a polygon no paper owns (<see cref="CreaseBook.Unowned"/>); a fold
    /// model numbers its creases in its own book.
    /// </summary>
    public static int s_id_accumulator { get => CreaseBook.Unowned.lastId; set => CreaseBook.Unowned.lastId = value; }

    /// <summary>Shared sentinel for "no edge".</summary>
    public static readonly PolygonEdge invalid = new(0, -1, -1, 0);

    public int ID;
    public int idx_head;
    public int idx_toe;

    /// <summary>Edge length; filled in by <see cref="PolygonData.InitAll"/>, 0 before that.</summary>
    public float distance;

    /// <summary>Depth handed to the cut that made the edge; stored and copied only.</summary>
    public int depth;

    public PolygonEdge(int id, int h, int t) : this(id, h, t, 0)
    {
    }

    public PolygonEdge(int id, int h, int t, int d)
    {
        ID = id;
        idx_head = h;
        idx_toe = t;
        depth = d;
    }

    /// <summary>A fresh crease identifier for a polygon no paper owns; the first one handed out is 1.</summary>
    public static int GetNextID() => CreaseBook.Unowned.NextId();

    /// <summary>The identifier of sheet-border edges.</summary>
    public static int GetEdgeID() => 0;

    public bool bInside => ID <= 0;

    /// <summary>Tests only: the game never restarts the count.</summary>
    internal static void ResetForTests() => CreaseBook.Unowned.lastId = 0;
}
