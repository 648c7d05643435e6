namespace Crease.Engine;

/// <summary>A label: a string drawn in the game's font inside its rectangle.</summary>
public sealed class Text : Graphic
{
    string m_text = "";

    public Text()
    {
        // Labels lie over buttons and over the paper; they should not take the pointer from either.
        raycastTarget = false;
    }

    public string text
    {
        get => m_text;
        set => m_text = value ?? "";
    }

    /// <summary>Height of a line's letters in reference pixels.</summary>
    public float fontSize = 28;

    public FontStyle fontStyle = FontStyle.Normal;

    public TextAnchor alignment = TextAnchor.MiddleCenter;

    /// <summary>Long lines break at spaces to fit the rectangle's width.</summary>
    public bool wrap = true;

    /// <summary>A text too big for its rectangle is drawn smaller, down to <see cref="minFontSize"/>.</summary>
    public bool bestFit;

    public float minFontSize = 10;

    /// <summary>Distance between lines as a multiple of the font size.</summary>
    public float lineSpacing = 1.15f;
}
