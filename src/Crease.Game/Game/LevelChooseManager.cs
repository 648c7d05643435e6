using System.Collections;
using System.Globalization;
using System.Reflection;

namespace Crease.Game;

/// <summary>
/// The level-choose screen: a button per level showing its progress, the store and double-prize
/// panels, the free gift with its wait, and the authoring switch. Everything it shows comes from
/// the progress store when the scene is loaded; it keeps nothing between visits.
/// </summary>
public sealed class LevelChooseManager : Behaviour
{
    public static readonly Color white = new(1, 1, 1, 1);
    public static readonly Color grey = new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>Minutes between two free gifts.</summary>
    public const float giftWaitMinutes = 240;

    /// <summary>Hints in one free gift.</summary>
    public const int giftHintCount = 1;

    sealed class State
    {
        public LevelChooseManager? instance;
    }

    static State S => ContextSlot<State>.Value;

    public static LevelChooseManager? instance { get => S.instance; set => S.instance = value; }

    public Text? timeText;
    public Image? giftImage;
    public SceneObject? storePanel;
    public SceneObject? getPrizePanel;
    public Template? levelChooseButton;
    public Transform? buttonManager;
    public bool freeGift = true;
    public Toggle? toggle;
    public Text[] productNameTexts = Array.Empty<Text>();
    public Text[] productPriceTexts = Array.Empty<Text>();
    public GiftType giftType = GiftType.hint;

    /// <summary>The grid the buttons sit in; scrolled to the last level reached when the screen opens.</summary>
    public ScrollGrid? grid;

    /// <summary>The drawing on the gift button, faded with the button while the gift waits.</summary>
    public CanvasGroup? giftParcel;

    /// <summary>The bonus panel's words, which say so while the video is not ready.</summary>
    public Text? prizeText;

    /// <summary>The hints the player holds, so a gift or a watched video shows at once.</summary>
    public Text? hintCountText;

    /// <summary>What the time text says while the gift can be taken.</summary>
    public string giftReadyText = "Free hint!";

    /// <summary>The buttons made by <see cref="CreateButton"/>, level 1 first.</summary>
    public readonly List<LevelChooseButton> buttons = new();

    /// <summary>The step diagram of a finished level, on a right click or a long press.</summary>
    public LevelPreview? preview;

    /// <summary>The template of a pack's heading, made before the pack's first level.</summary>
    public Template? packHeading;

    /// <summary>The headings made by <see cref="CreateButton"/>, pack one first.</summary>
    public readonly List<LevelPackHeading> headings = new();

    /// <summary>A short line over the bottom bar: what opens a locked level.</summary>
    public Text? noticeText;

    /// <summary>The pill behind the notice, shown and hidden with it.</summary>
    public SceneObject? noticeCard;

    /// <summary>The authoring switch's label, shown with the switch.</summary>
    public Text? authoringLabel;

    public const float NoticeSeconds = 3f;

    /// <summary>Set in the store to show the authoring switch without starting in an authoring mode.</summary>
    public const string AuthoringSettingKey = "setting_authoring";

    float m_noticeLeft;

    bool m_claiming;
    int m_shownHints = int.MinValue;

    static readonly CultureInfo s_inv = CultureInfo.InvariantCulture;

    protected override void Awake()
    {
        instance = this;
        GlobalManager.version = ReadVersion();
        Log.Info("game version is" + GlobalManager.version.ToString(s_inv));
    }

    protected override void Start() => StartCoroutine(StartUp());

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    IEnumerator StartUp()
    {
        AnalyticManager.Init();
        CreateButton(GlobalManager.levelCount);
        StartCoroutine(ShowThumbnails());
        // The switch is for authors: it shows when authoring was asked for, with the mode as it stands.
        var authoring = AuthoringAsked;
        toggle?.gameObject.SetActive(authoring);
        authoringLabel?.gameObject.SetActive(authoring);
        toggle?.SetIsOnWithoutNotify(GlobalManager.isEditor);
        InitCallback();
        ScrollToLastLevel();
        RefreshHintCount();
        // So that a video is ready when the bonus is asked for.
        AdManager.RequsetRewardAd();
        if (TimeManager.GetTimeCountState() == 1)
        {
            freeGift = false;
            SetGiftState(false);
            yield return TimeManager.GetInternetTime();
            if (TimeManager.errorNetwork)
            {
                SetTimeText("No Network");
                yield break;
            }
            // The wait runs from the moment the last gift was taken, not from this visit.
            var left = timeText != null ? TimeManager.ResumeTimeCount(timeText, giftWaitMinutes) : 0;
            if (left > 0)
                yield return CountDown(left);
            else
                GiftReady();
        }
        else
        {
            GiftReady();
        }
    }

    protected override void Update()
    {
        RefreshHintCount();
        ScrollKeys();
        if (m_noticeLeft > 0 && (m_noticeLeft -= Time.deltaTime) <= 0) (noticeCard ?? noticeText?.gameObject)?.SetActive(false);
        if (Input.GetMouseButtonDown(1) && preview is { isOpen: false })
        {
            var hit = UISystem.Raycast(new Vector2(Input.mousePosition.X, Input.mousePosition.Y));
            for (var t = hit?.transform; t != null; t = t.parent)
            {
                if (t.gameObject.GetComponent<LevelChooseButton>() is not { } button) continue;
                preview.Show(button.levelIndex);
                break;
            }
        }
        // The scrambling tool rewrites shipped files in place: a developer's key only.
        if (UIManager.debugKeys && Input.GetKeyDown(KeyCode.A))
            StartCoroutine(AssetBundleControl.EncyptAssetBundle());
    }

    public void CreateButton(int num)
    {
        if (levelChooseButton is null || buttonManager is null)
        {
            Log.Error("LevelChooseManager: no button template or grid; no level buttons are made");
            return;
        }
        for (var i = 1; i <= num; i++)
        {
            if (packHeading != null && i == LevelPacks.First(LevelPacks.Of(i)) && i <= GlobalManager.levelCount)
            {
                var h = packHeading.Instantiate();
                h.transform.SetParent(buttonManager, worldPositionStays: false);
                if (h.GetComponent<LevelPackHeading>() is { } heading)
                {
                    heading.Show(LevelPacks.Of(i));
                    headings.Add(heading);
                }
            }
            var o = levelChooseButton.Instantiate();
            o.transform.SetParent(buttonManager, worldPositionStays: false);
            var b = o.GetComponent<LevelChooseButton>();
            if (b is null)
            {
                Log.Error("LevelChooseManager: the button template has no LevelChooseButton");
                return;
            }
            b.SetText(i);
            buttons.Add(b);
        }
    }

    /// <summary>Whether the authoring switch shows: an authoring mode was started, or the store's setting asks for it.</summary>
    public static bool AuthoringAsked =>
        GlobalManager.isEditor || GlobalManager.authoringAsked || KeyValueStore.GetInt(AuthoringSettingKey, 0) != 0;

    /// <summary>Targets drawn per frame: the screen opens at once and the pictures come in, the ones in view first.</summary>
    public const int ThumbnailsPerFrame = 6;

    /// <summary>
    /// Draws the target of every open and finished level onto its button: the level texts are read in one
    /// go, the pictures drawn a few a frame, starting from the last level reached.
    /// </summary>
    public IEnumerator ShowThumbnails()
    {
        var open = buttons.Where(b => b.levelState != LevelState.locked).ToList();
        if (open.Count == 0) yield break;
        var titles = new Dictionary<int, string>();
        var data = LevelLibrary.Load(open.Select(b => b.levelIndex), titles);
        var last = GlobalManager.GetLastLevelIndex();
        var n = 0;
        foreach (var b in open.OrderBy(b => Math.Abs(b.levelIndex - last)))
        {
            if (b.IsDestroyed || !data.TryGetValue(b.levelIndex, out var level)) continue;
            b.SetThumbnail(LevelThumbnail.ToPicture(level, 2 * LevelChooseScene.ThumbnailSize));
            b.SetTitle(titles.GetValueOrDefault(b.levelIndex));
            if (++n % ThumbnailsPerFrame == 0) yield return null;
        }
    }

    /// <summary>
    /// Opens where the player left off: the last level reached, with its pack's heading at the top when
    /// the level still shows below it, else the level in the middle.
    /// </summary>
    public void ScrollToLastLevel()
    {
        if (grid is null || buttons.Count == 0) return;
        var level = Math.Clamp(GlobalManager.GetLastLevelIndex(), 1, buttons.Count);
        var cell = IndexInGrid(buttons[level - 1].transform);
        var headingIndex = headings.Count > LevelPacks.Of(level) ? IndexInGrid(headings[LevelPacks.Of(level)].transform) : -1;
        if (cell < 0) return;
        if (headingIndex >= 0)
        {
            var top = -grid.CellCenter(headingIndex).Y - LevelChooseScene.HeadingHeight / 2 - grid.paddingTop;
            var bottom = -grid.CellCenter(cell).Y + grid.cellSize.Y / 2;
            if (bottom - top <= grid.viewportHeight)
            {
                grid.scrollOffset = top;
                return;
            }
        }
        grid.ScrollToCell(cell);
    }

    /// <summary>The place of a child among the grid's active children, or −1.</summary>
    int IndexInGrid(Transform t)
    {
        if (grid is null) return -1;
        var i = 0;
        foreach (var c in grid.content.transform.children)
        {
            if (!c.gameObject.activeSelf) continue;
            if (ReferenceEquals(c, t)) return i;
            i++;
        }
        return -1;
    }

    /// <summary>The keyboard's focus on this screen; the arrows are its, and the page keys take it along.</summary>
    public MenuFocus? menuFocus;

    /// <summary>The screen's Esc menu; while it is open the levels do not scroll.</summary>
    public PauseMenu? pauseMenu;

    /// <summary>
    /// Page Up and Down, Home and End scroll the levels, unless a panel is open. While a level has the
    /// keyboard's focus the view moves at once and the focus goes to the first level in it (the last one
    /// for End), so the arrows go on from there; without a focus the arrows scroll a row.
    /// </summary>
    void ScrollKeys()
    {
        if (grid is null || PanelOpen) return;
        var row = grid.cellSize.Y + grid.spacing.Y;
        var page = MathF.Max(grid.viewportHeight - row, row);
        float? to = null;
        if (Input.GetKeyDown(KeyCode.PageDown)) to = grid.targetOffset + page;
        else if (Input.GetKeyDown(KeyCode.PageUp)) to = grid.targetOffset - page;
        else if (Input.GetKeyDown(KeyCode.Home)) to = 0;
        else if (Input.GetKeyDown(KeyCode.End)) to = grid.maxScrollOffset;
        else if (menuFocus is null && Input.GetKeyDown(KeyCode.DownArrow)) to = grid.targetOffset + row;
        else if (menuFocus is null && Input.GetKeyDown(KeyCode.UpArrow)) to = grid.targetOffset - row;
        if (to is not { } offset) return;
        if (menuFocus?.focused?.GetComponent<LevelChooseButton>() is null)
        {
            grid.GlideTo(offset);
            return;
        }
        grid.scrollOffset = offset;
        var end = Input.GetKeyDown(KeyCode.End);
        var next = end ? buttons[^1] : FirstInView();
        if (next != null) menuFocus.Focus(next.gameObject);
    }

    /// <summary>The first level whose whole button is in the grid's view.</summary>
    LevelChooseButton? FirstInView()
    {
        if (grid is null) return null;
        var top = grid.scrollOffset;
        var bottom = top + grid.viewportHeight;
        foreach (var b in buttons)
        {
            var i = IndexInGrid(b.transform);
            var y = -grid.CellCenter(i).Y;
            if (y - grid.cellSize.Y / 2 >= top - 0.5f && y + grid.cellSize.Y / 2 <= bottom + 0.5f) return b;
        }
        return null;
    }

    /// <summary>Whether a panel or the menu covers the levels.</summary>
    bool PanelOpen =>
        storePanel is { activeInHierarchy: true } || getPrizePanel is { activeInHierarchy: true } || preview is { isOpen: true }
        || pauseMenu is { isOpen: true } || HostActivity.IsCovered;

    /// <summary>A tap on a locked level: which level opens it, and where to play on.</summary>
    public void SayWhatOpens(int level)
    {
        var before = level - 1;
        var next = 0;
        for (var l = before; l >= 1; l--)
        {
            var state = GlobalManager.GetLevelState(l);
            if (state == LevelState.finished) break;
            if (state != LevelState.locked) next = l;
        }
        var text = next == before
            ? $"Finish level {before} to open level {level}."
            : next > 0
                ? $"Level {level} opens after level {before}. Play on from level {next}."
                : $"Level {level} opens when level {before} is finished.";
        Log.Info($"locked level {level}: {text}");
        if (noticeText is null) return;
        noticeText.text = text;
        noticeText.gameObject.SetActive(true);
        noticeCard?.SetActive(true);
        m_noticeLeft = NoticeSeconds;
    }

    public void ShowStotePanel()
    {
        if (storePanel != null) GlobalManager.ShowPanelWithParent(storePanel.transform);
    }

    public void ClosePanel(Transform m_transform) => GlobalManager.ClosePanelWithParent(m_transform);

    public void ShowDoubleGetPrizePanel()
    {
        if (getPrizePanel != null) GlobalManager.ShowPanelWithParent(getPrizePanel.transform);
    }

    public void Buy20Hint() => GlobalManager.Buy20Hint();

    public void Buy50Hint() => GlobalManager.Buy50Hint();

    public void Buy100Hint() => GlobalManager.Buy100Hint();

    public void BuyNoAds() => GlobalManager.BuyRemoveAd();

    // Purchases are not part of this version, so there is nothing to restore.
    public void Restore() { }

    /// <summary>
    /// Takes the free gift when it is ready: a hint now, and the wait until the next one starts at
    /// the current time. Without a time nothing is given and the gift stays ready.
    /// </summary>
    public void GetFreeGift()
    {
        if (!freeGift || m_claiming)
        {
            Log.Info("free gift not ready yet");
            return;
        }
        StartCoroutine(ClaimGift());
    }

    IEnumerator ClaimGift()
    {
        m_claiming = true;
        yield return TimeManager.GetInternetTime();
        m_claiming = false;
        if (TimeManager.errorNetwork)
        {
            SetTimeText("No Network");
            yield break;
        }
        if (!TimeManager.ClaimTimeCount(giftWaitMinutes))
            yield break;
        freeGift = false;
        SetGiftState(false);
        GlobalManager.ChangeHintCount(giftHintCount);
        Log.Info("free gift: " + giftHintCount.ToString(s_inv) + " hint");
        SetTimeText(TimeManager.RemainTimeToString(TimeManager.GetRemainTime(giftWaitMinutes, 0)));
        RefreshHintCount();
        yield return CountDown(giftWaitMinutes);
    }

    IEnumerator CountDown(float minutes)
    {
        if (timeText is null) yield break;
        yield return TimeManager.PlayTimeCount(timeText, minutes);
        if (TimeManager.GetTimeCountState() == 0) GiftReady();
    }

    void GiftReady()
    {
        if (TimeManager.GetTimeCountState() != 0) TimeManager.SetTimeCountState(0);
        freeGift = true;
        SetGiftState(true);
        SetTimeText(giftReadyText);
    }

    /// <summary>The bonus panel's video: the panel makes way for it, or says so while no video is ready yet.</summary>
    public void WatchBonusVideo()
    {
        DoubleHint();
        if (!DanceByteAdManager.EnsureInstance().HasRewardAd(0))
        {
            if (prizeText != null) prizeText.text = "The video is still loading. Try again in a moment.";
            return;
        }
        if (getPrizePanel != null) ClosePanel(getPrizePanel.transform);
        AdManager.ShowRewardAds();
    }

    public void DoubleHint() => GlobalManager.rewardType = RewardType.DoubleHintPrize;

    public void SetGiftState(bool b)
    {
        if (giftImage != null) giftImage.color = b ? white : grey;
        if (giftParcel != null) giftParcel.alpha = b ? 1f : 0.45f;
    }

    public void SetTimeText(string str)
    {
        if (timeText != null) timeText.text = str;
    }

    public void InitCallback()
    {
        toggle?.onValueChanged.AddListener(_ =>
        {
            GlobalManager.isEditor = toggle.isOn;
            Log.Info(GlobalManager.isEditor ? "authoring mode on" : "authoring mode off");
        });
    }

    void RefreshHintCount()
    {
        if (hintCountText is null) return;
        var n = GlobalManager.GetHintCount();
        if (n == m_shownHints) return;
        m_shownHints = n;
        hintCountText.text = n == 1 ? "1 hint" : n.ToString(s_inv) + " hints";
    }

    /// <summary>The program's version as a number ("1.2" of 1.2.0); 0 when it is not one.</summary>
    static float ReadVersion()
    {
        var v = (Assembly.GetEntryAssembly() ?? typeof(LevelChooseManager).Assembly).GetName().Version;
        var text = v is null ? "" : $"{v.Major}.{v.Minor}";
        return float.TryParse(text, NumberStyles.Float, s_inv, out var f) ? f : 0;
    }
}
