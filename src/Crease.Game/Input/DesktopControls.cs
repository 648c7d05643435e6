namespace Crease.Game;

/// <summary>
/// The keyboard of a desktop player in a level: Esc for the pause menu, F11 and Alt+Enter for full
/// screen, Backspace and Ctrl+Z for undo (E as well when out of folds), Ctrl+Y and Ctrl+Shift+Z for
/// redo, and a small label naming the fold mode while F, D or R is held. Where no level is played
/// (the sandbox), the undo and redo keys call <see cref="undo"/> and <see cref="redo"/>. Enter and the
/// arrows belong to the menus (<see cref="MenuFocus"/>).
/// </summary>
public sealed class DesktopControls : Behaviour
{
    public PauseMenu? pauseMenu;
    public Text? modeLabel;

    /// <summary>The undo of a scene without a level's UI.</summary>
    public Action? undo;

    /// <summary>The redo of a scene without a level's UI.</summary>
    public Action? redo;

    /// <summary>False where nothing may be saved (the sandbox): full screen then switches the window only.</summary>
    public bool savesSettings = true;

    bool m_wasCovered;

    protected override void Update()
    {
        var alt = Held(KeyCode.LeftAlt) || Held(KeyCode.RightAlt);
        var ctrl = Held(KeyCode.LeftControl) || Held(KeyCode.RightControl);
        if (Input.GetKeyDown(KeyCode.F11) || alt && Input.GetKeyDown(KeyCode.Return))
        {
            if (pauseMenu != null) pauseMenu.ToggleFullScreen();
            else if (savesSettings) GameSettings.fullScreen = !GameSettings.fullScreen;
            else Application.fullScreen = !Application.fullScreen;
        }
        // Esc over a video closes the video alone, whichever of the two hears it first this frame.
        var covered = HostActivity.IsCovered;
        if (Input.GetKeyDown(KeyCode.Escape) && !covered && !m_wasCovered) pauseMenu?.OnEscape();
        m_wasCovered = covered;

        ShowMode();
        if (pauseMenu is { isOpen: true }) return;

        var ui = UIManager.instance;
        if (ui is null)
        {
            if (undo != null && UndoPressed(ctrl)) undo();
            if (redo != null && RedoPressed(ctrl)) redo();
            return;
        }
        // Out of folds, the undo keys (E too, which the paper no longer hears) do what the panel's
        // "Undo last fold" does.
        if (ui.OutOfMovesTakesInput)
        {
            if (UndoPressed(ctrl) || Input.GetKeyDown(KeyCode.E)) ui.UndoOutOfMoves();
            return;
        }
        // Behind a panel the paper keeps still, as it does for the Undo button and E.
        if (!ui.AcceptsInput) return;
        if (UndoPressed(ctrl)) ui.RevertOperation();
        if (RedoPressed(ctrl)) ui.RedoOperation();
    }

    static bool UndoPressed(bool ctrl) => Input.GetKeyDown(KeyCode.Backspace) || ctrl && Input.GetKeyDown(KeyCode.Z) && !Shift();

    static bool RedoPressed(bool ctrl) => ctrl && (Input.GetKeyDown(KeyCode.Y) || Input.GetKeyDown(KeyCode.Z) && Shift());

    static bool Shift() => Held(KeyCode.LeftShift) || Held(KeyCode.RightShift);

    // A modifier that went down this frame counts even if it is up again: a chord typed within one frame
    // has its keys pressed and released together.
    static bool Held(KeyCode key) => Input.GetKey(key) || Input.GetKeyDown(key);

    void ShowMode()
    {
        if (modeLabel is null) return;
        var text = Input.GetKey(KeyCode.R) ? "Back view"
            : Input.GetKey(KeyCode.F) ? "Top flap"
            : Input.GetKey(KeyCode.D) ? "Inner layer"
            : "";
        if (pauseMenu is { isOpen: true }) text = "";
        if (modeLabel.text != text) modeLabel.text = text;
        if (modeLabel.gameObject.activeSelf != text.Length > 0) modeLabel.gameObject.SetActive(text.Length > 0);
    }
}
