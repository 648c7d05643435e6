using System.Globalization;
using System.Text;

namespace Crease.Game;

/// <summary>
/// The crease pattern as an SVG drawing: the border in black, mountains red dash-dot, valleys blue
/// dashed, as origami diagrams draw them. One line per edge; y points up as in the game. A title
/// above the sheet and a legend below it say what the drawing is and how to read its lines.
/// </summary>
public static class CreasePatternSvg
{
    public const string BorderColour = "#000000";
    public const string MountainColour = "#d62728";
    public const string ValleyColour = "#1f5fd6";
    public const string FlatColour = "#9a9a9a";

    /// <summary>Room above the sheet for the title and below it for the legend, world units.</summary>
    const float TitleBand = 16, LegendBand = 16;

    /// <summary>A wide character's advance in the title's sans font at size 10, world units.</summary>
    const float TitleCharWidth = 6.2f;

    public static string ToSvg(CreasePattern cp, int pixels = 600, string? title = null)
    {
        var (min, max) = Bounds(cp);
        const float margin = 6;
        min -= new Vector2(margin, margin + LegendBand);
        max += new Vector2(margin, margin + TitleBand);
        var heading = string.IsNullOrWhiteSpace(title) ? "Crease pattern" : title;
        var size = max - min;
        var sb = new StringBuilder();
        sb.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n");
        sb.Append(Inv($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{pixels}\" height=\"{Math.Round(pixels * size.Y / size.X)}\" viewBox=\"{min.X} {-max.Y} {size.X} {size.Y}\">\n"));
        sb.Append(Inv($"<title>{Escape(heading)}</title>\n"));
        sb.Append(Inv($"<rect x=\"{min.X}\" y=\"{-max.Y}\" width=\"{size.X}\" height=\"{size.Y}\" fill=\"#ffffff\"/>\n"));
        var centre = (min.X + max.X) / 2;
        // A title wider than the drawing is squeezed to its width rather than cut: all of it stays readable.
        var room = size.X - 2 * margin;
        var squeeze = heading.Length * TitleCharWidth > room ? Inv($" textLength=\"{R(room)}\" lengthAdjust=\"spacingAndGlyphs\"") : "";
        sb.Append(Inv($"<text x=\"{R(centre)}\" y=\"{R(-max.Y + TitleBand - 3)}\" font-family=\"sans-serif\" font-size=\"10\" text-anchor=\"middle\" class=\"title\"{squeeze}>{Escape(heading)}</text>\n"));
        AppendLegend(sb, centre, -min.Y - LegendBand / 2 + 1);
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
    public static bool Write(CreasePattern cp, string path, out string? error, string? title = null)
    {
        error = cp.CoverageFault();
        return error == null && ExportFile.WriteText(path, ToSvg(cp, title: title), out error);
    }

    /// <summary>A short sample of each crease line with its name, centred under the sheet.</summary>
    static void AppendLegend(StringBuilder sb, float centre, float y)
    {
        sb.Append("<g class=\"legend\" font-family=\"sans-serif\" font-size=\"7\">\n");
        foreach (var (assignment, name, x) in new[] { (CreasePattern.Mountain, "mountain", centre - 60f), (CreasePattern.Valley, "valley", centre + 10f) })
        {
            sb.Append(Inv($"<line x1=\"{R(x)}\" y1=\"{R(y)}\" x2=\"{R(x + 18)}\" y2=\"{R(y)}\" {Style(assignment).Replace("class=\"", "class=\"legend-")}/>\n"));
            sb.Append(Inv($"<text x=\"{R(x + 22)}\" y=\"{R(y + 2.5f)}\">{name}</text>\n"));
        }
        sb.Append("</g>\n");
    }

    // XML takes no control characters, not even escaped; a title from a file name may hold them.
    static string Escape(string text) =>
        System.Security.SecurityElement.Escape(new string(text.Select(c => char.IsControl(c) ? '\uFFFD' : c).ToArray()))!;

    static string Style(string assignment) => assignment switch
    {
        CreasePattern.Border => $"stroke=\"{BorderColour}\" stroke-width=\"1.2\" stroke-linecap=\"round\" class=\"border\"",
        CreasePattern.Mountain => $"stroke=\"{MountainColour}\" stroke-width=\"1\" stroke-dasharray=\"6 2 1 2\" class=\"mountain\"",
        CreasePattern.Valley => $"stroke=\"{ValleyColour}\" stroke-width=\"1\" stroke-dasharray=\"4 2.5\" class=\"valley\"",
        _ => $"stroke=\"{FlatColour}\" stroke-width=\"0.6\" class=\"flat\"",
    };

    static (Vector2 min, Vector2 max) Bounds(CreasePattern cp)
    {
        // Without vertices there is no first point to start from, so an empty pattern gets a fixed
        // 200 by 200 view.
        if (cp.Vertices.Count == 0) return (new Vector2(-100), new Vector2(100));
        Vector2 min = cp.Vertices[0], max = cp.Vertices[0];
        foreach (var v in cp.Vertices)
        {
            min = Vector2.Min(min, v);
            max = Vector2.Max(max, v);
        }
        return (min, max);
    }

    /// <summary>
    /// Clean also turns −0 into 0, which matters here because y is negated before rounding.
    /// </summary>
    static double R(float v) => FoldExport.Clean(v);

    /// <summary>
    /// The FormattableString parameter keeps the interpolation unformatted until the culture is
    /// chosen; a string parameter would already hold text in the current culture.
    /// </summary>
    static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
