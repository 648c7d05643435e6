using Crease.Engine;
using EngineImage = Crease.Engine.Image;

namespace Crease;

/// <summary>
/// Hashes what the UI renderer would draw: the same walk (active canvases in order, visible objects
/// depth first), and for every drawn widget the inputs the renderer reads — its corners, colour,
/// alpha, shadow, and the image's fill and picture or the text's string and font settings.
/// </summary>
static class UiSignature
{
    public static void Add(ref FrameHash hash)
    {
        Canvas.ForceUpdateCanvases();
        var canvases = UISystem.canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.isActiveAndEnabled) continue;
            hash.AddIdentity(canvas);
            Tree(canvas.gameObject, 1f, ref hash);
        }
    }

    static void Tree(SceneObject o, float parentAlpha, ref FrameHash hash)
    {
        if (!o.activeSelf || o.IsDestroyed) return;
        var alpha = parentAlpha * UISystem.LocalAlpha(o);
        if (alpha <= 0.002f) return;

        Shadow? shadow = null;
        var components = o.components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Shadow s) shadow = s;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic { IsDestroyed: false, enabled: true } g) continue;
            hash.AddIdentity(g);
            hash.Add(alpha);
            hash.Add(g.drawColor);
            Corners(g.rectTransform, ref hash);
            if (shadow != null)
            {
                hash.Add(shadow.effectColor);
                hash.Add(shadow.effectDistance);
            }
            switch (g)
            {
                case EngineImage image:
                    hash.AddIdentity(image.picture);
                    hash.Add(image.picturePath);
                    hash.Add(image.cornerRadius);
                    hash.Add(image.preserveAspect);
                    hash.Add((int)image.fillMethod);
                    hash.Add(image.fillAmount);
                    hash.Add(image.fillOrigin);
                    hash.Add(image.fillClockwise);
                    break;
                case Text text:
                    hash.Add(text.text);
                    hash.Add(text.fontSize);
                    hash.Add((int)text.fontStyle);
                    hash.Add((int)text.alignment);
                    hash.Add(text.wrap);
                    hash.Add(text.bestFit);
                    hash.Add(text.minFontSize);
                    hash.Add(text.lineSpacing);
                    break;
            }
        }

        if (UISystem.ClipsChildren(o) && o.GetComponent<RectTransform>() is { } clip)
        {
            hash.Add(true);
            Corners(clip, ref hash);
        }
        var children = o.transform.children;
        for (var i = 0; i < children.Count; i++) Tree(children[i].gameObject, alpha, ref hash);
        hash.Add(children.Count);
    }

    static void Corners(RectTransform rt, ref FrameHash hash)
    {
        // The rectangle and its world matrix give the corners, the turn and the scale the renderer draws with.
        var r = rt.rect;
        hash.Add(r.xMin);
        hash.Add(r.yMin);
        hash.Add(r.xMax);
        hash.Add(r.yMax);
        hash.Add(rt.transform.localToWorldMatrix);
    }
}
