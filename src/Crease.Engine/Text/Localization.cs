/*
 * Looks up display texts by term in per-language dictionaries filled from JSON or CSV. The first
 * Get or Languages call reads the content folder through EnsureFolderLoaded, unless a table exists
 * or a folder load was already tried; Load, LoadLanguage and LoadFolder add tables directly. The
 * loaders merge into the same State, where a later text for a term replaces the earlier one.
 * Public methods and properties take its gate, and the private helpers that touch State rely on
 * the caller holding it. Malformed JSON is logged and yields a count of 0.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Crease.Engine;

/// <summary>
/// Named terms translated per language. Tables come from content/localization/&lt;language&gt;.json
/// (<c>{"term": "text", …}</c>), loaded on first use, or from <see cref="Load"/>. A term missing in
/// the current language falls back to English, then to the term itself.
/// </summary>
public static class Localization
{
    public const string FallbackLanguage = "en";

    sealed class State
    {
        /// <summary>
        /// Must stay re-entrant: LoadFolder holds it while calling LoadLanguage, which takes it
        /// again on the same thread, and Get arrives there through EnsureFolderLoaded.
        /// </summary>
        public readonly object gate = new();
        /// <summary>
        /// Language codes match in any case, so "EN" finds "en"; the inner tables use an ordinal
        /// comparer, so terms are case-sensitive.
        /// </summary>
        public readonly Dictionary<string, Dictionary<string, string>> tables = new(StringComparer.OrdinalIgnoreCase);
        public readonly HashSet<string> reported = new(StringComparer.Ordinal);
        /// <summary>
        /// Null until first read or set. The system language is then kept, so a later change of
        /// CurrentUICulture goes unnoticed.
        /// </summary>
        public string? language;
        public bool folderTried;
    }

    static State S => ContextSlot<State>.Value;

    /// <summary>The language texts are shown in, as a two-letter code; defaults to the system's UI language.</summary>
    public static string CurrentLanguage
    {
        get
        {
            lock (S.gate)
                return S.language ??= SystemLanguage();
        }
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            // The code is not checked against the tables; with an unknown one, Get falls back term
            // by term.
            lock (S.gate)
                S.language = value.Trim();
        }
    }

    /// <summary>Languages with a table, in no particular order.</summary>
    public static IReadOnlyCollection<string> Languages
    {
        get
        {
            lock (S.gate)
            {
                EnsureFolderLoaded();
                // Copied so that the caller can enumerate after the lock is released, while other
                // threads load tables.
                return S.tables.Keys.ToArray();
            }
        }
    }

    /// <summary>The term's text in the current language, else English, else the term itself.</summary>
    public static string Get(string term)
    {
        ArgumentNullException.ThrowIfNull(term);
        lock (S.gate)
        {
            EnsureFolderLoaded();
            var language = S.language ??= SystemLanguage();
            if (TryGet(language, term, out var text))
                return text;
            // If the current language is already English, this repeats the failed lookup and the
            // term itself is returned.
            var inEnglish = TryGet(FallbackLanguage, term, out text);
            // Add returns false for a pair seen before, so a text drawn every frame logs its gap
            // once, until the next load clears the set.
            if (S.reported.Add(language + "\n" + term))
            {
                Log.Info(inEnglish
                    ? $"Localization: no \"{language}\" text for term \"{term}\"; showing the English one"
                    : $"Localization: no text for term \"{term}\"; showing the term itself");
            }
            return inEnglish ? text! : term;
        }
    }

    /// <summary>
    /// Adds tables from one text: JSON <c>{"en": {"term": "text"}, "fr": {…}}</c>, or CSV whose
    /// header row is "Term" followed by language codes. Returns the number of texts read; a broken
    /// text is logged and adds nothing.
    /// </summary>
    public static int Load(string jsonOrCsvText)
    {
        ArgumentNullException.ThrowIfNull(jsonOrCsvText);
        // A byte order mark is not white space to a plain TrimStart, and left in place it would
        // hide the '{' that tells JSON from CSV.
        var trimmed = jsonOrCsvText.TrimStart('\uFEFF', ' ', '\t', '\r', '\n');
        lock (S.gate)
            return trimmed.StartsWith('{') ? LoadJsonTables(trimmed) : LoadCsv(trimmed);
    }

    /// <summary>Adds (or extends) one language's table from JSON <c>{"term": "text", …}</c>.</summary>
    public static int LoadLanguage(string language, string json, string source = "text")
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(language);
        ArgumentNullException.ThrowIfNull(json);
        lock (S.gate)
        {
            try
            {
                // The whole text is parsed before any table is touched, so a syntax error near the
                // end leaves the tables as they were.
                using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                {
                    Log.Error($"Localization: {source} is not a JSON object of terms");
                    return 0;
                }
                return AddTerms(language.Trim(), doc.RootElement, source);
            }
            catch (JsonException e)
            {
                Log.Error($"Localization: {source} is not valid JSON ({e.Message})");
                return 0;
            }
        }
    }

    /// <summary>Loads every "&lt;language&gt;.json" in <paramref name="folder"/>; a broken file is logged and skipped.</summary>
    public static int LoadFolder(string folder)
    {
        lock (S.gate)
        {
            // Set before the folder check, so a missing folder is logged once and not again on
            // every Get. Loading any folder by hand also rules out the lazy load.
            S.folderTried = true;
            if (!Directory.Exists(folder))
            {
                Log.Error($"Localization: no localisation folder at {folder}");
                return 0;
            }
            var count = 0;
            // Sorted so that the load order, and with it which text wins when names differ only in
            // case, does not depend on the file system.
            foreach (var file in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
            {
                string json;
                try
                {
                    json = File.ReadAllText(file, Encoding.UTF8);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"Localization: cannot read {file} ({e.Message})");
                    continue;
                }
                // The file name is the language code: "fr.json" fills the "fr" table.
                count += LoadLanguage(Path.GetFileNameWithoutExtension(file), json, file);
            }
            return count;
        }
    }

    /// <summary>Drops every table and the chosen language.</summary>
    internal static void ResetForTests()
    {
        lock (S.gate)
        {
            S.tables.Clear();
            S.reported.Clear();
            S.language = null;
            S.folderTried = false;
        }
    }

    static void EnsureFolderLoaded()
    {
        // Only the shipped folder is read lazily; tables loaded by hand are used as they are.
        if (S.folderTried || S.tables.Count > 0)
            return;
        LoadFolder(Path.Combine(AppPaths.ContentRoot, "localization"));
    }

    static bool TryGet(string language, string term, [NotNullWhen(true)] out string? text)
    {
        text = null;
        if (S.tables.TryGetValue(language, out var table) && table.TryGetValue(term, out text))
            return true;
        // "pt-BR" uses the "pt" table when it has no table of its own.
        var dash = language.IndexOfAny(['-', '_']);
        // Also reached when "pt-BR" has a table that lacks this term. The cut is at the first
        // separator, so "zh-Hant-TW" tries "zh" and not "zh-Hant"; a code without a separator
        // gives -1 and stops here.
        return dash > 0 && S.tables.TryGetValue(language[..dash], out table) && table.TryGetValue(term, out text);
    }

    static int AddTerms(string language, JsonElement terms, string source)
    {
        // An existing table is extended, not replaced. A new one is registered even if no term
        // follows, so an empty object still adds a language.
        if (!S.tables.TryGetValue(language, out var table))
            S.tables[language] = table = new Dictionary<string, string>(StringComparer.Ordinal);
        var count = 0;
        foreach (var member in terms.EnumerateObject())
        {
            if (member.Value.ValueKind != JsonValueKind.String)
            {
                Log.Error($"Localization: term \"{member.Name}\" in {source} is not a text; skipped");
                continue;
            }
            // The last duplicate wins, yet each is counted: {"a": "x", "a": "y"} stores "y" and
            // returns 2.
            table[member.Name] = member.Value.GetString()!;
            count++;
        }
        // The new terms may have filled earlier gaps, so those still missing may be reported
        // again.
        S.reported.Clear();
        return count;
    }

    static int LoadJsonTables(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            // Load passes only text starting with '{', so a successful parse has an object as its
            // root and EnumerateObject cannot throw here.
            var members = doc.RootElement.EnumerateObject().ToList();
            // {"hello": "Hi"} is caught here as a whole, with one message instead of one per term.
            // An empty object passes and returns 0 without an error.
            if (members.Count > 0 && members.All(m => m.Value.ValueKind == JsonValueKind.String))
            {
                Log.Error("Localization: the text is one table of terms without a language; load it with LoadLanguage");
                return 0;
            }
            var count = 0;
            foreach (var language in members)
            {
                if (language.Value.ValueKind != JsonValueKind.Object)
                {
                    Log.Error($"Localization: \"{language.Name}\" is not a table of terms; skipped");
                    continue;
                }
                count += AddTerms(language.Name, language.Value, $"the \"{language.Name}\" table");
            }
            return count;
        }
        catch (JsonException e)
        {
            Log.Error($"Localization: the tables are not valid JSON ({e.Message})");
            return 0;
        }
    }

    static int LoadCsv(string csv)
    {
        var rows = CsvRows(csv).ToList();
        // Only the column count is checked; the first header cell may hold any word.
        if (rows.Count == 0 || rows[0].Count < 2)
        {
            Log.Error("Localization: the CSV table needs a header row: Term, then one column per language");
            return 0;
        }
        var languages = rows[0].Skip(1).Select(l => l.Trim()).ToList();
        var count = 0;
        for (var r = 1; r < rows.Count; r++)
        {
            var row = rows[r];
            // A blank line arrives as one empty field, so the second test is what skips it.
            if (row.Count == 0 || row[0].Length == 0)
                continue;
            // Rows may be shorter or longer than the header; surplus cells are ignored. With
            // "Term,en,fr", the row "hello,Hello," stores the "en" text at c = 1, skips the empty
            // "fr" cell and counts 1.
            for (var c = 1; c < row.Count && c <= languages.Count; c++)
            {
                // An empty cell is an untranslated term, not an empty text.
                if (row[c].Length == 0 || languages[c - 1].Length == 0)
                    continue;
                // Created only for a filled cell, so a column without texts adds no language.
                if (!S.tables.TryGetValue(languages[c - 1], out var table))
                    S.tables[languages[c - 1]] = table = new Dictionary<string, string>(StringComparer.Ordinal);
                table[row[0]] = row[c];
                count++;
            }
        }
        S.reported.Clear();
        return count;
    }

    /// <summary>RFC 4180 rows: commas, quoted fields with doubled quotes and line breaks inside.</summary>
    static IEnumerable<List<string>> CsvRows(string csv)
    {
        var row = new List<string>();
        var field = new StringBuilder();
        var quoted = false;
        for (var i = 0; i < csv.Length; i++)
        {
            var ch = csv[i];
            if (quoted)
            {
                // Inside quotes, "" stands for one quote; i++ skips the second so that it does not
                // close the field.
                if (ch == '"' && i + 1 < csv.Length && csv[i + 1] == '"')
                {
                    field.Append('"');
                    i++;
                }
                else if (ch == '"')
                    quoted = false;
                else
                    field.Append(ch);
                continue;
            }
            switch (ch)
            {
                // A quote opens a quoted field only at its start; in ab"c it is kept as an
                // ordinary character.
                case '"' when field.Length == 0:
                    quoted = true;
                    break;
                case ',':
                    row.Add(field.ToString());
                    field.Clear();
                    break;
                // Dropped so that CRLF ends a row just once, at the '\n'; inside quotes it is
                // kept.
                case '\r':
                    break;
                case '\n':
                    row.Add(field.ToString());
                    field.Clear();
                    yield return row;
                    // A new list, not Clear, because LoadCsv keeps the yielded rows.
                    row = new List<string>();
                    break;
                default:
                    field.Append(ch);
                    break;
            }
        }
        // Emits a last row that has no line break; after a final '\n' both are empty and no extra
        // row appears.
        if (field.Length > 0 || row.Count > 0)
        {
            row.Add(field.ToString());
            yield return row;
        }
    }

    static string SystemLanguage()
    {
        var name = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
        // The invariant culture reports "iv".
        return string.IsNullOrEmpty(name) || name == "iv" ? FallbackLanguage : name;
    }
}
