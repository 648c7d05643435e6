namespace Crease.Game;

/// <summary>The colours of the game's screens and panels, one set so every card and button matches.</summary>
public static class UiPalette
{
    public static readonly Color Card = new(0.98f, 0.97f, 0.94f);
    public static readonly Color Ink = new(0.16f, 0.20f, 0.26f);
    public static readonly Color Muted = new(0.35f, 0.38f, 0.44f);
    public static readonly Color Accent = new(0.96f, 0.55f, 0.27f);
    public static readonly Color Calm = new(0.20f, 0.56f, 0.86f);
    public static readonly Color Quiet = new(1, 1, 1, 0.16f);
    public static readonly Color Gold = new(0.99f, 0.80f, 0.25f);

    /// <summary>The grey of secondary buttons.</summary>
    public static readonly Color Plain = new(0.45f, 0.50f, 0.58f);
}
