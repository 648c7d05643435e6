namespace Crease.Game;

/// <summary>
/// One level as it is played: its paper and its rules. Folds counted against the limit, the match
/// shown, the win above the target share and the loss when the folds run out first, and the level's
/// hint depth. The progress it records and the report of a finish are handed in; what the player sees
/// follows from its events.
/// </summary>
public sealed class PlayedLevel
{
    readonly LevelProgress m_progress;
    readonly Action<int>? m_reportFinish;

    /// <param name="level">The level's number (0 for a sheet without a level).</param>
    /// <param name="paper">The fold model played on; without one the level keeps its figures itself until it gets one.</param>
    /// <param name="progress">Where a win is recorded and the hint depth kept.</param>
    /// <param name="reportFinish">Told the level's number when it is won.</param>
    public PlayedLevel(int level, FoldModel? paper, LevelProgress progress, Action<int>? reportFinish = null)
    {
        this.level = level;
        m_progress = progress;
        m_reportFinish = reportFinish;
        score = paper?.score ?? new FoldScore();
        this.paper = paper;
    }

    public int level { get; }

    /// <summary>The folded paper of the level; null until one is attached.</summary>
    public FoldModel? paper { get; private set; }

    /// <summary>Folds, limit and match: the paper's own figures once there is a paper.</summary>
    public FoldScore score { get; private set; }

    /// <summary>Authors fold to make and check levels: their folds count past the limit.</summary>
    public bool authoring { get; set; }

    /// <summary>Won: the paper takes no more folds.</summary>
    public bool isFinished { get; set; }

    /// <summary>Out of folds without a match; a fold given back or a hint ends it.</summary>
    public bool isOutOfFolds { get; set; }

    /// <summary>How many solution folds the next hint performs, as the progress keeps it.</summary>
    public int hintDepth
    {
        get => m_progress.GetHintDepth(level);
        set => m_progress.SetHintDepth(level, value);
    }

    /// <summary>The counted folds changed.</summary>
    public event Action? StepsChanged;

    /// <summary>A match was shown: the share before rounding up to 100 %.</summary>
    public event Action<float>? MatchShown;

    /// <summary>The level is won, after the win is recorded; true the first time this level is won.</summary>
    public event Action<bool>? Won;

    /// <summary>The folds ran out without a match.</summary>
    public event Action? Lost;

    /// <summary>Plays on <paramref name="newPaper"/>, which takes over the figures kept so far.</summary>
    public void Attach(FoldModel newPaper)
    {
        if (ReferenceEquals(newPaper, paper)) return;
        newPaper.score.CopyFrom(score);
        paper = newPaper;
        score = newPaper.score;
    }

    /// <summary>Counts <paramref name="add"/> folds (negative to give some back); false when the count would leave 0 … limit.</summary>
    public bool AddSteps(int add)
    {
        if (!score.AddSteps(add, authoring)) return false;
        StepsChanged?.Invoke();
        return true;
    }

    /// <summary>Shows a measured ratio; returns the share before rounding up to 100 %.</summary>
    public float ShowMatch(float measured)
    {
        var v = score.Show(measured);
        MatchShown?.Invoke(v);
        return v;
    }

    /// <summary>
    /// The decision after a fold: matched wins (recorded at once), out of folds loses. Decided once per
    /// attempt: a check after the end records, reports and raises nothing again.
    /// </summary>
    public void CheckFinish()
    {
        if (isFinished || isOutOfFolds) return;
        if (score.Matched)
        {
            isFinished = true;
            var firstWin = m_progress.GetLevelState(level) != LevelState.finished;
            m_progress.FinishLevel(level);
            Won?.Invoke(firstWin);
            m_reportFinish?.Invoke(level);
        }
        else if (score.OutOfFolds)
        {
            isOutOfFolds = true;
            Lost?.Invoke();
        }
    }
}
