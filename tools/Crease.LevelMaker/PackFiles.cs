using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Crease.LevelMaker;

/// <summary>Where pack one lives in the repository: the level texts and the table of measured ratios.</summary>
sealed class PackFiles
{
    public const int Levels = 24;

    public PackFiles(string repoRoot) => Root = repoRoot;

    public string Root { get; }

    public string LevelFolder => Path.Combine(Root, "content", "levels", "leveldata");

    public string TableFile => Path.Combine(Root, "src", "Crease.Game", "Matching", "LevelPercent.cs");

    public string LevelFile(int level) => Path.Combine(LevelFolder, level.ToString(CultureInfo.InvariantCulture) + ".txt");

    /// <summary>The folder holding Crease.slnx, looked for upwards from the working folder, then from the tool.</summary>
    public static string? FindRoot()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Crease.slnx"))) return dir.FullName;
        }
        return null;
    }

    public void WriteLevel(int level, string text)
    {
        Directory.CreateDirectory(LevelFolder);
        File.WriteAllText(LevelFile(level), text, new UTF8Encoding(false));
    }

    /// <summary>The level's play-form text, or null with the reason when it is missing or unreadable.</summary>
    public LevelData? ReadLevel(int level, out string? fault)
    {
        fault = null;
        var file = LevelFile(level);
        if (!File.Exists(file))
        {
            fault = $"{file} does not exist";
            return null;
        }
        var data = LevelData.ConvertToObjetc(File.ReadAllText(file));
        if (data == null) fault = $"{file} is not a level text (see the log line above)";
        return data;
    }

    static readonly Regex s_table = new(
        @"(?m)(^[ \t]*//[^\r\n]*\r?\n)*[ \t]*static readonly float\[\] MeasuredPackOne\s*=[^;]*;");

    /// <summary>Replaces the measured array (and the comment above it) in the table's source; false when it is not there.</summary>
    public bool WriteTable(IReadOnlyList<float> ratios)
    {
        var source = File.ReadAllText(TableFile);
        var m = s_table.Match(source);
        if (!m.Success) return false;
        var b = new StringBuilder();
        b.Append("    // Measured by tools/Crease.LevelMaker on content/levels/leveldata; rerun: dotnet run --project tools/Crease.LevelMaker -- measure\n");
        b.Append("    // Declared before the table: static fields initialise in the order they are written.\n");
        b.Append("    static readonly float[] MeasuredPackOne =\n    {\n");
        for (var i = 0; i < ratios.Count; i += 6)
        {
            b.Append("        ");
            b.Append(string.Join(", ", ratios.Skip(i).Take(6).Select(Literal)));
            b.Append(",\n");
        }
        b.Append("    };");
        var updated = source[..m.Index] + b + source[(m.Index + m.Length)..];
        if (updated != source) File.WriteAllText(TableFile, updated, new UTF8Encoding(false));
        return true;
    }

    /// <summary>The shortest text that reads back to the same 32-bit float, as a C# literal.</summary>
    public static string Literal(float f) => f.ToString("R", CultureInfo.InvariantCulture) + "f";
}
