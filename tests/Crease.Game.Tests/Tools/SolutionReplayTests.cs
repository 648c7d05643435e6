using System.Globalization;
using System.Text.Json.Nodes;

namespace Crease.Game.Tests.Tools;

/// <summary>
/// Every level's own solution, with the very numbers a replay prints for it, played back through the
/// pointer as a player would: it wins, and the folded pieces still hold the whole sheet.
/// </summary>
public sealed class SolutionReplayTests
{
    const float Sheet = 40000f;

    public static TheoryData<int> AllLevels()
    {
        var data = new TheoryData<int>();
        for (var level = 1; level <= GlobalManager.levelCount; level++) data.Add(level);
        return data;
    }

    static JsonObject Replay(int level, IEnumerable<ReplayStep> steps)
    {
        using var pack = new ShippedPack();
        var dir = Directory.CreateTempSubdirectory("crease-solution-").FullName;
        try
        {
            var options = new ReplayOptions { DataDir = dir, Level = level, Seed = 1 };
            options.Steps.AddRange(steps);
            return new ReplayRunner(options).Run();
        }
        finally
        {
            GameBootstrap.Stop();
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>A number as the replay prints it and as a player would type it back.</summary>
    static float Printed(JsonNode? n) => float.Parse(n!.ToJsonString(), CultureInfo.InvariantCulture);

    internal static float Area(JsonArray points)
    {
        double twice = 0;
        for (var i = 0; i < points.Count; i++)
        {
            var p = points[i]!.AsArray();
            var q = points[(i + 1) % points.Count]!.AsArray();
            twice += (double)Printed(p[0]) * Printed(q[1]) - (double)Printed(q[0]) * Printed(p[1]);
        }
        return (float)Math.Abs(twice / 2);
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void The_printed_solution_wins_with_the_whole_sheet(int level)
    {
        var solution = Replay(level, []).AsObject()["solution"]!.AsArray();
        Assert.NotEmpty(solution);
        var drags = solution.Select(s => s!.AsArray())
            .Select(s => new ReplayStep(new Vector2(Printed(s[0]), Printed(s[1])), new Vector2(Printed(s[2]), Printed(s[3])))
            {
                // A step made with F or D held names its mode after the four numbers.
                Mode = s.Count > 4 ? (string)s[4]! switch
                {
                    "top" => OrigamiOperationHandler.FoldHandlState.FoldTop,
                    "inside" => OrigamiOperationHandler.FoldHandlState.FoldInside,
                    var other => throw new InvalidDataException($"level {level}: a solution step in mode {other}"),
                } : null,
            })
            .ToArray();

        var result = Replay(level, drags);

        var areas = result["pieces"]!.AsArray().Select(p => Area(p!["points"]!.AsArray())).ToArray();
        Assert.All(areas, a => Assert.True(a > 1f, $"level {level}: a piece of {a} square units"));
        Assert.True(MathF.Abs(areas.Sum() - Sheet) < 1f, $"level {level}: the pieces hold {areas.Sum()} of {Sheet}");
        Assert.True((bool)result["finished"]!, $"level {level} ends at {result["percentText"]}, {result["stepText"]}");
        Assert.Equal($"{drags.Length}/{drags.Length}", (string)result["stepText"]!);
    }
}
