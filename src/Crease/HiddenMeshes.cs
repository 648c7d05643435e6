using System.Numerics;
using Material = Crease.Engine.Material;

namespace Crease;

/// <summary>
/// Finds the meshes that a nearer opaque piece hides completely, so that they are not sent to the GL.
/// A software GL spends its time per triangle of a tile, hidden or not, and a deep stack of folds piles
/// hundreds of layers with their rim bands into the same few tiles; only the top ones show.
/// <para>
/// A piece is a mesh with its child meshes (the paper and its band). It hides what lies behind it when it
/// is opaque and its triangles fill their convex outline on the screen without a gap (their areas add
/// up to the outline's); a piece is hidden when its whole outline lies inside such a nearer outline and
/// every point of it is farther away. Outlines are compared in window pixels to within
/// <see cref="Tolerance"/>, far below the GL's own sub-pixel grid, so that the layers of a stack, which
/// differ only by rounding, count as covered.
/// </para>
/// </summary>
sealed class HiddenMeshes
{
    /// <summary>How far (in pixels) a hidden outline may stick out past the one in front of it.</summary>
    public const float Tolerance = 1f / 1024;

    /// <summary>A few steps of a 24-bit depth buffer over the clip range of two.</summary>
    const float DepthStep = 1e-6f;

    /// <summary>At most this many pieces are tried as covers for each piece; the biggest are kept.</summary>
    const int MaxCovers = 16;

    struct Piece
    {
        public int firstVertex, vertexCount; // its vertices on the screen, in m_xs and m_ys
        public int firstPoint, pointCount; // its outline, counter-clockwise, in m_hull, once it is a cover
        public float zMin, zMax, minX, minY, maxX, maxY;
        public double filled; // the area its triangles cover
        public bool opaque, hidden;
    }

    readonly Comparison<int> m_nearer;
    bool[] m_hidden = Array.Empty<bool>();
    int[] m_pieceOf = Array.Empty<int>();
    int[] m_pieceOfGroup = Array.Empty<int>();
    Piece[] m_pieces = Array.Empty<Piece>();
    int[] m_order = Array.Empty<int>();
    float[] m_xs = new float[1024], m_ys = new float[1024];
    Vector2[] m_points = new Vector2[256];
    Vector2[] m_hull = new Vector2[256];
    (float x, float y, float limit)[] m_edges = new (float, float, float)[256];
    int m_hullUsed, m_vertexUsed;
    readonly List<int> m_covers = new();
    List<int>[] m_itemsOf = Array.Empty<List<int>>();

    // Sorts go through kept delegates: a comparer object is wrapped in a new delegate on every sort.
    public HiddenMeshes() => m_nearer = (a, b) => m_pieces[a].zMin.CompareTo(m_pieces[b].zMin);

    /// <summary>Whether item <paramref name="i"/> of the last <see cref="Find"/> is hidden.</summary>
    public bool IsHidden(int i) => m_hidden[i];

    public int HiddenCount { get; private set; }

    /// <summary>
    /// Marks the hidden items for one camera. <paramref name="halfWidth"/> and <paramref name="halfHeight"/>
    /// are half the viewport in pixels, which turn clip space into pixels.
    /// </summary>
    public void Find(IReadOnlyList<MeshItem> items, IReadOnlyList<Material> materials, in Matrix4x4 viewProj, float halfWidth, float halfHeight)
    {
        var n = items.Count;
        if (m_hidden.Length < n)
        {
            m_hidden = new bool[n];
            m_pieceOf = new int[n];
            m_pieceOfGroup = new int[n];
            m_pieces = new Piece[n];
            m_order = new int[n];
        }
        Array.Clear(m_hidden, 0, n);
        HiddenCount = 0;

        // The pieces: an item and the items whose group names it, in the order they are first met.
        Array.Fill(m_pieceOfGroup, -1, 0, n);
        var pieces = 0;
        for (var i = 0; i < n; i++)
        {
            var g = items[i].group;
            if ((uint)g >= (uint)n)
            {
                m_pieceOf[i] = pieces++;
                continue;
            }
            if (m_pieceOfGroup[g] < 0) m_pieceOfGroup[g] = pieces++;
            m_pieceOf[i] = m_pieceOfGroup[g];
        }
        if (m_itemsOf.Length < pieces)
        {
            var grown = new List<int>[Math.Max(pieces, m_itemsOf.Length * 2)];
            Array.Copy(m_itemsOf, grown, m_itemsOf.Length);
            for (var k = m_itemsOf.Length; k < grown.Length; k++) grown[k] = new List<int>();
            m_itemsOf = grown;
        }
        for (var p = 0; p < pieces; p++) m_itemsOf[p].Clear();
        for (var i = 0; i < n; i++) m_itemsOf[m_pieceOf[i]].Add(i);

        m_hullUsed = m_vertexUsed = 0;
        for (var p = 0; p < pieces; p++)
            m_pieces[p] = Measure(items, materials, m_itemsOf[p], viewProj, halfWidth, halfHeight);

        // Nearest first, so that each piece is tried against the covers in front of it.
        for (var p = 0; p < pieces; p++) m_order[p] = p;
        m_order.AsSpan(0, pieces).Sort(m_nearer);

        m_covers.Clear();
        for (var o = 0; o < pieces; o++)
        {
            var p = m_order[o];
            ref var piece = ref m_pieces[p];
            if (piece.vertexCount == 0) continue;
            foreach (var c in m_covers)
            {
                if (!Hides(m_pieces[c], piece)) continue;
                piece.hidden = true;
                break;
            }
            if (piece.hidden)
            {
                foreach (var i in m_itemsOf[p]) m_hidden[i] = true;
                HiddenCount += m_itemsOf[p].Count;
                continue;
            }
            if (!piece.opaque || piece.filled <= 1) continue;
            var smallest = -1;
            if (m_covers.Count == MaxCovers)
            {
                smallest = 0;
                for (var k = 1; k < m_covers.Count; k++)
                    if (m_pieces[m_covers[k]].filled < m_pieces[m_covers[smallest]].filled) smallest = k;
                if (m_pieces[m_covers[smallest]].filled >= piece.filled) continue;
            }
            if (!Outline(ref piece)) continue;
            if (smallest < 0) m_covers.Add(p);
            else m_covers[smallest] = p;
        }
    }

    /// <summary>Whether <paramref name="front"/> (a cover) hides all of <paramref name="back"/>.</summary>
    bool Hides(in Piece front, in Piece back)
    {
        // Nearer by more than the depth buffer tells apart, so the GL would hide it too.
        if (!(front.zMax + DepthStep < back.zMin)) return false;
        if (back.minX < front.minX - Tolerance || back.maxX > front.maxX + Tolerance
            || back.minY < front.minY - Tolerance || back.maxY > front.maxY + Tolerance) return false;
        // The vertices are padded to whole vectors (with copies of the last), so no tail is left over.
        var lanes = Vector<float>.Count;
        var least = new Vector<float>(float.MaxValue);
        var end = back.firstVertex + back.vertexCount;
        for (var k = front.firstPoint; k < front.firstPoint + front.pointCount; k++)
        {
            var (ex, ey, limit) = m_edges[k];
            var vx = new Vector<float>(ex);
            var vy = new Vector<float>(ey);
            var vl = new Vector<float>(limit);
            for (var i = back.firstVertex; i < end; i += lanes)
                least = Vector.Min(least, vx * new Vector<float>(m_ys, i) - vy * new Vector<float>(m_xs, i) - vl);
        }
        for (var l = 0; l < lanes; l++)
            if (least[l] < 0) return false;
        return true;
    }

    Piece Measure(IReadOnlyList<MeshItem> items, IReadOnlyList<Material> materials, List<int> members, in Matrix4x4 viewProj,
        float halfWidth, float halfHeight)
    {
        var piece = new Piece
        {
            firstVertex = m_vertexUsed, zMin = float.MaxValue, zMax = float.MinValue,
            minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue, opaque = true,
        };
        var count = m_vertexUsed;
        foreach (var i in members)
        {
            var item = items[i];
            var mesh = item.mesh;
            var v = mesh.vertices;
            var mvp = item.world * viewProj;
            if (m_xs.Length < count + v.Length + Vector<float>.Count)
            {
                Array.Resize(ref m_xs, Math.Max(count + v.Length + Vector<float>.Count, m_xs.Length * 2));
                Array.Resize(ref m_ys, m_xs.Length);
            }
            var first = count;
            if (mvp.M14 == 0 && mvp.M24 == 0 && mvp.M34 == 0 && mvp.M44 == 1)
            {
                // Orthographic, as the game's cameras are: no division, and the pixel scale folded in.
                float ax = mvp.M11 * halfWidth, bx = mvp.M21 * halfWidth, cx = mvp.M31 * halfWidth, dx = mvp.M41 * halfWidth;
                float ay = mvp.M12 * halfHeight, by = mvp.M22 * halfHeight, cy = mvp.M32 * halfHeight, dy = mvp.M42 * halfHeight;
                float zMin = piece.zMin, zMax = piece.zMax, minX = piece.minX, maxX = piece.maxX, minY = piece.minY, maxY = piece.maxY;
                foreach (var p in v)
                {
                    var z = p.X * mvp.M13 + p.Y * mvp.M23 + p.Z * mvp.M33 + mvp.M43;
                    var x = p.X * ax + p.Y * bx + p.Z * cx + dx;
                    var y = p.X * ay + p.Y * by + p.Z * cy + dy;
                    zMin = Math.Min(zMin, z);
                    zMax = Math.Max(zMax, z);
                    minX = Math.Min(minX, x);
                    maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y);
                    maxY = Math.Max(maxY, y);
                    m_xs[count] = x;
                    m_ys[count++] = y;
                }
                // Outside the depth range: leave the piece to the GL, which clips it.
                if (!(zMin >= -1 && zMax <= 1)) return default;
                (piece.zMin, piece.zMax, piece.minX, piece.maxX, piece.minY, piece.maxY) = (zMin, zMax, minX, maxX, minY, maxY);
            }
            else
            {
                foreach (var p in v)
                {
                    var c = Vector4.Transform(new Vector4(p, 1), mvp);
                    // Behind the eye or outside the depth range: leave the piece to the GL.
                    if (!(c.W > 0) || c.Z < -c.W || c.Z > c.W) return default;
                    var z = c.Z / c.W;
                    var x = c.X / c.W * halfWidth;
                    var y = c.Y / c.W * halfHeight;
                    piece.zMin = Math.Min(piece.zMin, z);
                    piece.zMax = Math.Max(piece.zMax, z);
                    piece.minX = Math.Min(piece.minX, x);
                    piece.maxX = Math.Max(piece.maxX, x);
                    piece.minY = Math.Min(piece.minY, y);
                    piece.maxY = Math.Max(piece.maxY, y);
                    m_xs[count] = x;
                    m_ys[count++] = y;
                }
            }
            var tri = mesh.triangles;
            for (var t = 0; t + 2 < tri.Length; t += 3)
            {
                int a = first + tri[t], b = first + tri[t + 1], d = first + tri[t + 2];
                piece.filled += Math.Abs((double)(m_xs[b] - m_xs[a]) * (m_ys[d] - m_ys[a]) - (double)(m_ys[b] - m_ys[a]) * (m_xs[d] - m_xs[a])) / 2;
            }
            piece.opaque &= Opaque(materials[item.material]);
        }
        if (count == m_vertexUsed) return default;
        while ((count - m_vertexUsed) % Vector<float>.Count != 0)
        {
            m_xs[count] = m_xs[count - 1];
            m_ys[count] = m_ys[count - 1];
            count++;
        }
        piece.vertexCount = count - m_vertexUsed;
        m_vertexUsed = count;
        return piece;
    }

    /// <summary>
    /// Makes the piece's convex outline (monotone chain, counter-clockwise); false when its triangles do
    /// not fill it, so that it cannot stand as a cover.
    /// </summary>
    bool Outline(ref Piece piece)
    {
        var count = piece.vertexCount;
        if (m_points.Length < count) m_points = new Vector2[Math.Max(count, m_points.Length * 2)];
        for (var k = 0; k < count; k++) m_points[k] = new Vector2(m_xs[piece.firstVertex + k], m_ys[piece.firstVertex + k]);
        m_points.AsSpan(0, count).Sort(s_pointOrder);
        var start = m_hullUsed;
        if (m_hull.Length < start + 2 * count + 2) Array.Resize(ref m_hull, Math.Max(start + 2 * count + 2, m_hull.Length * 2));
        var h = start;
        for (var k = 0; k < count; k++)
        {
            while (h >= start + 2 && Turn(m_hull[h - 2], m_hull[h - 1], m_points[k]) <= 0) h--;
            m_hull[h++] = m_points[k];
        }
        var lower = h + 1;
        for (var k = count - 2; k >= 0; k--)
        {
            while (h >= lower && Turn(m_hull[h - 2], m_hull[h - 1], m_points[k]) <= 0) h--;
            m_hull[h++] = m_points[k];
        }
        h--; // the last point is the first again
        var n = h - start;
        if (n < 3) return false;

        var area = 0.0;
        for (var k = 0; k < n; k++)
        {
            var a = m_hull[start + k];
            var b = m_hull[start + (k + 1) % n];
            area += (double)a.X * b.Y - (double)b.X * a.Y;
        }
        area /= 2;
        // Triangles that overlap could add up to the outline's area with a gap left; a piece's own (a fan
        // and a band around it) never overlap, so equal areas mean a filled outline.
        if (!(Math.Abs(piece.filled - area) <= 1e-3 + 1e-5 * area)) return false;
        piece.firstPoint = start;
        piece.pointCount = n;
        m_hullUsed = h;
        // Every vertex of a hidden piece lies left of every edge of the counter-clockwise outline, give or
        // take the tolerance: e.x * y - e.y * x >= e.x * a.y - e.y * a.x - tolerance * |e|.
        if (m_edges.Length < m_hull.Length) Array.Resize(ref m_edges, m_hull.Length);
        for (var k = 0; k < n; k++)
        {
            var a = m_hull[start + k];
            var e = m_hull[start + (k + 1) % n] - a;
            m_edges[start + k] = (e.X, e.Y, e.X * a.Y - e.Y * a.X - Tolerance * e.Length());
        }
        return true;
    }

    static float Turn(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>Whether a material draws every pixel of its triangles fully opaque.</summary>
    static bool Opaque(Material mat)
    {
        if (mat.shader == "paper") return mat.GetColor("_Color").a >= 1 && mat.GetColor("_Color2").a >= 1;
        // The unlit shader multiplies the tint by a texture whose alpha is not known here.
        return mat.mainTexture is null && mat.color.a >= 1;
    }

    static readonly Comparison<Vector2> s_pointOrder = (a, b) =>
    {
        var c = a.X.CompareTo(b.X);
        return c != 0 ? c : a.Y.CompareTo(b.Y);
    };
}
