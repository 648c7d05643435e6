using Crease.Engine;
using Raylib_cs;

namespace Crease;

/// <summary>Gives the window the game's own icon, which the window system shows in its task bar and switcher.</summary>
static class WindowIcon
{
    /// <summary>The icon, relative to the content folder.</summary>
    public const string Path = "icon.png";

    /// <summary>Sets the icon on the open window; without its file the window keeps the system's default, with a line in the log.</summary>
    public static void Apply()
    {
        var full = System.IO.Path.Combine(AppPaths.ContentRoot, Path);
        if (!File.Exists(full))
        {
            Log.Warning($"window icon missing: {full}");
            return;
        }
        var image = Raylib.LoadImage(full);
        if (!Raylib.IsImageValid(image))
        {
            Log.Warning($"window icon unreadable: {full}");
            return;
        }
        // The window system takes 8-bit RGBA pixels only.
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}
