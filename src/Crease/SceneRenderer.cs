using System.Numerics;
using Crease.Engine;
using Raylib_cs;
using EngineColor = Crease.Engine.Color;
using RlColor = Raylib_cs.Color;
using Material = Crease.Engine.Material;
using Mesh = Crease.Engine.Mesh;

namespace Crease;

/// <summary>
/// Draws what the engine holds: for every active camera the meshes of active objects whose drawer is
/// enabled (depth test on, both faces), then the polylines on top. Vertices go to clip space on the
/// CPU so that any world-to-camera matrix, mirrored ones included, draws as the engine computes it.
/// </summary>
sealed class SceneRenderer : IDisposable
{
    readonly Shader m_paper;
    readonly int m_locFront, m_locBack, m_locEdge;
    readonly Dictionary<string, Texture2D?> m_textures = new();
    readonly Dictionary<Material, List<(MeshFilter filter, Matrix4x4 world)>> m_groups = new();

    public SceneRenderer()
    {
        m_paper = Raylib.LoadShaderFromMemory(PaperShader.Vertex, PaperShader.Fragment);
        m_locFront = Raylib.GetShaderLocation(m_paper, "frontColor");
        m_locBack = Raylib.GetShaderLocation(m_paper, "backColor");
        m_locEdge = Raylib.GetShaderLocation(m_paper, "edgeColor");
    }

    /// <summary>Draws every camera's view into the viewport (x, y from the window's top left).</summary>
    public void Draw(int vx, int vy, int vw, int vh, int windowHeight)
    {
        var cameras = Camera.allCameras;
        var first = true;
        foreach (var cam in cameras)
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
                DrawBackground(cam.backgroundColor);
                first = false;
            }
            DrawMeshes(cam);
            DrawPolylines(cam);

            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.PopMatrix();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    static readonly (float x, float y)[] s_fullScreen = { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, -1f), (1f, 1f), (-1f, 1f) };

    /// <summary>Unit offsets of the round joints between polyline segments.</summary>
    static readonly Vector3[] s_joint = Enumerable.Range(0, 9)
        .Select(k => new Vector3(MathF.Cos(k * MathF.Tau / 8), MathF.Sin(k * MathF.Tau / 8), 0)).ToArray();

    readonly List<LineRenderer> m_lines = new();

    /// <summary>The first camera's clear colour over its whole viewport, behind everything.</summary>
    static void DrawBackground(EngineColor color)
    {
        var c = ToRl(color);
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

    void DrawMeshes(Camera cam)
    {
        var viewProj = cam.worldToCameraMatrix * cam.projectionMatrix;
        var forward = Vector3.TransformNormal(-Vector3.UnitZ, cam.cameraToWorldMatrix);

        foreach (var list in m_groups.Values) list.Clear();
        foreach (var o in Engine.Engine.AllObjects())
        {
            if (!o.activeInHierarchy) continue;
            var drawer = o.GetComponent<MeshRenderer>();
            var filter = o.GetComponent<MeshFilter>();
            if (drawer is not { enabled: true, sharedMaterial: { } mat } || filter?.mesh is null) continue;
            if (!m_groups.TryGetValue(mat, out var list)) m_groups[mat] = list = new();
            list.Add((filter, o.transform.localToWorldMatrix));
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (var (mat, list) in m_groups)
        {
            if (list.Count == 0) continue;
            var paper = mat.shader == "paper";
            if (paper)
            {
                Raylib.BeginShaderMode(m_paper);
                Raylib.SetShaderValue(m_paper, m_locFront, mat.GetColor("_Color").ToVector4(), ShaderUniformDataType.Vec4);
                Raylib.SetShaderValue(m_paper, m_locBack, mat.GetColor("_Color2").ToVector4(), ShaderUniformDataType.Vec4);
                Raylib.SetShaderValue(m_paper, m_locEdge, mat.GetColor("_EdgeColor").ToVector4(), ShaderUniformDataType.Vec4);
            }
            var tex = Texture(mat.mainTexture)?.Id ?? Rlgl.GetTextureIdDefault();
            var tint = ToRl(mat.color);
            foreach (var (filter, world) in list)
                EmitMesh(filter.mesh!, world * viewProj, world, forward, paper, tint, tex);
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            if (paper) Raylib.EndShaderMode();
        }
        Rlgl.DisableDepthTest();
        // Every level load makes fresh materials; let the old ones go.
        foreach (var (mat, list) in m_groups)
            if (list.Count == 0)
            {
                m_groups.Remove(mat);
                break;
            }
    }

    static void EmitMesh(Mesh mesh, Matrix4x4 toClip, Matrix4x4 world, Vector3 camForward, bool paper, RlColor tint, uint texture)
    {
        var v = mesh.vertices;
        var tri = mesh.triangles;
        var uv = mesh.uv;
        var uv2 = mesh.uv2;
        // The batch resets its texture when the primitive changes, so the texture is set after Begin.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture);
        for (var t = 0; t + 2 < tri.Length; t += 3)
        {
            Rlgl.CheckRenderBatchLimit(3);
            int a = tri[t], b = tri[t + 1], c = tri[t + 2];
            byte front = 255;
            if (paper)
            {
                var wa = Vector3.Transform(v[a], world);
                var n = Vector3.Cross(Vector3.Transform(v[b], world) - wa, Vector3.Transform(v[c], world) - wa);
                front = Vector3.Dot(n, camForward) <= 0 ? (byte)255 : (byte)0;
            }
            Vertex(a);
            Vertex(b);
            Vertex(c);

            void Vertex(int i)
            {
                if (paper)
                {
                    var r = i < uv2.Length ? (byte)Math.Clamp(uv2[i].X * 255f, 0, 255) : (byte)0;
                    Rlgl.Color4ub(r, front, 0, 255);
                }
                else
                {
                    Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
                }
                var tc = i < uv.Length ? uv[i] : Vector2.Zero;
                Rlgl.TexCoord2f(tc.X, 1f - tc.Y);
                var p = Vector4.Transform(new Vector4(v[i], 1), toClip);
                Rlgl.Vertex3f(p.X / p.W, p.Y / p.W, p.Z / p.W);
            }
        }
        Rlgl.End();
    }

    void DrawPolylines(Camera cam)
    {
        var viewProj = cam.worldToCameraMatrix * cam.projectionMatrix;
        var lines = m_lines;
        lines.Clear();
        var drawables = Engine.Engine.LateDrawables;
        for (var i = 0; i < drawables.Count; i++)
            if (drawables[i] is LineRenderer { enabled: true } lr && lr.gameObject.activeInHierarchy && lr.positionCount >= 2)
                lines.Add(lr);
        lines.Sort((x, y) => x.sortingOrder.CompareTo(y.sortingOrder));
        foreach (var lr in lines)
        {
            var pts = lr.GetWorldPositions();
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
        foreach (var t in m_textures.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        Raylib.UnloadShader(m_paper);
    }
}
