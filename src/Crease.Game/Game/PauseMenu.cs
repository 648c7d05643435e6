namespace Crease.Game;

/// <summary>
/// The menu that Esc opens over a level, the level choice and the sandbox: resume, restart, the level
/// choice, sound, music, full screen, the controls and quit, each row shown where it means something.
/// While it is open nothing behind it takes input.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public const string LevelChooseScene = "LevelChoose";

    public SceneObject? backdrop;
    public SceneObject? menuCard;
    public SceneObject? helpCard;
    public Button? resumeButton;
    public Button? restartButton;
    public Button? levelsButton;
    public Button? soundButton;
    public Button? musicButton;
    public Button? fullScreenButton;
    public Button? controlsButton;
    public Button? quitButton;
    public Button? helpCloseButton;

    /// <summary>What the restart row does; by default the level starts again.</summary>
    public Action? restart;

    /// <summary>Rows that a screen has no use for: the level choice needs neither, the sandbox no level choice.</summary>
    public bool showRestart = true;
    public bool showLevels = true;

    /// <summary>The scene's keyboard focus: Esc lets an open panel go back before the menu opens.</summary>
    public MenuFocus? focus;

    /// <summary>Where the first row sits on the card and how far apart the rows are.</summary>
    public float firstRowY = 270;
    public float rowStep = 82;

    public bool isOpen => backdrop is { activeSelf: true };

    protected override void Awake()
    {
        resumeButton?.onClick.AddListener(Close);
        restartButton?.onClick.AddListener(() =>
        {
            Close();
            if (restart != null) restart();
            else UIManager.instance?.Restart();
        });
        levelsButton?.onClick.AddListener(() =>
        {
            Close();
            UIManager.instance?.BackToLevelChooseScene();
        });
        soundButton?.onClick.AddListener(() =>
        {
            GameSettings.sound = !GameSettings.sound;
            Refresh();
        });
        musicButton?.onClick.AddListener(() =>
        {
            GameSettings.music = !GameSettings.music;
            Refresh();
        });
        fullScreenButton?.onClick.AddListener(ToggleFullScreen);
        controlsButton?.onClick.AddListener(() => ShowHelp(true));
        helpCloseButton?.onClick.AddListener(() => ShowHelp(false));
        quitButton?.onClick.AddListener(Application.Quit);
        Close();
    }

    protected override void Start()
    {
        // A build without the level choice has no screen to go to.
        levelsButton?.gameObject.SetActive(showLevels && SceneManager.IsRegistered(LevelChooseScene));
        restartButton?.gameObject.SetActive(showRestart);
        var rows = new[] { resumeButton, restartButton, levelsButton, soundButton, musicButton, fullScreenButton, controlsButton, quitButton }
            .Where(b => b is not null && b.gameObject.activeSelf).ToList();
        // The card fits the rows it shows, keeping its margins, so fewer rows leave no empty foot.
        var card = menuCard?.GetComponent<RectTransform>();
        var y = firstRowY;
        if (card != null && rows.Count > 0)
        {
            var height = CardTopToFirstRow + (rows.Count - 1) * rowStep + CardBelowLastRow;
            card.sizeDelta = new Vector2(card.sizeDelta.X, height);
            y = height / 2 - CardTopToFirstRow;
        }
        foreach (var b in rows)
        {
            var rt = b!.GetComponent<RectTransform>()!;
            rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, y);
            y -= rowStep;
        }
    }

    /// <summary>From the card's top to the first row's middle, and from the last row's middle to the card's foot.</summary>
    public const float CardTopToFirstRow = 130;
    public const float CardBelowLastRow = 96;

    public void Open()
    {
        backdrop?.SetActive(true);
        menuCard?.SetActive(true);
        helpCard?.SetActive(false);
        Refresh();
    }

    public void Close()
    {
        helpCard?.SetActive(false);
        menuCard?.SetActive(false);
        backdrop?.SetActive(false);
    }

    /// <summary>
    /// Esc: closes the controls help first, then the menu; with the menu closed an open panel with a way
    /// back of its own (the store) takes it, and otherwise the menu opens.
    /// </summary>
    public void OnEscape()
    {
        if (helpCard is { activeSelf: true }) ShowHelp(false);
        else if (isOpen) Close();
        else if (focus != null && focus.Back()) { }
        else Open();
    }

    public void ToggleFullScreen()
    {
        GameSettings.fullScreen = !GameSettings.fullScreen;
        Refresh();
    }

    public void ShowHelp(bool show)
    {
        if (!isOpen) return;
        helpCard?.SetActive(show);
        menuCard?.SetActive(!show);
    }

    void Refresh()
    {
        SetLabel(soundButton, "Sound", GameSettings.sound);
        SetLabel(musicButton, "Music", GameSettings.music);
        SetLabel(fullScreenButton, "Full screen", GameSettings.fullScreen);
    }

    static void SetLabel(Button? b, string what, bool on)
    {
        var t = b?.gameObject.GetComponentInChildren<Text>(true);
        if (t != null) t.text = $"{what}: {(on ? "on" : "off")}";
    }
}
