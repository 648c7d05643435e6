namespace Crease.Engine;

/// <summary>
/// The root of a screen-space UI tree. Its children are laid out in reference pixels (540 × 960
/// portrait by default) and the canvas maps them onto the screen with one scale factor, so the layout
/// reads the same at any window size. Canvases draw in increasing <see cref="sortingOrder"/> (then in
/// creation order); within a canvas later siblings draw on top.
/// </summary>
public sealed class Canvas : Behaviour
{
    sealed class State
    {
        public int created;
    }

    static State S => ContextSlot<State>.Value;

    public Canvas()
    {
        creationIndex = S.created++;
        UISystem.Register(this);
    }

    internal int creationIndex { get; }

    public int sortingOrder;

    public Vector2 referenceResolution = new(Screen.DefaultWidth, Screen.DefaultHeight);

    /// <summary>0 follows the screen's width, 1 its height; values between blend the two (geometrically).</summary>
    public float matchWidthOrHeight = 0.5f;

    /// <summary>Screen pixels per reference pixel.</summary>
    public float scaleFactor
    {
        get
        {
            var w = Math.Max(Screen.width, 1);
            var h = Math.Max(Screen.height, 1);
            var lw = MathF.Log2(w / MathF.Max(referenceResolution.X, 1));
            var lh = MathF.Log2(h / MathF.Max(referenceResolution.Y, 1));
            return MathF.Pow(2, lw + (lh - lw) * Math.Clamp(matchWidthOrHeight, 0, 1));
        }
    }

    /// <summary>The screen's size in reference pixels: the rectangle the children are laid out in.</summary>
    public Vector2 size => new Vector2(Math.Max(Screen.width, 1), Math.Max(Screen.height, 1)) / scaleFactor;

    /// <summary>False for a canvas inside another canvas's tree: that one is laid out as an ordinary child.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = gameObject.transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>Screen pixels to the canvas's reference pixels, origin at the lower left.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / scaleFactor;

    /// <summary>Lays out every canvas now; the UI does it every frame, call this to read layout results at once.</summary>
    public static void ForceUpdateCanvases() => UISystem.LayoutAll();

    /// <summary>Puts the canvas over the whole screen; world units of its tree become screen pixels.</summary>
    internal void LayoutRoot()
    {
        var s = scaleFactor;
        var rt = rectTransform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        var t = transform;
        var world = new Vector3(Screen.width / 2f, Screen.height / 2f, 0);
        if (t.parent is null) t.localPosition = world;
        else t.position = world;
        t.localRotation = Quaternion.Identity;
        t.localScale = new Vector3(s, s, 1);
    }
}
