/*
 * Folds paper through random, hand-made and level-solution sequences and checks the matcher after
 * each step against a result worked out from nothing. OracleCollect gathers the shown pieces,
 * OracleUnion sorts and joins them, and OracleRatio measures the outline against the target.
 * MatchAndCompare runs an ordinary update or an undo and demands equality to the last bit.
 * DragFrameAndCompare allows a drag frame a small tolerance, then calls MatchAndCompare for the
 * settled state. MatcherOn has to supply the matcher and its target before either is used, and the
 * seeds make a failing sequence repeatable.
 */
using Clipper2Lib;
using Crease.Game.Tests.Fold;

namespace Crease.Game.Tests;

/// <summary>
/// The matcher keeps work between frames and within a union run. Whatever it keeps, its silhouette, its
/// ratio and its depth order must be exactly those of the plain rule: collect, exchange-sort, chain the
/// two-polygon unions with a fresh clipper each, measure. The plain rule lives here as the oracle.
/// </summary>
public sealed class SilhouetteOracleTests
{
    /// <summary>
    /// The test runner builds a new instance for each case, so this reset also covers the hand-made
    /// pieces test, which does not call it itself.
    /// </summary>
    public SilhouetteOracleTests() => FoldScene.ResetAll();

    // ------------------------------------------------------------------ the oracle

    sealed record OraclePiece(int Depth, Vector3[] Corners);

    /// <summary>
    /// The order of the returned list matters: the exchange sort starts from it, so it decides
    /// where pieces of equal depth end up. A paper with neither a model nor a "root" child gives an
    /// empty list.
    /// </summary>
    static List<OraclePiece> OracleCollect(SceneObject paper)
    {
        var list = new List<OraclePiece>();
        // Folded paper is matched as its model holds it: every shown piece, staying part before turned one.
        if (paper.GetComponent<OrigamiOperationCalculator>()?.model is { } model)
        {
            OracleVisit(model.tree, list);
            return list;
        }
        // The hand-made paper has no calculator, so its pieces are read from the scene objects.
        var root = paper.transform.Find("root");
        if (root != null) OracleVisit(root, list);
        return list;
    }

    /// <summary>
    /// Walks parent first, then children in sibling order. A piece that is not drawn is left out,
    /// but the walk still goes on to its children.
    /// </summary>
    static void OracleVisit(Transform t, List<OraclePiece> into)
    {
        var o = t.gameObject;
        var drawer = o.GetComponent<MeshRenderer>();
        var jitter = o.GetComponent<PolygonJitter>();
        var mesh = o.GetComponent<MeshFilter>()?.mesh;
        if (drawer is { enabled: true } && jitter != null && mesh != null)
        {
            var pos = mesh.vertices;
            // The last mesh vertex is not a corner, so 5 vertices give 4 corners; the Max keeps an
            // empty mesh from asking for a negative length.
            var n = Math.Max(0, pos.Length - 1);
            // Nested pieces have their own local space, so corners are taken to world space before
            // they are united.
            var m = t.localToWorldMatrix;
            var r = new Vector3[n];
            for (var i = 0; i < n; i++) r[i] = Vector3.Transform(pos[i], m);
            into.Add(new OraclePiece(jitter.m_polygon_depth, r));
        }
        for (var i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            // A child with another name is passed over together with everything below it.
            if (c.name is "child_left" or "child_right") OracleVisit(c, into);
        }
    }

    /// <summary>
    /// A missing node or one without data ends its branch. An invisible node adds no piece, yet
    /// both its subtrees are still visited, left before right.
    /// </summary>
    static void OracleVisit(JBinaryTree<OrigamiOperationNode>? node, List<OraclePiece> into)
    {
        if (node?.Data is not { } n) return;
        if (n.visible && n.polygon?.m_points is { Count: > 0 } points)
            into.Add(new OraclePiece(n.fold_order, points.Select(p => new Vector3(Vector2.Transform(p.position, FoldModel.WorldPose(node)), 0)).ToArray()));
        OracleVisit(node.GetLeftNode(), into);
        OracleVisit(node.GetRightNode(), into);
    }

    /// <summary>
    /// A new clipper for each call means that no path or state can carry over from an earlier
    /// operation.
    /// </summary>
    static Paths64 OracleExecute(ClipType type, Path64 subject, Path64 clip)
    {
        var c = new Clipper64();
        c.AddSubject(new Paths64 { subject });
        c.AddClip(new Paths64 { clip });
        var solution = new Paths64();
        c.Execute(type, FillRule.NonZero, solution);
        return solution;
    }

    /// <summary>
    /// Sorts the caller's list in place. MatchAndCompare relies on that when it later compares the
    /// order of the pieces with the matcher's.
    /// </summary>
    static Path64 OracleUnion(List<OraclePiece> pieces)
    {
        var n = pieces.Count;
        // This sort is not stable, and the matcher has to match it even so. Depths 2a, 2b, 1
        // become 1, 2b, 2a, because 1 swaps places with 2a; a stable sort would give 1, 2a, 2b and
        // could change the union.
        for (var i = 0; i < n - 1; i++)
            for (var j = i + 1; j < n; j++)
                if (pieces[i].Depth > pieces[j].Depth)
                    (pieces[i], pieces[j]) = (pieces[j], pieces[i]);
        if (n == 0) return new Path64();
        var running = ClipManager.VectorsToPath(pieces[0].Corners);
        for (var i = 1; i < n; i++)
        {
            var result = OracleExecute(ClipType.Union, running, ClipManager.VectorsToPath(pieces[i].Corners));
            // A union that is not one single path, as when the piece lies apart or a hole closes,
            // is thrown away and the piece with it. A later piece that would have bridged the gap
            // does not bring it back, so the order affects the silhouette.
            running = result.Count == 1 ? result[0] : running;
        }
        return running;
    }

    /// <summary>
    /// Divides the shared area by the differing area plus the target's area. Equal shapes of area
    /// 100 give 100 / (0 + 100) = 1; a shape covering just half of that target gives 50 / (50 +
    /// 100) = 0.33.
    /// </summary>
    static float OracleRatio(Path64 play, Path64 target, float targetArea)
    {
        // The sums are kept in float and built path by path, since adding in double could round
        // differently and break the comparison of bits.
        float aX = 0, aI = 0;
        foreach (var p in OracleExecute(ClipType.Xor, play, target)) aX += (float)Clipper.Area(p);
        foreach (var p in OracleExecute(ClipType.Intersection, play, target)) aI += (float)Clipper.Area(p);
        var d = aX + targetArea;
        return d > 0 ? aI / d : 0f;
    }

    /// <summary>Runs the matcher as a drag frame (or an undo) does and compares everything it publishes with the oracle.</summary>
    static void MatchAndCompare(ClipManager clip, SceneObject paper, bool revert, string what)
    {
        // The path is copied, so the check for an unchanged silhouette still holds the old points
        // if the matcher refills its own list.
        var before = (clip.percent, Path: new Path64(clip.presentPaths));
        var pieces = OracleCollect(paper);
        if (revert) clip.UpdateFoldState_Revert();
        else clip.UpdateFoldState(false);

        // With fewer than two pieces an ordinary update must leave the ratio and the silhouette as
        // they were; an undo goes on to the checks below.
        if (pieces.Count < 2 && !revert)
        {
            Assert.True(before.percent.Equals(clip.percent), what);
            Assert.Equal(before.Path, clip.presentPaths);
            return;
        }
        // The early return leaves just one case for the second branch: an undo with fewer than two
        // pieces, whose silhouette must be the original path.
        var silhouette = pieces.Count >= 2 || !revert ? OracleUnion(pieces) : ClipManager.VectorsToPath(clip.originalPath);
        Assert.True(silhouette.SequenceEqual(clip.presentPaths), $"{what}: silhouette differs");
        var ratio = OracleRatio(silhouette, clip.finallyPath, clip.finalPathArea);
        // Comparing bits leaves no room for rounding and even tells 0 from -0.
        Assert.True(BitConverter.SingleToInt32Bits(ratio) == BitConverter.SingleToInt32Bits(clip.percent), $"{what}: ratio {clip.percent} is not {ratio}");
        if (pieces.Count >= 2)
        {
            // OracleUnion has sorted the pieces by now, so this also checks the order among equal
            // depths.
            Assert.Equal(pieces.Select(p => p.Depth), clip.clipDatas.Select(c => c.depth));
            for (var i = 0; i < pieces.Count; i++) Assert.Equal(pieces[i].Corners, clip.clipDatas[i].meshPoint);
        }
    }

    /// <summary>
    /// The paper and the collider are assigned before the first frame runs, and the target is
    /// handed over after it.
    /// </summary>
    static ClipManager MatcherOn(SceneObject paper, Vector3[] target)
    {
        var clipObject = new SceneObject("clip");
        var clip = clipObject.AddComponent<ClipManager>();
        clip.paper = paper;
        clip.edgeCollider = clipObject.AddComponent<EdgeCollider2D>();
        Crease.Engine.Engine.Frame(FoldScene.Step);
        clip.InitFinallyPath(target);
        return clip;
    }

    /// <summary>
    /// Angles rise evenly and radii lie between 30 and 100, so the outline runs counter-clockwise
    /// and does not cross itself.
    /// </summary>
    static Vector3[] RandomTarget(Random r)
    {
        // A convex-ish star of 5 … 8 corners around a random centre: it overlaps the folds partly.
        var n = r.Next(5, 9);
        var c = new Vector2(r.Next(-60, 61), r.Next(-60, 61));
        var pts = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            var a = 2 * MathF.PI * i / n;
            var rad = 30 + (float)r.NextDouble() * 70;
            pts[i] = new Vector3(c.X + rad * MathF.Cos(a), c.Y + rad * MathF.Sin(a), 0);
        }
        return pts;
    }

    static Vector2 RandomPoint(Random r, float extent) =>
        new((float)(r.NextDouble() * 2 - 1) * extent, (float)(r.NextDouble() * 2 - 1) * extent);

    static Line RandomDrag(Random r, bool forward)
    {
        var from = RandomPoint(r, 90);
        var to = from + RandomPoint(r, 80);
        // A drag shorter than one unit is replaced by a fixed offset, so the line always has a
        // clear direction.
        if ((to - from).LengthSquared() < 1) to = from + new Vector2(5, 3);
        return Line.Drag(from, to, forward);
    }

    /// <summary>A line moved a little, as between two drag frames.</summary>
    static Line Nudge(Random r, Line l)
    {
        var d = RandomPoint(r, 3);
        // Both ends move by the same offset, which shifts the line by at most 3 on each axis and
        // keeps its slope.
        return l with { Head = l.Head + d, Toe = l.Toe + d };
    }

    // ------------------------------------------------------------------ the cases

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void Random_fold_sequences_give_the_plain_rules_silhouette_and_ratio_bit_for_bit(int seed)
    {
        FoldScene.ResetAll();
        var r = new Random(seed);
        var s = new FoldScene();
        var clip = MatcherOn(s.Paper, RandomTarget(r));

        for (var press = 0; press < 14; press++)
        {
            var forward = r.Next(4) != 0;
            var line = RandomDrag(r, forward);
            // From depth 6 on the press is always an undo, which keeps the stack from growing
            // without limit; below that the four modes are equally likely.
            var mode = s.Calc.m_cur_depth >= 6 ? 3 : r.Next(4);
            var what = $"seed {seed}, press {press}, mode {mode}";
            switch (mode)
            {
                case 0: // whole stack, then drag frames
                    s.Calc.AddOperation(line.Head, line.Toe, line.Dir, line.Forward);
                    // Each pass compares first and moves the line afterwards, so the last change
                    // is confirmed without a comparison here; the one after the switch covers it.
                    for (var f = 0; f < 4; f++)
                    {
                        MatchAndCompare(clip, s.Paper, false, what);
                        Crease.Engine.Engine.Frame(FoldScene.Step);
                        line = Nudge(r, line);
                        s.Calc.ChangeLastOperation(line.Head, line.Toe, line.Dir, line.Forward);
                    }
                    s.Calc.ConfirmAddOperation();
                    break;
                case 1: // top layers at the press point
                    var at = RandomPoint(r, 90);
                    s.Calc.AddOperationOnlyTop(at, line.Head, line.Toe, line.Dir, line.Forward);
                    for (var f = 0; f < 4; f++)
                    {
                        MatchAndCompare(clip, s.Paper, false, what);
                        Crease.Engine.Engine.Frame(FoldScene.Step);
                        line = Nudge(r, line);
                        s.Calc.ChangeLastOperationAndCheckFoldTop(line.Head, line.Toe, line.Dir, line.Forward);
                    }
                    s.Calc.ConfirmAddOperation();
                    break;
                case 2: // inner layers: pieces at two depths, equal slots possible
                    var inner = RandomPoint(r, 90);
                    // A refusal skips the frames, but the clearing below runs either way. This
                    // fold is taken away instead of confirmed.
                    if (s.Calc.AddOperationInLeastChange(inner, line.Head, line.Toe, line.Dir, line.Forward))
                    {
                        for (var f = 0; f < 3; f++)
                        {
                            MatchAndCompare(clip, s.Paper, false, what);
                            Crease.Engine.Engine.Frame(FoldScene.Step);
                            line = Nudge(r, line);
                            s.Calc.ChangeOperationInLeaseChange(line.Head, line.Toe, line.Dir, line.Forward);
                        }
                    }
                    s.Calc.ClearLastOperationInLeaseChange();
                    break;
                default: // undo
                    // This can be drawn at the first press too, before any fold has been made.
                    s.Calc.RemoveLastRightNodes();
                    MatchAndCompare(clip, s.Paper, true, what + " undo");
                    break;
            }
            Crease.Engine.Engine.Frame(FoldScene.Step);
            MatchAndCompare(clip, s.Paper, false, what + " after release");
        }
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(14)]
    public void Hand_made_pieces_with_equal_depths_keep_the_exchange_sorts_order_frame_after_frame(int seed)
    {
        var r = new Random(seed);
        var view = PaperViewTemplate.Create(PaperMaterials.CreatePaper(), PaperMaterials.CreateBand(), 1f, 30f);
        var paper = new SceneObject("paper");
        var root = view.Instantiate(paper.transform);
        root.name = "root";
        root.GetComponent<Polygon>()!.SetPolygon(Square(0, 0, 100));
        // The root is hidden so that the pieces below it are the ones matched; the walk still
        // passes through it.
        root.GetComponent<Polygon>()!.ShowPolygon(false);
        var clip = MatcherOn(paper, RandomTarget(r));

        // A chain of pieces, each under the one before, as the tree nests them.
        var views = new List<Polygon>();
        var parent = root.transform;
        for (var i = 0; i < 24; i++)
        {
            var o = view.Instantiate(parent);
            o.name = r.Next(2) == 0 ? "child_left" : "child_right";
            views.Add(o.GetComponent<Polygon>()!);
            // About one piece in three becomes the parent of those that follow, which mixes long
            // chains with siblings.
            if (r.Next(3) == 0) parent = o.transform;
        }

        for (var frame = 0; frame < 30; frame++)
        {
            // Most pieces stay as they were; a few move, change depth or hide, as in a drag.
            for (var i = 0; i < views.Count; i++)
            {
                // Frame 0 sets up every piece; after that each one changes with a chance of one in
                // five.
                if (frame > 0 && r.Next(5) != 0) continue;
                var c = RandomPoint(r, 60);
                views[i].SetPolygon(Square(c.X, c.Y, 10 + (float)r.NextDouble() * 40));
                // 24 pieces share the depths 0 to 5, so ties are certain to occur among them.
                views[i].SetPolygonDepth(r.Next(6));
                views[i].ShowPolygon(r.Next(6) != 0);
            }
            // Frames 6, 13, 20 and 27 take the undo path, so kept work is also tested across a
            // switch between the two.
            MatchAndCompare(clip, paper, frame % 7 == 6, $"seed {seed}, frame {frame}");
        }
    }

    // ------------------------------------------------------------------ drag frames

    /// <summary>
    /// A drag frame takes its silhouette from the one before the fold, whose corners may round a path unit
    /// apart from the pieces' own. Measured over every level's solution and the random sequences below the
    /// ratio stays within 2.4e-4 of uniting every piece (whose own corners carry that much rounding against
    /// a small target); the release then gives the plain rule's figures bit for bit.
    /// </summary>
    const float DragFrameTolerance = 2.5e-4f;

    /// <summary>Whether a drag frame took the shortcut; the frame's ratio is compared with the plain rule's.</summary>
    static bool DragFrameAndCompare(ClipManager clip, SceneObject paper, string what)
    {
        var pieces = OracleCollect(paper);
        clip.UpdateDragFrame();
        // With fewer than two pieces nothing is compared, and the frame does not count as a
        // shortcut.
        if (pieces.Count < 2) return false;
        var ratio = OracleRatio(OracleUnion(pieces), clip.finallyPath, clip.finalPathArea);
        Assert.True(MathF.Abs(ratio - clip.percent) <= DragFrameTolerance, $"{what}: drag frame ratio {clip.percent}, every piece united {ratio}");
        // Read before the settled update, which must leave the flag false.
        var shortcut = clip.unitedByFold;
        // The release: exactly the plain rule again.
        MatchAndCompare(clip, paper, false, what + " settled");
        Assert.False(clip.unitedByFold, what);
        return shortcut;
    }

    /// <summary>
    /// One case for each entry of the percent table, with levels counted from 1.
    /// </summary>
    public static TheoryData<int> EveryLevel() => new(Enumerable.Range(1, LevelPercent.pecent.Length));

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void Drag_frames_along_a_levels_solution_match_as_every_piece_united_and_the_release_exactly(int level)
    {
        FoldScene.ResetAll();
        var data = LevelData.ConvertToObjetc(Level.AllLevelsTests.LevelText(level))!;
        var s = new FoldScene();
        var clip = MatcherOn(s.Paper, data.finalMeshPoint!);
        var shortcuts = 0;
        foreach (var h in data.hintList!)
        {
            // The pointer moves from the press to the end of the solution's drag in ten frames.
            for (var f = 1; f <= 10; f++)
            {
                // Frame 1 already lies a tenth of the way along and frame 10 at the end, so the
                // drag never has zero length through the stepping itself.
                var line = Line.Drag(h.startPos, Vector2.Lerp(h.startPos, h.endPos, f / 10f));
                if (f == 1) s.Add(line);
                else s.Change(line);
                if (DragFrameAndCompare(clip, s.Paper, $"level {level}, frame {f}")) shortcuts++;
                Crease.Engine.Engine.Frame(FoldScene.Step);
            }
            s.Calc.ConfirmAddOperation();
        }
        // Without this the test would also pass if each frame united all the pieces and the
        // shortcut were never exercised.
        Assert.True(shortcuts > 0, "no drag frame took the shortcut");
        // The ratio comes from the settled update of the last frame. The table counts from 0, so
        // level 1 reads entry 0.
        Assert.Equal(LevelPercent.pecent[level - 1], clip.percent);
    }

    [Theory]
    [InlineData(21)]
    [InlineData(22)]
    [InlineData(23)]
    [InlineData(24)]
    [InlineData(25)]
    [InlineData(26)]
    public void Drag_frames_of_random_sequences_match_as_every_piece_united(int seed)
    {
        FoldScene.ResetAll();
        var r = new Random(seed);
        var s = new FoldScene();
        var clip = MatcherOn(s.Paper, RandomTarget(r));
        var shortcuts = 0;
        for (var press = 0; press < 10; press++)
        {
            var forward = r.Next(4) != 0;
            var line = RandomDrag(r, forward);
            // The choice holds for the whole press, because each way of adding a fold is paired
            // with its own way of changing it.
            var top = r.Next(3) == 0;
            var at = RandomPoint(r, 90);
            if (top) s.Calc.AddOperationOnlyTop(at, line.Head, line.Toe, line.Dir, line.Forward);
            else s.Add(line);
            for (var f = 0; f < 5; f++)
            {
                if (DragFrameAndCompare(clip, s.Paper, $"seed {seed}, press {press}, frame {f}")) shortcuts++;
                Crease.Engine.Engine.Frame(FoldScene.Step);
                line = Nudge(r, line);
                if (top) s.Calc.ChangeLastOperationAndCheckFoldTop(line.Head, line.Toe, line.Dir, line.Forward);
                else s.Change(line);
            }
            s.Calc.ConfirmAddOperation();
            // Now and then a fold is taken back, and the next drag starts from an older silhouette.
            if (r.Next(4) == 0) s.Calc.RemoveLastRightNodes();
            Crease.Engine.Engine.Frame(FoldScene.Step);
        }
        Assert.True(shortcuts > 0, "no drag frame took the shortcut");
    }

    /// <summary>
    /// The last argument is half the side: Square(0, 0, 100) reaches from -100 to 100. Corners run
    /// counter-clockwise from the lower right.
    /// </summary>
    static PolygonData Square(float cx, float cy, float h)
    {
        var ccw = new[] { new Vector2(cx + h, cy - h), new Vector2(cx + h, cy + h), new Vector2(cx - h, cy + h), new Vector2(cx - h, cy - h) };
        var p = new PolygonData { m_points = ccw.Select(v => new PolygonPoint(v.X, v.Y)).ToList() };
        var edges = new List<PolygonEdge>();
        // Each edge joins a corner to the next, and the remainder leads the last one back to
        // corner 0.
        for (var i = 0; i < ccw.Length; i++) edges.Add(new PolygonEdge(0, i, (i + 1) % ccw.Length));
        p.SetEdgeByIndexPair(edges);
        p.InitAll();
        p.SetOriginalBounds(new Vector4(-100, 100, 100, -100));
        return p;
    }
}
