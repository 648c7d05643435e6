using System.Numerics;
using Crease.Engine;
using Raylib_cs;
using EngineColor = Crease.Engine.Color;
using RlColor = Raylib_cs.Color;
using Material = Crease.Engine.Material;

namespace Crease;

/// <summary>
/// Draws a <see cref="SceneSnapshot"/>: for every active camera the meshes (depth test on, both faces)
/// from their GPU copies with their world matrices, then the polylines on top. The meshes of a material
/// share one batch on the GPU that is sent only what changed, so a frame costs one draw call per
/// material: a software GL pays dearly for every call.
/// </summary>
sealed class SceneRenderer : IDisposable
{
    readonly Shader m_paper, m_unlit;
    readonly int m_paperWorlds, m_locFront, m_locBack, m_locEdge, m_locMirrored, m_paperTexture;
    readonly int m_unlitWorlds, m_locTint, m_unlitTexture;
    readonly Dictionary<string, Texture2D?> m_textures = new();
    readonly GpuResources<Material, GlMeshBatch> m_batches = new(() => new GlMeshBatch());
    readonly HiddenMeshes m_hidden = new();
    readonly Func<int, bool> m_isHidden;
    readonly List<(int first, int count)> m_runs = new();

    public SceneRenderer()
    {
        m_isHidden = m_hidden.IsHidden;
        m_paper = Raylib.LoadShaderFromMemory(PaperShader.Vertex, PaperShader.Fragment);
        m_paperWorlds = Raylib.GetShaderLocation(m_paper, "worlds");
        m_locFront = Raylib.GetShaderLocation(m_paper, "frontColor");
        m_locBack = Raylib.GetShaderLocation(m_paper, "backColor");
        m_locEdge = Raylib.GetShaderLocation(m_paper, "edgeColor");
        m_locMirrored = Raylib.GetShaderLocation(m_paper, "mirrored");
        m_paperTexture = Raylib.GetShaderLocation(m_paper, "texture0");
        m_unlit = Raylib.LoadShaderFromMemory(PaperShader.Vertex, PaperShader.UnlitFragment);
        m_unlitWorlds = Raylib.GetShaderLocation(m_unlit, "worlds");
        m_locTint = Raylib.GetShaderLocation(m_unlit, "tint");
        m_unlitTexture = Raylib.GetShaderLocation(m_unlit, "texture0");
    }

    /// <summary>Draws every camera's view into the viewport (x, y from the window's top left).</summary>
    public void Draw(SceneSnapshot scene, int vx, int vy, int vw, int vh, int windowHeight)
    {
        // The batches follow the scene once per frame, before any camera draws them, nearest first for
        // the first camera (in this game only one camera is on at a time).
        if (scene.cameras.Count > 0)
            scene.SortFrontToBack(scene.cameras[0].worldToCameraMatrix * scene.cameras[0].projectionMatrix);
        m_batches.BeginFrame();
        // With one camera, what it cannot see is known before packing, and hidden pieces are not packed.
        var culledFirst = scene.cameras.Count == 1;
        if (culledFirst) FindHidden(scene, scene.cameras[0], vw, vh);
        for (var m = 0; m < scene.materials.Count; m++)
        {
            var batch = m_batches.Get(scene.materials[m]);
            batch.Layout.Sync(scene.items, m, batch, culledFirst && m_hidden.HiddenCount > 0 ? m_isHidden : null);
        }

        var first = true;
        foreach (var cam in scene.cameras)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(vx, windowHeight - vy - vh, vw, vh);
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.LoadIdentity();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.PushMatrix();
            Rlgl.LoadIdentity();

            if (first)
            {
                DrawBackground(cam.backgroundColor, vx == 0 && vy == 0 && vw == Raylib.GetScreenWidth() && vh == windowHeight);
                first = false;
            }
            if (!culledFirst) FindHidden(scene, cam, vw, vh);
            DrawMeshes(scene, cam);
            DrawPolylines(scene, cam);

            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.PopMatrix();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

        var freed = m_batches.FreeUnused();
        // Batches go only some seconds after their material was last drawn, so this line is rare; it
        // shows that scene reloads give their GPU memory back.
        if (freed > 0) Log.Info($"gpu mesh batches: freed {freed} unused, {m_batches.Count} live");
    }

    /// <summary>Unit offsets of the round joints between polyline segments.</summary>
    static readonly Vector3[] s_joint = Enumerable.Range(0, 9)
        .Select(k => new Vector3(MathF.Cos(k * MathF.Tau / 8), MathF.Sin(k * MathF.Tau / 8), 0)).ToArray();

    static readonly (float x, float y)[] s_fullScreen = { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, -1f), (1f, 1f), (-1f, 1f) };

    /// <summary>The first camera's clear colour over its whole viewport, behind everything.</summary>
    static void DrawBackground(EngineColor color, bool wholeWindow)
    {
        var c = ToRl(color);
        if (wholeWindow)
        {
            // No bars to keep: a plain clear, which a software GL does far faster than a multisampled quad.
            Rlgl.DrawRenderBatchActive();
            Rlgl.ClearColor(c.R, c.G, c.B, c.A);
            Rlgl.ClearScreenBuffers();
            return;
        }
        Rlgl.DisableDepthTest();
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        foreach (var (x, y) in s_fullScreen)
        {
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(0, 0);
            Rlgl.Vertex3f(x, y, 0.9999f);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The pieces hidden behind nearer ones for this camera: they cost a software GL as much as shown ones.</summary>
    void FindHidden(SceneSnapshot scene, Camera cam, int vw, int vh) =>
        m_hidden.Find(scene.items, scene.materials, cam.worldToCameraMatrix * cam.projectionMatrix, vw / 2f, vh / 2f);

    void DrawMeshes(SceneSnapshot scene, Camera cam)
    {
        if (scene.items.Count == 0) return;
        var view = cam.worldToCameraMatrix;
        var proj = cam.projectionMatrix;
        var viewProj = view * proj;
        // A mirrored view turns every triangle's winding on the screen round, and so which side looks front.
        var mirrored = Det3(view) * proj.M11 * proj.M22 < 0 ? 1 : 0;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (var m = 0; m < scene.materials.Count; m++)
        {
            var mat = scene.materials[m];
            var batch = m_batches.Get(mat);
            var paper = mat.shader == "paper";
            var shader = paper ? m_paper : m_unlit;
            batch.UploadClipMatrices(scene.items, m, viewProj);
            Rlgl.EnableShader(shader.Id);
            if (paper)
            {
                SetVec4(m_paper, m_locFront, mat.GetColor("_Color"));
                SetVec4(m_paper, m_locBack, mat.GetColor("_Color2"));
                SetVec4(m_paper, m_locEdge, mat.GetColor("_EdgeColor"));
                Raylib.SetShaderValue(m_paper, m_locMirrored, mirrored, ShaderUniformDataType.Int);
            }
            else
            {
                // Through bytes, as the batch's vertex colours had it, so the band keeps its exact colour.
                var t = ToRl(mat.color);
                Raylib.SetShaderValue(m_unlit, m_locTint, new Vector4(t.R, t.G, t.B, t.A) / 255f, ShaderUniformDataType.Vec4);
            }
            Raylib.SetShaderValue(shader, paper ? m_paperTexture : m_unlitTexture, 0, ShaderUniformDataType.Sampler2D);
            Raylib.SetShaderValue(shader, paper ? m_paperWorlds : m_unlitWorlds, 1, ShaderUniformDataType.Sampler2D);
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(batch.WorldTexture);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(Texture(mat.mainTexture)?.Id ?? Rlgl.GetTextureIdDefault());

            batch.Layout.VisibleRuns(scene.items, m, m_hidden.HiddenCount > 0 ? m_isHidden : null, m_runs);
            batch.Draw(m_runs);

            Rlgl.ActiveTextureSlot(1);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
            Rlgl.DisableTexture();
            Rlgl.DisableShader();
        }
        Rlgl.DisableDepthTest();
    }

    static float Det3(in Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32)
        - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31)
        + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);

    static void SetVec4(Shader shader, int loc, EngineColor c) =>
        Raylib.SetShaderValue(shader, loc, c.ToVector4(), ShaderUniformDataType.Vec4);

    // The world positions of the polyline being drawn, kept from frame to frame.
    Vector3[] m_linePoints = new Vector3[64];

    void DrawPolylines(SceneSnapshot scene, Camera cam)
    {
        var viewProj = cam.worldToCameraMatrix * cam.projectionMatrix;
        foreach (var lr in scene.lines)
        {
            if (m_linePoints.Length < lr.positionCount) m_linePoints = new Vector3[Math.Max(lr.positionCount, 2 * m_linePoints.Length)];
            lr.GetWorldPositions(m_linePoints);
            var pts = m_linePoints.AsSpan(0, lr.positionCount);
            var w = lr.startWidth;
            var col = ToRl(lr.startColor);
            var count = lr.loop ? pts.Length : pts.Length - 1;
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            for (var i = 0; i < count; i++)
            {
                var a = pts[i];
                var b = pts[(i + 1) % pts.Length];
                var d = VectorMath.Normalize(new Vector2(b.X - a.X, b.Y - a.Y));
                var n = new Vector3(-d.Y, d.X, 0) * (w / 2);
                Quad(a - n, a + n, b + n, b - n);
                Joint(b);
            }
            if (!lr.loop) Joint(pts[0]);
            Rlgl.End();

            void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
            {
                Tri(p0, p1, p2);
                Tri(p0, p2, p3);
            }

            void Joint(Vector3 c)
            {
                for (var k = 0; k < s_joint.Length - 1; k++)
                    Tri(c, c + s_joint[k] * (w / 2), c + s_joint[k + 1] * (w / 2));
            }

            void Tri(Vector3 p0, Vector3 p1, Vector3 p2)
            {
                Rlgl.CheckRenderBatchLimit(3);
                Point(p0);
                Point(p1);
                Point(p2);
            }

            void Point(Vector3 p)
            {
                Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                Rlgl.TexCoord2f(0, 0);
                var q = Vector4.Transform(new Vector4(p, 1), viewProj);
                Rlgl.Vertex3f(q.X / q.W, q.Y / q.W, 0);
            }
        }
        Rlgl.DrawRenderBatchActive();
    }

    Texture2D? Texture(string? path)
    {
        if (path is null) return null;
        if (m_textures.TryGetValue(path, out var t)) return t;
        var full = Path.Combine(AppPaths.ContentRoot, path);
        Texture2D? loaded = null;
        if (File.Exists(full))
        {
            var tex = Raylib.LoadTexture(full);
            if (tex.Id != 0)
            {
                Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
                Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                loaded = tex;
            }
        }
        if (loaded is null) Log.Error($"texture missing or unreadable: {full}; drawing without it");
        m_textures[path] = loaded;
        return loaded;
    }

    public static RlColor ToRl(EngineColor c) => new(
        (byte)Math.Clamp(c.r * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.g * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.b * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.a * 255f + 0.5f, 0, 255));

    public void Dispose()
    {
        m_batches.Dispose();
        foreach (var t in m_textures.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        Raylib.UnloadShader(m_paper);
        Raylib.UnloadShader(m_unlit);
    }
}
