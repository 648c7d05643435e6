namespace Crease.Game;

/// <summary>
/// Points out the level's first solution drag: once the level text is in, the hand's swipe runs
/// from the drag's start to its end on screen.
/// </summary>
public sealed class TutorialHand : Behaviour
{
    public const float SwipeSeconds = 1.6f;
    public const int Swipes = 3;

    public Animator? animator;
    bool m_bound;

    protected override void Update()
    {
        if (m_bound || animator is null) return;
        var hints = LevelEditorManager.instance?.hintList;
        var cam = Camera.main;
        var canvas = GetComponent<Image>()?.canvas;
        if (hints is not { Count: > 0 } || cam is null || canvas is null) return;
        var rect = GetComponent<RectTransform>()!;
        var from = ToCanvas(cam, canvas, hints[0].startPos);
        var to = ToCanvas(cam, canvas, hints[0].endPos);
        // The hand sits at the canvas centre; the swipe offsets it to the two drag points.
        rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, rect.sizeDelta, new Vector2(0.5f, 0.5f));
        var centre = canvas.size / 2;
        // A few swipes, then the cue rests at the drag's start: a level left alone draws nothing.
        var swipe = AnimatorClip.Swipe(from - centre, to - centre, SwipeSeconds, Swipes);
        animator.Bind("level1-1", swipe);
        animator.Bind("level2-1", swipe);
        m_bound = true;
    }

    static Vector2 ToCanvas(Camera cam, Canvas canvas, Vector2 world)
    {
        var s = cam.WorldToScreenPoint(new Vector3(world, 0));
        return canvas.ScreenToCanvas(new Vector2(s.X, s.Y));
    }
}
