/*
 * Drives a paper piece's view, a Polygon with its face, outline and jitter parts, through whole
 * engine frames and checks where it stands and what it shows. Several cases take a ready-wired
 * view from RenderFixtures, give it a rectangle, change its depth or visibility, run Engine.Frame
 * and read the components back. The order matters: the outline object is read only after
 * SetPolygon, and a new depth only after a frame. Other cases check the template's wiring, the
 * materials, and a view assembled by hand that has to find its own parts.
 */
using System.Numerics;
using Crease.Engine;
using static Crease.Game.Tests.Render.RenderFixtures;

namespace Crease.Game.Tests.Render;

using Engine = Crease.Engine.Engine;

public class PolygonViewTests
{
    const float Step = 1f / 60f;

    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so every case starts from
    /// GameContext.Fresh().
    /// </summary>
    public PolygonViewTests() => GameContext.Fresh();

    public static TheoryData<string> Poses => new() { "flat", "turned over", "turned in plane", "under a turned parent" };

    /// <summary>
    /// Builds the view for a pose name. A name without a case of its own, such as "flat", gets an
    /// unturned view, so a name added to Poses needs a case here or it runs as flat.
    /// </summary>
    static Polygon ViewIn(string pose)
    {
        switch (pose)
        {
            case "turned over":
            {
                var v = NewView();
                // Half a turn about the y direction through x = 30 carries the piece from x = 0 to
                // x = 60 and points its local z against world z, so a depth written along local z
                // would have the wrong sign.
                v.transform.RotateAround(new Vector3(30, 0, 0), Vector3.UnitY, 180);
                return v;
            }
            case "turned in plane":
            {
                var v = NewView();
                v.transform.RotateAround(Vector3.Zero, Vector3.UnitZ, 90);
                return v;
            }
            case "under a turned parent":
            {
                var parent = NewView();
                // The parent is lifted first; half a turn about an axis lying in the sheet then
                // takes its z from 0.4 to -0.4 and reverses its z direction. World z and the
                // child's local z therefore differ in both sign and offset.
                parent.transform.position = new Vector3(0, 0, 0.4f);
                parent.transform.RotateAround(new Vector3(0, 20, 0), new Vector3(1, 1, 0), 180);
                return NewView(parent: parent.transform);
            }
            default:
                return NewView();
        }
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void Depth_puts_the_piece_at_its_world_z_whatever_its_turn(string pose)
    {
        var view = ViewIn(pose);
        view.SetPolygon(JUtility.GetRectPolygon(100, 100));
        // Moving in x and y first gives the later check something to hold: setting a depth may
        // change z alone.
        view.transform.position += new Vector3(7, -4, 0);
        var before = view.transform.position;

        view.SetPolygonDepth(3);
        Engine.Frame(Step);

        var p = view.transform.position;
        // Depth 3 expects 0.6, which is 0.2 per depth step, in world space for each pose.
        Assert.Equal(0.6f, p.Z, 5);
        Assert.Equal(before.X, p.X, 4);
        Assert.Equal(before.Y, p.Y, 4);
        Assert.Equal(3, view.m_polygonJitter!.m_polygon_depth);
    }

    [Fact]
    public void Hidden_piece_keeps_its_depth_until_shown_again()
    {
        var view = NewView();
        view.SetPolygon(JUtility.GetRectPolygon(100, 100));
        view.SetPolygonDepth(3);
        Engine.Frame(Step);

        view.ShowPolygon(false);
        // While the piece is hidden the new depth is taken but not carried out: z stays at 3 × 0.2
        // = 0.6 through two frames and reaches 5 × 0.2 = 1.0 in the first frame after showing.
        view.SetPolygonDepth(5);
        Engine.Frame(Step);
        Engine.Frame(Step);
        Assert.Equal(0.6f, view.transform.position.Z, 5);

        view.ShowPolygon(true);
        Engine.Frame(Step);
        Assert.Equal(1.0f, view.transform.position.Z, 5);
    }

    [Fact]
    public void Showing_and_hiding_switches_face_outline_and_depth_together()
    {
        var view = NewView();
        view.SetPolygon(JUtility.GetRectPolygon(100, 100));
        var outer = view.m_polygonOuterRenderer!.m_outerMesh!;

        view.ShowPolygon(false);
        Assert.False(view.GetComponent<MeshRenderer>()!.enabled);
        Assert.False(view.m_polygonJitter!.enabled);
        Assert.False(view.m_polygonJitter.m_bShow);
        Assert.False(outer.activeSelf);
        // Hidden pieces keep their meshes for when they come back.
        Assert.NotEmpty(view.m_polygonRenderer!.m_mesh!.vertices);

        view.ShowPolygon(true);
        Assert.True(view.GetComponent<MeshRenderer>()!.enabled);
        Assert.True(view.m_polygonJitter.enabled);
        Assert.True(view.m_polygonJitter.m_bShow);
        Assert.True(outer.activeSelf);
    }

    [Fact]
    public void Piece_hidden_before_its_first_polygon_gets_a_hidden_outline()
    {
        var view = NewView();
        // Visibility is set here while the view has no polygon yet, and the outline made by the
        // later SetPolygon has to take it over.
        view.ShowPolygon(false);
        view.SetPolygon(JUtility.GetRectPolygon(100, 100));

        Assert.False(view.m_polygonOuterRenderer!.m_outerMesh!.activeSelf);
        Assert.False(view.GetComponent<MeshRenderer>()!.enabled);
    }

    [Fact]
    public void Template_builds_a_wired_view_with_the_scene_settings()
    {
        var paper = PaperMaterials.CreatePaper();
        var band = PaperMaterials.CreateBand();
        var o = PaperViewTemplate.Create(paper, band, 1.4f, 10f, -0.3f).Instantiate();

        var view = o.GetComponent<Polygon>()!;
        Assert.Same(o.GetComponent<PolygonRenderer>(), view.m_polygonRenderer);
        Assert.Same(o.GetComponent<PolygonOuterRenderer>(), view.m_polygonOuterRenderer);
        Assert.Same(o.GetComponent<PolygonJitter>(), view.m_polygonJitter);
        Assert.Same(paper, o.GetComponent<MeshRenderer>()!.sharedMaterial);
        Assert.Equal(1.4f, view.m_polygonOuterRenderer!.m_edgeWidth);
        Assert.Equal(10f, view.m_polygonOuterRenderer.m_angStep);
        Assert.Equal(-0.3f, view.m_polygonJitter!.m_offset);

        view.SetPolygon(JUtility.GetRectPolygon(100, 100));
        var outer = o.transform.Find("outer")!.gameObject;
        Assert.Same(band, outer.GetComponent<MeshRenderer>()!.sharedMaterial);
        Assert.Same(view.m_polygonOuterRenderer.m_mesh, outer.GetComponent<MeshFilter>()!.mesh);

        // Each clone is its own piece with its own band.
        var other = PaperViewTemplate.Create(paper, band, 1.4f, 10f).Instantiate().GetComponent<Polygon>()!;
        other.SetPolygon(JUtility.GetRectPolygon(50, 50));
        Assert.NotSame(view.m_polygonOuterRenderer.m_mesh, other.m_polygonOuterRenderer!.m_mesh);
        // This template was created without an offset argument, so the default of -0.2 applies.
        Assert.Equal(-0.2f, other.m_polygonJitter!.m_offset);
    }

    [Fact]
    public void Paper_material_carries_the_three_paper_colours_and_the_band_the_edge_colour()
    {
        var paper = PaperMaterials.CreatePaper();
        Assert.Equal("paper", paper.shader);
        Assert.Equal("textures/paper.png", paper.mainTexture);
        Assert.True(paper.HasProperty("_Color") && paper.HasProperty("_Color2") && paper.HasProperty("_EdgeColor"));
        Assert.NotEqual(paper.GetColor("_Color"), paper.GetColor("_Color2"));

        var band = PaperMaterials.CreateBand();
        Assert.Equal("unlit", band.shader);
        Assert.Equal(paper.GetColor("_EdgeColor"), band.color);
    }

    [Fact]
    public void View_built_without_references_finds_its_parts_when_it_starts()
    {
        var o = new SceneObject("view");
        o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>();
        var view = o.AddComponent<Polygon>();
        var face = o.AddComponent<PolygonRenderer>();
        var outer = o.AddComponent<PolygonOuterRenderer>();
        var jitter = o.AddComponent<PolygonJitter>();
        // The polygon goes straight to the face, since this test leaves the view's own references
        // unset.
        face.SetPolygon(JUtility.GetRectPolygon(100, 100));

        using var log = new RenderLogCapture();
        Engine.Frame(Step);

        Assert.Same(face, view.m_polygonRenderer);
        Assert.Same(outer, view.m_polygonOuterRenderer);
        Assert.Same(jitter, view.m_polygonJitter);
        Assert.Contains(log.Lines, l => l.level == LogLevel.Info && l.text == "point pos (100.00, -100.00, 0.00)");
    }

    [Fact]
    public void Wired_view_starts_quietly_and_collects_the_objects_it_is_given()
    {
        var view = NewView();
        view.SetPolygon(JUtility.GetRectPolygon(100, 100));
        using var log = new RenderLogCapture();
        Engine.Frame(Step);
        // The hand-built view above logs this line when it starts; a view whose references are
        // already set must not.
        Assert.DoesNotContain(log.Lines, l => l.text.StartsWith("point pos"));

        var a = new SceneObject("a");
        var b = new SceneObject("b");
        view.SetEmptyObjects(a);
        view.SetEmptyObjects(b);
        Assert.Equal(new[] { a, b }, view.emtyObjectList);
    }
}
