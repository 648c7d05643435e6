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

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        var template = PaperViewTemplate.CreateDefault();
        m_view = template.Instantiate().GetComponent<Polygon>()!;

        var points = new List<PolygonPoint>();
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.PI / 3f;
            points.Add(new PolygonPoint(50f * MathF.Cos(a), 50f * MathF.Sin(a)));
        }
        m_hexagon = new PolygonData { m_points = points };
        m_hexagon.SetOriginalBounds(new Vector4(-100, 100, 100, -100));
        // The outline object is made on the first call; measure the steady state.
        m_view.SetPolygon(m_hexagon);
    }

    [GlobalCleanup]
    public void Cleanup() => Engine.Reset();

    [Benchmark]
    public void SetPolygon() => m_view.SetPolygon(m_hexagon);
}
