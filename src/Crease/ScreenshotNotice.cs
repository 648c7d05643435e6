using Crease.Game;

namespace Crease;

/// <summary>
/// What the window's notice says after F12: where the picture went, cut to the notice's width. The
/// notice's font knows only plain ASCII, so the cut is marked "...".
/// </summary>
static class ScreenshotNotice
{
    public static string Text(bool saved, string path, int viewWidth, int viewHeight)
    {
        if (!saved) return "Screenshot could not be saved";
        // The notice's text size and side padding, as it lays itself out.
        var size = MathF.Max(12, viewHeight * 0.026f);
        var width = viewWidth - 16 - 2 * 0.9f * size;
        return SavedFileNotice.Text("Screenshot saved", path, SavedFileNotice.CharsFor(width, size), ellipsis: "...");
    }
}
