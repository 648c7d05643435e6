namespace Crease.Engine;

/// <summary>
/// Builds common widgets as object trees with the game's look, for scenes built in code. Every
/// widget comes centred in its parent; place it with its <see cref="RectTransform"/> afterwards.
/// </summary>
public static class UIFactory
{
    public static readonly Color ButtonColor = new(0.20f, 0.56f, 0.86f);
    public static readonly Color LabelColor = Color.white;
    public static readonly Color BackdropColor = new(0.03f, 0.05f, 0.08f, 0.6f);
    public const float ButtonRadius = 18;

    /// <summary>A root canvas object over the whole screen.</summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>();
        var canvas = o.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A plain rectangle for grouping and placing other widgets.</summary>
    public static RectTransform CreateRect(string name, Transform parent, Vector2? size = null)
    {
        var rt = new SceneObject(name, parent).AddComponent<RectTransform>();
        if (size is { } s) rt.sizeDelta = s;
        return rt;
    }

    public static Image CreateImage(string name, Transform parent, Color color, Vector2? size = null, float cornerRadius = 0)
    {
        var rt = CreateRect(name, parent, size);
        var image = rt.gameObject.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = cornerRadius;
        return image;
    }

    /// <summary>
    /// A full-screen dimming layer that takes every click beneath it. Panels go under it as its children,
    /// so that showing a panel means activating the backdrop, then the panel.
    /// </summary>
    public static Image CreateBackdrop(Transform parent, string name = "backdrop", Color? color = null)
    {
        var image = CreateImage(name, parent, color ?? BackdropColor);
        image.rectTransform.Stretch();
        image.raycastTarget = true;
        return image;
    }

    public static Text CreateText(string name, Transform parent, string text, float fontSize = 28, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleCenter, FontStyle style = FontStyle.Normal, Vector2? size = null)
    {
        var rt = CreateRect(name, parent, size ?? new Vector2(240, fontSize * 1.6f));
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color ?? LabelColor;
        t.alignment = alignment;
        t.fontStyle = style;
        return t;
    }

    /// <summary>A rounded button with a soft shadow and a bold label in a child named "Text".</summary>
    public static Button CreateButton(string name, Transform parent, string label, Vector2? size = null, Color? color = null, float fontSize = 30)
    {
        var image = CreateImage(name, parent, color ?? ButtonColor, size ?? new Vector2(240, 76), ButtonRadius);
        // A darker lip under the button rather than a grey smudge: it reads as something to press.
        var c = image.color;
        var shadow = image.gameObject.AddComponent<Shadow>();
        shadow.effectDistance = new Vector2(0, -5);
        shadow.effectColor = new Color(c.r * 0.68f, c.g * 0.68f, c.b * 0.68f, c.a);
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        var text = CreateText("Text", image.transform, label, fontSize, LabelColor, TextAnchor.MiddleCenter, FontStyle.Bold);
        text.rectTransform.Stretch(8);
        text.bestFit = true;
        return button;
    }

    /// <summary>An on/off switch: a pill-shaped track with a round knob named "knob".</summary>
    public static Toggle CreateToggle(string name, Transform parent, bool isOn = false, Vector2? size = null)
    {
        var s = size ?? new Vector2(96, 52);
        var track = CreateImage(name, parent, Color.white, s, s.Y / 2);
        var toggle = track.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = track;
        var margin = MathF.Max(2, s.Y * 0.08f);
        var d = s.Y - 2 * margin;
        var knob = CreateImage("knob", track.transform, Color.white, new Vector2(d, d), d / 2);
        knob.raycastTarget = false;
        var shadow = knob.gameObject.AddComponent<Shadow>();
        shadow.effectDistance = new Vector2(0, -2);
        shadow.effectColor = new Color(0, 0, 0, 0.2f);
        toggle.knob = knob.rectTransform;
        toggle.knobMargin = margin;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A scrolling grid; put cells under its <see cref="ScrollGrid.content"/>.</summary>
    public static ScrollGrid CreateScrollGrid(string name, Transform parent, Vector2 cellSize, Vector2 spacing, int columns, Vector2? size = null)
    {
        // A clear image makes the whole viewport take drags and the wheel, gaps between cells included.
        var viewport = CreateImage(name, parent, Color.clear, size ?? new Vector2(500, 600));
        var grid = viewport.gameObject.AddComponent<ScrollGrid>();
        grid.cellSize = cellSize;
        grid.spacing = spacing;
        grid.columns = columns;
        _ = grid.content;
        return grid;
    }
}
