namespace Crease.Game;

/// <summary>
/// The sandbox's undo and redo, and its canvases' scale for the window's shape. Its Redo button stays in the bar, so the bar keeps its balance, and is
/// greyed while there is nothing to redo.
/// </summary>
public sealed class SandboxTools : Behaviour
{
    public PauseMenu? pauseMenu;
    public Button? redoButton;

    /// <summary>Whether the menu or a video covers the paper; then neither the bar nor the keys fold.</summary>
    public bool Covered => pauseMenu is { isOpen: true } || HostActivity.IsCovered;

    protected override void Update()
    {
        // A landscape window keeps the level's proportions for the bar and the menu, as a level does.
        ScreenLayout.MatchCanvases();
        if (redoButton is null) return;
        var can = OrigamiOperationHandler.instance?.history.canRedo == true;
        if (redoButton.interactable != can) redoButton.interactable = can;
    }

    /// <summary>Takes the last fold back and keeps it for Redo.</summary>
    public void Undo()
    {
        if (Covered) return;
        if (OrigamiOperationHandler.instance is not { } handler) return;
        handler.BackOperation();
        if (handler.history.lastUndoSteps == 0) return;
        ClipManager.instance?.UpdateFoldState_Revert();
        Log.Info("revert");
    }

    /// <summary>Makes the fold undone last again, exactly as it was.</summary>
    public void Redo()
    {
        if (Covered) return;
        if (OrigamiOperationHandler.instance is { } handler && handler.Redo(out _)) Log.Info("redo");
    }
}
