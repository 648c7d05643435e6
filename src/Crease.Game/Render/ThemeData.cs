namespace Crease.Game;

/// <summary>One colour theme of the paper.</summary>
public readonly record struct ThemeData(Color frontColor, Color backColor, Color edgeColor);
