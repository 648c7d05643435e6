/*
 * Checks two separate answers to whether drawing is done in software: a forecast from the
 * platform, environment and GPU presence, and a reading of a renderer's name. Both work on values
 * supplied by the rows.
 */
namespace Crease.Window.Tests;

/// <summary>The choice of multisampling before the window opens: none where Mesa will draw on the processor.</summary>
public sealed class SoftwareGlTests
{
    /// <summary>
    /// With a GPU present, only the setting can turn the answer true; with no setting, the device
    /// decides. Off Linux, neither counts.
    /// </summary>
    [Theory]
    [InlineData(true, "LIBGL_ALWAYS_SOFTWARE=1", true, true)]
    [InlineData(true, "LIBGL_ALWAYS_SOFTWARE=true", true, true)]
    [InlineData(true, "LIBGL_ALWAYS_SOFTWARE=0", true, false)]
    [InlineData(true, "LIBGL_ALWAYS_SOFTWARE=false", true, false)]
    [InlineData(true, "GALLIUM_DRIVER=llvmpipe", true, true)]
    [InlineData(true, "GALLIUM_DRIVER=radeonsi", true, false)]
    [InlineData(true, "MESA_LOADER_DRIVER_OVERRIDE=swrast", true, true)]
    [InlineData(true, "", false, true)]
    [InlineData(true, "", true, false)]
    [InlineData(false, "LIBGL_ALWAYS_SOFTWARE=1", false, false)]
    public void Software_GL_is_expected_when_Mesa_is_told_so_or_there_is_no_GPU_device(bool linux, string setting, bool gpu, bool expected)
    {
        // An empty setting must skip the split, which would give one element and make [1] throw.
        var env = setting.Length == 0 ? new Dictionary<string, string>() : new Dictionary<string, string> { [setting.Split('=')[0]] = setting.Split('=')[1] };
        // An unset variable reads as null, whatever the test machine's own environment holds.
        Assert.Equal(expected, SoftwareGl.Expected(k => env.GetValueOrDefault(k), linux, () => gpu));
    }

    /// <summary>
    /// The Radeon row contains "LLVM" yet is hardware, so that word alone must not decide.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("", false)]
    public void A_renderer_name_says_whether_it_draws_in_software(string renderer, bool software) =>
        Assert.Equal(software, GlInfo.IsSoftware(renderer));
}
