namespace Crease.Game;

/// <summary>A level's play-form text from a file outside the level package, to be played in place of the package's levels.</summary>
public sealed record LevelFile(string Name, string Text)
{
    /// <summary>The level number the file's level stands in for during the run: the packs' other levels play as ever.</summary>
    public const int Slot = 1;

    /// <summary>A level text past this is no level: the largest target and solution the game allows fit many times over.</summary>
    public const long MaxBytes = 1024 * 1024;

    /// <summary>The file's text, or null with the reason; whether it holds a level is for the level start to say.</summary>
    public static LevelFile? Read(string path, out string error) =>
        InputFile.ReadText(path, MaxBytes, out error) is { } text ? new LevelFile(Path.GetFileName(path), text) : null;
}
