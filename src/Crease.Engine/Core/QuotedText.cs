using System.Globalization;
using System.Text;

namespace Crease.Engine;

/// <summary>
/// Text the user typed, made safe to echo in a message: control, formatting and direction-changing
/// characters are shown as escapes, so a pasted tab, terminal escape or right-to-left mark cannot
/// garble or disguise the line, and a runaway argument is shortened to a readable length.
/// </summary>
public static class QuotedText
{
    /// <summary>How many characters of a long argument a message shows.</summary>
    public const int MaxShown = 80;

    // Of a shortened argument the end is kept too: for a path it names the file.
    const int TailShown = 20;

    /// <summary>
    /// <paramref name="text"/> in single quotes, escaped and at most about <see cref="MaxShown"/>
    /// characters long; a shortened one says how long it was. A missing value shows as ''.
    /// </summary>
    public static string Of(string? text)
    {
        var pieces = Pieces(text ?? "");
        var shownLength = pieces.Sum(p => p.Length);
        if (shownLength <= MaxShown) return "'" + string.Concat(pieces) + "'";

        // Whole escapes only: a cut never splits one, nor a surrogate pair.
        var head = new StringBuilder();
        var i = 0;
        for (; i < pieces.Count && head.Length + pieces[i].Length <= MaxShown - TailShown - 1; i++) head.Append(pieces[i]);
        var tail = new List<string>();
        var tailLength = 0;
        for (var j = pieces.Count - 1; j >= i && tailLength + pieces[j].Length <= TailShown; j--)
        {
            tail.Add(pieces[j]);
            tailLength += pieces[j].Length;
        }
        tail.Reverse();
        var length = (text ?? "").Length.ToString("N0", CultureInfo.InvariantCulture);
        return $"'{head}…{string.Concat(tail)}' ({length} characters)";
    }

    /// <summary>The whole of <paramref name="text"/> with every character that could act on the terminal shown escaped.</summary>
    public static string Escape(string? text) => string.Concat(Pieces(text ?? ""));

    /// <summary>One shown piece per character (or surrogate pair) of the text.</summary>
    static List<string> Pieces(string text)
    {
        var pieces = new List<string>(Math.Min(text.Length, 4096));
        for (var i = 0; i < text.Length;)
        {
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out var used) != System.Buffers.OperationStatus.Done)
            {
                // A lone surrogate is no character at all.
                pieces.Add($"\\u{(int)text[i]:X4}");
                i++;
                continue;
            }
            pieces.Add(Shown(rune) ?? text.Substring(i, used));
            i += used;
        }
        return pieces;
    }

    /// <summary>The escape for a character that must not reach the terminal as it is, else null.</summary>
    static string? Shown(Rune r)
    {
        switch (r.Value)
        {
            case '\t': return "\\t";
            case '\n': return "\\n";
            case '\r': return "\\r";
        }
        var category = Rune.GetUnicodeCategory(r);
        // Control characters (terminal escapes among them), format characters (the direction marks,
        // embeddings, overrides and isolates, zero-width joiners) and line or paragraph separators.
        if (category is UnicodeCategory.Control or UnicodeCategory.Format
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            return r.IsBmp ? $"\\u{r.Value:X4}" : $"\\U{r.Value:X8}";
        return null;
    }
}
