namespace Crease.Game;

/// <summary>
/// The counted folds and the match of a level as the player sees them, and the rule that ends the
/// level: matched above the target share, or out of folds first. The UI shows these figures; it does
/// not keep them.
/// </summary>
public sealed class FoldScore
{
    /// <summary>Folds counted so far.</summary>
    public int steps;

    /// <summary>The level's number of solution folds.</summary>
    public int targetSteps = 5;

    /// <summary>Added to the ratio so that the level's reference solution shows as 100 %.</summary>
    public float percentOffset;

    /// <summary>The shown share above which the level is matched.</summary>
    public float targetPercent = 0.9f;

    /// <summary>The last ratio measured, before the offset.</summary>
    public float ratio;

    /// <summary>The share shown: ratio plus offset, and 100 % from 98 % up.</summary>
    public float shownPercent;

    /// <summary>Counts <paramref name="add"/> folds (negative for an undo); false, and nothing counted, below zero or past the limit unless <paramref name="pastLimit"/>.</summary>
    public bool AddSteps(int add, bool pastLimit)
    {
        var n = steps + add;
        if (n < 0 || (n > targetSteps && !pastLimit)) return false;
        steps = n;
        return true;
    }

    /// <summary>Takes a measured ratio; returns the share before rounding up to 100 %.</summary>
    public float Show(float measured)
    {
        ratio = measured;
        var v = percentOffset + measured;
        shownPercent = v >= 0.98f ? 1f : v;
        return v;
    }

    public bool Matched => shownPercent > targetPercent;

    /// <summary>The folds are used up without a match.</summary>
    public bool OutOfFolds => !Matched && steps >= targetSteps;

    public void CopyFrom(FoldScore other)
    {
        steps = other.steps;
        targetSteps = other.targetSteps;
        percentOffset = other.percentOffset;
        targetPercent = other.targetPercent;
        ratio = other.ratio;
        shownPercent = other.shownPercent;
    }
}
