namespace Crease.Game;

/// <summary>
/// The rule for the window's shape. A portrait window shows the game as a 9:16 column laid out for
/// 540 × 960 reference pixels. A landscape window is used whole: its canvases follow its height (its
/// width, when it is nearly square), so that every panel sized for 960 reference pixels still fits,
/// and the level puts the paper in the middle at the full height with the UI in two columns beside it.
/// </summary>
public static class ScreenLayout
{
    /// <summary>The canvases' reference height; in landscape one reference pixel is height / 960 screen pixels, unless the width is short.</summary>
    public const float ReferenceHeight = Screen.DefaultHeight;

    /// <summary>
    /// The narrowest landscape width, in reference pixels, that keeps the full scale: a squarer window
    /// scales its UI by its width instead, so the two columns do not squeeze the paper.
    /// </summary>
    public const float LandscapeReferenceWidth = 1280;

    public const float PortraitMatch = 0.5f;
    public static readonly Vector2 PortraitReference = new(Screen.DefaultWidth, Screen.DefaultHeight);
    public static readonly Vector2 LandscapeReference = new(LandscapeReferenceWidth, ReferenceHeight);

    /// <summary>The narrowest column of UI beside the paper, in reference pixels: the widest widget in it and a little air.</summary>
    public const float MinColumnWidth = 250;

    /// <summary>World units shown around what the level can show (the sheet, or a target reaching beyond it).</summary>
    public const float PaperMargin = 12;

    /// <summary>Half the sheet's side in world units.</summary>
    public const float SheetHalf = 100;

    /// <summary>Only a window wider than tall is landscape: a square one keeps the portrait column.</summary>
    public static bool IsLandscape(int width, int height) => width > height;

    public static bool isLandscape => IsLandscape(Screen.width, Screen.height);

    /// <summary>Screen pixels per reference pixel in a landscape window: its height's, or its width's when that is less.</summary>
    public static float LandscapeScale(int width, int height) =>
        MathF.Min(Math.Max(height, 1) / ReferenceHeight, Math.Max(width, 1) / LandscapeReferenceWidth);

    /// <summary>
    /// Screen pixels per world unit in a landscape window: the square of half-side <paramref name="extent"/>
    /// plus the margin fills the height, unless the two UI columns need some of the width.
    /// </summary>
    /// <param name="band">Reference pixels kept free above and below the paper (the authoring tools' rows).</param>
    public static float PixelsPerUnit(int width, int height, float extent, float band = 0)
    {
        var side = 2 * (Math.Max(extent, SheetHalf) + PaperMargin);
        var s = LandscapeScale(width, height);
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
        return MathF.Max((width - side) / 2, 0) / LandscapeScale(width, height);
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
        var (w, h) = (Screen.width, Screen.height);
        var landscape = IsLandscape(w, h);
        var reference = landscape ? LandscapeReference : PortraitReference;
        // Following the width (0) or the height (1) of the landscape reference is the lesser of the two scales.
        var match = !landscape ? PortraitMatch : w / LandscapeReferenceWidth < h / ReferenceHeight ? 0f : 1f;
        // By index: a foreach over the read-only list makes an enumerator every frame.
        var canvases = UISystem.canvases;
        for (var ci = 0; ci < canvases.Count; ci++)
        {
            var c = canvases[ci];
            if (c.matchWidthOrHeight == match && c.referenceResolution == reference || !c.isRootCanvas) continue;
            c.matchWidthOrHeight = match;
            c.referenceResolution = reference;
        }
    }
}
