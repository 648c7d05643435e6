using System.Globalization;
using System.Text;

namespace Crease.Game;

/// <summary>
/// The crease pattern as an SVG drawing: the border in black, mountains red dash-dot, valleys blue
/// dashed, as origami diagrams draw them. One line per edge; y points up as in the game.
/// </summary>
public static class CreasePatternSvg
{
    public const string BorderColour = "#000000";
    public const string MountainColour = "#d62728";
    public const string ValleyColour = "#1f5fd6";
    public const string FlatColour = "#9a9a9a";

    public static string ToSvg(CreasePattern cp, int pixels = 600)
    {
        var (min, max) = Bounds(cp);
        const float margin = 6;
        min -= new Vector2(margin);
        max += new Vector2(margin);
        var size = max - min;
        var sb = new StringBuilder();
        sb.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n");
        sb.Append(Inv($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{pixels}\" height=\"{Math.Round(pixels * size.Y / size.X)}\" viewBox=\"{min.X} {-max.Y} {size.X} {size.Y}\">\n"));
        sb.Append("<title>Crease pattern</title>\n");
        sb.Append(Inv($"<rect x=\"{min.X}\" y=\"{-max.Y}\" width=\"{size.X}\" height=\"{size.Y}\" fill=\"#ffffff\"/>\n"));
        // Creases first, the border on top of them.
        foreach (var pass in new[] { false, true })
            foreach (var e in cp.Edges)
            {
                if ((e.Assignment == CreasePattern.Border) != pass) continue;
                Vector2 a = cp.Vertices[e.V0], b = cp.Vertices[e.V1];
                sb.Append(Inv($"<line x1=\"{R(a.X)}\" y1=\"{R(-a.Y)}\" x2=\"{R(b.X)}\" y2=\"{R(-b.Y)}\" {Style(e.Assignment)}/>\n"));
            }
        sb.Append("</svg>\n");
        return sb.ToString();
    }

    /// <summary>Writes the file; a pattern whose faces do not cover the sheet is refused, and nothing is written.</summary>
    public static bool Write(CreasePattern cp, string path, out string? error)
    {
        error = cp.CoverageFault();
        return error == null && ExportFile.WriteText(path, ToSvg(cp), out error);
    }

    static string Style(string assignment) => assignment switch
    {
        CreasePattern.Border => $"stroke=\"{BorderColour}\" stroke-width=\"1.2\" stroke-linecap=\"round\" class=\"border\"",
        CreasePattern.Mountain => $"stroke=\"{MountainColour}\" stroke-width=\"1\" stroke-dasharray=\"6 2 1 2\" class=\"mountain\"",
        CreasePattern.Valley => $"stroke=\"{ValleyColour}\" stroke-width=\"1\" stroke-dasharray=\"4 2.5\" class=\"valley\"",
        _ => $"stroke=\"{FlatColour}\" stroke-width=\"0.6\" class=\"flat\"",
    };

    static (Vector2 min, Vector2 max) Bounds(CreasePattern cp)
    {
        if (cp.Vertices.Count == 0) return (new Vector2(-100), new Vector2(100));
        Vector2 min = cp.Vertices[0], max = cp.Vertices[0];
        foreach (var v in cp.Vertices)
        {
            min = Vector2.Min(min, v);
            max = Vector2.Max(max, v);
        }
        return (min, max);
    }

    static double R(float v) => FoldExport.Clean(v);

    static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
