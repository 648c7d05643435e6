namespace Crease.Game;

/// <summary>A scene component for trying a scene again and again: reloads the current scene whenever the primary button goes down.</summary>
public sealed class ReloadScene : Behaviour
{
    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0)) SceneManager.LoadScene(SceneManager.activeSceneName);
    }
}
