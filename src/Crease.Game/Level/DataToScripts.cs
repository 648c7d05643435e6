using System.Globalization;
using System.Text;

namespace Crease.Game;

/// <summary>
/// Gathers the level texts of levels 1 … 120 from the resources into C# source lines, one string
/// constant per level, and writes them to the file "code" in the data folder. Runs once, when its object starts.
/// </summary>
public sealed class DataToScripts : Behaviour
{
    public const string OutputFile = "code";

    /// <summary>What the last gathering wrote; null before it has run.</summary>
    public string? code;

    protected override void Start() => Gather();

    public void Gather()
    {
        var b = new StringBuilder();
        var missing = 0;
        for (var n = 1; n <= GlobalManager.levelCount; n++)
        {
            var name = n.ToString(CultureInfo.InvariantCulture);
            var source = SourceOf(n);
            if (source is null)
            {
                Log.Error($"DataToScripts: there is no resource text \"{name}\"; level {n} is left out");
                missing++;
                continue;
            }
            var text = Resources.LoadText(source);
            if (text is null)
            {
                missing++;
                continue;
            }
            b.Append("public static string level").Append(name).Append("=\"").Append(Escape(text)).Append("\";\n");
        }
        code = b.ToString();
        Log.Info(code);
        FileManager.WriteAndSaveToTxt(code, OutputFile);
        var gathered = GlobalManager.levelCount - missing;
        Log.Info($"DataToScripts: {gathered} levels gathered, {missing} missing");
        LevelEditorManager.instance?.ShowEditorStatus(missing == 0
            ? $"Wrote \"{OutputFile}\" with all {gathered} levels"
            : $"Wrote \"{OutputFile}\" with {gathered} levels, {missing} missing (see the log)");
    }

    /// <summary>
    /// Where level <paramref name="n"/>'s text is among the resources: a text named with the bare number,
    /// else the self-made play form "LevelData/N", else the level's authoring source in its pack folder,
    /// which is where the shipped resources hold the levels.
    /// </summary>
    static string? SourceOf(int n)
    {
        var name = n.ToString(CultureInfo.InvariantCulture);
        if (Resources.Exists(name)) return name;
        if (Resources.Exists("LevelData/" + name)) return "LevelData/" + name;
        if (GlobalManager.GetLevelPath(n) is { } folder)
        {
            var authoring = folder + GlobalManager.GetLevelNumberInPack(n).ToString(CultureInfo.InvariantCulture);
            if (Resources.Exists(authoring)) return authoring;
        }
        return null;
    }

    // The level texts are JSON full of double quotes; unescaped they would end the string literal.
    static string Escape(string text)
    {
        var b = new StringBuilder(text.Length + 16);
        foreach (var c in text)
        {
            switch (c)
            {
                case '\\': b.Append("\\\\"); break;
                case '"': b.Append("\\\""); break;
                case '\n': b.Append("\\n"); break;
                case '\r': b.Append("\\r"); break;
                default: b.Append(c); break;
            }
        }
        return b.ToString();
    }
}
