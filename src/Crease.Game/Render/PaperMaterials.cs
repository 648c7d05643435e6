namespace Crease.Game;

/// <summary>The materials of the paper: one shared by every face, one for the outline bands.</summary>
public static class PaperMaterials
{
    public static readonly Color FrontColor = new(0.98f, 0.97f, 0.94f);
    public static readonly Color BackColor = new(0.80f, 0.89f, 0.97f);
    public static readonly Color EdgeColor = new(0.42f, 0.45f, 0.52f);

    public const string PaperTexture = "textures/paper.png";

    /// <summary>Front in "_Color", back in "_Color2", the band near a piece's boundary in "_EdgeColor".</summary>
    public static Material CreatePaper()
    {
        var m = new Material("paper") { mainTexture = PaperTexture };
        m.SetColor("_Color", FrontColor);
        m.SetColor("_Color2", BackColor);
        m.SetColor("_EdgeColor", EdgeColor);
        return m;
    }

    /// <summary>The outline band, flat in the edge colour so it reads as the paper's rim.</summary>
    public static Material CreateBand() => new("unlit") { color = EdgeColor };
}
