/*
 * Checks how a static localization service chooses its language, looks up terms and fills its
 * tables from JSON text, CSV text and a content folder. Tests load tables, set CurrentLanguage,
 * then compare Get with the expected text and look in the log recorder for what was reported. The
 * tables are shared state, so they are reset both before and after each test, and the UI culture,
 * which one test changes, is put back by Dispose.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Crease.Engine.Tests.Text;

public sealed class LocalizationTests : IDisposable
{
    readonly TempDataFolder m_dir = new();
    readonly LogRecorder m_log;
    readonly CultureInfo m_savedCulture = CultureInfo.CurrentUICulture;

    public LocalizationTests()
    {
        // A game of its own first: the tables, the content folder and the listeners are this test's alone.
        GameContext.Fresh();
        m_log = new LogRecorder();
        Localization.ResetForTests();
    }

    public void Dispose()
    {
        Localization.ResetForTests();
        CultureInfo.CurrentUICulture = m_savedCulture;
        m_log.Dispose();
        m_dir.Dispose();
    }

    /// <summary>
    /// "Next" is missing in French and comes from English; "Unknown" is in no table and returns
    /// itself; "pt-BR" has no table and uses "pt". The French "LevelSuffix" is present but empty,
    /// which counts as a translation here, so " (en)" must not show.
    /// </summary>
    [Theory]
    [InlineData("fr", "Level", "Niveau")]
    [InlineData("fr", "Next", "Next")]
    [InlineData("fr", "Unknown", "Unknown")]
    [InlineData("en", "Next", "Next")]
    [InlineData("pt-BR", "Level", "Nível")]
    [InlineData("fr", "LevelSuffix", "")]
    public void A_term_falls_back_to_english_then_to_itself(string language, string term, string expected)
    {
        Localization.LoadLanguage("en", """{"Level": "Level", "Next": "Next", "LevelSuffix": " (en)"}""");
        Localization.LoadLanguage("fr", """{"Level": "Niveau", "LevelSuffix": ""}""");
        Localization.LoadLanguage("pt", """{"Level": "Nível"}""");
        Localization.CurrentLanguage = language;

        Assert.Equal(expected, Localization.Get(term));
    }

    [Fact]
    public void A_missing_term_is_logged_once_at_info_level()
    {
        Localization.LoadLanguage("en", """{"Level": "Level"}""");
        Localization.LoadLanguage("de", """{"Hint": "Tipp"}""");
        Localization.CurrentLanguage = "de";

        // "Restart" is in neither table, "Level" only in English and "Hint" in German. Three
        // rounds show that repeated lookups add no further log lines.
        for (var i = 0; i < 3; i++)
        {
            Localization.Get("Restart");
            Localization.Get("Level");
            Localization.Get("Hint");
        }

        Assert.Single(m_log.Infos, l => l.StartsWith("Localization") && l.Contains("\"Restart\""));
        Assert.Single(m_log.Infos, l => l.StartsWith("Localization") && l.Contains("\"Level\"") && l.Contains("\"de\""));
        Assert.DoesNotContain(m_log.Lines, l => l.Text.Contains("\"Hint\""));
        Assert.DoesNotContain(m_log.Errors, l => l.Contains("Localization"));
    }

    [Theory]
    [InlineData("fr-FR", "fr")]
    [InlineData("de", "de")]
    [InlineData("", "en")]
    public void The_language_defaults_to_the_system_ui_language(string culture, string expected)
    {
        // The empty name selects the invariant culture, which belongs to no real language, so
        // English is expected. For "fr-FR" the region is dropped.
        CultureInfo.CurrentUICulture = culture.Length == 0 ? CultureInfo.InvariantCulture : new CultureInfo(culture);

        Assert.Equal(expected, Localization.CurrentLanguage);
    }

    [Fact]
    public void Tables_load_lazily_from_the_content_folder_and_a_broken_file_is_skipped()
    {
        var folder = Path.Combine(m_dir.Path, "localization");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "en.json"), """{"Hint": "Hint", "Next": "Next"}""");
        // "Count" is not a string, so that one entry is reported while "Hint" from the same file
        // still loads.
        File.WriteAllText(Path.Combine(folder, "es.json"), """{"Hint": "Pista", "Count": 3}""");
        // Cut off in the middle of a string, so the whole file is skipped and "it" does not appear
        // among the languages.
        File.WriteAllText(Path.Combine(folder, "it.json"), """{"Hint": "Sugger""");
        // Must be set before the first lookup, which is what triggers the lazy load.
        AppPaths.ContentRoot = m_dir.Path;
        Localization.CurrentLanguage = "es";

        Assert.Equal("Pista", Localization.Get("Hint"));
        Assert.Equal("Next", Localization.Get("Next"));
        Assert.Equal(["en", "es"], Localization.Languages.Order());
        Assert.Contains(m_log.Errors, l => l.Contains("it.json"));
        Assert.Contains(m_log.Errors, l => l.Contains("\"Count\""));

        // A language without a table can still be selected; its terms then come from English.
        Localization.CurrentLanguage = "it";
        Assert.Equal("Hint", Localization.Get("Hint"));
    }

    [Fact]
    public void A_csv_table_keeps_quoted_commas_quotes_and_line_breaks()
    {
        var read = Localization.Load(
            "Term,en,fr\r\n" +
            "Level,Level,Niveau\r\n" +
            "Tip,\"Fold, then fold \"\"again\"\"\",\"Pliez,\nencore\"\r\n" +
            "Restart,Restart,\r\n");

        // Load returns the number of texts stored: two each for "Level" and "Tip", and one for
        // "Restart", whose empty French cell is not counted.
        Assert.Equal(5, read);
        Localization.CurrentLanguage = "fr";
        Assert.Equal("Niveau", Localization.Get("Level"));
        Assert.Equal("Pliez,\nencore", Localization.Get("Tip"));
        // An empty cell is untranslated, so English shows.
        Assert.Equal("Restart", Localization.Get("Restart"));
        Localization.CurrentLanguage = "en";
        Assert.Equal("Fold, then fold \"again\"", Localization.Get("Tip"));
    }

    [Fact]
    public void A_json_text_with_several_languages_loads_each_and_broken_text_adds_nothing()
    {
        // Two English terms and one Japanese make 3; "bad" holds a number instead of a table, so
        // it is logged and left out.
        Assert.Equal(3, Localization.Load("""{"en": {"Next": "Next", "Hint": "Hint"}, "ja": {"Next": "次へ"}, "bad": 5}"""));
        // Although "Broken" can be read before the text breaks off, nothing of it is kept: the
        // last assert still finds the earlier English "Next".
        Assert.Equal(0, Localization.Load("""{"en": {"Next": "Broken" """));
        // Valid JSON, but a flat table names no language, so it is refused with an error that
        // mentions LoadLanguage, which takes the language as an argument.
        Assert.Equal(0, Localization.Load("""{"Next": "Which language?"}"""));

        Localization.CurrentLanguage = "ja";
        Assert.Equal("次へ", Localization.Get("Next"));
        Assert.Equal("Hint", Localization.Get("Hint"));
        Assert.Contains(m_log.Errors, l => l.Contains("\"bad\""));
        Assert.Contains(m_log.Errors, l => l.Contains("not valid JSON"));
        Assert.Contains(m_log.Errors, l => l.Contains("LoadLanguage"));
        Localization.CurrentLanguage = "en";
        Assert.Equal("Next", Localization.Get("Next"));
    }

    [Fact]
    public void The_shipped_english_table_has_the_terms_the_game_shows()
    {
        var path = Path.Combine(RepoRoot(), "content", "localization", "en.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));

        foreach (var term in new[] { "Level", "LevelPrefix", "LevelSuffix", "Next", "Restart", "Hint" })
            Assert.Equal(JsonValueKind.String, doc.RootElement.GetProperty(term).ValueKind);
        // The count from the whole folder is compared with the entries of en.json alone, so a term
        // skipped on load, or one counted from another table there, breaks the equality.
        Assert.Equal(doc.RootElement.EnumerateObject().Count(), Localization.LoadFolder(Path.GetDirectoryName(path)!));
    }

    /// <summary>
    /// The compiler fills in the path of this source file, and three steps up from its folder lead
    /// to the repository root. Moving the file to another depth, or running where the sources are
    /// absent, breaks it.
    /// </summary>
    static string RepoRoot([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));
}
