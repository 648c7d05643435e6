using System.Collections;

namespace Crease.Game;

/// <summary>
/// Everything drawn over the paper during a level: fold counter, match percent, level label, hint
/// button, the finish and out-of-moves panels, the loading bar and the tutorial hand. The level's
/// rules are its <see cref="played"/> level's: this shows what they decide.
/// </summary>
public sealed class UIManager : Behaviour
{
    public static readonly Color green = new(0, 1, 0, 1);
    public static readonly Color white = new(1, 1, 1, 1);

    sealed class State
    {
        public UIManager? instance;
        public bool debugKeys = Environment.GetEnvironmentVariable("CREASE_DEBUG_KEYS") == "1";
    }

    static State S => ContextSlot<State>.Value;

    public static UIManager? instance { get => S.instance; set => S.instance = value; }

    // Panels: objects whose parent is a backdrop.
    public SceneObject? levelFinishPanel;
    public SceneObject? loadingPanel;
    public SceneObject? outMovePanel;

    public Image? videoImage;
    public Button? autoFoldButton;
    public Button? saveDataButton;
    public Button? restartButton;
    public Button? showHintButton;
    public Button? backButton;
    public Button? revertButton;
    public Button? nextButton;
    public Button? freeHintButton;
    public Button? removeAdButton;
    public Button? restartButton_LevelPanel;
    public Button? rewardButton_LevelPanel;
    public Button? getHintButton_OutMovePanel;

    /// <summary>The out-of-moves panel's way back into the level: a fresh attempt.</summary>
    public Button? restartButton_OutMovePanel;

    /// <summary>The out-of-moves panel's other way back: the last fold given back, as Undo does.</summary>
    public Button? undoButton_OutMovePanel;

    /// <summary>The out-of-moves panel's hint while the player holds one; the video takes its place when none is left.</summary>
    public Button? useHintButton_OutMovePanel;

    /// <summary>The out-of-folds card's words: kinder on the first level, where a first shaky fold is expected.</summary>
    public Text? outMoveTitleText;
    public Text? outMoveSubText;

    public const string OutOfMovesNote = "Take a fold back, try again, or let a hint show the way.";
    public const string FirstLevelTitle = "Not quite!";
    public const string FirstLevelNote = "That fold missed the outline. Take it back and try another line.";

    /// <summary>The first level forgives a first shaky fold: its card leads with taking the fold back, and says so kindly.</summary>
    public static bool IsForgivingLevel(int level) => level == 1;

    /// <summary>Beside Undo; shown only while there is a fold to redo.</summary>
    public Button? redoButton;

    /// <summary>How long the finished shape stays in view, celebrated, before the finish panel covers it.</summary>
    public const float CelebrationSeconds = 1f;

    /// <summary>The finish panel's picture of the player's crease pattern, and the button that saves it.</summary>
    public Image? creasePatternImage;
    public Button? saveCreasePatternButton;

    /// <summary>The pieces of the win's small burst of colour, over the paper.</summary>
    public Image[] confetti = Array.Empty<Image>();

    // The finish panel's words, changed after the last level.
    public Text? finishTitleText;
    public Text? finishSubText;

    /// <summary>The note under the sheet when the level text cannot be loaded; its button opens the level choice.</summary>
    public SceneObject? loadFailPanel;
    public Text? loadFailText;
    public Button? levelChooseButton_LoadFailPanel;

    public Image? scrollbar;
    public Image? hintIcon;
    public Animator? handImage;
    public Text? percentText;
    public Text? stepText;
    public Text? hintText;
    public Text? levelText;
    public Text? editorLevelText;

    /// <summary>The Esc menu over the level; while it is open the level takes no input.</summary>
    public PauseMenu? pauseMenu;
    /// <summary>A short line over the bottom bar, such as "no video available".</summary>
    public Text? noticeText;

    /// <summary>The level's tip, with the labels above the paper; it stays until the player has used its key.</summary>
    public Text? tipText;

    /// <summary>The tip shown, if any.</summary>
    public LevelTip? tip { get; private set; }

    public const string NoVideoText = "No video available right now";
    public const float NoticeSeconds = 2.5f;

    /// <summary>The badge behind the fold counter; the layout places the counter's row by it.</summary>
    public Image? stepImage;

    // Parts of the phone layout that the desktop scene builds no object for; they stay empty.
    public SceneObject? levelOverPanel;
    public Image? gameProgressImage;
    public Button? BuyHintButton;
    public Button? nextButton_LevelPanel;
    public Text? targetStepText;

    int? m_shownHintCount;
    Routine? m_notice;

    // The hints held when the out-of-moves panel's video began: a video watched to the end earned one,
    // and the hint runs once the video has gone.
    int? m_hintsBeforePanelVideo;

    // Where the finish panel's next button leads, decided with the win: a level, or 0 for the level choice.
    int? m_finishNext;
    bool m_allLevelsDone;

    /// <summary>The moves are used up: the out-of-moves panel is coming or open.</summary>
    public bool isOutMove { get => m_played.isOutOfFolds; set => m_played.isOutOfFolds = value; }

    /// <summary>The level is finished: the finish panel is open and the paper takes no more input.</summary>
    public bool isLevelFinished { get => m_played.isFinished; set => m_played.isFinished = value; }

    /// <summary>Folds counted: the paper's own count, shown here.</summary>
    public int step { get => Score.steps; set => Bound().score.steps = value; }
    public int targetStep { get => Score.targetSteps; set => Bound().score.targetSteps = value; }
    public float presentPercent { get => Score.shownPercent; set => Bound().score.shownPercent = value; }
    public float percentOffset { get => Score.percentOffset; set => Bound().score.percentOffset = value; }
    public float targetPercnet { get => Score.targetPercent; set => Bound().score.targetPercent = value; }

    // The level played in this scene; made again with its number when the scene's UI wakes.
    PlayedLevel m_played = new(0, null, GlobalManager.progress);

    /// <summary>The level as it is played: its paper, its figures and its rules.</summary>
    public PlayedLevel played => m_played;

    /// <summary>The figures of the paper being played, as last bound; reading them changes nothing.</summary>
    public FoldScore Score => m_played.score;

    /// <summary>
    /// The played level, on the paper of the scene's gesture handler: a paper that has come since takes
    /// over the figures kept so far. Authoring is the level manager's mode of the moment.
    /// </summary>
    PlayedLevel Bound()
    {
        if (ScenePaper is { } paper) m_played.Attach(paper);
        m_played.authoring = LevelEditorManager.instance is { IsAuthoring: true };
        return m_played;
    }

    /// <summary>The paper of the scene's gesture handler, if the scene has one yet.</summary>
    static FoldModel? ScenePaper => OrigamiOperationHandler.instance?.m_calculator?.model;

    void Play(PlayedLevel level)
    {
        m_played = level;
        level.StepsChanged += ShowSteps;
        level.MatchShown += ShowPercent;
        level.Won += OnWon;
        level.Lost += OnLost;
    }

    /// <summary>
    /// The erase-everything (D) and free-hint (A) keys are for developers: D is also the inner-layer
    /// fold key, so they only work when this setting is on.
    /// </summary>
    public static bool debugKeys { get => S.debugKeys; set => S.debugKeys = value; }

    /// <summary>
    /// Whether the level takes the player's input: it has started, it is neither finished nor out of
    /// moves, and no loading panel or video covers it. The panels' own buttons are not behind them.
    /// </summary>
    public bool AcceptsInput =>
        !isOutMove && !isLevelFinished
        && LevelEditorManager.instance is not { levelStarted: false }
        && loadingPanel is not { activeInHierarchy: true }
        && pauseMenu is not { isOpen: true }
        && !HostActivity.IsCovered;

    protected override void Awake()
    {
        instance = this;
        Play(new PlayedLevel(LevelShown, ScenePaper, GlobalManager.progress,
            AnalyticManager.LogLevelFinishEvent));
        percentOffset = 1f - LevelPercent.Get(LevelShown);
        GlobalManager.RegisterHintView(this, SetHintState);
    }

    protected override void Start() => StartCoroutine(StartUp());

    /// <summary>
    /// The level this scene plays. On the first level of a process the level start switches to the last
    /// level reached only after the UI has started, so the offset and the tutorial look ahead to it.
    /// </summary>
    static int LevelShown => GlobalManager.isFirstLogin ? GlobalManager.GetLastLevelIndex() : GlobalManager.presentLevelIndex;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    IEnumerator StartUp()
    {
        InitCallback();
        SetHintState();
        ShowTurialAnimation(true, 1);
        yield return WaitForEndOfFrame.Instance;
        AdManager.InitAd();
        AdManager.RequestInterstitialAd();
        AdManager.RequsetRewardAd();
        PlayHintButtonAnimator(true);
        if (LevelEditorManager.instance is not { IsAuthoring: true } && LevelTips.For(LevelShown, LevelTips.IsLearnt) is { } levelTip)
            ShowTip(levelTip);
    }

    protected override void Update()
    {
        RefreshRedoButton();
        RefreshTip();
        RunEarnedPanelHint();
        if (!debugKeys) return;
        if (Input.GetKeyDown(KeyCode.D))
        {
            Log.Info("erase the whole store");
            KeyValueStore.DeleteAll();
        }
        if (Input.GetKeyDown(KeyCode.A))
        {
            // Adding the hint plays the fly-in through the refresh of the hint button.
            GlobalManager.ChangeHintCount(1);
        }
    }

    void InitCallback()
    {
        autoFoldButton?.onClick.AddListener(() => LevelEditorManager.instance?.AutoFold());
        saveDataButton?.onClick.AddListener(SaveLevelData);
        restartButton?.onClick.AddListener(() =>
        {
            if (!ClickedThroughCard()) Restart();
        });
        backButton?.onClick.AddListener(BackToLevelChooseScene);
        // A build without the level-choose screen has nowhere to go back to.
        backButton?.gameObject.SetActive(SceneManager.IsRegistered("LevelChoose"));
        revertButton?.onClick.AddListener(() =>
        {
            if (AcceptsInput && !ClickedThroughCard()) RevertOperation();
        });
        showHintButton?.onClick.AddListener(() =>
        {
            if (ClickedThroughCard()) return;
            // Each press spends a hint: the second half of a double click would spend another.
            if (Time.time - m_hintPressedAt < ClickThroughSeconds)
            {
                Log.Info("a second press on Hint within a double click is ignored");
                return;
            }
            m_hintPressedAt = Time.time;
            ShowHint();
        });
        restartButton_LevelPanel?.onClick.AddListener(Restart);
        restartButton_OutMovePanel?.onClick.AddListener(Restart);
        undoButton_OutMovePanel?.onClick.AddListener(UndoOutOfMoves);
        saveCreasePatternButton?.onClick.AddListener(SaveCreasePattern);
        redoButton?.onClick.AddListener(() =>
        {
            if (AcceptsInput && !ClickedThroughCard()) RedoOperation();
        });
        getHintButton_OutMovePanel?.onClick.AddListener(() =>
        {
            WatchVideoOutOfMoves();
            AnalyticManager.LogCustomEvent("OutOfMovePanel_GetHint");
        });
        useHintButton_OutMovePanel?.onClick.AddListener(UseHintOutOfMoves);
        rewardButton_LevelPanel?.onClick.AddListener(() =>
        {
            GetReward(RewardType.GetHint);
            AnalyticManager.LogCustomEvent("LevelPager_ewardButton");
        });
        removeAdButton?.onClick.AddListener(GlobalManager.BuyRemoveAd);
        nextButton?.onClick.AddListener(NextFromFinishPanel);
        levelChooseButton_LoadFailPanel?.onClick.AddListener(BackToLevelChooseScene);
        freeHintButton?.onClick.AddListener(GetFreeHintByAd);
    }

    /// <summary>The editor panel's save: a self-made level under its own name, else the current level.</summary>
    void SaveLevelData()
    {
        var lem = LevelEditorManager.instance;
        if (lem is null) return;
        if (lem.isEditor_SelfMade) lem.SaveLevelData_SelfMade();
        else lem.SaveLevelData(GlobalManager.presentLevelIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    // Authors may fold past the limit (nothing locks their paper), so their counter keeps counting.
    public void SetStepText(int add) => Bound().AddSteps(add);

    void ShowSteps()
    {
        if (stepText != null) stepText.text = $"{step}/{targetStep}";
    }

    public void SetPercentText(float percent) => Bound().ShowMatch(percent);

    void ShowPercent(float v)
    {
        Color c;
        if (v >= 0.98f)
        {
            c = green;
        }
        else if (v >= 0.9f)
        {
            c = green;
        }
        else
        {
            c = white;
        }
        if (percentText != null)
        {
            percentText.color = c;
            percentText.text = PercentLabel((int)(presentPercent * 100));
        }
    }

    // Each shown figure's text, made once: the percent is set on every frame of a drag.
    readonly string?[] m_percentLabels = new string?[101];

    string PercentLabel(int p) =>
        (uint)p < (uint)m_percentLabels.Length ? m_percentLabels[p] ??= $"{p}%" : $"{p}%";

    public void CheckLevelFinish()
    {
        var level = Bound();
        // Authors fold to make and check levels: the result goes to their panel, not to panels over the
        // paper or to the player's progress.
        if (LevelEditorManager.instance is { IsAuthoring: true } author)
        {
            author.ReportFold(level.score.Matched, level.score.steps);
            return;
        }
        // Decided once per attempt by the level's rules; the win is recorded before it is shown.
        level.CheckFinish();
    }

    void OnWon(bool firstWin)
    {
        Log.Info("level finished");
        StartCoroutine(CelebrateThenFinish());
        DecideFinishNext(firstWin);
    }

    void OnLost()
    {
        StartCoroutine(ShowGameoverPanel());
        ThemeManager.instance?.SetPaperTheme(ThemeManager.outMoveThemeIndex);
        // The level is lost now; the bar's buttons go quiet before the panel comes up over them.
        PlayHintButtonAnimator(false);
        if (revertButton != null) revertButton.interactable = false;
    }

    /// <summary>Shows the tutorial hand on levels 1 and 2 only; returns <paramref name="index"/>.</summary>
    public int ShowTurialAnimation(bool b, int index)
    {
        var level = LevelShown;
        if (level != 1 && level != 2) return index;
        if (handImage is null) return index;
        if (b)
        {
            handImage.gameObject.SetActive(true);
            handImage.SetBool($"level{level}-{index}", true);
        }
        else
        {
            handImage.gameObject.SetActive(false);
        }
        return index;
    }

    public void SetLevelText(string txt)
    {
        if (levelText != null) levelText.text = Localization.Get("LevelPrefix") + txt + Localization.Get("LevelSuffix");
    }

    public void SetEditorLevelText(string txt)
    {
        if (editorLevelText != null) editorLevelText.text = txt;
    }

    public void ShowLoadingPanel() => ShowPanel(loadingPanel);

    public void ShowPanel(SceneObject? m_Panel)
    {
        if (m_Panel != null) GlobalManager.ShowPanelWithParent(m_Panel.transform);
    }

    public void ClosePanel(SceneObject? m_Panel)
    {
        if (m_Panel != null) GlobalManager.ClosePanelWithParent(m_Panel.transform);
    }

    public void RefreshLoadingBar(float m_progress)
    {
        if (scrollbar != null) scrollbar.fillAmount = m_progress;
    }

    public void RevertOperation()
    {
        var handler = OrigamiOperationHandler.instance;
        handler?.BackOperation();
        LevelEditorManager.instance?.Revert();
        Log.Info("revert");
        // The counter gives back what the fold taken back had counted; nothing when nothing went.
        SetStepText(-(handler?.history.lastUndoSteps ?? 0));
        RefreshRedoButton();
    }

    /// <summary>Makes the fold undone last again: paper, counter and match as they were before the undo.</summary>
    public void RedoOperation()
    {
        var handler = OrigamiOperationHandler.instance;
        if (handler is null || !handler.Redo(out var steps)) return;
        Log.Info("redo");
        SetStepText(steps);
        RefreshRedoButton();
        CheckLevelFinish();
    }

    /// <summary>
    /// Out of folds and facing the player: no pause menu or video over it. The panel's buttons and its
    /// keys work only then (also in the half second before the panel comes up).
    /// </summary>
    public bool OutOfMovesTakesInput =>
        isOutMove && !isLevelFinished && pauseMenu is not { isOpen: true } && !HostActivity.IsCovered;

    /// <summary>Out of folds, one fold away perhaps: the last fold is given back and the level goes on.</summary>
    public void UndoOutOfMoves()
    {
        if (!OutOfMovesTakesInput) return;
        LeaveOutOfMoves();
        RevertOperation();
    }

    /// <summary>
    /// Out of folds with a hint in hand: the panel makes way and the hint runs as the Hint button's does,
    /// the counted folds undone and the first solution folds made.
    /// </summary>
    public void UseHintOutOfMoves()
    {
        if (!OutOfMovesTakesInput || !LevelCanShowHints) return;
        if (GlobalManager.GetHintCount() <= 0)
        {
            WatchVideoOutOfMoves();
            return;
        }
        LeaveOutOfMoves();
        ShowHint();
    }

    /// <summary>Out of folds and out of hints: a video earns one, and the hint runs when the video has gone.</summary>
    public void WatchVideoOutOfMoves()
    {
        if (!OutOfMovesTakesInput || !LevelCanShowHints) return;
        var held = GlobalManager.GetHintCount();
        GlobalManager.rewardType = RewardType.GetHint;
        if (AdManager.ShowRewardAds()) m_hintsBeforePanelVideo = held;
        else ShowNotice(NoVideoText);
    }

    // A hint earned by the panel's video is the hint the player asked for: it runs once the video is closed.
    // A video left before its end earned nothing, and the panel stays.
    void RunEarnedPanelHint()
    {
        if (m_hintsBeforePanelVideo is not { } before || HostActivity.IsCovered) return;
        if (!isOutMove || GlobalManager.GetHintCount() <= before)
        {
            m_hintsBeforePanelVideo = null;
            return;
        }
        if (!OutOfMovesTakesInput) return;
        m_hintsBeforePanelVideo = null;
        Log.Info("the video's hint is used");
        UseHintOutOfMoves();
    }

    /// <summary>A level without its text has no solution to show, so the panel offers no hint for it.</summary>
    bool LevelCanShowHints => LevelEditorManager.instance is not { levelLoaded: false };

    /// <summary>
    /// How long after the out-of-folds card goes the buttons under it ignore a click: the card's
    /// buttons sit over them, so a quick second click would undo a hint just bought, or restart.
    /// </summary>
    public const float ClickThroughSeconds = 0.35f;

    float m_cardLeftAt = float.NegativeInfinity;
    float m_hintPressedAt = float.NegativeInfinity;

    bool ClickedThroughCard()
    {
        if (Time.time - m_cardLeftAt >= ClickThroughSeconds) return false;
        Log.Info("a click just after the out-of-folds card went is ignored");
        return true;
    }

    void LeaveOutOfMoves()
    {
        m_cardLeftAt = Time.time;
        ClosePanel(outMovePanel);
        isOutMove = false;
        ThemeManager.instance?.SetPaperTheme(ThemeManager.themeIndex);
        restartButton?.gameObject.SetActive(true);
        revertButton?.gameObject.SetActive(true);
        showHintButton?.gameObject.SetActive(true);
        if (revertButton != null) revertButton.interactable = true;
        PlayHintButtonAnimator(true);
        SetHintState();
    }

    /// <summary>The panel offers the hint while one is held, else the video, and neither on a level without its text.</summary>
    void RefreshOutMovePanelOffer(int hints)
    {
        var canHint = LevelCanShowHints;
        useHintButton_OutMovePanel?.gameObject.SetActive(canHint && hints > 0);
        getHintButton_OutMovePanel?.gameObject.SetActive(canHint && hints <= 0);
        if (hints > 0 && useHintButton_OutMovePanel?.transform.Find("Text")?.gameObject.GetComponent<Text>() is { } label)
            label.text = $"Use a hint ({hints.ToString(System.Globalization.CultureInfo.InvariantCulture)} left)";
    }

    void RefreshRedoButton()
    {
        if (redoButton is null) return;
        var show = OrigamiOperationHandler.instance?.history.canRedo == true && !isLevelFinished && !isOutMove;
        if (redoButton.gameObject.activeSelf != show) redoButton.gameObject.SetActive(show);
    }

    public void GotoNextLevel()
    {
        // There is no level after the last one: its next button leads to the level choice.
        if (GlobalManager.presentLevelIndex >= GlobalManager.levelCount)
        {
            BackToLevelChooseScene();
            return;
        }
        GlobalManager.presentLevelIndex += 1;
        GlobalManager.RestartGame();
    }

    public void Restart() => GlobalManager.RestartGame();

    public void BackToLevelChooseScene()
    {
        Log.Info("back");
        SceneManager.LoadScene("LevelChoose");
    }

    public void GetReward(RewardType m_rewardType)
    {
        GlobalManager.rewardType = m_rewardType;
        if (!AdManager.ShowRewardAds()) ShowNotice(NoVideoText);
    }

    public void ShowTip(LevelTip levelTip)
    {
        tip = levelTip;
        if (tipText is null) return;
        tipText.text = levelTip.Text;
        tipText.gameObject.SetActive(true);
    }

    /// <summary>A key's tip goes once the key is used; the first level's line once the level is won.</summary>
    void RefreshTip()
    {
        if (tip is null) return;
        var learnt = tip.Key is { } key ? Input.GetKey(key) && AcceptsInput : isLevelFinished;
        if (!learnt)
        {
            // The labels' layer lies over the cards: a key's tip steps aside for the finished card and
            // comes back on the next level, still to be learnt.
            tipText?.gameObject.SetActive(!isLevelFinished);
            return;
        }
        Log.Info(tip.Key is { } k ? $"tip learnt: {k}" : "tip done");
        if (tip.Key is { } used) LevelTips.Learn(used);
        tip = null;
        tipText?.gameObject.SetActive(false);
    }

    /// <summary>Shows a short line over the bottom bar for a few seconds.</summary>
    public void ShowNotice(string text) => ShowNotice(text, NoticeSeconds);

    public void ShowNotice(string text, float seconds) => ShowNotice(text, seconds, NoticeFontSize);

    public void ShowNotice(string text, float seconds, float fontSize)
    {
        if (noticeText is null) return;
        // On one line, as the window's own notices are logged; tools and window tests read it.
        Log.Info("notice: " + text.ReplaceLineEndings(" "));
        noticeText.text = text;
        noticeText.fontSize = fontSize;
        noticeText.gameObject.SetActive(true);
        if (m_notice is { IsDone: false }) StopCoroutine(m_notice);
        m_notice = StartCoroutine(HideNotice(seconds));
    }

    /// <summary>The notice's own size, for one line; a saved file's two lines take a smaller one so they stay under the panels.</summary>
    public const float NoticeFontSize = 24;
    public const float SavedNoticeFontSize = 20;

    /// <summary>Says what was saved and where, the place cut to the notice's width.</summary>
    public void ShowSavedNotice(string what, string path, string suffix = "")
    {
        if (noticeText is null) return;
        var chars = SavedFileNotice.CharsFor(noticeText.rectTransform.sizeDelta.X, SavedNoticeFontSize, noticeText.fontStyle == FontStyle.Bold);
        ShowNotice(SavedFileNotice.Text(what, path, chars, suffix), NoticeSeconds + 1.5f, SavedNoticeFontSize);
    }

    IEnumerator HideNotice(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        noticeText?.gameObject.SetActive(false);
    }

    public void GetFreeHintByAd() => GetReward(RewardType.GetHint);

    public void SetHintState()
    {
        var count = GlobalManager.GetHintCount();
        // An earned hint (a watched video) flies in to the button, so the player sees where it went.
        if (m_shownHintCount is { } before && count > before && isActiveAndEnabled) StartCoroutine(PlayGetHintAnimation());
        m_shownHintCount = count;
        RefreshOutMovePanelOffer(count);
        if (count <= 0)
        {
            hintText?.gameObject.SetActive(false);
            videoImage?.gameObject.SetActive(true);
        }
        else
        {
            if (videoImage is { gameObject.activeSelf: true }) videoImage.gameObject.SetActive(false);
            if (hintText is { gameObject.activeSelf: false }) hintText.gameObject.SetActive(true);
            if (hintText != null) hintText.text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public void ShowHint()
    {
        // Through a panel or before the level is in, a hint would spend itself on nothing (or on a
        // level that is over).
        if (!AcceptsInput)
        {
            Log.Info("hint: the level takes no input now");
            return;
        }
        GlobalManager.rewardType = RewardType.GetHint;
        if (GlobalManager.GetHintCount() <= 0)
        {
            Log.Info("no hint ");
            if (!AdManager.ShowRewardAds()) ShowNotice(NoVideoText);
        }
        else if (LevelEditorManager.instance is { levelLoaded: false })
        {
            // A level without its text has no solution to show: the hint is kept.
            Log.Info("the level is not loaded; no hint is spent");
        }
        else
        {
            GlobalManager.ChangeHintCount(-1);
            var lem = LevelEditorManager.instance;
            if (lem != null) lem.StartCoroutine(lem.ShowHint());
        }
        SetHintState();
        AnalyticManager.LogCustomEvent(AnalyticManager.button_UseHint);
    }

    public void PlayHintButtonAnimator(bool b)
    {
        if (showHintButton is null) return;
        showHintButton.GetComponent<Animator>()?.SetBool("isPlay", b);
        showHintButton.interactable = b;
    }

    /// <summary>The earned-hint icon flies from the middle of the screen to the hint button.</summary>
    public IEnumerator PlayGetHintAnimation()
    {
        if (hintIcon is null || showHintButton is null) yield break;
        var icon = hintIcon.transform;
        icon.localScale = new Vector3(3, 3, 1);
        icon.localPosition = Vector3.Zero;
        hintIcon.gameObject.SetActive(true);
        Tween.Move(icon, showHintButton.transform.position, 1f);
        Tween.Scale(icon, new Vector3(1.4f, 1.4f, 1), 1f);
        yield return new WaitForSeconds(1f);
        hintIcon.gameObject.SetActive(false);
    }

    // The finished shape stays in view for a moment, with a burst of colour, before the panel covers it.
    IEnumerator CelebrateThenFinish()
    {
        Celebrate();
        yield return new WaitForSeconds(CelebrationSeconds);
        ShowLevelFinishPanel();
    }

    void Celebrate()
    {
        if (percentText != null)
        {
            Tween.Scale(percentText.transform, 1.25f, 0.18f).OnComplete(() =>
            {
                if (percentText != null) Tween.Scale(percentText.transform, 1f, 0.3f);
            });
        }
        for (var i = 0; i < confetti.Length; i++)
        {
            var piece = confetti[i];
            var angle = MathF.Tau * i / confetti.Length + 0.3f * (i % 3);
            var reach = 150f + 60f * (i % 4);
            var rect = piece.rectTransform;
            rect.anchoredPosition = Vector2.Zero;
            piece.gameObject.SetActive(true);
            Tween.MoveAnchored(rect, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * reach, CelebrationSeconds * 0.9f)
                .SetEase(Ease.OutCubic)
                .OnComplete(() => piece.gameObject.SetActive(false));
        }
    }

    /// <summary>The crease pattern of the folds that won the level, as the finish panel shows it.</summary>
    public CreasePattern? creasePattern { get; private set; }

    public const string CreasePatternFolder = "crease-patterns";

    void ShowCreasePattern()
    {
        var calc = OrigamiOperationHandler.instance?.m_calculator;
        creasePattern = calc is null ? null : CreasePattern.FromCalculator(calc);
        if (creasePatternImage != null)
        {
            creasePatternImage.gameObject.SetActive(creasePattern != null);
            if (creasePattern != null) creasePatternImage.picture = CreasePatternPicture.ToPicture(creasePattern, 256);
        }
        saveCreasePatternButton?.gameObject.SetActive(creasePattern != null);
    }

    /// <summary>Saves the shown crease pattern into the data folder as a FOLD file and as SVG.</summary>
    public void SaveCreasePattern()
    {
        if (creasePattern is null) return;
        var level = GlobalManager.presentLevelIndex;
        var (name, title) = CreasePatternName.For(level, LevelEditorManager.instance?.playFile);
        var folder = Path.Combine(AppPaths.PersistentDataPath, CreasePatternFolder);
        var stem = Path.Combine(folder, name);
        try
        {
            DataFolderFile.CreateFolder(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot make {folder}: {e.Message}");
            ShowNotice("The crease pattern could not be saved");
            return;
        }
        // A pattern whose faces do not cover the sheet is no picture of the paper: refused, nothing written.
        var error = creasePattern.CoverageFault();
        if (error == null && WriteOwnFile(stem + ".fold", FoldExport.ToJson(creasePattern, title), out error)
            && WriteOwnFile(stem + ".svg", CreasePatternSvg.ToSvg(creasePattern, title: title), out error))
        {
            Log.Info($"crease pattern saved: {stem}.fold, {stem}.svg");
            ShowSavedNotice("Crease pattern saved", stem + ".fold", ", .svg");
        }
        else
        {
            Log.Error($"cannot save the crease pattern: {error}");
            ShowNotice("The crease pattern could not be saved");
        }
    }

    // The data folder's own files are never written through a link planted under their names.
    static bool WriteOwnFile(string path, string text, out string? error)
    {
        try
        {
            DataFolderFile.WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text));
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot write '{path}': {e.Message}";
            return false;
        }
    }

    public void ShowLevelFinishPanel()
    {
        ShowCreasePattern();
        ButtonChooseManager(freeHintButton, ButtonChoose.freeHint);
        restartButton?.gameObject.SetActive(false);
        revertButton?.gameObject.SetActive(false);
        ShowPanel(levelFinishPanel);
        if (m_finishNext is null) DecideFinishNext(firstWin: false);
        if (m_allLevelsDone) ShowAllLevelsDone();
        else if (GlobalManager.presentLevelIndex >= GlobalManager.levelCount) ShowLevelsLeft();
        PlayHintButtonAnimator(false);
        if (nextButton != null) StartCoroutine(DelayShow(nextButton.transform, 1f));
        AdManager.ShowInterstitial();
    }

    /// <summary>Where the finish panel's next button leads, as the progress decides it for the level shown.</summary>
    void DecideFinishNext(bool firstWin)
    {
        var (next, allDone) = GlobalManager.progress.NextAfterWin(GlobalManager.presentLevelIndex, firstWin);
        m_finishNext = next;
        m_allLevelsDone = allDone;
    }

    /// <summary>The finish panel's next button: where the win decided it leads.</summary>
    public void NextFromFinishPanel()
    {
        if (m_finishNext is null) DecideFinishNext(firstWin: false);
        var next = m_finishNext ?? 0;
        if (next <= 0 || next > GlobalManager.levelCount)
        {
            BackToLevelChooseScene();
            return;
        }
        GlobalManager.presentLevelIndex = next;
        GlobalManager.RestartGame();
    }

    /// <summary>The finish panel once every level is done: next leads to the level choice.</summary>
    void ShowAllLevelsDone()
    {
        Log.Info("every level is done");
        if (finishTitleText != null) finishTitleText.text = "All levels done!";
        if (finishSubText != null) finishSubText.text = $"You have folded all {GlobalManager.levelCount} levels.";
        if (NextLabel is { } label) label.text = "Choose a level";
    }

    /// <summary>The finish panel of the last level while others are still open: how many, and next to the first.</summary>
    void ShowLevelsLeft()
    {
        var left = GlobalManager.CountUnfinishedLevels();
        Log.Info($"the last level is done; {left} still open");
        if (finishTitleText != null) finishTitleText.text = "Last level folded!";
        if (finishSubText != null) finishSubText.text = left == 1 ? "1 level is still open." : $"{left} levels are still open.";
        if (NextLabel is { } label) label.text = $"Play level {m_finishNext}";
    }

    Text? NextLabel => nextButton?.transform.Find("Text")?.gameObject.GetComponent<Text>();

    /// <summary>Tells the player the level cannot be played and offers the level choice instead of a blank sheet.</summary>
    public void ShowLoadFailPanel(string message)
    {
        Log.Info("level cannot be played: " + message);
        if (loadFailText != null) loadFailText.text = message;
        ShowPanel(loadFailPanel);
    }

    IEnumerator ShowGameoverPanel()
    {
        yield return new WaitForSeconds(0.5f);
        // A fold taken back (or a hint used) in the meantime has left the end behind.
        if (!isOutMove) yield break;
        RefreshOutMovePanelOffer(GlobalManager.GetHintCount());
        var forgiving = IsForgivingLevel(GlobalManager.presentLevelIndex);
        if (outMoveTitleText != null) outMoveTitleText.text = forgiving ? FirstLevelTitle : "Out of folds";
        if (outMoveSubText != null) outMoveSubText.text = forgiving ? FirstLevelNote : OutOfMovesNote;
        if (undoButton_OutMovePanel?.transform.Find("Text")?.gameObject.GetComponent<Text>() is { } undoLabel)
            undoLabel.text = forgiving ? "Take the fold back" : "Undo last fold";
        Paint(undoButton_OutMovePanel, forgiving ? UiPalette.Accent : UiPalette.Plain);
        Paint(restartButton_OutMovePanel, forgiving ? UiPalette.Plain : UiPalette.Accent);
        restartButton?.gameObject.SetActive(false);
        // The card offers the hint itself, where the bar's button would stand over it.
        showHintButton?.gameObject.SetActive(false);
        revertButton?.gameObject.SetActive(false);
        ShowPanel(outMovePanel);
        Log.Info("level fail");
        // A level whose text could not be loaded was never played: its end is not counted.
        if (LevelEditorManager.instance is not { levelLoaded: false })
            AnalyticManager.LogLevelFailEvent(GlobalManager.presentLevelIndex);
    }

    /// <summary>A button's colour, with the darker lip under it to match.</summary>
    static void Paint(Button? button, Color c)
    {
        if (button?.GetComponent<Image>() is { } look) look.color = c;
        if (button?.GetComponent<Shadow>() is { } lip) lip.effectColor = new Color(c.r * 0.68f, c.g * 0.68f, c.b * 0.68f, c.a);
    }

    /// <summary>Every fifth level without ad removal offers ad removal; otherwise the free hint.</summary>
    public void ButtonChooseManager(Button? m_button, ButtonChoose m_buttonChoose)
    {
        // A build without purchases never offers one: the free hint stands in its place.
        var offerRemoveAd = GlobalManager.purchasesAvailable && GlobalManager.presentLevelIndex % 5 == 0 && GlobalManager.isNoAds == 0;
        removeAdButton?.gameObject.SetActive(offerRemoveAd);
        freeHintButton?.gameObject.SetActive(!offerRemoveAd);
    }

    public IEnumerator DelayShow(Transform m_transform, float delayTime)
    {
        m_transform.gameObject.SetActive(false);
        yield return new WaitForSeconds(delayTime);
        m_transform.gameObject.SetActive(true);
    }
}
