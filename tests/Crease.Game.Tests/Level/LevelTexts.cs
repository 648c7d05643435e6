namespace Crease.Game.Tests.Level;

/// <summary>Level texts the level tests load.</summary>
static class LevelTexts
{
    /// <summary>The bottom-left quarter as target, reached by three folds.</summary>
    public const string ThreeFolds =
        "{\"finalMeshPoint\":[{\"x\":0,\"y\":0,\"z\":0},{\"x\":0,\"y\":-100,\"z\":0},{\"x\":-100,\"y\":-100,\"z\":0},{\"x\":-100,\"y\":0,\"z\":0}]," +
        "\"hintList\":[" +
        "{\"startPos\":{\"x\":50,\"y\":0},\"endPos\":{\"x\":-50,\"y\":0}}," +
        "{\"startPos\":{\"x\":-50,\"y\":50},\"endPos\":{\"x\":-50,\"y\":-50}}," +
        "{\"startPos\":{\"x\":-90,\"y\":-90},\"endPos\":{\"x\":-60,\"y\":-60}}]}";

    public static readonly Hint[] ThreeFoldHints =
    [
        new(new Vector2(50, 0), new Vector2(-50, 0)),
        new(new Vector2(-50, 50), new Vector2(-50, -50)),
        new(new Vector2(-90, -90), new Vector2(-60, -60)),
    ];

    public const string NoFolds =
        "{\"finalMeshPoint\":[{\"x\":100,\"y\":100,\"z\":0},{\"x\":100,\"y\":-100,\"z\":0},{\"x\":-100,\"y\":-100,\"z\":0}],\"hintList\":[]}";

    /// <summary>An authoring text with the given folds (origin x, y and direction x, y in picture coordinates).</summary>
    public static string Authoring(params (string ox, string oy, string dx, string dy)[] folds) =>
        "{\"points\":[{\"x\":0,\"y\":0},{\"x\":1,\"y\":0},{\"x\":1,\"y\":1},{\"x\":0,\"y\":1}],\"folds\":[" +
        string.Join(",", folds.Select(f =>
            $"{{\"origin\":{{\"x\":{f.ox},\"y\":{f.oy}}},\"direction\":{{\"x\":{f.dx},\"y\":{f.dy}}}}}")) +
        "]}";
}
