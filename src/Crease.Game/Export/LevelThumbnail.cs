namespace Crease.Game;

/// <summary>A level's target as a small picture for its button: the outline filled, over a faint square of the sheet.</summary>
public static class LevelThumbnail
{
    public static readonly Color Fill = new(0.20f, 0.56f, 0.86f);
    public static readonly Color Edge = new(0.10f, 0.30f, 0.52f);
    public static readonly Color Sheet = new(0.35f, 0.38f, 0.44f, 0.35f);

    /// <summary>The picture, <paramref name="size"/> pixels square and transparent around the drawing; drawn at <paramref name="smooth"/> times the size and shrunk.</summary>
    public static RgbaImage Render(IReadOnlyList<Vector2> target, int size, int smooth = 2)
    {
        size = Math.Max(8, size);
        var s = Math.Clamp(smooth, 1, 4);
        var image = new RgbaImage(size * s, size * s, Color.clear);
        var half = ScreenLayout.SheetHalf;
        var reach = half;
        foreach (var p in target) reach = MathF.Max(reach, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)));
        // A little air inside the picture, so the outline's stroke is not cut at the edge.
        var scale = size * s / (2 * reach * 1.06f);
        var centre = new Vector2(size * s / 2f);
        Vector2 Px(Vector2 w) => centre + new Vector2(w.X, -w.Y) * scale;

        Span<Vector2> sheet = [Px(new(-half, -half)), Px(new(half, -half)), Px(new(half, half)), Px(new(-half, half))];
        image.Outline(sheet, MathF.Max(1, size * s / 90f), Sheet);
        if (target.Count >= 3)
        {
            var px = new Vector2[target.Count];
            for (var i = 0; i < px.Length; i++) px[i] = Px(target[i]);
            image.FillPolygon(px, Fill);
            image.Outline(px, MathF.Max(1, size * s / 60f), Edge);
        }
        return image.Downsample(s);
    }

    public static Picture ToPicture(LevelData data, int size)
    {
        var points = (data.finalMeshPoint ?? Array.Empty<Vector3>()).Select(p => new Vector2(p.X, p.Y)).ToArray();
        return Render(points, size).ToPicture("level thumbnail");
    }
}
