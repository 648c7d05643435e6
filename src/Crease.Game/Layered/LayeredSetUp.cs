namespace Crease.Game;

/// <summary>
/// Lays the chosen starting paper out in the layered debug scene, and lays it out afresh on R: the
/// model has no undo, and a set-up folded as far as it goes would otherwise leave nothing to try.
/// </summary>
public class LayeredSetUp : Behaviour
{
    public OrigamiPaper? paper;
    public string layout = LayeredLayouts.Default;

    public void Lay()
    {
        if (paper is null) return;
        paper.ClearAllPolygons();
        paper.InitOriginalPolygons(LayeredLayouts.Build(layout));
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.R)) return;
        Log.Info($"layered set-up '{layout}' laid out again");
        Lay();
    }
}
