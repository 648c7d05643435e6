using Crease.Engine;
using Raylib_cs;

namespace Crease;

/// <summary>Carries out what the game asked of the window this frame.</summary>
static class WindowRequests
{
    public static void Apply()
    {
        // Borderless full screen keeps the desktop's video mode: no flicker, and it works under any
        // window manager (an exclusive mode switch does not exist on a virtual display).
        if (Application.fullScreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
            Raylib.ToggleBorderlessWindowed();
    }
}
