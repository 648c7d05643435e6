namespace Crease.Game;

/// <summary>
/// The game's state that outlives a scene, and the player's persistent progress. Progress is read from
/// and written to the key-value store at the moment of use, so nothing needs saving and every scene
/// sees the same values. A game entered afresh (a test, a tool) starts from its own defaults.
/// </summary>
public static class GlobalManager
{
    public const int levelCount = 120;
    public const int levelsPerPack = 24;

    sealed class State
    {
        public int presentLevelIndex = 1;
        public bool purchasesAvailable;
        public int defaultHintCount = 3;
        public int? isNoAds;
        public bool isFirstLogin = true;
        public float version;
        public RewardType rewardType = RewardType.GetHint;
        public bool isEditor;
        public bool authoringAsked;
        public bool isHintState;
        public string[] levelPath = NewLevelPath();
        public string levelStateInfo = "LevelStateInfo";
        public string str_LastLevel = "str_LastLevel";
        public List<LevelInfo> levelInfos = new();
        public Behaviour? hintView;
        public Action? setHintState;
        public readonly LevelProgress progress = new();
    }

    static State S => ContextSlot<State>.Value;

    public static int presentLevelIndex { get => S.presentLevelIndex; set => S.presentLevelIndex = value; }
    public static int defaultHintCount { get => S.defaultHintCount; set => S.defaultHintCount = value; }

    /// <summary>Whether this build can sell anything; the desktop build cannot, so its shop and ad removal say so or stay hidden.</summary>
    public static bool purchasesAvailable { get => S.purchasesAvailable; set => S.purchasesAvailable = value; }

    // Read once per game, on first use, like the rest of its state; kept lazy so merely
    // touching this class does not open the store before the host has chosen its folder.
    public static int isNoAds
    {
        get => S.isNoAds ??= GetAdState();
        set => S.isNoAds = value;
    }

    public static bool isFirstLogin { get => S.isFirstLogin; set => S.isFirstLogin = value; }
    public static float version { get => S.version; set => S.version = value; }
    public static RewardType rewardType { get => S.rewardType; set => S.rewardType = value; }
    public static bool isEditor { get => S.isEditor; set => S.isEditor = value; }

    /// <summary>The program was started for authoring (a level to author, or a level of one's own): the level choice shows its switch.</summary>
    public static bool authoringAsked { get => S.authoringAsked; set => S.authoringAsked = value; }
    public static bool isHintState { get => S.isHintState; set => S.isHintState = value; }
    public static string[] levelPath { get => S.levelPath; set => S.levelPath = value; }
    public static string levelStateInfo { get => S.levelStateInfo; set => S.levelStateInfo = value; }
    public static string str_LastLevel { get => S.str_LastLevel; set => S.str_LastLevel = value; }
    public static List<LevelInfo> levelInfos { get => S.levelInfos; set => S.levelInfos = value; }

    /// <summary>The player's progress as the level rules record it; the members below read and write the same.</summary>
    public static LevelProgress progress => S.progress;

    const string NoAdKey = "isNoad";

    /// <summary>The scenes in build order, for <see cref="GotoScene(int)"/>: the level-choose screen opens the game.</summary>
    public static readonly string[] sceneNames = ["LevelChoose", "play"];

    // The in-level UI's hint button, refreshed when the hint count changes while a level is shown.

    // ---- level numbering ----

    /// <summary>The pack (0 … 4) of level <paramref name="level"/>.</summary>
    public static int GetPackIndex(int level) => (level - 1) / levelsPerPack;

    /// <summary>The level's number inside its pack, 1 … 24.</summary>
    public static int GetLevelNumberInPack(int level)
    {
        var n = level % levelsPerPack;
        return n == 0 ? levelsPerPack : n;
    }

    /// <summary>The index of the level in per-level tables.</summary>
    public static int GetTableIndex(int level) => level - 1;

    /// <summary>The folder of the level's pack, or null (with a log line) for a level outside 1 … 120.</summary>
    public static string? GetLevelPath(int level)
    {
        var pack = GetPackIndex(level);
        if (level < 1 || pack >= levelPath.Length)
        {
            Log.Error($"GlobalManager: level {level} is outside 1 … {levelCount} and has no pack folder");
            return null;
        }
        return levelPath[pack];
    }

    // ---- scenes and panels ----

    public static void AddLevelInfo(int _levelIndex, float _percent) => levelInfos.Add(new LevelInfo(_levelIndex, _percent));

    public static void GotoScene(int index)
    {
        if (index < 0 || index >= sceneNames.Length)
        {
            Log.Error($"GlobalManager: no scene at position {index} of the scene list");
            return;
        }
        SceneManager.LoadScene(sceneNames[index]);
    }

    public static void GotoScene(string index) => SceneManager.LoadScene(index);

    public static void RestartGame() => SceneManager.LoadScene(SceneManager.activeSceneName);

    public static void ShowPanelWithParent(Transform panel)
    {
        panel.parent?.gameObject.SetActive(true);
        panel.gameObject.SetActive(true);
    }

    public static void ClosePanelWithParent(Transform panel)
    {
        panel.parent?.gameObject.SetActive(false);
        panel.gameObject.SetActive(false);
    }

    // ---- progress ----

    public static void SetLevelState(int index, LevelState levelState) => progress.SetLevelState(index, levelState);

    public static LevelState GetLevelState(int index) => progress.GetLevelState(index);

    /// <summary>
    /// Records a win of level <paramref name="level"/>: it is finished, the next level opens if it was
    /// locked, and it becomes the last level reached if it is beyond it. A replayed early level takes
    /// nothing away: a later level keeps its finished mark and the last level stays where it is.
    /// </summary>
    public static void FinishLevel(int level) => progress.FinishLevel(level);

    /// <summary>How many of the game's levels are not finished yet.</summary>
    public static int CountUnfinishedLevels() => progress.CountUnfinished();

    /// <summary>The lowest level that is not finished yet; 0 when every level is.</summary>
    public static int FirstUnfinishedLevel() => progress.FirstUnfinished();

    /// <summary>Stores the level as the last one reached unless a later one already is; there is none after the last level.</summary>
    public static void SetLastLevelIndex(int m_LevelIndex) => progress.SetLastLevel(m_LevelIndex);

    /// <summary>
    /// The stored last level. A number outside 1 … 120 (a damaged or foreign store) is read as the
    /// nearest level and stored back, so every later start opens a level that can be played.
    /// </summary>
    public static int GetLastLevelIndex() => progress.GetLastLevel();

    public static void ChangeHintCount(int add)
    {
        progress.AddHints(add);
        if (S.hintView is { IsDestroyed: false })
            S.setHintState?.Invoke();
    }

    public static int GetHintCount() => progress.GetHintCount();

    /// <summary>
    /// The in-level UI hands over its hint-button refresh when it is made; it is called on hint
    /// count changes for as long as <paramref name="view"/> has not been destroyed.
    /// </summary>
    public static void RegisterHintView(Behaviour view, Action setHintState)
    {
        S.hintView = view;
        S.setHintState = setHintState;
    }

    public static void RemoveAd()
    {
        KeyValueStore.SetInt(NoAdKey, 1);
        isNoAds = 1;
    }

    public static int GetAdState() => KeyValueStore.GetInt(NoAdKey, 0);

    // The desktop build sells nothing (see purchasesAvailable): its store says so, and a buy does nothing.
    public static void BuyRemoveAd() { }

    public static void Buy20Hint() { }

    public static void Buy50Hint() { }

    public static void Buy100Hint() { }

    public static int GetLevelHintIndex(int levelIndex) => progress.GetHintDepth(levelIndex);

    public static void SetLevelHintIndex(int levelIndex, int hintIndex) => progress.SetHintDepth(levelIndex, hintIndex);

    static string[] NewLevelPath() => ["levels/one/", "levels/two/", "levels/three/", "levels/four/", "levels/bonus/"];

    /// <summary>Back to the state of a fresh process; the no-ads flag is read again on its next use.</summary>
    internal static void ResetForTests()
    {
        presentLevelIndex = 1;
        defaultHintCount = 3;
        S.isNoAds = null;
        isFirstLogin = true;
        version = 0;
        rewardType = RewardType.GetHint;
        isEditor = false;
        authoringAsked = false;
        isHintState = false;
        levelPath = NewLevelPath();
        levelStateInfo = "LevelStateInfo";
        str_LastLevel = "str_LastLevel";
        levelInfos = new List<LevelInfo>();
        S.hintView = null;
        S.setHintState = null;
    }
}
