namespace Crease.Game;

/// <summary>Keeps a scene's canvases on the rule of the window's shape, for scenes without a layout of their own (the debug scenes).</summary>
public sealed class CanvasMatch : Behaviour
{
    protected override void Update() => ScreenLayout.MatchCanvases();
}
