namespace Crease.Game;

/// <summary>
/// The rule for the window's shape. A portrait window shows the game as a 9:16 column laid out for
/// 540 × 960 reference pixels. A landscape window is used whole: its canvases follow its height, so
/// that every panel sized for 960 reference pixels still fits, and the level puts the paper in the
/// middle at the full height with the UI in two columns beside it.
/// </summary>
public static class ScreenLayout
{
    /// <summary>The canvases' reference height; in landscape one reference pixel is height / 960 screen pixels.</summary>
    public const float ReferenceHeight = Screen.DefaultHeight;

    public const float PortraitMatch = 0.5f;
    public const float LandscapeMatch = 1f;

    /// <summary>The narrowest column of UI beside the paper, in reference pixels: the widest widget in it and a little air.</summary>
    public const float MinColumnWidth = 250;

    /// <summary>World units shown around what the level can show (the sheet, or a target reaching beyond it).</summary>
    public const float PaperMargin = 12;

    /// <summary>Half the sheet's side in world units.</summary>
    public const float SheetHalf = 100;

    /// <summary>Squarer than this is still portrait: a square window keeps the column it had.</summary>
    public static bool IsLandscape(int width, int height) => width > height;

    public static bool isLandscape => IsLandscape(Screen.width, Screen.height);

    /// <summary>How a root canvas weighs the screen's width against its height in this shape of window.</summary>
    public static float CanvasMatch(int width, int height) => IsLandscape(width, height) ? LandscapeMatch : PortraitMatch;

    /// <summary>Screen pixels per reference pixel in a landscape window.</summary>
    public static float LandscapeScale(int height) => Math.Max(height, 1) / ReferenceHeight;

    /// <summary>
    /// Screen pixels per world unit in a landscape window: the square of half-side <paramref name="extent"/>
    /// plus the margin fills the height, unless the two UI columns need some of the width.
    /// </summary>
    /// <param name="band">Reference pixels kept free above and below the paper (the authoring tools' rows).</param>
    public static float PixelsPerUnit(int width, int height, float extent, float band = 0)
    {
        var side = 2 * (Math.Max(extent, SheetHalf) + PaperMargin);
        var s = LandscapeScale(height);
        var box = MathF.Min(height - 2 * band * s, width - 2 * MinColumnWidth * s);
        return MathF.Max(box, 1) / side;
    }

    /// <summary>The camera's half-height that shows the level as <see cref="PixelsPerUnit"/> says.</summary>
    public static float CameraSize(int width, int height, float extent, float band = 0) =>
        height / (2 * PixelsPerUnit(width, height, extent, band));

    /// <summary>The width of each UI column beside the paper, in reference pixels (never below <see cref="MinColumnWidth"/>).</summary>
    public static float ColumnWidth(int width, int height, float extent, float band = 0)
    {
        var side = 2 * (Math.Max(extent, SheetHalf) + PaperMargin) * PixelsPerUnit(width, height, extent, band);
        return MathF.Max((width - side) / 2, 0) / LandscapeScale(height);
    }

    /// <summary>The sheet's rectangle in screen pixels (origin bottom left) for a camera centred on it.</summary>
    public static Rect SheetOnScreen(int width, int height, float cameraSize)
    {
        var k = height / (2 * cameraSize);
        return new Rect(width / 2f - SheetHalf * k, height / 2f - SheetHalf * k, 2 * SheetHalf * k, 2 * SheetHalf * k);
    }

    /// <summary>Sets every root canvas to the rule of this window's shape.</summary>
    public static void MatchCanvases()
    {
        var match = CanvasMatch(Screen.width, Screen.height);
        foreach (var c in UISystem.canvases)
            if (c.matchWidthOrHeight != match && c.isRootCanvas) c.matchWidthOrHeight = match;
    }
}
