namespace Crease.Game;

/// <summary>
/// The step diagram of a finished level, opened on the level choice by a right click or a long press
/// on its button: how the player (or the hint) solved it, one numbered picture per fold.
/// </summary>
public sealed class LevelPreview : Behaviour
{
    /// <summary>How long a press on a finished level must last to open its preview.</summary>
    public const float LongPressSeconds = 0.6f;

    public SceneObject? backdrop;
    public Text? titleText;
    public Image? diagramImage;
    public Text? noteText;
    public Button? closeButton;

    /// <summary>The widest the diagram may be drawn, in canvas units.</summary>
    public float maxWidth = 400;

    public int shownLevel { get; private set; }

    public bool isOpen => backdrop is { activeSelf: true };

    // Lives on its backdrop, so it wakes when first shown; the scene builds it hidden.
    protected override void Awake() => closeButton?.onClick.AddListener(Close);

    /// <summary>Opens the preview of a finished level; any other level shows nothing.</summary>
    public bool Show(int level)
    {
        if (GlobalManager.GetLevelState(level) != LevelState.finished) return false;
        shownLevel = level;
        if (titleText != null) titleText.text = $"Level {level}";
        var diagram = StepDiagram.FromLevel(level);
        if (diagramImage != null)
        {
            if (diagram is null)
            {
                diagramImage.gameObject.SetActive(false);
            }
            else
            {
                var steps = Math.Max(1, diagram.Steps.Count);
                var panel = (int)Math.Clamp(maxWidth / steps, 60, 160);
                var picture = StepDiagramPicture.ToPicture(diagram, panel);
                diagramImage.picture = picture;
                var scale = Math.Min(1f, maxWidth / picture.Width);
                diagramImage.rectTransform.sizeDelta = new Vector2(picture.Width * scale, picture.Height * scale);
                diagramImage.gameObject.SetActive(true);
            }
        }
        if (noteText != null)
            noteText.text = diagram is null
                ? "The steps of this level cannot be shown."
                : diagram.Steps.Count == 1 ? "Solved in 1 fold." : $"Solved in {diagram.Steps.Count} folds.";
        backdrop?.SetActive(true);
        return true;
    }

    public void Close()
    {
        backdrop?.SetActive(false);
        shownLevel = 0;
    }
}
