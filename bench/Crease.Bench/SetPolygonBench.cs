using System.Numerics;
using BenchmarkDotNet.Attributes;
using Crease.Engine;
using Crease.Game;

namespace Crease.Bench;

using Engine = Crease.Engine.Engine;

/// <summary>Rebuilding a piece's face and outline meshes, as every drag frame does for every piece it cuts.</summary>
[MemoryDiagnoser]
public class SetPolygonBench
{
    Polygon m_view = null!;
    PolygonData m_hexagon = null!;
    PolygonData[] m_moved = null!;
    int m_frame;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        var template = PaperViewTemplate.CreateDefault();
        m_view = template.Instantiate().GetComponent<Polygon>()!;

        m_hexagon = Hexagon(0f);
        // Two hexagons whose corners differ a little, as a piece's do between two frames of a drag; each
        // corner stays within a few degrees, so the band keeps its size too.
        m_moved = new[] { Hexagon(1f), Hexagon(-1f) };
        // The outline object is made on the first call; measure the steady state.
        m_view.SetPolygon(m_hexagon);
    }

    static PolygonData Hexagon(float shift)
    {
        var points = new List<PolygonPoint>();
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.PI / 3f;
            points.Add(new PolygonPoint(50f * MathF.Cos(a) + shift, 50f * MathF.Sin(a) + (i == 0 ? shift : 0f)));
        }
        var hexagon = new PolygonData { m_points = points };
        hexagon.SetOriginalBounds(new Vector4(-100, 100, 100, -100));
        return hexagon;
    }

    [GlobalCleanup]
    public void Cleanup() => Engine.Reset();

    /// <summary>The same polygon again: nothing to rebuild.</summary>
    [Benchmark]
    public void SetPolygon() => m_view.SetPolygon(m_hexagon);

    /// <summary>A polygon of the same size with other corners: both meshes rebuilt.</summary>
    [Benchmark]
    public void SetPolygonSameSize() => m_view.SetPolygon(m_moved[m_frame++ & 1]);
}
