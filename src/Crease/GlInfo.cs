using System.Runtime.InteropServices;

namespace Crease;

/// <summary>What the window's GL context is: its renderer's name and the samples per pixel of its framebuffer.</summary>
static unsafe class GlInfo
{
    const int GlRenderer = 0x1F01;
    const int GlSamples = 0x80A9;

    /// <summary>The renderer's name, or "" where it cannot be read; the context must be current.</summary>
    public static string Renderer()
    {
        var getString = (delegate* unmanaged[Cdecl]<int, IntPtr>)Function("glad_glGetString");
        if (getString == null) return "";
        return Marshal.PtrToStringUTF8(getString(GlRenderer)) ?? "";
    }

    /// <summary>Samples per pixel of the drawn framebuffer (0 or 1: none), or -1 where it cannot be read.</summary>
    public static int Samples()
    {
        var getIntegerv = (delegate* unmanaged[Cdecl]<int, int*, void>)Function("glad_glGetIntegerv");
        if (getIntegerv == null) return -1;
        var n = 0;
        getIntegerv(GlSamples, &n);
        return n;
    }

    /// <summary>Whether the renderer draws on the processor (Mesa's llvmpipe and softpipe, and their kin).</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase);

    // raylib keeps the GL entry points it loaded in exported variables of the form glad_glX.
    internal static IntPtr Function(string variable)
    {
        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
            return NativeLibrary.TryGetExport(lib, variable, out var at) ? *(IntPtr*)at : IntPtr.Zero;
        }
        catch (DllNotFoundException)
        {
            return IntPtr.Zero;
        }
    }
}
