using System.Globalization;

namespace Crease.Game;

/// <summary>One level on the level-choose screen: shows the level's state and starts it when it is not locked.</summary>
public sealed class LevelChooseButton : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public Text? levelText;
    public LevelState levelState = LevelState.unlock;
    public Image? lockImage;
    public Image? finishImage;
    public int levelIndex;

    /// <summary>The level's number drawn small on the lock, for finding one's way among locked levels.</summary>
    public Text? lockLevelText;

    /// <summary>The target's picture; shown on open and finished levels once it is drawn.</summary>
    public Image? thumbnail;

    /// <summary>The level's title, when its text has one.</summary>
    public Text? titleText;

    /// <summary>Shows the target's picture; a locked level keeps it under its cover.</summary>
    public void SetThumbnail(Picture? picture)
    {
        if (thumbnail is null) return;
        thumbnail.picture = picture;
        thumbnail.gameObject.SetActive(picture != null && levelState != LevelState.locked);
    }

    public void SetTitle(string? title)
    {
        if (titleText == null) return;
        var shown = levelState == LevelState.locked ? "" : title ?? "";
        // One line under the picture: a name too long for the card, even at the smallest size, is cut.
        var room = SavedFileNotice.CharsFor(titleText.rectTransform.sizeDelta.X, titleText.minFontSize, titleText.fontStyle == FontStyle.Bold);
        if (shown.Length > room && room > 1) shown = shown[..(room - 1)].TrimEnd() + "…";
        titleText.text = shown;
    }

    public void SetText(int m_index)
    {
        levelIndex = m_index;
        var number = m_index.ToString(CultureInfo.InvariantCulture);
        if (levelText != null) levelText.text = number;
        if (lockLevelText != null) lockLevelText.text = number;
        // A fresh player has no stored state at all; the first level is always open.
        if (m_index == 1 && GlobalManager.GetLevelState(1) == LevelState.locked)
            GlobalManager.SetLevelState(1, LevelState.unlock);
        levelState = GlobalManager.GetLevelState(m_index);
        SetLevelState();
    }

    /// <summary>Shows the state; a value the game does not know keeps the template's look.</summary>
    public void SetLevelState()
    {
        switch (levelState)
        {
            case LevelState.locked:
                Show(levelText, false);
                Show(lockImage, true);
                Show(finishImage, false);
                break;
            case LevelState.unlock:
                Show(levelText, true);
                Show(lockImage, false);
                Show(finishImage, false);
                break;
            case LevelState.finished:
                Show(levelText, true);
                Show(lockImage, false);
                Show(finishImage, true);
                break;
        }
    }

    // A press held on a finished level opens its preview instead of starting it.
    float m_pressedAt = -1;
    bool m_previewed;

    public void OnPointerDown(PointerEventData eventData)
    {
        m_pressedAt = Time.time;
        m_previewed = false;
    }

    public void OnPointerUp(PointerEventData eventData) => m_pressedAt = -1;

    protected override void Update()
    {
        if (m_pressedAt < 0 || m_previewed || levelState != LevelState.finished) return;
        if (Time.time - m_pressedAt < LevelPreview.LongPressSeconds) return;
        m_previewed = LevelChooseManager.instance?.preview?.Show(levelIndex) ?? false;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (m_previewed)
        {
            m_previewed = false;
            return;
        }
        if (levelState == LevelState.locked)
        {
            LevelChooseManager.instance?.SayWhatOpens(levelIndex);
            return;
        }
        GlobalManager.presentLevelIndex = levelIndex;
        // The player chose this level: the first level start of the process must not swap it for the last one reached.
        GlobalManager.isFirstLogin = false;
        Log.Info("click" + levelIndex.ToString(CultureInfo.InvariantCulture));
        GlobalManager.GotoScene(PlayScene.Name);
    }

    static void Show(Component? part, bool on) => part?.gameObject.SetActive(on);
}
