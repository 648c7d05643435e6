namespace Crease;

/// <summary>
/// Whether the GL of the window about to open will be drawn on the processor. It has to be known before
/// the window exists, since the samples per pixel are chosen with it: on Linux, Mesa draws in software
/// when told to, or when the machine has no GPU device at all. Elsewhere a GPU is assumed.
/// </summary>
static class SoftwareGl
{
    public static bool Expected() => Expected(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux(), HasGpuDevice);

    /// <summary>The rule, with the environment, the system and the device check given, for tests.</summary>
    public static bool Expected(Func<string, string?> env, bool linux, Func<bool> hasGpuDevice)
    {
        if (!linux) return false;
        if (env("LIBGL_ALWAYS_SOFTWARE") is { } always && always != "" && always != "0" && !always.Equals("false", StringComparison.OrdinalIgnoreCase))
            return true;
        if (env("GALLIUM_DRIVER") is "llvmpipe" or "softpipe" or "swr") return true;
        if (env("MESA_LOADER_DRIVER_OVERRIDE") is "swrast" or "llvmpipe" or "softpipe") return true;
        return !hasGpuDevice();
    }

    static bool HasGpuDevice()
    {
        try
        {
            return Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }
}
