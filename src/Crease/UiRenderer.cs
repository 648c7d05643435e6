using System.Numerics;
using System.Text;
using Crease.Engine;
using Raylib_cs;
using EngineColor = Crease.Engine.Color;
using EngineImage = Crease.Engine.Image;
using EngineRect = Crease.Engine.Rect;
using RlColor = Raylib_cs.Color;

namespace Crease;

/// <summary>
/// Draws the UI over the scene, inside the letterboxed viewport: every active canvas in canvas order,
/// each tree depth first (later siblings on top), images (colour, rounded corners, pictures, fill
/// amounts), texts in the game's TTF font, and the children of scroll grids clipped to the grid.
/// Fonts are rasterised at the exact pixel size they are drawn at, so text stays sharp at any window size.
/// </summary>
sealed class UiRenderer : IDisposable
{
    const string RegularFont = "fonts/DejaVuSans.ttf";
    const string BoldFont = "fonts/DejaVuSans-Bold.ttf";
    /// <summary>
    /// A soft limit: fonts used in the current frame stay even when there are more than this.
    /// </summary>
    const int MaxFonts = 24;
    /// <summary>
    /// Bounds for rasterising, not for drawing: text of 250 px uses the 200 px font scaled up, and
    /// text of 4 px the 6 px font scaled down.
    /// </summary>
    const int MinPixelSize = 6, MaxPixelSize = 200;

    /// <summary>
    /// A class rather than a struct, so that lastUsed can be updated through a lookup without
    /// storing the entry again.
    /// </summary>
    sealed class FontEntry
    {
        public Font font;
        /// <summary>
        /// The value of m_frame when the font was last handed out; EvictFonts drops the lowest
        /// first.
        /// </summary>
        public long lastUsed;
    }

    readonly Dictionary<(bool bold, int px), FontEntry> m_fonts = new();
    readonly Dictionary<(bool bold, int px), (long frame, int streak)> m_wanted = new();
    readonly Dictionary<bool, byte[]?> m_fontFiles = new();
    readonly SortedSet<int> m_codepoints = new();
    int[] m_codepointArray = Array.Empty<int>();
    readonly Dictionary<string, Texture2D?> m_pathTextures = new();
    readonly Dictionary<Picture, Texture2D?> m_pictureTextures = new(ReferenceEqualityComparer.Instance);
    readonly List<Rectangle> m_clips = new();
    readonly List<string> m_lines = new();
    readonly Vector2[] m_window = new Vector2[4];
    Vector2[] m_radial = new Vector2[66];
    static readonly Vector2[] s_quadUv = { new(0, 1), new(0, 0), new(1, 0), new(1, 1) };
    static readonly int[] s_quadCorners = { 0, 1, 2, 0, 2, 3 };
    long m_frame;
    int m_vx, m_vy, m_vh;

    public UiRenderer()
    {
        // Latin with its accents, the usual typographic marks and a few symbols; others are added when a text needs them.
        for (var c = 32; c < 127; c++) m_codepoints.Add(c);
        // Starts at 160 because 127 to 159 are control characters without glyphs.
        for (var c = 160; c < 384; c++) m_codepoints.Add(c);
        m_codepoints.Remove(0x134); // its accent overflows the glyph box and raylib warns on every size; added when used
        foreach (var c in "–—‘’“”•…€←↑→↓↺↻★☆✓✔✕✖▶◀●○■□♪") m_codepoints.Add(c);
        m_codepointArray = m_codepoints.ToArray();
    }

    /// <summary>Draws every active canvas into the viewport (x, y from the window's top left).</summary>
    public void Draw(int vx, int vy, int vw, int vh)
    {
        m_frame++;
        m_vx = vx;
        m_vy = vy;
        m_vh = vh;
        // Routines and late code may have changed the UI after the UI's own frame work.
        Canvas.ForceUpdateCanvases();

        // The scene pass leaves the full-window viewport; the 2D projection is put back explicitly so
        // that window pixels (top left origin) map one to one whatever the scene pass did.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();

        m_clips.Clear();
        PushClip(new Rectangle(vx, vy, vw, vh));
        // By index: a foreach over the read-only list makes an enumerator every frame.
        var canvases = UISystem.canvases;
        for (var ci = 0; ci < canvases.Count; ci++)
        {
            var canvas = canvases[ci];
            if (!canvas.isActiveAndEnabled) continue;
            DrawTree(canvas.gameObject, 1f);
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
        m_clips.Clear();
        Rlgl.EnableBackfaceCulling();
        EvictFonts();
    }

    void DrawTree(SceneObject o, float parentAlpha)
    {
        // activeSelf is enough here, because the walk comes down from the canvas and has already
        // stopped at an inactive parent.
        if (!o.activeSelf || o.IsDestroyed) return;
        var alpha = parentAlpha * UISystem.LocalAlpha(o);
        // At 0.002 an opaque colour is worth about half a step of 255 (0.002 * 255 = 0.51), so the
        // object and its whole subtree are skipped.
        if (alpha <= 0.002f) return;

        var shadow = o.GetComponent<Shadow>();
        foreach (var c in o.components)
        {
            if (c is not Graphic { IsDestroyed: false, enabled: true } g) continue;
            // The shadow goes first so that it lies behind its own graphic. One Shadow component
            // serves all graphics of the object.
            if (shadow != null && shadow.effectColor.a > 0) DrawGraphic(g, alpha, shadow);
            DrawGraphic(g, alpha, null);
        }

        // Pushed after the object's own graphics, so its clip affects the children but not itself.
        // Push and pop must stay paired, or later siblings would be drawn with the wrong clip.
        var clipRect = UISystem.ClipsChildren(o) ? o.GetComponent<RectTransform>() : null;
        if (clipRect != null) PushClip(ToWindow(clipRect.screenRect));
        foreach (var child in o.transform.children)
            DrawTree(child.gameObject, alpha);
        if (clipRect != null) PopClip();
    }

    void DrawGraphic(Graphic g, float alpha, Shadow? shadow)
    {
        var rt = g.rectTransform;
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        var scale = WorldScale(g.transform);
        var offset = shadow is null ? Vector2.Zero : new Vector2(shadow.effectDistance.X, -shadow.effectDistance.Y) * scale;
        // Kept from graphic to graphic: the UI is drawn every frame of a drag, and nothing holds on to it.
        var window = m_window;
        for (var i = 0; i < 4; i++) window[i] = ToWindow(corners[i]) + offset;
        var bounds = Bounds(window);
        if (!Overlaps(bounds, m_clips[^1])) return;

        var c = shadow is null ? g.drawColor : new EngineColor(shadow.effectColor.r, shadow.effectColor.g, shadow.effectColor.b,
            shadow.effectColor.a * g.drawColor.a);
        var color = SceneRenderer.ToRl(c with { a = c.a * alpha });
        if (color.A == 0) return;
        switch (g)
        {
            case EngineImage image:
                DrawImage(image, window, bounds, scale, color);
                break;
            case Text text:
                DrawText(text, bounds, scale, color);
                break;
        }
    }

    // ---- images ----

    void DrawImage(EngineImage image, Vector2[] q, Rectangle bounds, float scale, RlColor color)
    {
        // Null also when the picture could not be loaded; the image is then drawn as a plain
        // coloured shape.
        var texture = image.hasPicture ? Texture(image) : null;
        // Corners run lower left, upper left, upper right, lower right. Unturned means the left
        // edge has a single x and the bottom edge a single y, within a hundredth of a pixel.
        var aligned = MathF.Abs(q[0].X - q[1].X) < 0.01f && MathF.Abs(q[0].Y - q[3].Y) < 0.01f;
        if (texture is { } tex && image.preserveAspect) bounds = FitAspect(bounds, tex.Width, tex.Height);
        var fill = image.fillMethod == FillMethod.None ? 1f : image.fillAmount;
        if (fill <= 0) return;

        // A full radial fill is just the whole image, so it takes the ordinary path below.
        if (image.fillMethod == FillMethod.Radial360 && fill < 1)
        {
            DrawRadial(image, bounds, texture, color, scale);
            return;
        }

        var part = bounds;
        var uv = new Rectangle(0, 0, 1, 1);
        if (fill < 1 && image.fillMethod == FillMethod.Horizontal)
        {
            // Size and texture range are cut by the same share, so the picture is uncovered rather
            // than squeezed. With width 200, fill 0.25 and origin 1, the part is 50 wide, starts
            // 150 further right and shows the picture from u = 0.75.
            part.Width = bounds.Width * fill;
            uv.Width = fill;
            if (image.fillOrigin == 1)
            {
                part.X = bounds.X + bounds.Width - part.Width;
                uv.X = 1 - fill;
            }
        }
        else if (fill < 1 && image.fillMethod == FillMethod.Vertical)
        {
            part.Height = bounds.Height * fill;
            uv.Height = fill;
            // Origin 0 grows from the bottom: the window's y points down.
            if (image.fillOrigin != 1)
            {
                part.Y = bounds.Y + bounds.Height - part.Height;
                uv.Y = 1 - fill;
            }
        }

        if (texture is { } t)
        {
            if (!aligned && fill >= 1) DrawQuad(q, t.Id, color);
            else
            {
                // DrawTexturePro takes its source in texels, so the 0 to 1 range is multiplied by
                // the texture's size.
                var src = new Rectangle(uv.X * t.Width, uv.Y * t.Height, uv.Width * t.Width, uv.Height * t.Height);
                Raylib.DrawTexturePro(t, src, part, Vector2.Zero, 0, color);
            }
            return;
        }
        if (!aligned && fill >= 1)
        {
            DrawQuad(q, Rlgl.GetTextureIdDefault(), color);
            return;
        }
        var radius = image.cornerRadius * scale;
        var shorter = MathF.Min(part.Width, part.Height);
        if (radius >= 0.5f && shorter > 0)
        {
            // raylib wants roundness as a share of half the shorter side: radius 10 on a part 40
            // high gives 2 * 10 / 40 = 0.5. The clamp turns a larger radius into fully round ends.
            var roundness = Math.Clamp(2 * radius / shorter, 0, 1);
            // More segments for larger corners: radius 10 gives 5, raised to 6; radius 30 gives
            // 15; from 48 on it stays at 24.
            var segments = Math.Clamp((int)(radius / 2), 6, 24);
            Raylib.DrawRectangleRounded(part, roundness, segments, color);
        }
        else
        {
            Raylib.DrawRectangleRec(part, color);
        }
    }

    /// <summary>A clock-hand sweep: a fan from the centre to the rectangle's edge (or the ellipse's, for a round image).</summary>
    void DrawRadial(EngineImage image, Rectangle r, Texture2D? texture, RlColor color, float scale)
    {
        var fill = image.fillAmount;
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        var half = new Vector2(r.Width / 2, r.Height / 2);
        var round = image.cornerRadius * scale >= MathF.Min(half.X, half.Y) - 0.5f;
        // Angles in window space (y down): origin 0 bottom, 1 right, 2 top, 3 left; clockwise on screen.
        var start = (image.fillOrigin & 3) switch
        {
            0 => MathF.PI / 2,
            1 => 0f,
            2 => -MathF.PI / 2,
            _ => MathF.PI,
        };
        var dir = image.fillClockwise ? 1f : -1f; // y points down, so a growing angle turns clockwise
        var steps = Math.Max(2, (int)MathF.Ceiling(64 * fill));
        if (m_radial.Length < steps + 1) m_radial = new Vector2[steps + 1];
        var pts = m_radial;
        for (var i = 0; i <= steps; i++)
        {
            var a = start + dir * MathF.Tau * fill * i / steps;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            if (round) pts[i] = centre + d * half;
            else
            {
                // Out along the ray to the rectangle's edge.
                var tx = MathF.Abs(d.X) > 1e-6f ? half.X / MathF.Abs(d.X) : float.MaxValue;
                var ty = MathF.Abs(d.Y) > 1e-6f ? half.Y / MathF.Abs(d.Y) : float.MaxValue;
                pts[i] = centre + d * MathF.Min(tx, ty);
            }
        }
        var tex = texture?.Id ?? Rlgl.GetTextureIdDefault();
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(tex);
        for (var i = 0; i < steps; i++)
        {
            Rlgl.CheckRenderBatchLimit(3);
            Vertex(centre);
            Vertex(pts[i]);
            Vertex(pts[i + 1]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Vertex(Vector2 p)
        {
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Rlgl.TexCoord2f(r.Width > 0 ? (p.X - r.X) / r.Width : 0, r.Height > 0 ? (p.Y - r.Y) / r.Height : 0);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    /// <summary>A turned rectangle: two triangles through its corners (lower left, upper left, upper right, lower right).</summary>
    static void DrawQuad(Vector2[] q, uint texture, RlColor color)
    {
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture);
        Rlgl.CheckRenderBatchLimit(6);
        var uv = s_quadUv;
        foreach (var i in s_quadCorners)
        {
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Rlgl.TexCoord2f(uv[i].X, uv[i].Y);
            Rlgl.Vertex2f(q[i].X, q[i].Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static Rectangle FitAspect(Rectangle r, int w, int h)
    {
        if (w <= 0 || h <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        // The smaller ratio fits both sides: a 50 by 50 picture in a 200 by 100 box gets min(4, 2)
        // = 2, so it is 100 by 100 and starts 50 in from the left.
        var s = MathF.Min(r.Width / w, r.Height / h);
        var fw = w * s;
        var fh = h * s;
        return new Rectangle(r.X + (r.Width - fw) / 2, r.Y + (r.Height - fh) / 2, fw, fh);
    }

    Texture2D? Texture(EngineImage image)
    {
        if (image.picture is { } pic)
        {
            if (m_pictureTextures.TryGetValue(pic, out var cached)) return cached;
            var img = Raylib.LoadImageFromMemory(".png", pic.Bytes);
            var t = Upload(img, $"picture {pic.Name}");
            // A failed upload is stored as null too, so it is logged once and not tried again on
            // the next frame.
            m_pictureTextures[pic] = t;
            return t;
        }
        // Relies on the caller having checked hasPicture: without a picture object there must be a
        // path.
        var path = image.picturePath!;
        if (m_pathTextures.TryGetValue(path, out var known)) return known;
        var full = Path.Combine(AppPaths.ContentRoot, path);
        Texture2D? loaded = null;
        if (File.Exists(full)) loaded = Upload(Raylib.LoadImage(full), full);
        else Log.Error($"picture missing: {full}; drawing the colour only");
        m_pathTextures[path] = loaded;
        return loaded;
    }

    /// <summary>
    /// Takes over the image and unloads it on every way out, so callers must not use it afterwards.
    /// Null means the cause has been logged.
    /// </summary>
    static Texture2D? Upload(Raylib_cs.Image img, string what)
    {
        if (img.Width <= 0 || img.Height <= 0)
        {
            Log.Error($"cannot read {what}; drawing the colour only");
            Raylib.UnloadImage(img);
            return null;
        }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        if (tex.Id == 0)
        {
            Log.Error($"cannot upload {what}; drawing the colour only");
            return null;
        }
        // Icons are usually drawn smaller than their files: mipmaps keep them smooth.
        Raylib.GenTextureMipmaps(ref tex);
        // Set after the mipmaps are made, because trilinear filtering blends between mipmap
        // levels.
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    // ---- text ----

    void DrawText(Text text, Rectangle box, float scale, RlColor color)
    {
        var s = text.text;
        if (s.Length == 0) return;
        // Must come before the first call of Font: it may unload every font, including one already
        // fetched here.
        EnsureCodepoints(s);
        var bold = text.fontStyle == FontStyle.Bold;
        // The font size in window pixels, with a fraction: size 20 at scale 1.5 is 30.
        var px = text.fontSize * scale;
        if (px < 1) return;

        // Lay out with the requested size; shrink to fit if asked (text measures in proportion to its size).
        var measureFont = Font(bold, (int)MathF.Round(px));
        var lineHeight = px * text.lineSpacing;
        BreakLines(s, measureFont, px, text.wrap ? box.Width : float.MaxValue);
        if (text.bestFit)
        {
            // A minimum above the requested size does not enlarge the text.
            var minPx = MathF.Min(px, text.minFontSize * scale);
            for (var i = 0; i < 12 && px > minPx; i++)
            {
                var (w, h) = BlockSize(measureFont, px, px * text.lineSpacing);
                var k = MathF.Min(box.Width / MathF.Max(w, 1), box.Height / MathF.Max(h, 1));
                if (k >= 1) break;
                // Shrinks by how far the block overflows, plus half a percent to get past
                // rounding: 30 px with k = 0.909 becomes about 27.1. One step cuts to no less than
                // 0.8, since smaller text may wrap into fewer lines and then need less shrinking
                // than k suggests.
                px = MathF.Max(minPx, px * MathF.Max(k, 0.8f) * 0.995f);
                BreakLines(s, measureFont, px, text.wrap ? box.Width : float.MaxValue);
            }
            lineHeight = px * text.lineSpacing;
        }

        var size = (int)Math.Clamp(MathF.Round(px), MinPixelSize, MaxPixelSize);
        var font = Font(bold, size);
        // Within half a pixel the rasterised size itself is used, so glyphs are not resampled:
        // 27.1 is drawn at 27. Sizes outside the rasterising bounds keep px and are scaled.
        var drawSize = MathF.Abs(px - size) < 0.5f ? size : px;
        var (_, blockHeight) = BlockSize(font, drawSize, lineHeight);

        // For both axes 0 is the start of the box, 1 the middle and 2 the end; LowerRight falls to
        // the last case.
        var (hx, vy) = text.alignment switch
        {
            TextAnchor.UpperLeft => (0, 0),
            TextAnchor.UpperCenter => (1, 0),
            TextAnchor.UpperRight => (2, 0),
            TextAnchor.MiddleLeft => (0, 1),
            TextAnchor.MiddleCenter => (1, 1),
            TextAnchor.MiddleRight => (2, 1),
            TextAnchor.LowerLeft => (0, 2),
            TextAnchor.LowerCenter => (1, 2),
            _ => (2, 2),
        };
        // The block is placed as a whole: 60 high in a box of 100, it starts 20 down when centred
        // and 40 down when low. One taller than the box sticks out on both sides when centred.
        var y = vy switch
        {
            0 => box.Y,
            1 => box.Y + (box.Height - blockHeight) / 2,
            _ => box.Y + box.Height - blockHeight,
        };
        foreach (var line in m_lines)
        {
            var w = Raylib.MeasureTextEx(font, line, drawSize, 0).X;
            var x = hx switch
            {
                0 => box.X,
                1 => box.X + (box.Width - w) / 2,
                _ => box.X + box.Width - w,
            };
            // Whole pixels: glyphs drawn at their own size between pixels would be blurred.
            Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), drawSize, 0, color);
            y += lineHeight;
        }
    }

    (float w, float h) BlockSize(Font font, float px, float lineHeight)
    {
        float w = 0;
        foreach (var line in m_lines) w = MathF.Max(w, Raylib.MeasureTextEx(font, line, px, 0).X);
        // The first line counts its glyph size and each further one the line height: three lines
        // of 20 px at a line height of 24 are 20 + 2 * 24 = 68.
        var h = m_lines.Count == 0 ? 0 : px + (m_lines.Count - 1) * lineHeight;
        return (w, h);
    }

    static readonly char[] s_breaks = { '\r', '\n' };

    /// <summary>Splits into lines at line breaks and, where wider than <paramref name="width"/>, at spaces.</summary>
    void BreakLines(string s, Font font, float px, float width)
    {
        m_lines.Clear();
        // One line that fits, as most labels are: nothing to split, and nothing made anew every frame.
        if (s.IndexOfAny(s_breaks) < 0 && (width == float.MaxValue || Raylib.MeasureTextEx(font, s, px, 0).X <= width))
        {
            m_lines.Add(s);
            return;
        }
        foreach (var paragraph in s.Replace("\r\n", "\n").Split('\n'))
        {
            if (width == float.MaxValue || Raylib.MeasureTextEx(font, paragraph, px, 0).X <= width)
            {
                m_lines.Add(paragraph);
                continue;
            }
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Raylib.MeasureTextEx(font, candidate, px, 0).X > width)
                {
                    m_lines.Add(line.ToString());
                    line.Clear().Append(word);
                }
                else
                {
                    line.Clear().Append(candidate);
                }
            }
            m_lines.Add(line.ToString());
        }
    }

    /// <summary>Adds the characters of a text that the fonts do not hold yet; the fonts are made again with them.</summary>
    void EnsureCodepoints(string s)
    {
        var added = false;
        // Runes rather than chars, so that a surrogate pair counts as one character. Values below
        // 32, such as line breaks, have no glyph and are left out.
        foreach (var rune in s.EnumerateRunes())
            if (rune.Value >= 32 && m_codepoints.Add(rune.Value)) added = true;
        if (!added) return;
        m_codepointArray = m_codepoints.ToArray();
        // Texts drawn earlier in this frame may still be queued with the old font textures, so
        // they are sent before those are unloaded.
        Rlgl.DrawRenderBatchActive();
        var defaultId = Raylib.GetFontDefault().Texture.Id;
        // The built-in font belongs to raylib and can stand in several entries as a fallback, so
        // it is recognised by its texture and left alone.
        foreach (var e in m_fonts.Values)
            if (e.font.Texture.Id != defaultId) Raylib.UnloadFont(e.font);
        m_fonts.Clear();
    }

    Font Font(bool bold, int px)
    {
        px = Math.Clamp(px, MinPixelSize, MaxPixelSize);
        if (m_fonts.TryGetValue((bold, px), out var e))
        {
            e.lastUsed = m_frame;
            return e.font;
        }
        // A size that only passes by (a text scaling in) is drawn from the nearest size there is; making
        // a font takes milliseconds, so only a size asked for two frames running is made.
        var (frame, streak) = m_wanted.TryGetValue((bold, px), out var w) ? w : (0L, 0);
        // Several requests within one frame count once. First asked for in frame 10, a size has
        // streak 1 and borrows a neighbour; asked for again in frame 11 it has 2 and is made. A
        // gap starts again at 1. With no font of this weight yet, it is made at once.
        streak = frame == m_frame ? streak : frame == m_frame - 1 ? streak + 1 : 1;
        m_wanted[(bold, px)] = (m_frame, streak);
        if (streak < 2 && Nearest(bold, px) is { } near)
        {
            near.lastUsed = m_frame;
            return near.font;
        }
        m_wanted.Remove((bold, px));
        var bytes = FontFile(bold);
        Font font;
        if (bytes is null) font = Raylib.GetFontDefault();
        else
        {
            font = Raylib.LoadFontFromMemory(".ttf", bytes, px, m_codepointArray, m_codepointArray.Length);
            if (font.Texture.Id == 0 || font.GlyphCount == 0)
            {
                Log.Error($"cannot rasterise the font at {px} px; using the built-in one");
                font = Raylib.GetFontDefault();
            }
            else
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            }
        }
        // The built-in font is stored under this size as well, so a failed size is not rasterised
        // and logged again while its entry lasts.
        m_fonts[(bold, px)] = new FontEntry { font = font, lastUsed = m_frame };
        return font;
    }

    FontEntry? Nearest(bool bold, int px)
    {
        FontEntry? best = null;
        var bestGap = int.MaxValue;
        foreach (var ((b, size), entry) in m_fonts)
        {
            // Weights are not mixed: a bold text does not borrow a regular font. Of two sizes
            // equally near, the one met first wins.
            if (b != bold || Math.Abs(size - px) >= bestGap) continue;
            best = entry;
            bestGap = Math.Abs(size - px);
        }
        return best;
    }

    byte[]? FontFile(bool bold)
    {
        if (m_fontFiles.TryGetValue(bold, out var bytes)) return bytes;
        bytes = Crease.FontFile.Read(Path.Combine(AppPaths.ContentRoot, bold ? BoldFont : RegularFont));
        m_fontFiles[bold] = bytes;
        return bytes;
    }

    /// <summary>Sizes not drawn lately go once there are many (a window being resized makes a new size every frame).</summary>
    void EvictFonts()
    {
        // Removing while enumerating a dictionary is allowed, and copies nothing every frame.
        foreach (var (key, w) in m_wanted)
            if (w.frame < m_frame - 2) m_wanted.Remove(key);
        if (m_fonts.Count <= MaxFonts) return;
        var defaultId = Raylib.GetFontDefault().Texture.Id;
        foreach (var (key, e) in m_fonts.OrderBy(kv => kv.Value.lastUsed).Take(m_fonts.Count - MaxFonts).ToArray())
        {
            if (e.lastUsed == m_frame) break;
            if (e.font.Texture.Id != defaultId) Raylib.UnloadFont(e.font);
            m_fonts.Remove(key);
        }
    }

    // ---- geometry ----

    /// <summary>Screen pixels of the game (origin bottom left of the viewport) to window pixels (origin top left).</summary>
    Vector2 ToWindow(Vector3 p) => new(m_vx + p.X, m_vy + m_vh - p.Y);

    /// <summary>
    /// The top edge, yMax, becomes the window's y: with the viewport at y 50 and 600 high, a yMax
    /// of 160 gives 50 + 600 - 160 = 490.
    /// </summary>
    Rectangle ToWindow(EngineRect r) => new(m_vx + r.xMin, m_vy + m_vh - r.yMax, r.width, r.height);

    static float WorldScale(Crease.Engine.Transform t)
    {
        // The second row is where the local y axis ends up, and its length is the vertical scale,
        // whatever the rotation.
        var m = t.localToWorldMatrix;
        return new Vector3(m.M21, m.M22, m.M23).Length();
    }

    /// <summary>
    /// The upright box around the corners; for a turned rectangle it is larger than the rectangle
    /// itself.
    /// </summary>
    static Rectangle Bounds(Vector2[] q)
    {
        float x0 = q[0].X, y0 = q[0].Y, x1 = x0, y1 = y0;
        foreach (var p in q)
        {
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Strict comparisons, so rectangles that merely touch at an edge do not overlap.
    /// </summary>
    static bool Overlaps(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    void PushClip(Rectangle r)
    {
        if (m_clips.Count > 0)
        {
            var o = m_clips[^1];
            var x0 = MathF.Max(r.X, o.X);
            var y0 = MathF.Max(r.Y, o.Y);
            var x1 = MathF.Min(r.X + r.Width, o.X + o.Width);
            var y1 = MathF.Min(r.Y + r.Height, o.Y + o.Height);
            // Clips that do not meet give a size of zero rather than a negative one. A clip from x
            // 80 to 130 inside one ending at 100 comes out 20 wide.
            r = new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        m_clips.Add(r);
        Scissor(r);
    }

    void PopClip()
    {
        m_clips.RemoveAt(m_clips.Count - 1);
        // raylib keeps one scissor rectangle and no stack, so the outer clip has to be set again.
        if (m_clips.Count > 0) Scissor(m_clips[^1]);
    }

    static void Scissor(Rectangle r)
    {
        // Scissoring flushes the batch itself; whole pixels, rounded outwards so that edges are not lost.
        var x0 = (int)MathF.Floor(r.X);
        var y0 = (int)MathF.Floor(r.Y);
        // The far edge is rounded from its own position, not from the width: x 10.4 and width 20.3
        // end at 30.7, so pixels 10 to 31 make a width of 21.
        var x1 = (int)MathF.Ceiling(r.X + r.Width);
        var y1 = (int)MathF.Ceiling(r.Y + r.Height);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// Unloads GPU textures, so it has to run while the window and its GL context still exist.
    /// </summary>
    public void Dispose()
    {
        var defaultId = Raylib.GetFontDefault().Texture.Id;
        foreach (var e in m_fonts.Values)
            if (e.font.Texture.Id != defaultId) Raylib.UnloadFont(e.font);
        m_fonts.Clear();
        foreach (var t in m_pathTextures.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        foreach (var t in m_pictureTextures.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        m_pathTextures.Clear();
        m_pictureTextures.Clear();
    }
}
