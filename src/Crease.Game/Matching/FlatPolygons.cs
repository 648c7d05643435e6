using Clipper2Lib;

namespace Crease.Game;

/// <summary>
/// The two polygon operations a drag frame needs, on reused flat arrays so that a frame allocates
/// nothing: the union of two simple polygons when it is one polygon without a hole, and the area two
/// simple polygons share. The second polygon of each operation is moved by a few thousandths of a
/// path unit first, so that no corner lies on the other's edge and no edges overlap (the halves of a
/// fold share the fold line exactly): crossings are then clean, and the areas change by far less than
/// the rounding of a corner.
/// </summary>
sealed class FlatPolygons
{
    const double NudgeX = 1.2345678e-3, NudgeY = 0.7654321e-3;

    // The polygons of an operation, counter-clockwise: a first, then b, one after another.
    double[] m_x = new double[64], m_y = new double[64];
    int m_na, m_nb;

    // The crossings: edge and parameter along each polygon, and the point.
    struct Crossing
    {
        public int edgeA, edgeB;
        public double tA, tB, x, y;
        public bool aLeavesB, used;
    }

    Crossing[] m_cross = new Crossing[64];
    int m_crossCount;
    // Edges that lie on each other after all: the operation gives no answer.
    bool m_overlap;
    // The crossings of each polygon in boundary order (indices into m_cross), and where each crossing is in the other's order.
    int[] m_orderA = new int[64], m_orderB = new int[64], m_posA = new int[64], m_posB = new int[64];

    // The union's boundary.
    double[] m_outX = new double[64], m_outY = new double[64];
    int m_outCount;

    /// <summary>
    /// The union of <paramref name="a"/> and <paramref name="b"/> into <paramref name="into"/>, rounded to
    /// path units; false when it is not one polygon without a hole (or either input has under three corners).
    /// </summary>
    public bool UnionOne(Path64 a, Path64 b, Path64 into)
    {
        into.Clear();
        if (!Load(a, b)) return false;
        FindCrossings();
        if (m_overlap) return false;
        if (m_crossCount == 0)
        {
            // Apart, or one inside the other.
            if (Inside(m_x[m_na], m_y[m_na], 0, m_na)) return Copy(a, into);
            if (Inside(m_x[0], m_y[0], m_na, m_nb)) return Copy(b, into);
            return false;
        }
        SortCrossings();

        var loops = 0;
        var outerArea = 0.0;
        var totalArea = 0.0;
        for (var s = 0; s < m_crossCount; s++)
        {
            if (m_cross[s].used || !m_cross[s].aLeavesB) continue;
            // A loop of the union's boundary: along a from where it leaves b to where it enters b, then
            // along b (which leaves a there) to its next crossing, and so on.
            var start = m_outCount;
            var c = s;
            var onA = true;
            var guard = 0;
            do
            {
                m_cross[c].used = true;
                Put(m_cross[c].x, m_cross[c].y);
                c = onA ? WalkA(c) : WalkB(c);
                onA = !onA;
                if (++guard > 4 * m_crossCount + 8) return false;
            } while (c != s || !onA);
            loops++;
            var area = LoopArea(start, m_outCount);
            totalArea += area;
            if (area > outerArea) outerArea = area;
            if (loops == 1) continue;
            return false;
        }
        if (loops != 1) return false;
        into.EnsureCapacity(m_outCount);
        for (var i = 0; i < m_outCount; i++)
        {
            var p = new Point64(Math.Round(m_outX[i]), Math.Round(m_outY[i]));
            if (into.Count == 0 || into[^1] != p) into.Add(p);
        }
        while (into.Count > 1 && into[0] == into[^1]) into.RemoveAt(into.Count - 1);
        if (!VisitsEachCornerOnce(into))
        {
            into.Clear();
            return false;
        }
        return into.Count >= 3 && totalArea > 0;
    }

    /// <summary>
    /// Rounding to path units can fold a sliver of the union's boundary onto itself: a spike out and back
    /// along one line, or two loops touching at a corner. Such an outline is not one simple polygon, and
    /// the shared-area walk would misread it.
    /// </summary>
    static bool VisitsEachCornerOnce(Path64 path)
    {
        for (var i = 0; i < path.Count; i++)
            for (var j = i + 1; j < path.Count; j++)
                if (path[i] == path[j]) return false;
        return true;
    }

    /// <summary>The area, in square path units, that <paramref name="a"/> and <paramref name="b"/> share; NaN when edges of the two lie on each other.</summary>
    public double SharedArea(Path64 a, Path64 b)
    {
        if (!Load(a, b)) return 0;
        FindCrossings();
        if (m_overlap) return double.NaN;
        if (m_crossCount == 0)
        {
            if (Inside(m_x[m_na], m_y[m_na], 0, m_na)) return LoopArea(m_x, m_y, m_na, m_na + m_nb);
            if (Inside(m_x[0], m_y[0], m_na, m_nb)) return LoopArea(m_x, m_y, 0, m_na);
            return 0;
        }
        SortCrossings();
        // The shared part's boundary: each polygon's edges where they run inside the other.
        return InsideIntegral(0, m_na, m_orderA, isA: true) + InsideIntegral(m_na, m_nb, m_orderB, isA: false);
    }

    /// <summary>The signed area of <paramref name="p"/> in square path units.</summary>
    public static double Area(Path64 p)
    {
        var n = p.Count;
        var s = 0.0;
        for (var i = 0; i < n; i++)
        {
            var a = p[i];
            var b = p[i + 1 == n ? 0 : i + 1];
            s += (double)a.X * b.Y - (double)b.X * a.Y;
        }
        return s / 2;
    }

    // ------------------------------------------------------------------ the work

    bool Load(Path64 a, Path64 b)
    {
        m_na = a.Count;
        m_nb = b.Count;
        m_crossCount = 0;
        m_outCount = 0;
        m_overlap = false;
        if (m_na < 3 || m_nb < 3) return false;
        var n = m_na + m_nb;
        if (m_x.Length < n)
        {
            m_x = new double[n * 2];
            m_y = new double[n * 2];
        }
        var ccwA = Area(a) >= 0;
        for (var i = 0; i < m_na; i++)
        {
            var p = a[ccwA ? i : m_na - 1 - i];
            m_x[i] = p.X;
            m_y[i] = p.Y;
        }
        var ccwB = Area(b) >= 0;
        for (var i = 0; i < m_nb; i++)
        {
            var p = b[ccwB ? i : m_nb - 1 - i];
            m_x[m_na + i] = p.X + NudgeX;
            m_y[m_na + i] = p.Y + NudgeY;
        }
        return true;
    }

    void FindCrossings()
    {
        for (var i = 0; i < m_na; i++)
        {
            int i2 = i + 1 == m_na ? 0 : i + 1;
            double ax = m_x[i], ay = m_y[i], adx = m_x[i2] - ax, ady = m_y[i2] - ay;
            double minX = Math.Min(ax, m_x[i2]), maxX = Math.Max(ax, m_x[i2]), minY = Math.Min(ay, m_y[i2]), maxY = Math.Max(ay, m_y[i2]);
            for (var j = 0; j < m_nb; j++)
            {
                int j1 = m_na + j, j2 = m_na + (j + 1 == m_nb ? 0 : j + 1);
                double bx = m_x[j1], by = m_y[j1];
                if (Math.Max(bx, m_x[j2]) < minX || Math.Min(bx, m_x[j2]) > maxX ||
                    Math.Max(by, m_y[j2]) < minY || Math.Min(by, m_y[j2]) > maxY) continue;
                double bdx = m_x[j2] - bx, bdy = m_y[j2] - by;
                var d = adx * bdy - ady * bdx;
                double ex = bx - ax, ey = by - ay;
                var lengths = Math.Sqrt((adx * adx + ady * ady) * (bdx * bdx + bdy * bdy));
                if (Math.Abs(d) <= 1e-9 * lengths)
                {
                    // Parallel: on one line (within a hundredth of the nudge) they would overlap.
                    var off = Math.Abs(ex * ady - ey * adx) / Math.Sqrt(adx * adx + ady * ady);
                    if (off < 1e-5) m_overlap = true;
                    continue;
                }
                var tA = (ex * bdy - ey * bdx) / d;
                var tB = (ex * ady - ey * adx) / d;
                if (tA < 0 || tA >= 1 || tB < 0 || tB >= 1) continue;
                if (m_crossCount == m_cross.Length) Array.Resize(ref m_cross, m_cross.Length * 2);
                // a leaves b where it turns to b's right: b's inside is on its left.
                m_cross[m_crossCount++] = new Crossing
                {
                    edgeA = i, edgeB = j, tA = tA, tB = tB, x = ax + tA * adx, y = ay + tA * ady,
                    aLeavesB = bdx * ady - bdy * adx < 0,
                };
            }
        }
    }

    void SortCrossings()
    {
        var n = m_crossCount;
        if (m_orderA.Length < n)
        {
            m_orderA = new int[n * 2];
            m_orderB = new int[n * 2];
            m_posA = new int[n * 2];
            m_posB = new int[n * 2];
        }
        for (var i = 0; i < n; i++) m_orderA[i] = m_orderB[i] = i;
        // Insertion sorts: a frame has a handful of crossings.
        for (var i = 1; i < n; i++)
        {
            var k = m_orderA[i];
            var j = i - 1;
            while (j >= 0 && LaterOnA(m_orderA[j], k)) { m_orderA[j + 1] = m_orderA[j]; j--; }
            m_orderA[j + 1] = k;
            k = m_orderB[i];
            j = i - 1;
            while (j >= 0 && LaterOnB(m_orderB[j], k)) { m_orderB[j + 1] = m_orderB[j]; j--; }
            m_orderB[j + 1] = k;
        }
        for (var i = 0; i < n; i++)
        {
            m_posA[m_orderA[i]] = i;
            m_posB[m_orderB[i]] = i;
        }
    }

    bool LaterOnA(int p, int q) => m_cross[p].edgeA != m_cross[q].edgeA ? m_cross[p].edgeA > m_cross[q].edgeA : m_cross[p].tA > m_cross[q].tA;

    bool LaterOnB(int p, int q) => m_cross[p].edgeB != m_cross[q].edgeB ? m_cross[p].edgeB > m_cross[q].edgeB : m_cross[p].tB > m_cross[q].tB;

    /// <summary>Along a from crossing <paramref name="c"/> to the next one, writing the corners passed; that crossing.</summary>
    int WalkA(int c)
    {
        var next = m_orderA[(m_posA[c] + 1) % m_crossCount];
        WriteCorners(m_cross[c].edgeA, m_cross[c].tA, m_cross[next].edgeA, m_cross[next].tA, 0, m_na);
        return next;
    }

    int WalkB(int c)
    {
        var next = m_orderB[(m_posB[c] + 1) % m_crossCount];
        WriteCorners(m_cross[c].edgeB, m_cross[c].tB, m_cross[next].edgeB, m_cross[next].tB, m_na, m_nb);
        return next;
    }

    /// <summary>The corners after (edge <paramref name="e0"/>, <paramref name="t0"/>) up to (edge <paramref name="e1"/>, <paramref name="t1"/>) of the polygon at <paramref name="first"/>.</summary>
    void WriteCorners(int e0, double t0, int e1, double t1, int first, int count)
    {
        // On the same edge further on: no corner between. Otherwise the corners that open edges e0+1 … e1.
        if (e0 == e1 && t1 > t0) return;
        var e = e0;
        do
        {
            e = e + 1 == count ? 0 : e + 1;
            Put(m_x[first + e], m_y[first + e]);
        } while (e != e1);
    }

    void Put(double x, double y)
    {
        if (m_outCount == m_outX.Length)
        {
            Array.Resize(ref m_outX, m_outX.Length * 2);
            Array.Resize(ref m_outY, m_outY.Length * 2);
        }
        m_outX[m_outCount] = x;
        m_outY[m_outCount] = y;
        m_outCount++;
    }

    double LoopArea(int from, int to) => LoopArea(m_outX, m_outY, from, to);

    static double LoopArea(double[] xs, double[] ys, int from, int to)
    {
        var s = 0.0;
        for (var i = from; i < to; i++)
        {
            var j = i + 1 == to ? from : i + 1;
            s += xs[i] * ys[j] - xs[j] * ys[i];
        }
        return s / 2;
    }

    /// <summary>Even-odd test of a point against the polygon at <paramref name="first"/>.</summary>
    bool Inside(double px, double py, int first, int count)
    {
        var inside = false;
        for (int i = 0, j = count - 1; i < count; j = i++)
        {
            double xi = m_x[first + i], yi = m_y[first + i], xj = m_x[first + j], yj = m_y[first + j];
            if (yi > py != yj > py && px < (xj - xi) * (py - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    }

    static bool Copy(Path64 p, Path64 into)
    {
        into.AddRange(p);
        return true;
    }

    /// <summary>Twice … halved: the line integral of x dy − y dx over the parts of one polygon's edges inside the other.</summary>
    double InsideIntegral(int first, int count, int[] order, bool isA)
    {
        var otherFirst = isA ? m_na : 0;
        var otherCount = isA ? m_nb : m_na;
        var sum = 0.0;
        // Whether the polygon's first corner is inside the other; every crossing flips it.
        var inside = Inside(m_x[first], m_y[first], otherFirst, otherCount);
        var k = 0;
        for (var e = 0; e < count; e++)
        {
            int i = first + e, j = first + (e + 1 == count ? 0 : e + 1);
            double x0 = m_x[i], y0 = m_y[i], dx = m_x[j] - x0, dy = m_y[j] - y0;
            var t = 0.0;
            while (k < m_crossCount && (isA ? m_cross[order[k]].edgeA : m_cross[order[k]].edgeB) == e)
            {
                var tc = isA ? m_cross[order[k]].tA : m_cross[order[k]].tB;
                if (inside) sum += Segment(x0, y0, dx, dy, t, tc);
                inside = !inside;
                t = tc;
                k++;
            }
            if (inside) sum += Segment(x0, y0, dx, dy, t, 1);
        }
        return sum / 2;
    }

    static double Segment(double x0, double y0, double dx, double dy, double t0, double t1)
    {
        double ax = x0 + t0 * dx, ay = y0 + t0 * dy, bx = x0 + t1 * dx, by = y0 + t1 * dy;
        return ax * by - bx * ay;
    }
}
