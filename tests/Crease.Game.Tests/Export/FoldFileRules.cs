/*
 * Parses FOLD text into arrays and checks that they describe a 200 by 200 sheet folded flat. The
 * constructor does all the reading, and AssertValid then works from simple counts and index ranges
 * to the border loop and the angles at inner vertices, where later checks rely on earlier ones.
 * FoldByCreases works out the folded shape a second way, by reflecting faces across their shared
 * edges, and Union turns the result into an outline to compare. Vertices and FoldedVertices share
 * one numbering, so a face indexes both.
 */
using System.Text.Json.Nodes;
using Clipper2Lib;

namespace Crease.Game.Tests.Export;

/// <summary>A FOLD file read back, with the format's rules for a flat-folded square checked on it.</summary>
sealed class FoldFileRules
{
    /// <summary>
    /// A missing key or a value of the wrong type throws here, before any rule is checked. The
    /// folded form is the first entry of file_frames.
    /// </summary>
    public FoldFileRules(string json)
    {
        Root = JsonNode.Parse(json)!.AsObject();
        Vertices = Coords(Root["vertices_coords"]!);
        Edges = Root["edges_vertices"]!.AsArray().Select(e => (e![0]!.GetValue<int>(), e[1]!.GetValue<int>())).ToArray();
        Assignments = Root["edges_assignment"]!.AsArray().Select(a => a!.GetValue<string>()).ToArray();
        Angles = Root["edges_foldAngle"]!.AsArray().Select(a => a!.GetValue<double>()).ToArray();
        Faces = Root["faces_vertices"]!.AsArray().Select(f => f!.AsArray().Select(v => v!.GetValue<int>()).ToArray()).ToArray();
        Folded = Root["file_frames"]![0]!.AsObject();
        FoldedVertices = Coords(Folded["vertices_coords"]!);
        Layers = Folded["faces_layer"]!.AsArray().Select(l => l!.GetValue<int>()).ToArray();
    }

    public JsonObject Root { get; }
    public JsonObject Folded { get; }
    public Vector2[] Vertices { get; }
    public Vector2[] FoldedVertices { get; }
    /// <summary>
    /// Assignments and Angles run parallel to this array: index e means the same edge in all three.
    /// </summary>
    public (int a, int b)[] Edges { get; }
    public string[] Assignments { get; }
    public double[] Angles { get; }
    public int[][] Faces { get; }
    /// <summary>
    /// Indexed by face; the value is the face's rank in the stack.
    /// </summary>
    public int[] Layers { get; }

    static Vector2[] Coords(JsonNode n) =>
        n.AsArray().Select(c => new Vector2(c![0]!.GetValue<float>(), c[1]!.GetValue<float>())).ToArray();

    /// <summary>Every rule of the format and of a flat fold of the square sheet; the message names the first broken one.</summary>
    public void AssertValid()
    {
        Assert.Equal(1.1, Root["file_spec"]!.GetValue<double>());
        Assert.Equal("Crease", Root["file_creator"]!.GetValue<string>());
        Assert.Equal(["creasePattern"], Root["frame_classes"]!.AsArray().Select(c => c!.GetValue<string>()));
        Assert.Equal(["foldedForm"], Folded["frame_classes"]!.AsArray().Select(c => c!.GetValue<string>()));
        Assert.Equal(0, Folded["frame_parent"]!.GetValue<int>());
        Assert.True(Folded["frame_inherit"]!.GetValue<bool>());
        Assert.Equal(Vertices.Length, FoldedVertices.Length);
        Assert.Equal(Edges.Length, Assignments.Length);
        Assert.Equal(Edges.Length, Angles.Length);

        foreach (var (a, b) in Edges)
        {
            Assert.InRange(a, 0, Vertices.Length - 1);
            Assert.InRange(b, 0, Vertices.Length - 1);
            Assert.NotEqual(a, b);
        }
        for (var e = 0; e < Edges.Length; e++)
        {
            // An unknown letter maps to NaN, which no number read from JSON equals, so it fails on
            // the next line.
            var expected = Assignments[e] switch { "V" => 180.0, "M" => -180.0, "B" => 0.0, _ => double.NaN };
            Assert.Equal(expected, Angles[e]);
        }

        // Faces: counter-clockwise, with area, every side an edge of the file.
        var edgeSet = Edges.Select(e => Key(e.a, e.b)).ToHashSet();
        // Key ignores direction, so an edge listed twice, even as (3, 7) and (7, 3), makes the set
        // smaller than the array.
        Assert.Equal(Edges.Length, edgeSet.Count);
        foreach (var f in Faces)
        {
            Assert.True(f.Length >= 3);
            // The signed area is positive only for counter-clockwise corners, so this one test
            // catches turned faces as well as slivers of 1 square unit or less.
            Assert.True(Area(f.Select(v => Vertices[v]).ToArray()) > 1, $"face {string.Join(",", f)} is clockwise or has no area");
            for (var i = 0; i < f.Length; i++) Assert.Contains(Key(f[i], f[(i + 1) % f.Length]), edgeSet);
        }
        // 200 × 200 = 40000, compared to one decimal place: a gap or an overlap between faces
        // changes the sum.
        Assert.Equal(40000, Faces.Sum(f => Area(f.Select(v => Vertices[v]).ToArray())), 1);

        // A disc: V − E + F = 1.
        Assert.Equal(1, Vertices.Length - Edges.Length + Faces.Length);

        AssertBorderIsOneLoopRoundTheSheet();
        AssertInteriorVerticesFoldFlat();

        // The ranks must be 0 to F - 1, each used once, with no ties and no gaps.
        Assert.Equal(Enumerable.Range(0, Faces.Length), Layers.Order());
    }

    void AssertBorderIsOneLoopRoundTheSheet()
    {
        var border = Enumerable.Range(0, Edges.Length).Where(e => Assignments[e] == "B").ToList();
        var next = new Dictionary<int, List<int>>();
        foreach (var e in border)
        {
            var (a, b) = Edges[e];
            foreach (var v in new[] { a, b })
            {
                // On the sheet's edge means that |x| or |y| is within 0.01 of 100.
                Assert.True(MathF.Abs(MathF.Abs(Vertices[v].X) - 100) < 0.01f || MathF.Abs(MathF.Abs(Vertices[v].Y) - 100) < 0.01f,
                    $"border vertex {Vertices[v]} is not on the sheet's edge");
            }
            (next.TryGetValue(a, out var la) ? la : next[a] = new()).Add(b);
            (next.TryGetValue(b, out var lb) ? lb : next[b] = new()).Add(a);
        }
        // Two border neighbours at each vertex is what lets the walk below go on without a choice
        // of branch.
        Assert.All(next.Values, n => Assert.Equal(2, n.Count));
        // Walk the loop once: it must take every border edge.
        var start = next.Keys.First();
        // No vertex has the number -1, so the first step takes neighbour 0; after that the walk
        // takes the neighbour it did not come from. The bound on steps ends a walk that never gets
        // back to the start.
        int prev = -1, cur = start, steps = 0;
        do
        {
            var to = next[cur][0] != prev ? next[cur][0] : next[cur][1];
            prev = cur;
            cur = to;
            steps++;
        } while (cur != start && steps <= border.Count);
        // If the border fell apart into several loops, the walk would close early and count too
        // few steps.
        Assert.Equal(border.Count, steps);
        Assert.Equal(800, border.Sum(e => Vector2.Distance(Vertices[Edges[e].a], Vertices[Edges[e].b])), 0.1);
    }

    void AssertInteriorVerticesFoldFlat()
    {
        for (var v = 0; v < Vertices.Length; v++)
        {
            var incident = Enumerable.Range(0, Edges.Length).Where(e => Edges[e].a == v || Edges[e].b == v).ToList();
            // The two flat-folding rules hold for vertices inside the sheet, so one that touches a
            // border edge is skipped.
            if (incident.Any(e => Assignments[e] == "B")) continue;
            var m = incident.Count(e => Assignments[e] == "M");
            var valleys = incident.Count(e => Assignments[e] == "V");
            // At the centre of two halvings there are 3 valleys and 1 mountain, a difference of 2.
            // A vertex without edges gives 0 and fails too.
            Assert.True(Math.Abs(m - valleys) == 2, $"Maekawa fails at {Vertices[v]}: {m} M, {valleys} V");

            var angles = incident.Select(e =>
            {
                var other = Edges[e].a == v ? Edges[e].b : Edges[e].a;
                var d = Vertices[other] - Vertices[v];
                return Math.Atan2(d.Y, d.X);
            }).Order().ToArray();
            double alternating = 0;
            for (var i = 0; i < angles.Length; i++)
            {
                // The last sector runs past the full turn back to the first edge, hence the added
                // 2π. Four creases at right angles give 90 - 90 + 90 - 90 = 0. The mountain and
                // valley check above already makes the number of sectors even, so they pair off.
                var sector = (i + 1 < angles.Length ? angles[i + 1] : angles[0] + 2 * Math.PI) - angles[i];
                alternating += i % 2 == 0 ? sector : -sector;
            }
            Assert.True(Math.Abs(alternating) < 1e-3, $"Kawasaki fails at {Vertices[v]}: alternating sum {alternating * 180 / Math.PI}°");
        }
    }

    /// <summary>
    /// Folds the pattern by its creases alone: the first face where the folded frame puts it, every
    /// other face reflected across each crease crossed on the way from the first.
    /// </summary>
    public Vector2[][] FoldByCreases()
    {
        // A null pose marks a face not yet reached. Each face gets its pose once, from the first
        // neighbour that reaches it, which also ends the search on patterns with cycles.
        var poses = new Matrix3x2?[Faces.Length];
        poses[0] = PoseOfFirstFace();
        var byEdge = new Dictionary<(int, int), List<int>>();
        for (var f = 0; f < Faces.Length; f++)
            for (var i = 0; i < Faces[f].Length; i++)
            {
                // Lists the faces on each undirected edge: one at the border, two at a crease.
                var k = Key(Faces[f][i], Faces[f][(i + 1) % Faces[f].Length]);
                (byEdge.TryGetValue(k, out var l) ? l : byEdge[k] = new()).Add(f);
            }
        var queue = new Queue<int>([0]);
        while (queue.Count > 0)
        {
            var f = queue.Dequeue();
            for (var i = 0; i < Faces[f].Length; i++)
            {
                int a = Faces[f][i], b = Faces[f][(i + 1) % Faces[f].Length];
                foreach (var g in byEdge[Key(a, b)])
                {
                    // The list also holds f itself, which is skipped here because its pose is
                    // already set.
                    if (poses[g] != null) continue;
                    // System.Numerics multiplies row vectors, so the left factor acts first: the
                    // corner is mirrored on the flat sheet, then moved as the neighbour f was.
                    // Swapping the factors would mirror across the crease's place on the sheet
                    // after the move.
                    poses[g] = Reflection(Vertices[a], Vertices[b]) * poses[f]!.Value;
                    queue.Enqueue(g);
                }
            }
        }
        // A null left over means a face that shares no chain of edges with the first one.
        Assert.All(poses, p => Assert.NotNull(p));
        return Faces.Select((f, i) => f.Select(v => Vector2.Transform(Vertices[v], poses[i]!.Value)).ToArray()).ToArray();
    }

    /// <summary>
    /// Finds the affine map that takes the face's first three corners to their folded places. The
    /// inverse of sheet turns s0, s1 and s2 into (0, 0), (1, 0) and (0, 1), and world takes those
    /// to w0, w1 and w2. The three corners must not lie on one line, or the inversion fails and the
    /// assert with it.
    /// </summary>
    Matrix3x2 PoseOfFirstFace()
    {
        var f = Faces[0];
        Vector2 s0 = Vertices[f[0]], s1 = Vertices[f[1]], s2 = Vertices[f[2]];
        Vector2 w0 = FoldedVertices[f[0]], w1 = FoldedVertices[f[1]], w2 = FoldedVertices[f[2]];
        var sheet = new Matrix3x2(s1.X - s0.X, s1.Y - s0.Y, s2.X - s0.X, s2.Y - s0.Y, s0.X, s0.Y);
        var world = new Matrix3x2(w1.X - w0.X, w1.Y - w0.Y, w2.X - w0.X, w2.Y - w0.Y, w0.X, w0.Y);
        Assert.True(Matrix3x2.Invert(sheet, out var inv));
        return inv * world;
    }

    /// <summary>
    /// Moves p to the origin, mirrors across the direction u and moves back. For the crease x = 0,
    /// u is (0, 1), the matrix is (-1, 0, 0, 1) and (50, 0) goes to (-50, 0). p and q must differ,
    /// as their distance is normalised.
    /// </summary>
    static Matrix3x2 Reflection(Vector2 p, Vector2 q)
    {
        var u = Vector2.Normalize(q - p);
        var r = new Matrix3x2(2 * u.X * u.X - 1, 2 * u.X * u.Y, 2 * u.X * u.Y, 2 * u.Y * u.Y - 1, 0, 0);
        return Matrix3x2.CreateTranslation(-p) * r * Matrix3x2.CreateTranslation(p);
    }

    /// <summary>A turned face runs clockwise; each goes in counter-clockwise so overlapping faces add up rather than cancel.</summary>
    public static Paths64 Union(IEnumerable<Vector2[]> polygons) =>
        Clipper.Union(new Paths64(polygons.Select(p =>
        {
            var path = ClipManager.VectorsToPath(p);
            // Under the NonZero rule, stacked faces of opposite direction would count 1 - 1 = 0
            // and leave a hole.
            if (Clipper.Area(path) < 0) path.Reverse();
            return path;
        })), FillRule.NonZero);

    /// <summary>
    /// Puts the smaller index first, so neighbouring faces that run along an edge in opposite
    /// directions find the same key.
    /// </summary>
    static (int, int) Key(int a, int b) => a < b ? (a, b) : (b, a);

    /// <summary>
    /// Shoelace sum, positive when the corners run counter-clockwise: (0, 0), (100, 0), (100, 100)
    /// gives 10000 / 2 = 5000. The cast to double keeps float rounding out of the products.
    /// </summary>
    static double Area(Vector2[] p)
    {
        double a = 0;
        for (var i = 0; i < p.Length; i++) a += (double)p[i].X * p[(i + 1) % p.Length].Y - (double)p[(i + 1) % p.Length].X * p[i].Y;
        return a / 2;
    }
}
