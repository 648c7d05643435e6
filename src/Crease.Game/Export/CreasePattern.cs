namespace Crease.Game;

using Node = JBinaryTree<OrigamiOperationNode>;

/// <summary>
/// The unfolded sheet of a fold tree with every crease, and where each of its faces lies when folded.
/// Faces are the pieces on the table mapped back into the root's frame, which is the unfolded sheet;
/// vertices that the pieces share are merged, so neighbouring faces share their edges.
/// </summary>
public sealed class CreasePattern
{
    public const string Border = "B";
    public const string Mountain = "M";
    public const string Valley = "V";
    public const string Flat = "F";

    /// <summary>Corners closer than this (world units) are one vertex; well below a pixel, well above float noise.</summary>
    public const float MergeTolerance = 0.01f;

    /// <summary>A coordinate this close to a whole unit is that unit: float rounding of the folds, not a place of its own.</summary>
    public const float LandmarkTolerance = 1e-3f;

    /// <summary>Faces may cover the sheet short or over by this share of it, float rounding of their corners.</summary>
    public const double CoverageTolerance = 1e-5;

    CreasePattern(Vector2[] vertices, Vector2[] folded, CreaseEdge[] edges, int[][] faces, bool[] turned, int[] order)
    {
        Vertices = vertices;
        FoldedVertices = folded;
        Edges = edges;
        Faces = faces;
        FaceTurned = turned;
        FaceOrder = order;
    }

    /// <summary>Vertex positions on the unfolded sheet, world units.</summary>
    public IReadOnlyList<Vector2> Vertices { get; }

    /// <summary>Vertex positions in the folded state, world coordinates as the game shows them.</summary>
    public IReadOnlyList<Vector2> FoldedVertices { get; }

    public IReadOnlyList<CreaseEdge> Edges { get; }

    /// <summary>Each face's vertices, counter-clockwise on the sheet.</summary>
    public IReadOnlyList<int[]> Faces { get; }

    /// <summary>True for a face that shows its back to the front viewer when folded.</summary>
    public IReadOnlyList<bool> FaceTurned { get; }

    /// <summary>Each face's layer slot: higher is nearer the front viewer.</summary>
    public IReadOnlyList<int> FaceOrder { get; }

    /// <summary>For each face its place in the stack counted from the top (0 = nearest the front viewer).</summary>
    public int[] FacesLayer()
    {
        var byTop = Enumerable.Range(0, Faces.Count).OrderByDescending(f => FaceOrder[f]).ThenBy(f => f).ToArray();
        var layer = new int[byTop.Length];
        for (var rank = 0; rank < byTop.Length; rank++) layer[byTop[rank]] = rank;
        return layer;
    }

    /// <summary>A face's corners in the folded state.</summary>
    public Vector2[] FoldedFace(int face) => Array.ConvertAll(Faces[face], v => FoldedVertices[v]);

    /// <summary>A face's corners on the unfolded sheet.</summary>
    public Vector2[] SheetFace(int face) => Array.ConvertAll(Faces[face], v => Vertices[v]);

    /// <summary>The crease pattern of the paper as the calculator holds it now.</summary>
    public static CreasePattern FromCalculator(OrigamiOperationCalculator calc) => FromModel(calc.model);

    /// <summary>The crease pattern of the folded paper.</summary>
    public static CreasePattern FromModel(FoldModel model) => FromPieces(PiecesOf(model), SheetOf(model));

    /// <summary>The unfolded sheet's bounds, as every piece carries them on from the sheet; null without paper.</summary>
    static Vector4? SheetOf(FoldModel model)
    {
        var b = model.tree?.Data?.polygon?.m_originBounds;
        return b is { } v && v.Y > v.X && v.Z > v.W ? v : null;
    }

    /// <summary>The unfolded sheet's bounds (min x, max x, max y, min y) the pattern is measured against.</summary>
    public Vector4 SheetBounds { get; private init; } = new(-100, 100, 100, -100);

    /// <summary>
    /// Why the pattern is no picture of the paper, or null: its faces must cover the sheet, neither short
    /// (paper lost, or a face without area left out) nor over (a face twice).
    /// </summary>
    public string? CoverageFault()
    {
        var sheet = (double)(SheetBounds.Y - SheetBounds.X) * (SheetBounds.Z - SheetBounds.W);
        double faces = 0;
        for (var f = 0; f < Faces.Count; f++) faces += Math.Abs(PolygonArea(SheetFace(f)));
        if (sheet > 0 && Math.Abs(faces - sheet) <= CoverageTolerance * sheet) return null;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"the folded paper's faces cover {faces:0.###} of the sheet's {sheet:0.###} square units; the crease pattern would not show the paper");
    }

    static double PolygonArea(Vector2[] p)
    {
        double twice = 0;
        for (var i = 0; i < p.Length; i++)
        {
            var q = p[(i + 1) % p.Length];
            twice += (double)p[i].X * q.Y - (double)q.X * p[i].Y;
        }
        return twice / 2;
    }

    /// <summary>
    /// A sheet coordinate made clean: onto the border when it lies within the merge tolerance of it (closer
    /// corners are one vertex anyway), onto a whole unit within <see cref="LandmarkTolerance"/>.
    /// </summary>
    internal static float Snap(float v, float min, float max)
    {
        if (MathF.Abs(v - min) < MergeTolerance) return min;
        if (MathF.Abs(v - max) < MergeTolerance) return max;
        var whole = MathF.Round(v);
        return MathF.Abs(v - whole) < LandmarkTolerance ? whole + 0f : v;
    }

    /// <summary>The pieces on the table, each on the sheet and in world coordinates, with its turn and layer slot.</summary>
    public static List<CreasePiece> PiecesOf(OrigamiOperationCalculator calc) => PiecesOf(calc.model);

    /// <summary>
    /// The pieces on the table (an inner-layer fold can show pieces below the fold level), each on the
    /// sheet and in world coordinates, with its turn and layer slot.
    /// </summary>
    public static List<CreasePiece> PiecesOf(FoldModel model)
    {
        var pieces = new List<CreasePiece>();
        var shown = new List<Node>();
        model.VisibleNodes(shown);
        foreach (var node in shown)
        {
            var n = node.Data!;
            var points = n.polygon!.m_points!;
            if (points.Count < 3) continue;
            var toWorld = FoldModel.WorldPose(node);
            var sheet = new Vector2[points.Count];
            var world = new Vector2[points.Count];
            for (var i = 0; i < points.Count; i++)
            {
                // A child's frame is its parent's before the turn, so every polygon is in the root's frame: the sheet.
                sheet[i] = points[i].position;
                world[i] = Vector2.Transform(points[i].position, toWorld);
            }
            // A turn about a line in the paper plane mirrors the piece: a negative determinant.
            var turned = toWorld.GetDeterminant() < 0;
            pieces.Add(new CreasePiece(sheet, world, turned, n.fold_order));
        }
        return pieces;
    }

    /// <summary>
    /// Builds the pattern from pieces given on the sheet and in the folded state. <paramref name="sheet"/>
    /// is the unfolded sheet's bounds (min x, max x, max y, min y); without them the pieces' own.
    /// </summary>
    public static CreasePattern FromPieces(IReadOnlyList<CreasePiece> pieces, Vector4? sheet = null)
    {
        var verts = new VertexMerger(MergeTolerance);
        var folded = new List<Vector2>();
        var loops = new List<List<int>>();
        var faceTurned = new List<bool>();
        var faceOrder = new List<int>();

        foreach (var piece in pieces)
        {
            var loop = new List<int>();
            for (var i = 0; i < piece.Sheet.Length; i++)
            {
                var v = verts.Add(piece.Sheet[i], out var isNew);
                if (isNew) folded.Add(piece.World[i]);
                if (loop.Count == 0 || loop[^1] != v) loop.Add(v);
            }
            while (loop.Count > 1 && loop[0] == loop[^1]) loop.RemoveAt(loop.Count - 1);
            if (loop.Count < 3 || MathF.Abs(SignedArea(loop, verts.Positions)) < MergeTolerance)
            {
                // A fold through a corner can leave a sliver of no area: nothing of the sheet is lost by
                // leaving it out (the coverage check still catches a real gap), so it is no error to show.
                Log.Info($"crease pattern: a piece of {piece.Sheet.Length} corners has no area on the sheet; it is left out");
                continue;
            }
            if (SignedArea(loop, verts.Positions) < 0) loop.Reverse();
            loops.Add(loop);
            faceTurned.Add(piece.Turned);
            faceOrder.Add(piece.Order);
        }

        // A corner of one face lying on another face's side (a flap folded alone) splits that side, so
        // the two faces share their edges.
        foreach (var loop in loops) SplitAtVertices(loop, verts.Positions);

        var edges = new List<CreaseEdge>();
        var edgeFaces = new List<List<int>>();
        var edgeIndex = new Dictionary<(int, int), int>();
        for (var f = 0; f < loops.Count; f++)
        {
            var loop = loops[f];
            for (var i = 0; i < loop.Count; i++)
            {
                int a = loop[i], b = loop[(i + 1) % loop.Count];
                var key = a < b ? (a, b) : (b, a);
                if (!edgeIndex.TryGetValue(key, out var e))
                {
                    e = edges.Count;
                    edgeIndex[key] = e;
                    edges.Add(new CreaseEdge(a, b, Border, 0));
                    edgeFaces.Add(new List<int>());
                }
                edgeFaces[e].Add(f);
            }
        }
        for (var e = 0; e < edges.Count; e++)
        {
            var faces = edgeFaces[e];
            if (faces.Count == 2) edges[e] = edges[e] with { Assignment = Assign(faces[0], faces[1], faceTurned, faceOrder, out var angle), FoldAngle = angle };
            else if (faces.Count > 2) Log.Error($"crease pattern: {faces.Count} faces meet at one edge; the pieces overlap on the sheet");
        }

        var bounds = sheet ?? Snapped(pieces.Count == 0 ? Vector4.Zero : Bounds(pieces.SelectMany(p => p.Sheet)));
        var clean = verts.Positions.Select(v => new Vector2(Snap(v.X, bounds.X, bounds.Y), Snap(v.Y, bounds.W, bounds.Z))).ToArray();
        return new CreasePattern(clean, folded.ToArray(), edges.ToArray(),
            loops.Select(l => l.ToArray()).ToArray(), faceTurned.ToArray(), faceOrder.ToArray()) { SheetBounds = bounds };
    }

    static Vector4 Bounds(IEnumerable<Vector2> points)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in points)
        {
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }
        return new Vector4(minX, maxX, maxY, minY);
    }

    /// <summary>The bounds on whole units where they are within rounding of them, as the sheet's are.</summary>
    static Vector4 Snapped(Vector4 b)
    {
        static float W(float v) => MathF.Abs(v - MathF.Round(v)) < MergeTolerance ? MathF.Round(v) + 0f : v;
        return new Vector4(W(b.X), W(b.Y), W(b.Z), W(b.W));
    }

    /// <summary>
    /// Two faces joined along a crease lie on each other when folded. When the turned one lies above
    /// the other their front sides face each other: a valley seen from the sheet's front; else a mountain.
    /// </summary>
    static string Assign(int f, int g, List<bool> turned, List<int> order, out float angle)
    {
        if (turned[f] == turned[g])
        {
            angle = 0;
            return Flat;
        }
        var (t, u) = turned[f] ? (f, g) : (g, f);
        var valley = order[t] > order[u];
        angle = valley ? 180 : -180;
        return valley ? Valley : Mountain;
    }

    static void SplitAtVertices(List<int> loop, List<Vector2> pos)
    {
        for (var i = 0; i < loop.Count; i++)
        {
            int a = loop[i], b = loop[(i + 1) % loop.Count];
            Vector2 pa = pos[a], pb = pos[b];
            var d = pb - pa;
            var len2 = d.LengthSquared();
            if (len2 <= 0) continue;
            var inside = new List<(float t, int v)>();
            for (var v = 0; v < pos.Count; v++)
            {
                if (v == a || v == b) continue;
                var t = Vector2.Dot(pos[v] - pa, d) / len2;
                if (t <= 0 || t >= 1) continue;
                // Tighter than the merge: a corner a needle's width off a long side is not on it, and
                // splitting there would add the needle's area to this face a second time.
                if (Vector2.Distance(pa + t * d, pos[v]) < LandmarkTolerance) inside.Add((t, v));
            }
            if (inside.Count == 0) continue;
            inside.Sort((x, y) => x.t.CompareTo(y.t));
            loop.InsertRange(i + 1, inside.Select(x => x.v));
            i += inside.Count;
        }
    }

    static float SignedArea(List<int> loop, List<Vector2> pos)
    {
        var a = 0f;
        for (var i = 0; i < loop.Count; i++) a += VectorMath.Cross(pos[loop[i]], pos[loop[(i + 1) % loop.Count]]);
        return a / 2;
    }

    /// <summary>Merges points closer than the tolerance, through a grid of tolerance-sized cells.</summary>
    sealed class VertexMerger(float tolerance)
    {
        readonly Dictionary<(long, long), List<int>> m_cells = new();

        public List<Vector2> Positions { get; } = new();

        public int Add(Vector2 p, out bool isNew)
        {
            long cx = (long)MathF.Floor(p.X / tolerance), cy = (long)MathF.Floor(p.Y / tolerance);
            for (var dx = -1; dx <= 1; dx++)
                for (var dy = -1; dy <= 1; dy++)
                {
                    if (!m_cells.TryGetValue((cx + dx, cy + dy), out var list)) continue;
                    foreach (var v in list)
                    {
                        if (Vector2.Distance(Positions[v], p) >= tolerance) continue;
                        isNew = false;
                        return v;
                    }
                }
            var index = Positions.Count;
            Positions.Add(p);
            if (!m_cells.TryGetValue((cx, cy), out var cell)) m_cells[(cx, cy)] = cell = new List<int>();
            cell.Add(index);
            isNew = true;
            return index;
        }
    }
}

/// <summary>One edge of a crease pattern: its two vertices, "B", "M", "V" or "F", and the fold angle in degrees (valley positive).</summary>
public readonly record struct CreaseEdge(int V0, int V1, string Assignment, float FoldAngle);

/// <summary>One piece of paper: its corners on the unfolded sheet and in the folded state, whether it is turned, and its layer slot.</summary>
public sealed record CreasePiece(Vector2[] Sheet, Vector2[] World, bool Turned, int Order);
