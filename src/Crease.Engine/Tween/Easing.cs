/*
 * Turns a tween's elapsed fraction into eased progress, one polynomial per curve, for Tween.Step
 * and Animator.Evaluate; clamping first makes both ends exact.
 */
namespace Crease.Engine;

/// <summary>The easing curves: each maps 0 … 1 to 0 … 1, with 0 at 0 and exactly 1 at 1.</summary>
public static class Easing
{
    const float BackOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        if (float.IsNaN(t) || t <= 0) return 0;
        if (t >= 1) return 1;
        switch (ease)
        {
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return t * (2 - t);
            case Ease.InOutQuad:
                return t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t);
            case Ease.OutCubic:
                var u = 1 - t;
                return 1 - u * u * u;
            case Ease.OutBack:
                // At t = 0.5, v is -0.5 and the result about 1.088: past the end, before settling
                // back to 1.
                var v = t - 1;
                return 1 + v * v * ((BackOvershoot + 1) * v + BackOvershoot);
            default:
                return t;
        }
    }
}
