namespace Crease.Engine;

/// <summary>The drawing surface in pixels; the window host keeps it current, headless runs keep the default.</summary>
public static class Screen
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    sealed class State
    {
        public int width = DefaultWidth;
        public int height = DefaultHeight;
    }

    static State S => ContextSlot<State>.Value;

    public static int width { get => S.width; set => S.width = value; }
    public static int height { get => S.height; set => S.height = value; }

    internal static void Reset()
    {
        width = DefaultWidth;
        height = DefaultHeight;
    }
}
