namespace Crease.Game;

/// <summary>
/// One menu or panel that the keyboard can work: what it holds, when it is open, what Esc does on it
/// and which of its controls takes the focus first.
/// </summary>
public sealed class MenuLayer
{
    public MenuLayer(string name, SceneObject root)
    {
        this.name = name;
        this.root = root;
    }

    public string name { get; }

    /// <summary>The controls under this object are the layer's, in the order they were made.</summary>
    public SceneObject root { get; }

    /// <summary>When the layer faces the player; by default while its root is shown.</summary>
    public Func<bool>? isOpen;

    /// <summary>Esc on this layer; none means the layer has no way back of its own and Esc opens the menu.</summary>
    public Action? back;

    /// <summary>Shift+Enter on one of the layer's controls: what a right click or a long press on it does.</summary>
    public Action<SceneObject>? pressOther;

    /// <summary>The control the focus starts on; while it is hidden (a button shown late) nothing is focused.</summary>
    public Func<SceneObject?>? preferred;

    public bool IsOpen => root is { IsDestroyed: false, activeInHierarchy: true } && (isOpen?.Invoke() ?? true);
}
