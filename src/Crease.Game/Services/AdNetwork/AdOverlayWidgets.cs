namespace Crease.Game;

/// <summary>The look shared by the ad network's full-window overlays and the widgets they are made of.</summary>
internal static class AdOverlayWidgets
{
    /// <summary>Above every canvas of the game: an ad covers the whole window.</summary>
    public const int SortingOrder = 10000;

    public static readonly Color BackdropColor = new(0.03f, 0.03f, 0.05f, 0.94f);
    public static readonly Color ScreenColor = new(0.11f, 0.13f, 0.19f);
    public static readonly Color AccentColor = new(0.98f, 0.76f, 0.22f);
    public static readonly Color TextColor = new(0.95f, 0.95f, 0.97f);
    public static readonly Color DarkTextColor = new(0.10f, 0.10f, 0.12f);
    public static readonly Color TrackColor = new(1f, 1f, 1f, 0.16f);
    public static readonly Color ButtonColor = new(0.90f, 0.90f, 0.93f);

    /// <summary>A full-window canvas on <paramref name="go"/> with a backdrop that keeps the pointer from the game.</summary>
    public static Canvas Cover(SceneObject go)
    {
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        var backdrop = Panel(go.transform, "backdrop", BackdropColor);
        backdrop.rectTransform.Stretch();
        return canvas;
    }

    public static Image Panel(Transform parent, string name, Color color, float cornerRadius = 0f)
    {
        var image = new SceneObject(name, parent).AddComponent<Image>();
        image.color = color;
        image.cornerRadius = cornerRadius;
        // Every widget is laid out, so it gets its rectangle now rather than on first use.
        _ = image.rectTransform;
        return image;
    }

    /// <summary>A label filling its parent.</summary>
    public static Text Label(Transform parent, string name, string text, float fontSize, Color color,
        FontStyle style = FontStyle.Normal)
    {
        var label = new SceneObject(name, parent).AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.fontStyle = style;
        label.color = color;
        label.bestFit = true;
        label.rectTransform.Stretch();
        return label;
    }

    /// <summary>A label of its own size, placed in its parent.</summary>
    public static Text PlacedLabel(Transform parent, string name, string text, float fontSize, Color color,
        Vector2 anchor, Vector2 position, Vector2 size, FontStyle style = FontStyle.Normal)
    {
        var label = Label(parent, name, text, fontSize, color, style);
        label.rectTransform.Place(anchor, position, size);
        return label;
    }

    public static Button MakeButton(Transform parent, string name, string text, Color color, Action onClick, out Text label)
    {
        var image = Panel(parent, name, color, 14f);
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(onClick);
        label = Label(image.transform, "label", text, 26f, DarkTextColor, FontStyle.Bold);
        return button;
    }
}
