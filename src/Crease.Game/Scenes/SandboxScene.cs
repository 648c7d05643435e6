using static Crease.Game.UiPalette;

namespace Crease.Game;

/// <summary>
/// Free folding: the level scene's table, paper and fold handler with no level behind them, so there
/// is no target, no fold limit and no progress to write. Undo and Redo (also their keys), a fresh sheet,
/// the label of the held fold mode, the Esc menu, whose settings last for this run only, and Save pattern,
/// which writes the paper's crease pattern. The view follows the paper when folds carry it out of the window.
/// </summary>
public static class SandboxScene
{
    public const string Name = "sandbox";

    public static void Build()
    {
        // First, so that nothing built below stores a setting.
        new SceneObject("settings_for_this_run").AddComponent<SettingsForThisRun>();
        var table = PlayScene.BuildTable();

        var hud = UIFactory.CreateCanvas("hud_canvas", sortingOrder: 10);
        var h = hud.transform;
        var title = UIFactory.CreateText("sandbox_text", h, "Sandbox", 30, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold);
        title.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -26), new Vector2(260, 56));
        title.raycastTarget = false;

        var bar = new Vector2(150, 76);
        var fresh = UIFactory.CreateButton("new_sheet_button", h, "New sheet", bar, Quiet, 26);
        fresh.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(-165, 36), bar, new Vector2(0.5f, 0));
        fresh.onClick.AddListener(NewSheet);
        var undo = UIFactory.CreateButton("revert_button", h, "Undo", bar, Quiet, 26);
        undo.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0, 36), bar, new Vector2(0.5f, 0));
        var redo = UIFactory.CreateButton("redo_button", h, "Redo", bar, Quiet, 26);
        redo.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(165, 36), bar, new Vector2(0.5f, 0));
        redo.interactable = false;
        var save = SandboxPatternSave.Build(h);

        var focus = new SceneObject("menu_focus").AddComponent<MenuFocus>();
        var controls = new SceneObject("desktop_controls").AddComponent<DesktopControls>();
        controls.savesSettings = false;
        var menu = PauseMenuUi.Build(focus, "New sheet");
        menu.showLevels = false;
        menu.restart = NewSheet;
        controls.pauseMenu = menu;
        controls.modeLabel = UIFactory.CreateText("mode_label", h, "", 24, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold);
        controls.modeLabel.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 126), new Vector2(320, 40), new Vector2(0.5f, 0));
        controls.modeLabel.raycastTarget = false;
        controls.modeLabel.gameObject.SetActive(false);

        var tools = new SceneObject("sandbox_tools").AddComponent<SandboxTools>();
        tools.pauseMenu = menu;
        tools.redoButton = redo;
        undo.onClick.AddListener(tools.Undo);
        redo.onClick.AddListener(tools.Redo);
        controls.undo = tools.Undo;
        controls.redo = tools.Redo;
        save.isCovered = () => tools.Covered;
        // Under the menu the paper hears no keys (E would undo behind it), as a level's does not.
        if (table.clip.paper?.GetComponent<OrigamiOperationHandler>() is { } handler) handler.isCovered = () => tools.Covered;

        var framing = new SceneObject("paper_framing").AddComponent<PaperFraming>();
        framing.mainCamera = table.camera;
        framing.backCamera = table.backCamera;
        PlayScene.BuildAudio();
    }

    static void NewSheet() => SceneManager.LoadScene(Name);
}
