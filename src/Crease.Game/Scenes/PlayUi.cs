using static Crease.Game.UiPalette;

namespace Crease.Game;

/// <summary>The in-level UI of the level scene, laid out for a portrait window, wired into a <see cref="UIManager"/>.</summary>
public static class PlayUi
{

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
        ui.percentText.rectTransform.Place(Top, new Vector2(0, -84), new Vector2(260, 100));
        var stepBadge = UIFactory.CreateImage("step_badge", h, Quiet, new Vector2(120, 64), 18);
        stepBadge.rectTransform.Place(TopRight, new Vector2(-20, -24), new Vector2(120, 64));
        stepBadge.raycastTarget = false;
        ui.stepImage = stepBadge;
        ui.stepText = UIFactory.CreateText("step_text", stepBadge.transform, "0/0", 30, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold);
        ui.stepText.rectTransform.Stretch();
        var stepCaption = UIFactory.CreateText("step_caption", h, "folds", 20, new Color(1, 1, 1, 0.7f));
        stepCaption.rectTransform.Place(TopRight, new Vector2(-20, -92), new Vector2(120, 30));
        stepCaption.raycastTarget = false;

        // Bottom: restart, undo and redo, hint.
        var side = new Vector2(120, 76);
        var undo = new Vector2(116, 76);
        var redo = new Vector2(100, 76);
        var hint = new Vector2(132, 76);
        ui.restartButton = UIFactory.CreateButton("restart_button", h, "Restart", side, Quiet, 26);
        ui.restartButton.GetComponent<RectTransform>()!.Place(Bottom, new Vector2(-194, 36), side, new Vector2(0.5f, 0));
        ui.revertButton = UIFactory.CreateButton("revert_button", h, "Undo", undo, Quiet, 26);
        ui.revertButton.GetComponent<RectTransform>()!.Place(Bottom, new Vector2(-66, 36), undo, new Vector2(0.5f, 0));
        ui.redoButton = UIFactory.CreateButton("redo_button", h, "Redo", redo, Quiet, 26);
        ui.redoButton.GetComponent<RectTransform>()!.Place(Bottom, new Vector2(52, 36), redo, new Vector2(0.5f, 0));
        ui.redoButton.gameObject.SetActive(false);
        ui.showHintButton = UIFactory.CreateButton("hint_button", h, "Hint", hint, Accent, 28);
        ui.showHintButton.GetComponent<RectTransform>()!.Place(Bottom, new Vector2(176, 36), hint, new Vector2(0.5f, 0));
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

        // A short notice over the bottom bar (no video to watch, and the like).
        // Two lines high for a saved file's place; a one-line notice sits at the foot as before.
        ui.noticeText = UIFactory.CreateText("notice_text", h, "", UIManager.NoticeFontSize, Color.white, TextAnchor.LowerCenter, FontStyle.Bold);
        ui.noticeText.rectTransform.Place(Bottom, new Vector2(0, 114), new Vector2(500, 48), new Vector2(0.5f, 0));
        ui.noticeText.raycastTarget = false;
        ui.noticeText.gameObject.AddComponent<Shadow>().effectDistance = new Vector2(0, -2);
        ui.noticeText.gameObject.SetActive(false);

        // The level's tip, under the percent and over the paper's top edge, where the labels are.
        ui.tipText = UIFactory.CreateText("tip_text", h, "", 21, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold);
        ui.tipText.rectTransform.Place(Top, new Vector2(0, -TipTop), new Vector2(510, TipHeight), new Vector2(0.5f, 1));
        ui.tipText.bestFit = true;
        ui.tipText.raycastTarget = false;
        ui.tipText.gameObject.AddComponent<Shadow>().effectDistance = new Vector2(0, -2);
        ui.tipText.gameObject.SetActive(false);

        // The icon that flies to the hint button when a hint is earned.
        ui.hintIcon = UIFactory.CreateImage("hint_icon", h, Gold, new Vector2(56, 56), 28);
        ui.hintIcon.raycastTarget = false;
        var plus = UIFactory.CreateText("hint_icon_text", ui.hintIcon.transform, "+1", 24, Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        plus.rectTransform.Stretch();
        plus.raycastTarget = false;
        ui.hintIcon.gameObject.SetActive(false);

        // The win's burst of colour, from the middle of the paper outwards.
        var confettiColours = new[] { Gold, Accent, Calm, new Color(0.30f, 0.72f, 0.45f), new Color(0.85f, 0.25f, 0.30f) };
        ui.confetti = new Image[18];
        for (var i = 0; i < ui.confetti.Length; i++)
        {
            var piece = UIFactory.CreateImage("confetti", h, confettiColours[i % confettiColours.Length], new Vector2(14, 14), i % 2 == 0 ? 7 : 2);
            piece.rectTransform.Place(Centre, Vector2.Zero, new Vector2(14, 14), Centre);
            piece.raycastTarget = false;
            piece.gameObject.SetActive(false);
            ui.confetti[i] = piece;
        }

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
        ui.loadFailPanel = LoadFailPanel(p, ui);

        var editor = EditorPanel(h, ui);
        return (ui, editor);
    }

    /// <summary>
    /// The level's panels for the keyboard. Enter after a win is the next button, once it shows; out of
    /// folds the focus starts on taking the fold back, which spends nothing.
    /// </summary>
    public static void AddMenuLayers(UIManager ui, MenuFocus focus)
    {
        if (ui.levelFinishPanel != null)
            focus.Add(new MenuLayer("finish panel", ui.levelFinishPanel) { preferred = () => ui.nextButton?.gameObject });
        if (ui.outMovePanel != null)
            focus.Add(new MenuLayer("out of folds", ui.outMovePanel) { preferred = () => ui.undoButton_OutMovePanel?.gameObject });
        if (ui.loadFailPanel != null)
            focus.Add(new MenuLayer("load failed", ui.loadFailPanel));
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
        // Lower than the other cards, so the percent above stays in view.
        var card = CardUnder(backdrop.transform, "finish_panel", new Vector2(420, 600));
        card.anchoredPosition = new Vector2(0, -FinishCardDrop);
        var title = UIFactory.CreateText("finish_title", card.transform, "Well folded!", 44, Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        title.rectTransform.Place(Top, new Vector2(0, -36), new Vector2(380, 64));
        var sub = UIFactory.CreateText("finish_sub", card.transform, "The paper matches the outline.", 24, Muted);
        sub.rectTransform.Place(Top, new Vector2(0, -96), new Vector2(380, 40));
        ui.finishTitleText = title;
        ui.finishSubText = sub;
        // The crease pattern of the player's folds: the sheet unfolded, mountains and valleys told apart.
        ui.creasePatternImage = UIFactory.CreateImage("crease_pattern", card.transform, Color.white, new Vector2(130, 130));
        ui.creasePatternImage.rectTransform.Place(Centre, new Vector2(0, 95), new Vector2(130, 130), Centre);
        ui.creasePatternImage.preserveAspect = true;
        ui.creasePatternImage.raycastTarget = false;
        ui.nextButton = PanelButton(card.transform, "next_button", "Next level", Accent, -15);
        ui.freeHintButton = PanelButton(card.transform, "free_hint_button", "Free hint (video)", Calm, -100);
        ui.removeAdButton = PanelButton(card.transform, "remove_ad_button", "Remove ads", Calm, -100);
        ui.removeAdButton.gameObject.SetActive(false);
        // One video button on the panel: this one keeps its listener but is not shown beside the free hint.
        ui.rewardButton_LevelPanel = PanelButton(card.transform, "reward_button", "Watch a video for a hint", Plain, -100, 300);
        ui.rewardButton_LevelPanel.gameObject.SetActive(false);
        ui.restartButton_LevelPanel = PanelButton(card.transform, "restart_button_panel", "Play again", Plain, -185);
        ui.saveCreasePatternButton = UIFactory.CreateButton("save_crease_pattern_button", card.transform, "Save crease pattern", new Vector2(300, 54), Plain, 22);
        ui.saveCreasePatternButton.GetComponent<RectTransform>()!.Place(Centre, new Vector2(0, -258), new Vector2(300, 54), Centre);
        backdrop.SetActive(false);
        card.gameObject.SetActive(false);
        return card.gameObject;
    }

    /// <summary>The out-of-folds card in a portrait window: under the paper, over the bar it stands in for.</summary>
    public static readonly Vector2 OutOfMovesSize = new(520, 222);
    public const float OutOfMovesBottom = 8;

    /// <summary>
    /// The out-of-folds card. It leaves the paper in view, since the player wants to see what went wrong:
    /// the table shows through its backdrop (which still keeps the paper from taking presses), and the
    /// card sits under the paper in a portrait window, in the column beside it in a landscape one.
    /// </summary>
    static SceneObject OutOfMovesPanel(Transform canvas, UIManager ui)
    {
        var backdrop = UIFactory.CreateBackdrop(canvas, "out_move_backdrop", new Color(0, 0, 0, 0));
        var card = UIFactory.CreateImage("out_move_panel", backdrop.transform, Card, OutOfMovesSize, 24);
        card.rectTransform.Place(Bottom, new Vector2(0, OutOfMovesBottom), OutOfMovesSize, new Vector2(0.5f, 0));
        card.gameObject.AddComponent<Shadow>().effectDistance = new Vector2(0, -6);
        var title = UIFactory.CreateText("out_move_title", card.transform, "Out of folds", 30, Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        title.rectTransform.Place(Top, new Vector2(0, -12), new Vector2(490, 36), new Vector2(0.5f, 1));
        var sub = UIFactory.CreateText("out_move_sub", card.transform, UIManager.OutOfMovesNote, 19, Muted);
        sub.rectTransform.Place(Top, new Vector2(0, -48), new Vector2(490, 26), new Vector2(0.5f, 1));
        sub.bestFit = true;
        sub.raycastTarget = false;
        ui.outMoveTitleText = title;
        ui.outMoveSubText = sub;
        // One of the two shows: the hint while the player holds one, the video when none is left.
        ui.undoButton_OutMovePanel = CardButton(card.transform, "undo_last_fold_button", "Undo last fold", Plain, new Vector2(-128, -84));
        ui.useHintButton_OutMovePanel = CardButton(card.transform, "use_hint_button", "Use a hint", Calm, new Vector2(128, -84));
        ui.getHintButton_OutMovePanel = CardButton(card.transform, "get_hint_button", "Get a hint (video)", Calm, new Vector2(128, -84));
        ui.getHintButton_OutMovePanel.gameObject.SetActive(false);
        ui.restartButton_OutMovePanel = CardButton(card.transform, "try_again_button", "Try again", Accent, new Vector2(0, -152));
        backdrop.gameObject.SetActive(false);
        card.gameObject.SetActive(false);
        return card.gameObject;
    }

    public static readonly Vector2 CardButtonSize = new(248, 60);

    static Button CardButton(Transform card, string name, string label, Color color, Vector2 topCentre)
    {
        var b = UIFactory.CreateButton(name, card, label, CardButtonSize, color, 22);
        b.GetComponent<RectTransform>()!.Place(Top, topCentre, CardButtonSize, new Vector2(0.5f, 1));
        if (b.transform.Find("Text")?.gameObject.GetComponent<Text>() is { } text) text.bestFit = true;
        return b;
    }

    /// <summary>The tip's place in a portrait window: below the percent, above the paper (which starts at 240).</summary>
    public const float TipTop = 190, TipHeight = 42;

    /// <summary>The button of the note for a level that cannot be loaded, in pixels from the top left of a 540 × 960 window.</summary>
    public static readonly Vector2 LoadFailButtonFromTopLeft = new(270 + 210 - 14 - 80, 960 - 180);

    /// <summary>The finish panel's next button, in pixels from the top left of a 540 × 960 window.</summary>
    public static readonly Vector2 NextButtonFromTopLeft = new(270, 480 + FinishCardDrop + 15);

    /// <summary>How far below the window's middle the finish card sits.</summary>
    public const float FinishCardDrop = 20;

    /// <summary>
    /// The note for a level that cannot be loaded: between the sheet and the bottom bar, so it is seen
    /// at once and leaves the blank sheet as it is; its button opens the level choice.
    /// </summary>
    static SceneObject LoadFailPanel(Transform canvas, UIManager ui)
    {
        // A holder without a picture, so that showing the note with its parent takes no clicks elsewhere.
        var holder = UIFactory.CreateRect("load_fail_holder", canvas);
        holder.Stretch();
        var size = new Vector2(420, 92);
        var card = UIFactory.CreateImage("load_fail_panel", holder.transform, Card, size, 22);
        card.rectTransform.Place(Bottom, new Vector2(0, 180), size, Centre);
        card.gameObject.AddComponent<Shadow>().effectDistance = new Vector2(0, -6);
        ui.loadFailText = UIFactory.CreateText("load_fail_text", card.transform, "", 20, Ink, TextAnchor.MiddleLeft, FontStyle.Bold);
        ui.loadFailText.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(220, 80), new Vector2(0, 0.5f));
        ui.loadFailText.raycastTarget = false;
        ui.levelChooseButton_LoadFailPanel = UIFactory.CreateButton("load_fail_choose_button", card.transform, "Choose a level", new Vector2(160, 60), Accent, 20);
        ui.levelChooseButton_LoadFailPanel.GetComponent<RectTransform>()!.Place(new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(160, 60), new Vector2(1, 0.5f));
        holder.gameObject.SetActive(false);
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

    /// <summary>
    /// The authoring buttons: the steppers and the save under the paper, the tools that walk through the
    /// levels above it, so that neither covers the sheet.
    /// </summary>
    static SceneObject EditorPanel(Transform canvas, UIManager ui)
    {
        var panel = UIFactory.CreateRect("editor_panel", canvas);
        panel.Stretch();
        var lem = () => LevelEditorManager.instance;

        var steppers = UIFactory.CreateRect("editor_steppers", panel.transform, new Vector2(520, 70));
        steppers.Place(Bottom, new Vector2(0, 130), new Vector2(520, 70), new Vector2(0.5f, 0));
        ui.autoFoldButton = UIFactory.CreateButton("auto_fold_button", steppers.transform, "Auto", new Vector2(96, 60), Calm, 22);
        ui.autoFoldButton.GetComponent<RectTransform>()!.Place(new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(96, 60), new Vector2(0, 0.5f));
        Add(steppers, "step_hint_button", "Step", 106, 96, () => lem()?.ShowHint_Editor());
        Add(steppers, "skip_hint_button", "Skip", 212, 96, () => lem()?.ShowHintFinal());
        Add(steppers, "all_hints_button", "All", 318, 96, () => lem()?.ShowTotalHint());
        ui.saveDataButton = UIFactory.CreateButton("save_button", steppers.transform, "Save", new Vector2(96, 60), Accent, 22);
        ui.saveDataButton.GetComponent<RectTransform>()!.Place(new Vector2(0, 0.5f), new Vector2(424, 0), new Vector2(96, 60), new Vector2(0, 0.5f));
        // What the last tool did, just under the paper where the author looks.
        var status = UIFactory.CreateText("editor_status_text", steppers.transform, "", 20, Gold);
        status.rectTransform.Place(Top, new Vector2(0, 4), new Vector2(520, 30), new Vector2(0.5f, 0));
        status.raycastTarget = false;

        // The batch tools walk on to the next level by themselves, so they sit apart from the steppers.
        var batch = UIFactory.CreateRect("editor_batch", panel.transform, new Vector2(520, 40));
        batch.Place(Top, new Vector2(0, -166), new Vector2(520, 40), new Vector2(0.5f, 1));
        Add(batch, "convert_button", "Save+next", 0, 172, () => lem()?.AutoSaveLevelData(0), 40);
        Add(batch, "measure_button", "Measure", 182, 172, () => lem()?.BatchData(), 40);
        Add(batch, "code_button", "Code", 364, 156, () => new SceneObject("data_to_scripts").AddComponent<DataToScripts>(), 40);
        // Where the level text came from: for authors only, so it lives on their panel.
        ui.editorLevelText = UIFactory.CreateText("editor_level_text", batch.transform, "", 18, new Color(1, 1, 1, 0.7f));
        ui.editorLevelText.rectTransform.Place(Bottom, new Vector2(0, -2), new Vector2(520, 22), new Vector2(0.5f, 1));
        ui.editorLevelText.raycastTarget = false;

        panel.gameObject.SetActive(false);
        return panel.gameObject;

        static void Add(RectTransform row, string name, string label, float x, float width, Action onClick, float height = 60)
        {
            var b = UIFactory.CreateButton(name, row.transform, label, new Vector2(width, height), Calm, height < 50 ? 20 : 22);
            b.GetComponent<RectTransform>()!.Place(new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(width, height), new Vector2(0, 0.5f));
            b.onClick.AddListener(onClick);
        }
    }
}
