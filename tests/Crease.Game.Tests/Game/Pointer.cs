using Crease.Engine;

namespace Crease.Game.Tests;

/// <summary>Clicks on laid-out widgets through scripted input, as the player's pointer would.</summary>
static class Pointer
{
    public static Vector2 CentreOf(Component widget)
    {
        var r = widget.GetComponent<RectTransform>()!.screenRect;
        return new Vector2(r.x + r.width / 2, r.y + r.height / 2);
    }

    /// <summary>Press and release at the widget's centre, a frame each, then one more frame for what follows.</summary>
    public static void Click(ScriptedInput input, Component widget, float dt = 1f / 60f)
    {
        Canvas.ForceUpdateCanvases();
        input.PointerMove(CentreOf(widget));
        Crease.Engine.Engine.Frame(dt);
        input.PointerDown(CentreOf(widget));
        Crease.Engine.Engine.Frame(dt);
        input.PointerUp();
        Crease.Engine.Engine.Frame(dt);
    }
}
