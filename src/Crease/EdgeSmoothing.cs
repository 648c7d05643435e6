using System.Numerics;
using Crease.Engine;
using Raylib_cs;

namespace Crease;

/// <summary>
/// Antialiasing a software GL can afford: where the window has no multisampling, the drawn scene is
/// copied into a texture and drawn back through <see cref="PaperShader.EdgeSmoothing"/>, one pass over
/// the game's view, before the UI goes on top. The copy texture is kept for the next still picture
/// and let go while the picture moves.
/// </summary>
sealed unsafe class EdgeSmoothing : IDisposable
{
    const int GlTexture2D = 0x0DE1;
    const int GlTextureMinFilter = 0x2801, GlTextureMagFilter = 0x2800, GlLinear = 0x2601;
    const int GlTextureWrapS = 0x2802, GlTextureWrapT = 0x2803, GlClampToEdge = 0x812F;

    readonly Shader m_shader;
    readonly int m_locTexel;
    readonly delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> m_copy;
    Texture2D m_picture;

    EdgeSmoothing(IntPtr copy)
    {
        m_copy = (delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void>)copy;
        m_shader = Raylib.LoadShaderFromMemory(PaperShader.PictureVertex, PaperShader.EdgeSmoothing);
        m_locTexel = Raylib.GetShaderLocation(m_shader, "texel");
    }

    /// <summary>The pass for a window without multisampling, or null where it is not needed or cannot be made.</summary>
    public static EdgeSmoothing? For(int samples)
    {
        if (samples > 1) return null;
        var copy = GlInfo.Function("glad_glCopyTexSubImage2D");
        if (copy == IntPtr.Zero)
        {
            Log.Info("edge smoothing: the GL has no texture copy; edges are drawn as they fall");
            return null;
        }
        var pass = new EdgeSmoothing(copy);
        if (!Raylib.IsShaderValid(pass.m_shader))
        {
            Log.Info("edge smoothing: its shader did not build; edges are drawn as they fall");
            pass.Dispose();
            return null;
        }
        return pass;
    }

    /// <summary>Smooths what is drawn in the view (x, y from the window's top left) so far.</summary>
    public void Apply(int vx, int vy, int vw, int vh, int windowHeight)
    {
        if (vw <= 0 || vh <= 0) return;
        Rlgl.DrawRenderBatchActive();
        if (m_picture.Id == 0 || m_picture.Width != vw || m_picture.Height != vh)
        {
            if (m_picture.Id != 0) Rlgl.UnloadTexture(m_picture.Id);
            var id = Rlgl.LoadTexture(null, vw, vh, PixelFormat.UncompressedR8G8B8A8, 1);
            m_picture = new Texture2D { Id = id, Width = vw, Height = vh, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // Bilinear and clamped: the pass reads between pixels, and never across the view's sides.
            Rlgl.TextureParameters(id, GlTextureMinFilter, GlLinear);
            Rlgl.TextureParameters(id, GlTextureMagFilter, GlLinear);
            Rlgl.TextureParameters(id, GlTextureWrapS, GlClampToEdge);
            Rlgl.TextureParameters(id, GlTextureWrapT, GlClampToEdge);
        }
        if (m_picture.Id == 0) return;
        Rlgl.EnableTexture(m_picture.Id);
        m_copy(GlTexture2D, 0, 0, 0, vx, windowHeight - vy - vh, vw, vh);
        Rlgl.DisableTexture();

        Raylib.SetShaderValue(m_shader, m_locTexel, new Vector2(1f / vw, 1f / vh), ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(m_shader);
        // The copy's first row is the view's bottom one: drawn turned over, it stands as it was.
        Raylib.DrawTexturePro(m_picture, new Rectangle(0, 0, vw, -vh), new Rectangle(vx, vy, vw, vh), Vector2.Zero, 0, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
    }

    /// <summary>
    /// Lets the copy go while things move: at full HD it is 8 MB that a drag has no use for, and remade
    /// once per still picture it costs far less than the pass itself.
    /// </summary>
    public void Release()
    {
        if (m_picture.Id != 0) Rlgl.UnloadTexture(m_picture.Id);
        m_picture = default;
    }

    public void Dispose()
    {
        Release();
        Raylib.UnloadShader(m_shader);
    }
}
