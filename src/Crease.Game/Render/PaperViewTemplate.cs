namespace Crease.Game;

/// <summary>Builds the template of a piece's view object, which the fold tree clones for every node.</summary>
public static class PaperViewTemplate
{
    /// <summary>The 200-unit sheet spans about 500 px, so 1.4 units is a rim of about 3.5 px.</summary>
    public const float SceneEdgeWidth = 1.4f;

    /// <summary>10° keeps a right-angled corner at 9 triangles; the band is too thin to show the facets.</summary>
    public const float SceneAngStep = 10f;

    /// <summary>The template with fresh paper materials and the scene's band settings.</summary>
    public static Template CreateDefault() =>
        Create(PaperMaterials.CreatePaper(), PaperMaterials.CreateBand(), SceneEdgeWidth, SceneAngStep);

    public static Template Create(Material paperMaterial, Material edgeMaterial, float edgeWidth, float angStep, float depthOffset = -0.2f)
    {
        var outline = new Template("outer", parent =>
        {
            var o = new SceneObject("outer", parent);
            o.AddComponent<MeshFilter>();
            o.AddComponent<MeshRenderer>().sharedMaterial = edgeMaterial;
            return o;
        });

        return new Template("polygon", parent =>
        {
            var o = new SceneObject("polygon", parent);
            o.AddComponent<MeshFilter>();
            o.AddComponent<MeshRenderer>().sharedMaterial = paperMaterial;

            var view = o.AddComponent<Polygon>();
            var face = o.AddComponent<PolygonRenderer>();
            var outer = o.AddComponent<PolygonOuterRenderer>();
            var jitter = o.AddComponent<PolygonJitter>();

            outer.m_edgeWidth = edgeWidth;
            outer.m_angStep = angStep;
            outer.m_sample = outline;
            jitter.m_offset = depthOffset;

            view.m_polygonRenderer = face;
            view.m_polygonOuterRenderer = outer;
            view.m_polygonJitter = jitter;
            return o;
        });
    }
}
