namespace Crease.Game;

/// <summary>Keeps as many columns in the level grid as its width holds, so a resized window neither crops nor strands buttons.</summary>
public sealed class GridColumns : Behaviour
{
    public ScrollGrid? grid;

    protected override void Update()
    {
        if (grid is null || grid.IsDestroyed) return;
        var max = ScreenLayout.isLandscape ? LevelChooseScene.LandscapeMaxColumns : LevelChooseScene.MaxColumns;
        var columns = LevelChooseScene.ColumnsFor(grid.rectTransform.size.X, max);
        if (columns == grid.columns) return;
        // Keep the button at the top left in view when the columns change under it.
        var row = grid.cellSize.Y + grid.spacing.Y;
        var first = (int)(grid.scrollOffset / row) * grid.columns;
        grid.columns = columns;
        grid.scrollOffset = first / columns * row;
    }
}
