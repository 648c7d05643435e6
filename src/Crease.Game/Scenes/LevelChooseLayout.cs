namespace Crease.Game;

/// <summary>
/// The level choice in the window's shape. Its widgets are anchored to the screen's edges, so a
/// landscape window needs only its canvases to follow the height (the grid then gains the columns
/// that <see cref="GridColumns"/> fits in); this also reports where everything went.
/// </summary>
public sealed class LevelChooseLayout : Behaviour
{
    /// <summary>The widgets the layout report lists, the panels among them.</summary>
    public List<RectTransform> widgets = new();

    readonly LayoutReport m_report = new();

    protected override void Update()
    {
        ScreenLayout.MatchCanvases();
        m_report.Update(null, widgets);
    }
}
