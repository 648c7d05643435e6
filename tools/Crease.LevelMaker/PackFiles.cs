using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Crease.LevelMaker;

/// <summary>Where the levels live in the repository: the play-form texts, the authoring sources and the table of measured ratios.</summary>
sealed class PackFiles
{
    public const int Levels = 120;
    public const int PackSize = 24;

    /// <summary>The authoring sources' pack folders, as the game's level paths name them.</summary>
    public static readonly string[] PackNames = { "one", "two", "three", "four", "bonus" };

    public PackFiles(string repoRoot) => Root = repoRoot;

    public string Root { get; }

    public string LevelFolder => Path.Combine(Root, "content", "levels", "leveldata");

    public string TableFile => Path.Combine(Root, "src", "Crease.Game", "Matching", "LevelPercent.cs");

    public string LevelFile(int level) => Path.Combine(LevelFolder, level.ToString(CultureInfo.InvariantCulture) + ".txt");

    /// <summary>The application resource "levels/&lt;pack&gt;/&lt;in-pack number&gt;" as a file of the content tree.</summary>
    public string AuthoringFile(int level) => Path.Combine(Root, "content", "resources", "levels", PackNames[(level - 1) / PackSize],
        ((level - 1) % PackSize + 1).ToString(CultureInfo.InvariantCulture) + ".txt");

    public void WriteAuthoring(int level, string text)
    {
        var file = AuthoringFile(level);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text, new UTF8Encoding(false));
    }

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
        @"(?m)(^[ \t]*//[^\r\n]*\r?\n)*[ \t]*static readonly float\[\] Measured\s*=[^;]*;");

    /// <summary>Replaces the measured array (and the comment above it) in the table's source; false when it is not there.</summary>
    public bool WriteTable(IReadOnlyList<float> ratios) => WriteTable(ratios, out _);

    /// <summary>As <see cref="WriteTable(IReadOnlyList{float})"/>; <paramref name="changed"/> tells whether the file had other values.</summary>
    public bool WriteTable(IReadOnlyList<float> ratios, out bool changed, bool dryRun = false)
    {
        changed = false;
        var source = File.ReadAllText(TableFile);
        var m = s_table.Match(source);
        if (!m.Success) return false;
        var b = new StringBuilder();
        b.Append("    // Measured by tools/Crease.LevelMaker on content/levels/leveldata: the ratio each reference solution\n");
        b.Append("    // reaches, folded as hints. Rerun: dotnet run --project tools/Crease.LevelMaker -c Release -- measure\n");
        b.Append("    // Declared before the table: static fields initialise in the order they are written.\n");
        b.Append("    static readonly float[] Measured =\n    {\n");
        for (var i = 0; i < ratios.Count; i += 6)
        {
            b.Append("        ");
            b.Append(string.Join(", ", ratios.Skip(i).Take(6).Select(Literal)));
            b.Append(",\n");
        }
        b.Append("    };");
        var updated = source[..m.Index] + b + source[(m.Index + m.Length)..];
        changed = updated != source;
        if (changed && !dryRun) File.WriteAllText(TableFile, updated, new UTF8Encoding(false));
        return true;
    }

    /// <summary>The shortest text that reads back to the same 32-bit float, as a C# literal.</summary>
    public static string Literal(float f) => f.ToString("R", CultureInfo.InvariantCulture) + "f";
}
