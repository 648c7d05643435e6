namespace Crease.Game;

/// <summary>A debug helper: reloads the current scene whenever the primary button goes down. Not used in the level scene.</summary>
public sealed class ReloadScene : Behaviour
{
    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0)) SceneManager.LoadScene(SceneManager.activeSceneName);
    }
}
