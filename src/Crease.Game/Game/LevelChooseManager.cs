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
        // The switch shows the mode as it stands, then follows the player.
        toggle?.SetIsOnWithoutNotify(GlobalManager.isEditor);
        InitCallback();
        grid?.ScrollToCell(Math.Clamp(GlobalManager.GetLastLevelIndex(), 1, GlobalManager.levelCount) - 1);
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
