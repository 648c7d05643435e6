namespace Crease.Game;

/// <summary>Draws the level's target outline as a polyline over the paper.</summary>
public sealed class LineRenderManager : Behaviour
{
    public LineRenderer? lineRenderer;

    /// <summary>A wider dark line under the outline, so it reads on light paper too.</summary>
    public LineRenderer? casingRenderer;

    protected override void Awake() => lineRenderer = GetComponent<LineRenderer>();

    /// <summary>Five positions per edge, so the renderer's joins stay even along long edges.</summary>
    public void SetLine(Vector3[] vector3s)
    {
        if (lineRenderer is null) return;
        var n = vector3s.Length;
        var positions = new Vector3[5 * n];
        for (var i = 0; i < n; i++)
        {
            var p = vector3s[i];
            var q = vector3s[(i + 1) % n];
            for (var k = 0; k < 5; k++) positions[5 * i + k] = p + k * (q - p) / 5;
        }
        lineRenderer.positionCount = positions.Length;
        lineRenderer.SetPositions(positions);
        if (casingRenderer is not null)
        {
            casingRenderer.positionCount = positions.Length;
            casingRenderer.SetPositions(positions);
        }
    }
}
