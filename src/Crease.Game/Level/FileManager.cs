using System.Text;
using System.Text.RegularExpressions;

namespace Crease.Game;

/// <summary>Small text-file operations of the authoring tools, on the writable data folder and the resources.</summary>
public static class FileManager
{
    /// <summary>What <see cref="LoadText"/> gives for a file that is not there.</summary>
    public const string MissingText = "null";

    // Authoring patterns come from the person at the keyboard; a runaway one must not hang the game.
    static readonly TimeSpan s_regexTimeout = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Writes <paramref name="content"/> to the data folder + "/" + <paramref name="path"/>, replacing
    /// the file. It goes through a temporary file, so a failed write leaves the old file whole. True when
    /// the file was written.
    /// </summary>
    public static bool WriteAndSaveToTxt(string content, string path)
    {
        var full = AppPaths.PersistentDataPath + "/" + path;
        Log.Info("path " + full);
        if (!IsInsideDataFolder(path))
            return false;
        var existed = File.Exists(full);
        Log.Info(existed ? "true" : "exit false");
        var temp = full + ".tmp";
        try
        {
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            using (var stream = DataFolderFile.Open(temp, FileMode.Create, FileAccess.Write))
            {
                var bytes = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(content ?? "");
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"FileManager: cannot write {full}: {e.Message}; {(existed ? "the old file is kept" : "nothing was written")}");
            try
            {
                File.Delete(temp);
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                // Only a leftover temporary file; the next save replaces it.
            }
            return false;
        }
    }

    /// <summary>The whole text of the data folder + "/" + <paramref name="path"/>, or "null" when there is no such file.</summary>
    public static string LoadText(string path)
    {
        if (!IsInsideDataFolder(path))
            return MissingText;
        var full = AppPaths.PersistentDataPath + "/" + path;
        if (!File.Exists(full))
            return MissingText;
        try
        {
            return File.ReadAllText(full, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"FileManager: cannot read {full}: {e.Message}");
            return MissingText;
        }
    }

    /// <summary>The text of the resource "LevelDatas/" + <paramref name="levelName"/>, logged; null (with an error line) when it is missing.</summary>
    public static string? ReadTextFromResource(string levelName)
    {
        var text = Resources.LoadText("LevelDatas/" + levelName);
        if (text is not null)
            Log.Info(text);
        return text;
    }

    /// <summary>
    /// Appends "(\S+)\s+" to <paramref name="pattern"/> <paramref name="len"/> times and returns, for
    /// every match in <paramref name="inputString"/>, its capture groups 1 … n. A pattern that does not
    /// compile or runs too long gives what was found so far and an error line.
    /// </summary>
    public static string[][] GetLevelStrings(string inputString, string pattern, int len)
    {
        var builder = new StringBuilder(pattern);
        for (var i = 0; i < len; i++)
            builder.Append(@"(\S+)\s+");
        var p = builder.ToString();
        Log.Info("p" + p);
        var result = new List<string[]>();
        Regex regex;
        try
        {
            regex = new Regex(p, RegexOptions.None, s_regexTimeout);
        }
        catch (ArgumentException e)
        {
            Log.Error($"FileManager: the pattern {p} is not a valid regular expression ({e.Message})");
            return [];
        }
        try
        {
            foreach (Match m in regex.Matches(inputString))
            {
                var groups = new string[m.Groups.Count - 1];
                var line = new StringBuilder();
                for (var g = 1; g < m.Groups.Count; g++)
                {
                    groups[g - 1] = m.Groups[g].Value;
                    line.Append(groups[g - 1]).Append(' ');
                }
                Log.Info(line.ToString());
                result.Add(groups);
            }
        }
        catch (RegexMatchTimeoutException)
        {
            Log.Error($"FileManager: the pattern {p} took too long; {result.Count} matches are kept");
        }
        return result.ToArray();
    }

    // Level names and file names from the authoring tools name files below the data folder, never elsewhere.
    static bool IsInsideDataFolder(string path)
    {
        var relative = (path ?? "").Replace('\\', '/');
        if (relative.Trim('/').Length == 0 || Path.IsPathRooted(relative)
            || relative.Split('/').Any(s => s == "..")
            || relative.IndexOfAny(Path.GetInvalidPathChars()) >= 0 || relative.Contains('\0'))
        {
            Log.Error($"FileManager: \"{path}\" does not name a file inside the data folder; nothing is done");
            return false;
        }
        return true;
    }
}
