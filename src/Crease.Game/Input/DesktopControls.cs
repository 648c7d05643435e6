namespace Crease.Game;

/// <summary>
/// The keyboard of a desktop player in a level: Esc for the pause menu, F11 and Alt+Enter for full
/// screen, Enter for the next level after a win, Backspace and Ctrl+Z for undo, and a small label
/// naming the fold mode while F, D or R is held.
/// </summary>
public sealed class DesktopControls : Behaviour
{
    public PauseMenu? pauseMenu;
    public Text? modeLabel;

    protected override void Update()
    {
        var alt = Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt);
        var ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        if (Input.GetKeyDown(KeyCode.F11) || alt && Input.GetKeyDown(KeyCode.Return))
        {
            if (pauseMenu != null) pauseMenu.ToggleFullScreen();
            else GameSettings.fullScreen = !GameSettings.fullScreen;
        }
        if (Input.GetKeyDown(KeyCode.Escape)) pauseMenu?.OnEscape();

        ShowMode();
        if (pauseMenu is { isOpen: true }) return;

        var ui = UIManager.instance;
        if (ui is null) return;
        if (!alt && Input.GetKeyDown(KeyCode.Return)) PressNext(ui);
        // Behind a panel the paper keeps still, as it does for the Undo button and E.
        if (!ui.AcceptsInput) return;
        if (Input.GetKeyDown(KeyCode.Backspace) || ctrl && Input.GetKeyDown(KeyCode.Z) && !Shift()) ui.RevertOperation();
        if (ctrl && (Input.GetKeyDown(KeyCode.Y) || Input.GetKeyDown(KeyCode.Z) && Shift())) ui.RedoOperation();
    }

    static bool Shift() => Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);

    /// <summary>Enter acts as the finish panel's next button, once that button is shown.</summary>
    static void PressNext(UIManager ui)
    {
        if (ui.levelFinishPanel is not { activeInHierarchy: true }) return;
        if (ui.nextButton is { } next && next.gameObject.activeInHierarchy && next.interactable)
            next.onClick.Invoke();
    }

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
