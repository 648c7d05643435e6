namespace Crease.Engine;

/// <summary>The drawing surface in pixels; the window host keeps it current, headless runs keep the default.</summary>
public static class Screen
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public static int width { get; set; } = DefaultWidth;
    public static int height { get; set; } = DefaultHeight;

    internal static void Reset()
    {
        width = DefaultWidth;
        height = DefaultHeight;
    }
}
