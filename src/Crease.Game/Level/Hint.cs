namespace Crease.Game;

/// <summary>How a solution fold is made: the whole stack, only the top flap (F), or an inner layer (D).</summary>
public enum HintMode
{
    Whole = 0,
    Top = 1,
    Inside = 2,
}

/// <summary>One solution fold: the drag from <see cref="startPos"/> to <see cref="endPos"/>, world units, in its mode.</summary>
public record struct Hint
{
    public Vector2 startPos;
    public Vector2 endPos;

    /// <summary>The mode the drag is made in; a step stored without one folds the whole stack.</summary>
    public HintMode mode;

    public Hint(Vector2 sp, Vector2 ep)
    {
        startPos = sp;
        endPos = ep;
        mode = HintMode.Whole;
    }

    public Hint(Vector2 sp, Vector2 ep, HintMode m)
    {
        startPos = sp;
        endPos = ep;
        mode = m;
    }

    /// <summary>The gesture handler's state for a drag in this step's mode.</summary>
    public readonly OrigamiOperationHandler.FoldHandlState HandlerState => mode switch
    {
        HintMode.Top => OrigamiOperationHandler.FoldHandlState.FoldTop,
        HintMode.Inside => OrigamiOperationHandler.FoldHandlState.FoldInside,
        _ => OrigamiOperationHandler.FoldHandlState.FoldAll,
    };

    /// <summary>The mode's name in the level text and in replay output; null for the whole stack.</summary>
    public static string? ModeName(HintMode m) => m switch
    {
        HintMode.Top => "top",
        HintMode.Inside => "inside",
        _ => null,
    };

    /// <summary>The mode a level text names; false for a name that is no mode.</summary>
    public static bool TryParseMode(string? name, out HintMode m)
    {
        switch (name)
        {
            case null or "" or "whole" or "all":
                m = HintMode.Whole;
                return true;
            case "top":
                m = HintMode.Top;
                return true;
            case "inside":
                m = HintMode.Inside;
                return true;
            default:
                m = HintMode.Whole;
                return false;
        }
    }
}
