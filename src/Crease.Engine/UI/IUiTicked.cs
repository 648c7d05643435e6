namespace Crease.Engine;

/// <summary>UI components with per-frame work that the UI does after the behaviours' frame.</summary>
internal interface IUiTicked
{
    void UiTick(float deltaTime);
}
