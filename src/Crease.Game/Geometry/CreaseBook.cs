namespace Crease.Game;

/// <summary>
/// What one paper keeps beside its polygons: the numbering of its creases, how many holders use each of
/// its polygons, its edge map where something reads one, the cut's working buffers and where its error
/// lines go. Every fold model has a book of its own, so any number of models fold at once, on any
/// threads, each exactly as it would alone. A book is used by one thread at a time.
/// </summary>
public sealed class CreaseBook
{
    /// <summary>A book with an edge map, whose lines go to the game's log.</summary>
    public CreaseBook() : this(keepsEdgeMap: true)
    {
    }

    /// <param name="keepsEdgeMap">Whether the book lists its polygons by edge identifier; only the layered model reads such a map.</param>
    /// <param name="log">Where error and information lines go; the game's log when not given.</param>
    public CreaseBook(bool keepsEdgeMap, Action<LogLevel, string>? log = null)
    {
        edgeMap = keepsEdgeMap ? new EdgeMap() : null;
        this.log = log ?? Log.Write;
    }

    /// <summary>
    /// The book of polygons no paper owns: those built and cut through the plain calls (the sheet builder,
    /// <see cref="PolygonData.InitAll()"/>, the cuts without a book), read through <see cref="PolygonEdge.s_id_accumulator"/>
    /// and <see cref="PolygonEdgeMapping"/>. It belongs to the running game.
    /// </summary>
    public static CreaseBook Unowned => ContextSlot<CreaseBook>.Value;

    /// <summary>The last crease identifier handed out; 0 before the first cut.</summary>
    public int lastId;

    /// <summary>A fresh crease identifier; the first one handed out is 1.</summary>
    public int NextId() => ++lastId;

    /// <summary>The polygons by edge identifier; null for a book that keeps no map.</summary>
    public readonly EdgeMap? edgeMap;

    public readonly Action<LogLevel, string> log;

    internal void Error(string message) => log(LogLevel.Error, message);

    internal void Warning(string message) => log(LogLevel.Warning, message);

    internal void Info(string message) => log(LogLevel.Info, message);

    PolygonData.CutScratch? m_cutScratch;

    /// <summary>The cut's working lists, emptied before and after each cut.</summary>
    internal PolygonData.CutScratch CutScratch => m_cutScratch ??= new PolygonData.CutScratch();

    // ------------------------------------------------------------------ uses

    /// <summary>Polygons of this book that some holder uses.</summary>
    public int polygonsInUse { get; private set; }

    /// <summary>
    /// One more holder (a tree node, a kept snapshot) uses the polygon. A drag cuts every piece again on
    /// every frame; a polygon used once can be refilled in place, and one let go leaves the edge map.
    /// </summary>
    internal void Retain(PolygonData polygon)
    {
        if (polygon.m_uses++ > 0) return;
        polygonsInUse++;
        // A polygon in use is always findable by its identifiers.
        edgeMap?.AddEdges(polygon);
    }

    internal void Release(PolygonData polygon)
    {
        if (polygon.m_uses == 0) return;
        if (--polygon.m_uses > 0) return;
        polygonsInUse--;
        // Out of whichever map lists it: a polygon handed in from outside leaves with its last use.
        EdgeMap.Unregister(polygon);
    }

    /// <summary>How many holders use the polygon.</summary>
    internal static int UseCount(PolygonData polygon) => polygon.m_uses;

    /// <summary>Counts a use through <paramref name="book"/>, or on the polygon alone when there is none.</summary>
    internal static void Retain(CreaseBook? book, PolygonData polygon)
    {
        if (book != null) book.Retain(polygon);
        else polygon.m_uses++;
    }

    internal static void Release(CreaseBook? book, PolygonData polygon)
    {
        if (book != null) book.Release(polygon);
        else if (polygon.m_uses > 0) polygon.m_uses--;
    }
}
