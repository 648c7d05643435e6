namespace Crease.Engine;

/// <summary>A widget that is drawn (image, text) and, when it is a raycast target, catches the pointer.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;

    /// <summary>Whether the pointer can hit this widget; one that is hit hides what lies beneath it.</summary>
    public bool raycastTarget = true;

    /// <summary>Multiplied into the colour when drawn; buttons and switches tint their graphic by state.</summary>
    public Color tint { get; internal set; } = Color.white;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The colour as drawn, before the alpha of enclosing groups and animators.</summary>
    public Color drawColor => new(color.r * tint.r, color.g * tint.g, color.b * tint.b, color.a * tint.a);

    /// <summary>The canvas whose tree holds this widget, or null.</summary>
    public Canvas? canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = transform; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    /// <summary>Whether a screen point hits this widget's rectangle.</summary>
    public virtual bool Raycast(Vector2 screen) => rectTransform.ContainsScreenPoint(screen);
}
