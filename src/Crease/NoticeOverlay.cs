using System.Numerics;
using Crease.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Crease;

/// <summary>
/// A short line of text over the game, near the bottom, for things the window itself has to say
/// ("Screenshot saved", progress that cannot be saved). It fades after a few seconds. It is drawn
/// after F12 has taken its picture, so a screenshot never shows the notice about itself.
/// </summary>
sealed class NoticeOverlay : IDisposable
{
    const string FontPath = "fonts/DejaVuSans.ttf";
    const int FontPixels = 48;
    const float FadeSeconds = 0.4f;

    // The notices are the game's own English lines.
    static readonly int[] s_ascii = Enumerable.Range(32, 95).ToArray();

    Font m_font;
    bool m_fontLoaded;
    string? m_text;
    float m_left;
    float m_shown;

    public string? Text => m_left > 0 ? m_text : null;

    /// <summary>Shows <paramref name="text"/> for <paramref name="seconds"/>, replacing what was shown.</summary>
    public void Show(string text, float seconds)
    {
        m_text = text;
        m_left = seconds;
        m_shown = seconds;
        // One log line, however many lines the notice takes.
        Log.Info($"notice: {text.ReplaceLineEndings(" ")}");
    }

    public void Update(float dt) => m_left = MathF.Max(0, m_left - dt);

    /// <summary>Draws into the letterboxed viewport (window pixels, top left origin).</summary>
    public void Draw(int vx, int vy, int vw, int vh)
    {
        if (m_left <= 0 || m_text is null) return;
        var font = Font();
        var alpha = MathF.Min(1, MathF.Min(m_left, m_shown - m_left + FadeSeconds) / FadeSeconds);
        var size = MathF.Max(12, vh * 0.026f);
        var textSize = Raylib.MeasureTextEx(font, m_text, size, 0);
        var padX = size * 0.9f;
        var padY = size * 0.5f;
        var w = MathF.Min(vw - 16, textSize.X + 2 * padX);
        var h = textSize.Y + 2 * padY;
        var x = vx + (vw - w) / 2;
        var y = Place(vy, vh, x, w, h, ButtonRects(vx, vy, vh));
        Rlgl.DrawRenderBatchActive();
        Raylib.DrawRectangleRounded(new Rectangle(x, y, w, h), 0.5f, 12, new Color(24, 26, 32, (int)(225 * alpha)));
        Raylib.DrawTextEx(font, m_text, new Vector2(MathF.Round(x + (w - textSize.X) / 2), MathF.Round(y + padY)), size, 0,
            new Color(245, 245, 245, (int)(255 * alpha)));
    }

    /// <summary>
    /// The top of the notice: the place nearest its usual one (four fifths down the view) where it
    /// covers no button, so a notice never hides what the player must click (Quit in the Esc menu).
    /// Where every place covers one, the one that covers least.
    /// </summary>
    internal static float Place(float vy, float vh, float x, float w, float h, IReadOnlyList<Rectangle> buttons)
    {
        var margin = MathF.Max(4, h * 0.2f);
        var preferred = vy + vh * 0.80f - h / 2;
        var lowest = vy + margin;
        var highest = vy + vh - h - margin;
        if (highest < lowest) return preferred;
        var best = preferred;
        var bestCover = float.MaxValue;
        var step = MathF.Max(1, vh / 200);
        // Outward from the usual place, below it first, then above.
        for (var d = 0f; d <= vh; d += step)
        {
            foreach (var top in new[] { preferred + d, preferred - d })
            {
                if (top < lowest || top > highest) continue;
                var cover = Covered(new Rectangle(x, top - margin, w, h + 2 * margin), buttons);
                if (cover == 0) return top;
                if (cover < bestCover)
                {
                    bestCover = cover;
                    best = top;
                }
            }
        }
        return best;
    }

    static float Covered(Rectangle r, IReadOnlyList<Rectangle> buttons)
    {
        var sum = 0f;
        foreach (var b in buttons)
        {
            var w = MathF.Min(r.X + r.Width, b.X + b.Width) - MathF.Max(r.X, b.X);
            var h = MathF.Min(r.Y + r.Height, b.Y + b.Height) - MathF.Max(r.Y, b.Y);
            if (w > 0 && h > 0) sum += w * h;
        }
        return sum;
    }

    // The buttons and switches the player can click now, in window pixels (top left origin). One under a
    // modal backdrop (the level's buttons under the Esc menu) cannot be clicked, so the notice may lie on it.
    internal static List<Rectangle> ButtonRects(int vx, int vy, int vh)
    {
        var rects = new List<Rectangle>();
        var canvases = UISystem.canvases;
        for (var ci = 0; ci < canvases.Count; ci++)
            if (canvases[ci].isActiveAndEnabled) Collect(canvases[ci].gameObject, 1f);
        return rects;

        void Collect(SceneObject o, float alpha)
        {
            if (!o.activeSelf || o.IsDestroyed) return;
            alpha *= UISystem.LocalAlpha(o);
            if (alpha <= 0.002f) return;
            if (o.GetComponent<Selectable>() is { enabled: true } && o.GetComponent<RectTransform>() is { } rt)
            {
                var r = rt.screenRect;
                if (Reachable(o, r.center))
                    rects.Add(new Rectangle(vx + r.xMin, vy + vh - r.yMax, r.width, r.height));
            }
            foreach (var child in o.transform.children)
                Collect(child.gameObject, alpha);
        }
    }

    static bool Reachable(SceneObject button, Vector2 centre)
    {
        for (var t = UISystem.Raycast(centre)?.transform; t != null; t = t.parent)
            if (t.gameObject == button) return true;
        return false;
    }

    Font Font()
    {
        if (m_fontLoaded) return m_font;
        m_fontLoaded = true;
        var path = Path.Combine(AppPaths.ContentRoot, FontPath);
        m_font = FontFile.Read(path) is { } bytes
            ? Raylib.LoadFontFromMemory(".ttf", bytes, FontPixels, s_ascii, s_ascii.Length)
            : Raylib.GetFontDefault();
        if (m_font.Texture.Id == 0) m_font = Raylib.GetFontDefault();
        else Raylib.SetTextureFilter(m_font.Texture, TextureFilter.Bilinear);
        return m_font;
    }

    public void Dispose()
    {
        if (m_fontLoaded && m_font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(m_font);
        m_fontLoaded = false;
    }
}
