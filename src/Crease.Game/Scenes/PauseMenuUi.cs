/*
 * Builds two cards under one hidden backdrop, a column of menu buttons and a list of keys, and
 * stores their parts in a PauseMenu component. The local function Row makes the buttons and shares
 * a running height with Build, so the order of its calls is the order on screen. Given a
 * MenuFocus, Build also registers each card as a keyboard layer; without one the widgets are the
 * same but no layer exists. Press handlers are not attached here.
 */
using static Crease.Game.UiPalette;

namespace Crease.Game;

/// <summary>Builds the pause menu and its controls help on a canvas above every level panel.</summary>
public static class PauseMenuUi
{
    static readonly Vector2 Top = new(0.5f, 1f);
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>The keys, one line each, as the controls help lists them.</summary>
    public static readonly string[] ControlLines =
    {
        "Drag on the paper: fold",
        "Hold F while folding: top flap only",
        "Hold D while folding: inner layer",
        "Hold R: look at the back",
        "Right click or hold a finished level: solution",
        "E, Backspace, Ctrl+Z: undo",
        "Ctrl+Y, Ctrl+Shift+Z: redo",
        "Arrows, Tab: move between buttons",
        "Enter: press the marked button",
        "Shift+Enter on a finished level: solution",
        "F11, Alt+Enter: full screen",
        "F12: screenshot",
        "Esc: back, or this menu",
    };

    /// <summary>The menu of a level.</summary>
    public static PauseMenu Build() => Build(null);

    /// <summary>
    /// The menu, with its card and the controls help as layers of <paramref name="focus"/>, so that the
    /// keyboard works them; the caller hides the rows its screen has no use for.
    /// </summary>
    public static PauseMenu Build(MenuFocus? focus, string restartLabel = "Restart level", string title = "Paused")
    {
        var canvas = UIFactory.CreateCanvas("pause_canvas", sortingOrder: 30);
        // The component sits on the canvas object, not on the backdrop, so hiding the backdrop
        // leaves its own object active.
        var menu = canvas.gameObject.AddComponent<PauseMenu>();
        menu.focus = focus;
        var backdrop = UIFactory.CreateBackdrop(canvas.transform, "pause_backdrop");
        menu.backdrop = backdrop.gameObject;

        var card = UIFactory.CreateImage("pause_panel", backdrop.transform, Card, new Vector2(420, 800), 28);
        card.rectTransform.Place(Centre, Vector2.Zero, new Vector2(420, 800), Centre);
        menu.menuCard = card.gameObject;
        var heading = UIFactory.CreateText("pause_title", card.transform, title, 42, Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        heading.rectTransform.Place(Top, new Vector2(0, -28), new Vector2(380, 60));
        // Centre of the next row, measured up from the card's centre. Rows are 68 high and 82
        // apart, so eight run from 270 down to -304 and the last ends at -338, inside the card's
        // edge at -400. A ninth would end at -420, outside it, so a new row needs a taller card.
        var y = 270f;
        menu.resumeButton = Row("resume_button", "Resume", Accent);
        menu.restartButton = Row("pause_restart_button", restartLabel, Plain);
        menu.levelsButton = Row("pause_levels_button", "Level choice", Plain);
        // The states in this label and the next two are fixed starting text; no setting is read
        // here.
        menu.soundButton = Row("sound_button", "Sound: on", Calm);
        menu.musicButton = Row("music_button", "Music: on", Calm);
        menu.fullScreenButton = Row("fullscreen_button", "Full screen: off", Calm);
        menu.controlsButton = Row("controls_button", "Controls", Plain);
        menu.quitButton = Row("quit_button", "Quit", Plain);

        var help = UIFactory.CreateImage("controls_panel", backdrop.transform, Card, new Vector2(460, 560), 28);
        help.rectTransform.Place(Centre, Vector2.Zero, new Vector2(460, 560), Centre);
        menu.helpCard = help.gameObject;
        var helpTitle = UIFactory.CreateText("controls_title", help.transform, "Controls", 38, Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        helpTitle.rectTransform.Place(Top, new Vector2(0, -26), new Vector2(400, 56));
        var lines = UIFactory.CreateText("controls_text", help.transform, string.Join("\n", ControlLines), 21, Ink, TextAnchor.UpperLeft);
        lines.rectTransform.Place(Top, new Vector2(0, -96), new Vector2(400, 420));
        lines.raycastTarget = false;
        menu.helpCloseButton = UIFactory.CreateButton("controls_close_button", help.transform, "Back", new Vector2(300, 70), Accent, 26);
        menu.helpCloseButton.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(300, 70), new Vector2(0.5f, 0));
        // The help is hidden on its own as well as through the backdrop, while the menu card stays
        // switched on beneath it. Showing the backdrop therefore brings up the menu without the
        // help.
        help.gameObject.SetActive(false);
        backdrop.gameObject.SetActive(false);
        if (focus != null)
        {
            // The preferred button is looked up when the layer asks for it, not now, and a missing
            // one gives null.
            focus.Add(new MenuLayer("pause menu", card.gameObject) { back = menu.Close, preferred = () => menu.resumeButton?.gameObject });
            focus.Add(new MenuLayer("controls", help.gameObject) { back = () => menu.ShowHelp(false) });
        }
        return menu;

        // Places a button at the current y, then lowers y for the next call.
        Button Row(string name, string label, Color color)
        {
            var b = UIFactory.CreateButton(name, card.transform, label, new Vector2(320, 68), color, 26);
            b.GetComponent<RectTransform>()!.Place(Centre, new Vector2(0, y), new Vector2(320, 68), Centre);
            y -= 82;
            return b;
        }
    }
}
