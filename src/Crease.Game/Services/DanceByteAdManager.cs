namespace Crease.Game;

/// <summary>
/// The wrapper around the ad network's client: builds the slot requests, keeps one loaded ad per
/// slot and hands the outcome of a rewarded video to its completion callback. It lives as long as
/// the game.
/// </summary>
public sealed partial class DanceByteAdManager : Behaviour
{
    public const string ObjectName = "DanceByteAdManager";

    // Invented slot identifiers in the network's nine-digit form: the stand-in network takes any, and a
    // build wired to a real network sets the ones its account issued.
    public const string PlaceholderRewardAdId = "000000000";
    public const string PlaceholderInterstitialAdId = "000000001";

    sealed class State
    {
        public DanceByteAdManager? Instance;
        public List<string> rewardAdIds = new() { PlaceholderRewardAdId };
        public List<string> intersititialAdIds = new() { PlaceholderInterstitialAdId };
    }

    static State S => ContextSlot<State>.Value;

    public static DanceByteAdManager? Instance { get => S.Instance; set => S.Instance = value; }

    // Slot code identifiers with the network; placeholders until a real network's account gives them.
    public static List<string> rewardAdIds { get => S.rewardAdIds; set => S.rewardAdIds = value; }
    public static List<string> intersititialAdIds { get => S.intersititialAdIds; set => S.intersititialAdIds = value; }

    /// <summary>Slot → loaded video; while a video is on screen its entry stays but holds no ad.</summary>
    public Dictionary<int, RewardVideoAd?> rewardAdMap = new();

    public Dictionary<int, NativeAd> intersititialAdMap = new();

    public HostActivity? activity;
    public NativeAdManager? mNativeAdManager;
    public RewardCallBack? rewardCallBack;
    AdNative? adNative;

    // Slots whose video has been handed to the network to show and has not closed or failed yet:
    // an empty entry outside this set is one a video error left behind before the video appeared.
    readonly HashSet<int> m_showing = new();

    // Slots with a load request on its way: a second request would only load a second copy.
    readonly HashSet<int> m_rewardLoading = new();
    readonly HashSet<int> m_intersititialLoading = new();

    /// <summary>The network's texts of these cases, with their English sense after them.</summary>
    public const string AlreadyLoadedText = "广告已经加载 (the ad is already loaded)";
    public const string LoadFirstText = "请先加载广告 (load an ad first)";

    public AdNative AdNative => adNative ??= AdNetwork.CreateAdNative();

    public bool IsRewardAdLoading(int idx) => m_rewardLoading.Contains(idx);

    public bool IsIntersititialAdLoading(int idx) => m_intersititialLoading.Contains(idx);

    /// <summary>A load request of the slot has been answered, with an ad or an error.</summary>
    internal void RewardLoadAnswered(int idx) => m_rewardLoading.Remove(idx);

    internal void IntersititialLoadAnswered(int idx) => m_intersititialLoading.Remove(idx);

    /// <summary>The live wrapper, made on its own persistent object if no scene has one.</summary>
    public static DanceByteAdManager EnsureInstance()
    {
        if (Instance is { IsDestroyed: false }) return Instance;
        var go = new SceneObject(ObjectName);
        var wrapper = go.AddComponent<DanceByteAdManager>();
        // Inside a scene build the component wakes once the build ends; it is the instance to be.
        Instance ??= wrapper;
        return Instance;
    }

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } && Instance != this)
        {
            // A scene loaded again brings its own copy; the first one keeps the loaded ads.
            Log.Info("DanceByteAdManager: one already lives; this copy stays idle");
            enabled = false;
            return;
        }
        Instance = this;
        SceneObject.DontDestroyOnLoad(gameObject);
        rewardAdMap = new Dictionary<int, RewardVideoAd?>();
        intersititialAdMap = new Dictionary<int, NativeAd>();
    }

    protected override void Start()
    {
        if (AdSettings.AdsOff)
        {
            Log.Info("ads are switched off: no video or interstitial is loaded");
            return;
        }
        // The level start may have asked first (the wrapper is made on first use): one load per slot.
        for (var i = 0; i < rewardAdIds.Count; i++)
            if (!rewardAdMap.ContainsKey(i) && !IsRewardAdLoading(i)) LoadRewardAd(i);
        for (var i = 0; i < intersititialAdIds.Count; i++)
            if (!intersititialAdMap.ContainsKey(i) && !IsIntersititialAdLoading(i)) LoadIntersititialAd(i);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void LoadRewardAd(int idx)
    {
        if (rewardAdMap.ContainsKey(idx))
        {
            Log.Error(AlreadyLoadedText);
            return;
        }
        if (idx < 0 || idx >= rewardAdIds.Count)
        {
            Log.Error($"DanceByteAdManager: no rewarded-video slot {idx}");
            return;
        }
        var adSlot = new AdSlotBuilder()
            .SetCodeId(rewardAdIds[idx])
            .SetSupportDeepLink(true)
            .SetImageAcceptedSize(1080, 1920)
            .SetRewardName("金币")
            .SetRewardAmount(1)
            .SetUserID("user")
            .SetMediaExtra("media_extra")
            .SetOrientation(AdOrientation.Horizontal)
            .Build();
        m_rewardLoading.Add(idx);
        AdNative.LoadRewardVideoAd(adSlot, new RewardVideoAdListener(this, idx));
    }

    public void LoadIntersititialAd(int idx)
    {
        if (intersititialAdMap.ContainsKey(idx))
        {
            Log.Error(AlreadyLoadedText);
            return;
        }
        if (idx < 0 || idx >= intersititialAdIds.Count)
        {
            Log.Error($"DanceByteAdManager: no interstitial slot {idx}");
            return;
        }
        var adSlot = new AdSlotBuilder()
            .SetCodeId(intersititialAdIds[idx])
            .SetSupportDeepLink(true)
            .SetImageAcceptedSize(1080, 1920)
            .SetNativeAdType(NativeAdType.Interaction)
            .SetAdCount(1)
            .Build();
        m_intersititialLoading.Add(idx);
        AdNative.LoadNativeAd(adSlot, new NativeIntersititialAdListener(this, idx));
    }

    public bool HasRewardAd(int idx)
    {
        if (rewardAdMap.ContainsKey(idx)) return true;
        Log.Error(LoadFirstText);
        LoadRewardAd(idx);
        return false;
    }

    public bool HasIntersititialAd(int idx)
    {
        if (intersititialAdMap.ContainsKey(idx)) return true;
        Log.Error(LoadFirstText);
        LoadIntersititialAd(idx);
        return false;
    }

    public void ShowRewardAd(int idx, RewardCallBack callBack)
    {
        if (!rewardAdMap.TryGetValue(idx, out var ad))
        {
            Log.Error(LoadFirstText);
            LoadRewardAd(idx);
            return;
        }
        if (ad is null)
        {
            // The entry holds no ad: either its video is on screen now (its close brings the next
            // one) or an error before showing left it behind, and then it is cleared so the slot
            // loads again. The callback of the video on screen is kept either way.
            Log.Error(LoadFirstText);
            if (!m_showing.Contains(idx)) rewardAdMap.Remove(idx);
            LoadRewardAd(idx);
            return;
        }
        rewardCallBack = callBack;
        m_showing.Add(idx);
        ad.ShowRewardVideoAd();
        rewardAdMap[idx] = null;
    }

    public void ShowIntersititialAd(int idx)
    {
        if (intersititialAdMap.TryGetValue(idx, out var ad))
        {
            GetNativeAdManager().ShowNativeIntersititialAd(GetActivity(), ad);
            return;
        }
        Log.Error(LoadFirstText);
        LoadIntersititialAd(idx);
    }

    public HostActivity GetActivity()
    {
        if (activity is null || activity.IsDestroyed) activity = HostActivity.currentActivity;
        return activity;
    }

    public NativeAdManager GetNativeAdManager()
    {
        if (mNativeAdManager is null)
        {
            if (activity is null) GetActivity();
            mNativeAdManager = NativeAdManager.GetNativeAdManager();
        }
        return mNativeAdManager;
    }

    /// <summary>The video of the slot is off the screen: closed, or failed.</summary>
    void EndShow(int idx) => m_showing.Remove(idx);

    internal static void ResetForTests()
    {
        Instance = null;
        rewardAdIds = new List<string> { PlaceholderRewardAdId };
        intersititialAdIds = new List<string> { PlaceholderInterstitialAdId };
    }
}
