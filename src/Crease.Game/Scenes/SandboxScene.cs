using static Crease.Game.UiPalette;

namespace Crease.Game;

/// <summary>
/// Free folding: the level scene's table, paper and fold handler with no level behind them, so there
/// is no target, no fold limit and no progress to write. Undo (also Backspace and Ctrl+Z) and a fresh
/// sheet are the only controls.
/// </summary>
public static class SandboxScene
{
    public const string Name = "sandbox";


    public static void Build()
    {
        PlayScene.BuildTable();

        var hud = UIFactory.CreateCanvas("hud_canvas", sortingOrder: 10);
        var h = hud.transform;
        var title = UIFactory.CreateText("sandbox_text", h, "Sandbox", 30, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold);
        title.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -26), new Vector2(260, 56));
        title.raycastTarget = false;

        var bar = new Vector2(170, 76);
        var fresh = UIFactory.CreateButton("new_sheet_button", h, "New sheet", bar, Quiet, 26);
        fresh.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(-100, 36), bar, new Vector2(0.5f, 0));
        fresh.onClick.AddListener(() => SceneManager.LoadScene(Name));
        var undo = UIFactory.CreateButton("revert_button", h, "Undo", bar, Quiet, 26);
        undo.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(100, 36), bar, new Vector2(0.5f, 0));
        undo.onClick.AddListener(Undo);
        SandboxPatternSave.Build(h);

        var controls = new SceneObject("desktop_controls").AddComponent<DesktopControls>();
        controls.undo = Undo;
        controls.savesSettings = false;
        PlayScene.BuildAudio();
    }

    static void Undo()
    {
        OrigamiOperationHandler.instance?.BackOperation();
        ClipManager.instance?.UpdateFoldState_Revert();
        Log.Info("revert");
    }
}
