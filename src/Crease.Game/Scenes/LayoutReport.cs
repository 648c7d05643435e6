using System.Globalization;
using System.Text;

namespace Crease.Game;

/// <summary>
/// Writes one log line with the screen rectangles of a scene's shown widgets whenever the window's
/// size or the set of shown widgets has changed, so that a look at the log (or a window test) can tell
/// where everything went. Rectangles are in pixels from the view's top left: name x y width height.
/// </summary>
public sealed class LayoutReport
{
    public const string Prefix = "ui layout ";

    int? m_seen;
    int? m_logged;

    /// <summary>
    /// Logs the layout once it has held for a frame and differs from the last one logged; returns
    /// whether it did. Waiting a frame keeps a window being dragged to size from writing a line a frame.
    /// </summary>
    public bool Update(Rect? paper, IEnumerable<RectTransform?> widgets)
    {
        // A cheap fingerprint each frame; the line itself is written only when it changes.
        var hash = new HashCode();
        hash.Add(Screen.width);
        hash.Add(Screen.height);
        hash.Add(paper);
        // A list by index, as both layouts hand in every frame: no enumerator made.
        if (widgets is IReadOnlyList<RectTransform?> list)
            for (var i = 0; i < list.Count; i++) hash.Add(Shown(list[i]));
        else
            foreach (var w in widgets) hash.Add(Shown(w));
        var signature = hash.ToHashCode();
        if (signature != m_seen)
        {
            m_seen = signature;
            return false;
        }
        if (signature == m_logged) return false;
        m_logged = signature;
        Canvas.ForceUpdateCanvases();
        Log.Info(Describe(paper, widgets.Where(Shown).Select(w => w!)));
        return true;
    }

    static bool Shown(RectTransform? w) => w != null && !w.IsDestroyed && w.gameObject.activeInHierarchy;

    public static string Describe(Rect? paper, IEnumerable<RectTransform> shown)
    {
        var sb = new StringBuilder(Prefix);
        sb.Append(CultureInfo.InvariantCulture, $"{Screen.width}x{Screen.height} ");
        sb.Append(ScreenLayout.isLandscape ? "landscape:" : "portrait:");
        var first = true;
        if (paper is { } p) Add("paper", p);
        foreach (var w in shown) Add(w.gameObject.name, w.screenRect);
        return sb.ToString();

        void Add(string name, Rect r)
        {
            sb.Append(first ? " " : "; ");
            first = false;
            var top = Screen.height - r.yMax;
            sb.Append(CultureInfo.InvariantCulture, $"{name} {MathF.Round(r.xMin)} {MathF.Round(top)} {MathF.Round(r.width)} {MathF.Round(r.height)}");
        }
    }
}
