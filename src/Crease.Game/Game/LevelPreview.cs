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

    /// <summary>The card that holds the pictures; it grows with them.</summary>
    public RectTransform? card;

    /// <summary>The size of one picture, in canvas units: large enough to read a fold from it.</summary>
    public const int PanelSize = 200;

    /// <summary>The smallest a picture is drawn, in the window's own pixels, when many of them have to fit its height.</summary>
    public const int MinPanelSize = 160;

    /// <summary>The card's parts above and below the pictures, in canvas units.</summary>
    public const float CardTop = 130, CardBottom = 118, CardSide = 20, MinCardWidth = 460;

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
        var data = LevelLibrary.Load(level);
        var diagram = data is null ? null : StepDiagram.FromSolution(data.hintList ?? new List<Hint>());
        var pictureSize = Vector2.Zero;
        if (diagramImage != null)
        {
            if (diagram is null)
            {
                diagramImage.gameObject.SetActive(false);
            }
            else
            {
                // Drawn at the window's pixels, so that a smaller or larger window neither blurs the
                // pictures nor shrinks them under the size that can be read.
                var scale = diagramImage.canvas is { } canvas && canvas.scaleFactor > 0 ? canvas.scaleFactor : 1f;
                var (columns, panel) = Fit(StepDiagramPicture.PictureCount(diagram), scale);
                var picture = StepDiagramPicture.ToPicture(diagram, (int)MathF.Ceiling(panel * scale), columns);
                diagramImage.picture = picture;
                pictureSize = new Vector2(picture.Width, picture.Height) / scale;
                diagramImage.rectTransform.sizeDelta = pictureSize;
                diagramImage.gameObject.SetActive(true);
            }
        }
        if (card != null)
        {
            card.sizeDelta = new Vector2(MathF.Max(MinCardWidth, pictureSize.X + 2 * CardSide), CardTop + pictureSize.Y + CardBottom);
            diagramImage?.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -CardTop), pictureSize, new Vector2(0.5f, 1));
        }
        // The fewest folds that win the level: its limit, as the level text gives it.
        var folds = data?.FoldLimit ?? 0;
        if (noteText != null)
            noteText.text = diagram is null
                ? "The steps of this level cannot be shown."
                : folds == 1 ? "Solved in 1 fold." : $"Solved in {folds} folds.";
        backdrop?.SetActive(true);
        return true;
    }

    /// <summary>
    /// Columns and picture size for this many pictures: two to a row in a portrait window, up to four in
    /// a landscape one, in canvas units for a canvas of this <paramref name="scale"/> (window pixels per
    /// unit): shrunk only when the rows would not fit, and never below <see cref="MinPanelSize"/> pixels.
    /// </summary>
    public static (int columns, int panel) Fit(int count, float scale = 1f)
    {
        var landscape = ScreenLayout.isLandscape;
        var columns = Math.Min(count, landscape ? 4 : 2);
        var rows = (count + columns - 1) / columns;
        var room = ScreenLayout.ReferenceHeight - CardTop - CardBottom - 24;
        var least = (int)MathF.Ceiling(MinPanelSize / MathF.Max(scale, 0.01f));
        var panel = Math.Max(PanelSize, least);
        while (panel > least && rows * panel + (rows + 1) * StepDiagramPicture.Gap(panel) > room) panel -= 8;
        return (columns, Math.Max(panel, least));
    }

    public void Close()
    {
        backdrop?.SetActive(false);
        shownLevel = 0;
    }
}
