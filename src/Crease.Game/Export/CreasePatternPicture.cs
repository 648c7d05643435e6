/*
 * Draws a crease pattern in the sheet's own coordinates, not the folded ones, into a square image.
 * Render does the work: it fits the sheet to an enlarged canvas, fills the faces, strokes the
 * edges over them and shrinks the result to smooth it. The PNG and UI forms only wrap Render, so a
 * change there shows in both.
 */
namespace Crease.Game;

/// <summary>
/// The crease pattern as a picture: the unfolded sheet with the border black, mountains red
/// dash-dot and valleys blue dashed, the colours and dashes of the SVG drawing.
/// </summary>
public static class CreasePatternPicture
{
    static readonly Color Paper = Color.FromHex("#fbf6ea");
    static readonly Color Border = Color.FromHex(CreasePatternSvg.BorderColour);
    static readonly Color Mountain = Color.FromHex(CreasePatternSvg.MountainColour);
    static readonly Color Valley = Color.FromHex(CreasePatternSvg.ValleyColour);
    static readonly Color FlatCrease = Color.FromHex(CreasePatternSvg.FlatColour);

    public static RgbaImage Render(CreasePattern cp, int size = 400, int smooth = 3)
    {
        size = Math.Max(32, size);
        smooth = Math.Clamp(smooth, 1, 4);
        var s = size * smooth;
        var image = new RgbaImage(s, s, Color.clear);
        // Starting from ±100 keeps the extent above zero even without vertices, and a smaller
        // sheet is not zoomed in; only vertices beyond that widen the view.
        Vector2 min = new(-100), max = new(100);
        foreach (var v in cp.Vertices)
        {
            min = Vector2.Min(min, v);
            max = Vector2.Max(max, v);
        }
        var extent = MathF.Max(max.X - min.X, max.Y - min.Y) * 1.06f;
        var centre = (min + max) / 2;
        // Y is flipped because image rows run downwards. With extent 212 and s = 1200, x = 100
        // lands near 1166, leaving a margin.
        Vector2 Px(Vector2 w) => new((w.X - centre.X) / extent * s + s / 2f, (centre.Y - w.Y) / extent * s + s / 2f);

        for (var f = 0; f < cp.Faces.Count; f++) image.FillPolygon(Array.ConvertAll(cp.SheetFace(f), Px), Paper);
        // Widths and dashes are hundredths of the canvas side, so they keep their proportions at
        // any size.
        var unit = s / 100f;
        // Creases go first and borders second, so the outline covers crease ends.
        foreach (var pass in new[] { false, true })
            foreach (var e in cp.Edges)
            {
                var border = e.Assignment == CreasePattern.Border;
                if (border != pass) continue;
                Vector2 a = Px(cp.Vertices[e.V0]), b = Px(cp.Vertices[e.V1]);
                switch (e.Assignment)
                {
                    case CreasePattern.Border:
                        image.Line(a, b, 0.9f * unit, Border);
                        break;
                    case CreasePattern.Mountain:
                        image.DashedLine(a, b, 0.6f * unit, Mountain, [4f * unit, 1.4f * unit, 0.7f * unit, 1.4f * unit]);
                        break;
                    case CreasePattern.Valley:
                        image.DashedLine(a, b, 0.6f * unit, Valley, [2.6f * unit, 1.6f * unit]);
                        break;
                    default:
                        image.Line(a, b, 0.35f * unit, FlatCrease);
                        break;
                }
            }
        return image.Downsample(smooth);
    }

    public static bool WritePng(CreasePattern cp, string path, out string? error, int size = 400) =>
        ExportFile.WriteBytes(path, Render(cp, size).ToPng(), out error);

    /// <summary>The pattern as the engine's picture, for a UI image (the finish panel).</summary>
    public static Picture ToPicture(CreasePattern cp, int size = 256) => Render(cp, size, 2).ToPicture("crease pattern");
}
