using System.Numerics;

namespace Crease.Engine.Tests;

/// <summary>A fresh engine with one canvas and a scripted pointer; screen points are pixels from the bottom left.</summary>
public sealed class UiWorld
{
    public const float Dt = 1 / 60f;

    public UiWorld(int width = Screen.DefaultWidth, int height = Screen.DefaultHeight)
    {
        GameContext.Fresh();
        Screen.width = width;
        Screen.height = height;
        Engine.InputSource = Pointer;
        Canvas = UIFactory.CreateCanvas();
    }

    public ScriptedInput Pointer { get; } = new();
    public Canvas Canvas { get; }
    public Transform Root => Canvas.transform;

    public static void Frames(int n = 1)
    {
        for (var i = 0; i < n; i++) Engine.Frame(Dt);
    }

    /// <summary>An image of a fixed size whose centre is <paramref name="center"/> reference pixels from the canvas's lower left.</summary>
    public static Image Box(string name, Transform parent, Vector2 center, Vector2 size, bool raycast = true)
    {
        var image = UIFactory.CreateImage(name, parent, Color.white, size);
        image.rectTransform.Place(Vector2.Zero, center, size, new Vector2(0.5f, 0.5f));
        image.raycastTarget = raycast;
        return image;
    }

    public static (Button button, List<string> clicks) CountingButton(string name, Transform parent, Vector2 center, Vector2? size = null)
    {
        var button = UIFactory.CreateButton(name, parent, name, size ?? new Vector2(100, 60));
        button.GetComponent<RectTransform>()!.Place(Vector2.Zero, center, size ?? new Vector2(100, 60), new Vector2(0.5f, 0.5f));
        var clicks = new List<string>();
        button.onClick.AddListener(() => clicks.Add(name));
        return (button, clicks);
    }

    /// <summary>Press, a frame held, release; each step in its own frame.</summary>
    public void Click(Vector2 at)
    {
        Pointer.PointerMove(at);
        Frames();
        Pointer.PointerDown(at);
        Frames();
        Pointer.PointerUp();
        Frames();
    }

    public void Press(Vector2 at)
    {
        Pointer.PointerMove(at);
        Pointer.PointerDown(at);
        Frames();
    }

    public void MoveTo(Vector2 at)
    {
        Pointer.PointerMove(at);
        Frames();
    }

    public void Release()
    {
        Pointer.PointerUp();
        Frames();
    }
}
