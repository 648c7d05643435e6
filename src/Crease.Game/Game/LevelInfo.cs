namespace Crease.Game;

/// <summary>One level's result from an authoring batch run: the match ratio its solution reaches.</summary>
public class LevelInfo
{
    public int levelIndex;
    public float percent;

    public LevelInfo(int levelIndex, float percent)
    {
        this.levelIndex = levelIndex;
        this.percent = percent;
    }
}
