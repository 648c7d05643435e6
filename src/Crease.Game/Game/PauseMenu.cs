namespace Crease.Game;

/// <summary>
/// The menu that Esc opens over a level: resume, restart, the level choice, sound, music, full screen,
/// the controls and quit. While it is open nothing behind it takes input.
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
            UIManager.instance?.Restart();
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
        levelsButton?.gameObject.SetActive(SceneManager.IsRegistered(LevelChooseScene));
        // The shown rows close up, so a hidden one leaves no gap.
        var y = firstRowY;
        foreach (var b in new[] { resumeButton, restartButton, levelsButton, soundButton, musicButton, fullScreenButton, controlsButton, quitButton })
        {
            if (b is null || !b.gameObject.activeSelf) continue;
            var rt = b.GetComponent<RectTransform>()!;
            rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, y);
            y -= rowStep;
        }
    }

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

    /// <summary>Esc: closes the controls help first, then the menu; opens the menu when it is closed.</summary>
    public void OnEscape()
    {
        if (helpCard is { activeSelf: true }) ShowHelp(false);
        else if (isOpen) Close();
        else Open();
    }

    public void ToggleFullScreen()
    {
        GameSettings.fullScreen = !GameSettings.fullScreen;
        Refresh();
    }

    void ShowHelp(bool show)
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
