using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Crease.Engine;
using Crease.Game;

namespace Crease.Bench;

using Engine = Crease.Engine.Engine;

/// <summary>
/// A level's target as the level start takes it in: the play-form text parsed, the outline handed to
/// the matcher and the first match of the folded paper computed, then one drag frame against it.
/// Corners up to the most a level may have.
/// </summary>
[MemoryDiagnoser]
public class TargetLoadBench
{
    OrigamiOperationCalculator m_calc = null!;
    ClipManager m_clip = null!;
    DragFrameBench.FoldLine m_a, m_b;
    string m_text = "";
    int m_frame;

    [Params(14, 256, LevelEditorManager.MaxTargetPoints)]
    public int Corners;

    [GlobalSetup]
    public void Setup()
    {
        m_calc = DragFrameBench.BuildStack(3, out m_a, out m_b);
        var clipObject = new SceneObject("clip");
        m_clip = clipObject.AddComponent<ClipManager>();
        m_clip.paper = m_calc.gameObject;
        m_clip.edgeCollider = clipObject.AddComponent<EdgeCollider2D>();
        Engine.Frame(1f / 60f);
        // A wavy circle, so that no two neighbouring corners lie on one line.
        var sb = new StringBuilder("{\"finalMeshPoint\":[");
        for (var i = 0; i < Corners; i++)
        {
            var a = 2 * Math.PI * i / Corners;
            var r = 80 + 6 * Math.Sin(7 * a);
            if (i > 0) sb.Append(',');
            sb.Append(CultureInfo.InvariantCulture, $"{{\"x\":{r * Math.Cos(a):F3},\"y\":{r * Math.Sin(a):F3},\"z\":0}}");
        }
        m_text = sb.Append("],\"hintList\":[{\"startPos\":{\"x\":50,\"y\":0},\"endPos\":{\"x\":-50,\"y\":0}}]}").ToString();
    }

    [GlobalCleanup]
    public void Cleanup() => Engine.Reset();

    [Benchmark]
    public float LoadTarget()
    {
        var data = LevelData.ConvertToObjetc(m_text)!;
        m_clip.finallyPath = new Clipper2Lib.Path64(data.finalMeshPoint!.Length);
        m_clip.InitFinallyPath(data.finalMeshPoint);
        return m_clip.percent;
    }

    [Benchmark]
    public float DragFrameAgainstTarget()
    {
        if (m_clip.finallyPath.Count != Corners) LoadTarget();
        var l = (m_frame++ & 1) == 0 ? m_a : m_b;
        m_calc.ChangeLastOperation(l.Head, l.Toe, l.Dir, true);
        m_clip.UpdateFoldState(false);
        return m_clip.percent;
    }
}
