namespace Crease.Game;

/// <summary>The in-level UI of the level scene, laid out for a portrait window, wired into a <see cref="UIManager"/>.</summary>
public static class PlayUi
{
    static readonly Color Card = new(0.98f, 0.97f, 0.94f);
    static readonly Color Ink = new(0.16f, 0.20f, 0.26f);
    static readonly Color Accent = new(0.96f, 0.55f, 0.27f);
    static readonly Color Calm = new(0.20f, 0.56f, 0.86f);
    static readonly Color Quiet = new(1, 1, 1, 0.16f);
    static readonly Color Gold = new(0.99f, 0.80f, 0.25f);

    static readonly Vector2 Top = new(0.5f, 1f);
    static readonly Vector2 TopLeft = new(0f, 1f);
    static readonly Vector2 TopRight = new(1f, 1f);
    static readonly Vector2 Bottom = new(0.5f, 0f);
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>The hint button breathes a few times when offered, then rests: a still level draws nothing.</summary>
    const int HintPulses = 3;

    /// <summary>Builds the widgets; returns the UI manager and the editor panel (hidden unless an authoring mode shows it).</summary>
    public static (UIManager ui, SceneObject editorPanel) Build()
    {
        var hud = UIFactory.CreateCanvas("hud_canvas", sortingOrder: 10);
        var panels = UIFactory.CreateCanvas("panel_canvas", sortingOrder: 5);
        var ui = hud.gameObject.AddComponent<UIManager>();
        var h = hud.transform;

        // Top: back, level label, the match percent, the fold counter.
        ui.backButton = UIFactory.CreateButton("back_button", h, "Back", new Vector2(120, 64), Quiet, 26);
        ui.backButton.GetComponent<RectTransform>()!.Place(TopLeft, new Vector2(20, -24), new Vector2(120, 64));
        ui.levelText = UIFactory.CreateText("level_text", h, "Level", 30, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold);
        ui.levelText.rectTransform.Place(Top, new Vector2(0, -26), new Vector2(260, 56));
        ui.percentText = UIFactory.CreateText("percent_text", h, "0%", 76, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold);
        ui.percentText.rectTransform.Place(Top, new Vector2(0, -84), new Vector2(300, 100));
        var stepBadge = UIFactory.CreateImage("step_badge", h, Quiet, new Vector2(120, 64), 18);
        stepBadge.rectTransform.Place(TopRight, new Vector2(-20, -24), new Vector2(120, 64));
        stepBadge.raycastTarget = false;
        ui.stepImage = stepBadge;
        ui.stepText = UIFactory.CreateText("step_text", stepBadge.transform, "0/0", 30, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold);
        ui.stepText.rectTransform.Stretch();
        var stepCaption = UIFactory.CreateText("step_caption", h, "folds", 20, new Color(1, 1, 1, 0.7f));
        stepCaption.rectTransform.Place(TopRight, new Vector2(-20, -92), new Vector2(120, 30));
        stepCaption.raycastTarget = false;

        // Bottom: restart, undo, hint.
        var bar = new Vector2(144, 76);
        ui.restartButton = UIFactory.CreateButton("restart_button", h, "Restart", bar, Quiet, 26);
        ui.restartButton.GetComponent<RectTransform>()!.Place(Bottom, new Vector2(-166, 36), bar, new Vector2(0.5f, 0));
        ui.revertButton = UIFactory.CreateButton("revert_button", h, "Undo", bar, Quiet, 26);
        ui.revertButton.GetComponent<RectTransform>()!.Place(Bottom, new Vector2(0, 36), bar, new Vector2(0.5f, 0));
        ui.showHintButton = UIFactory.CreateButton("hint_button", h, "Hint", bar, Accent, 28);
        ui.showHintButton.GetComponent<RectTransform>()!.Place(Bottom, new Vector2(166, 36), bar, new Vector2(0.5f, 0));
        ui.showHintButton.gameObject.AddComponent<Animator>().Bind("isPlay", AnimatorClip.PulseWith(0.05f, 1.6f, HintPulses));
        var badge = UIFactory.CreateImage("hint_badge", ui.showHintButton.transform, Ink, new Vector2(44, 44), 22);
        badge.rectTransform.Place(TopRight, new Vector2(-8, 6), new Vector2(44, 44), Centre);
        badge.raycastTarget = false;
        ui.hintText = UIFactory.CreateText("hint_count", badge.transform, "0", 24, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold);
        ui.hintText.rectTransform.Stretch();
        ui.hintText.raycastTarget = false;
        ui.videoImage = UIFactory.CreateImage("video_mark", badge.transform, Calm, new Vector2(44, 44), 22);
        ui.videoImage.rectTransform.Stretch();
        ui.videoImage.raycastTarget = false;
        var play = UIFactory.CreateText("video_play", ui.videoImage.transform, "▶", 20, Color.white);
        play.rectTransform.Stretch();
        play.raycastTarget = false;
        ui.videoImage.gameObject.SetActive(false);

        // The icon that flies to the hint button when a hint is earned.
        ui.hintIcon = UIFactory.CreateImage("hint_icon", h, Gold, new Vector2(56, 56), 28);
        ui.hintIcon.raycastTarget = false;
        var plus = UIFactory.CreateText("hint_icon_text", ui.hintIcon.transform, "+1", 24, Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        plus.rectTransform.Stretch();
        plus.raycastTarget = false;
        ui.hintIcon.gameObject.SetActive(false);

        // The tutorial hand: a fingertip that shows the first drag on levels 1 and 2.
        var hand = UIFactory.CreateImage("tutorial_hand", h, new Color(1, 1, 1, 0.9f), new Vector2(54, 54), 27);
        hand.raycastTarget = false;
        var ring = UIFactory.CreateImage("tutorial_ring", hand.transform, Accent, new Vector2(26, 26), 13);
        ring.raycastTarget = false;
        var handAnimator = hand.gameObject.AddComponent<Animator>();
        var guide = hand.gameObject.AddComponent<TutorialHand>();
        guide.animator = handAnimator;
        hand.gameObject.SetActive(false);
        ui.handImage = handAnimator;

        var p = panels.transform;
        ui.levelFinishPanel = FinishPanel(p, ui);
        ui.outMovePanel = OutOfMovesPanel(p, ui);
        ui.loadingPanel = LoadingPanel(p, ui);

        var editor = EditorPanel(h, ui);
        return (ui, editor);
    }

    static RectTransform CardUnder(Transform backdrop, string name, Vector2 size)
    {
        var card = UIFactory.CreateImage(name, backdrop, Card, size, 28);
        card.rectTransform.Place(Centre, new Vector2(0, 20), size, Centre);
        card.gameObject.AddComponent<Shadow>().effectDistance = new Vector2(0, -8);
        return card.rectTransform;
    }

    static SceneObject Backdrop(Transform parent, string name)
    {
        var b = UIFactory.CreateBackdrop(parent, name);
        return b.gameObject;
    }

    static Button PanelButton(Transform card, string name, string label, Color color, float y, float width = 300)
    {
        var b = UIFactory.CreateButton(name, card, label, new Vector2(width, 76), color, 28);
        b.GetComponent<RectTransform>()!.Place(Centre, new Vector2(0, y), new Vector2(width, 76), Centre);
        return b;
    }

    static SceneObject FinishPanel(Transform canvas, UIManager ui)
    {
        var backdrop = Backdrop(canvas, "finish_backdrop");
        var card = CardUnder(backdrop.transform, "finish_panel", new Vector2(420, 520));
        var title = UIFactory.CreateText("finish_title", card.transform, "Well folded!", 44, Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        title.rectTransform.Place(Top, new Vector2(0, -40), new Vector2(380, 64));
        var sub = UIFactory.CreateText("finish_sub", card.transform, "The paper matches the outline.", 24, new Color(0.35f, 0.38f, 0.44f));
        sub.rectTransform.Place(Top, new Vector2(0, -104), new Vector2(380, 40));
        ui.nextButton = PanelButton(card.transform, "next_button", "Next level", Accent, 70);
        ui.freeHintButton = PanelButton(card.transform, "free_hint_button", "Free hint (video)", Calm, -20);
        ui.removeAdButton = PanelButton(card.transform, "remove_ad_button", "Remove ads", Calm, -20);
        ui.removeAdButton.gameObject.SetActive(false);
        ui.rewardButton_LevelPanel = PanelButton(card.transform, "reward_button", "Watch a video for a hint", new Color(0.45f, 0.50f, 0.58f), -110, 360);
        ui.restartButton_LevelPanel = PanelButton(card.transform, "restart_button_panel", "Play again", new Color(0.45f, 0.50f, 0.58f), -200);
        backdrop.SetActive(false);
        card.gameObject.SetActive(false);
        return card.gameObject;
    }

    static SceneObject OutOfMovesPanel(Transform canvas, UIManager ui)
    {
        var backdrop = Backdrop(canvas, "out_move_backdrop");
        var card = CardUnder(backdrop.transform, "out_move_panel", new Vector2(420, 400));
        var title = UIFactory.CreateText("out_move_title", card.transform, "Out of folds", 42, Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        title.rectTransform.Place(Top, new Vector2(0, -40), new Vector2(380, 60));
        var sub = UIFactory.CreateText("out_move_sub", card.transform, "Try again, or let a hint show the way.", 22, new Color(0.35f, 0.38f, 0.44f));
        sub.rectTransform.Place(Top, new Vector2(0, -100), new Vector2(380, 40));
        ui.getHintButton_OutMovePanel = PanelButton(card.transform, "get_hint_button", "Get a hint (video)", Calm, 0);
        ui.restartButton_OutMovePanel = PanelButton(card.transform, "try_again_button", "Try again", Accent, -100);
        backdrop.SetActive(false);
        card.gameObject.SetActive(false);
        return card.gameObject;
    }

    static SceneObject LoadingPanel(Transform canvas, UIManager ui)
    {
        var backdrop = Backdrop(canvas, "loading_backdrop");
        var card = CardUnder(backdrop.transform, "loading_panel", new Vector2(380, 180));
        var title = UIFactory.CreateText("loading_title", card.transform, "Unpacking levels…", 28, Ink);
        title.rectTransform.Place(Top, new Vector2(0, -36), new Vector2(340, 44));
        var track = UIFactory.CreateImage("loading_track", card.transform, new Color(0.85f, 0.85f, 0.85f), new Vector2(300, 22), 11);
        track.rectTransform.Place(Centre, new Vector2(0, -30), new Vector2(300, 22), Centre);
        ui.scrollbar = UIFactory.CreateImage("loading_bar", track.transform, Accent, new Vector2(300, 22), 11);
        ui.scrollbar.rectTransform.Stretch();
        ui.scrollbar.fillMethod = FillMethod.Horizontal;
        ui.scrollbar.fillAmount = 0;
        backdrop.SetActive(false);
        card.gameObject.SetActive(false);
        return card.gameObject;
    }

    /// <summary>The authoring buttons: step through or apply the solution folds.</summary>
    static SceneObject EditorPanel(Transform canvas, UIManager ui)
    {
        var panel = UIFactory.CreateRect("editor_panel", canvas, new Vector2(520, 70));
        panel.Place(Bottom, new Vector2(0, 130), new Vector2(520, 70), new Vector2(0.5f, 0));
        var lem = () => LevelEditorManager.instance;
        // Where the level text came from: for authors only, so it lives on their panel.
        ui.editorLevelText = UIFactory.CreateText("editor_level_text", panel.transform, "", 18, new Color(1, 1, 1, 0.7f));
        ui.editorLevelText.rectTransform.Place(Top, new Vector2(0, 30), new Vector2(300, 28), new Vector2(0.5f, 0));
        ui.editorLevelText.raycastTarget = false;
        ui.autoFoldButton = UIFactory.CreateButton("auto_fold_button", panel.transform, "Auto", new Vector2(96, 60), Calm, 22);
        ui.autoFoldButton.GetComponent<RectTransform>()!.Place(new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(96, 60), new Vector2(0, 0.5f));
        Add("step_hint_button", "Step", 106, () => lem()?.ShowHint_Editor());
        Add("skip_hint_button", "Skip", 212, () => lem()?.ShowHintFinal());
        Add("all_hints_button", "All", 318, () => lem()?.ShowTotalHint());
        ui.saveDataButton = UIFactory.CreateButton("save_button", panel.transform, "Save", new Vector2(96, 60), new Color(0.45f, 0.50f, 0.58f), 22);
        ui.saveDataButton.GetComponent<RectTransform>()!.Place(new Vector2(0, 0.5f), new Vector2(424, 0), new Vector2(96, 60), new Vector2(0, 0.5f));
        ui.saveDataButton.interactable = false;
        panel.gameObject.SetActive(false);
        return panel.gameObject;

        void Add(string name, string label, float x, Action onClick)
        {
            var b = UIFactory.CreateButton(name, panel.transform, label, new Vector2(96, 60), Calm, 22);
            b.GetComponent<RectTransform>()!.Place(new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(96, 60), new Vector2(0, 0.5f));
            b.onClick.AddListener(onClick);
        }
    }
}
