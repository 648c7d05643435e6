/*
 * Sends analytics calls and reads back the JSON lines they leave in two files under the world's
 * data folder, one for progression and one for channel events. Events parses a file, checks each
 * time stamp and removes it; Flat turns the rest into text, so the order of properties counts in a
 * comparison. AnalyticManager.Init writes an opening line to both files, which later checks skip.
 * The test that calls ProgressAnalyticsManager directly has no such line.
 */
using System.Text.Json.Nodes;

namespace Crease.Game.Tests.Services;

public sealed class AnalyticsTests : IDisposable
{
    readonly ServicesWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    string FilePath(string name) => Path.Combine(m_world.DataDir, AnalyticsFile.FolderName, name);

    /// <summary>The file's events without their time stamps, which every line must carry.</summary>
    List<JsonObject> Events(string name)
    {
        var path = FilePath(name);
        // A file that was never written counts as no events, so a test can compare it with an
        // empty list.
        if (!File.Exists(path)) return new List<JsonObject>();
        return File.ReadAllLines(path).Select(line =>
        {
            var o = JsonNode.Parse(line)!.AsObject();
            Assert.True(DateTime.TryParse((string?)o["time"], out _), line);
            // The stamp differs from run to run and would spoil a comparison of whole lines.
            o.Remove("time");
            return o;
        }).ToList();
    }

    static string Flat(JsonObject o) => o.ToJsonString();

    /// <summary>
    /// The file is read again at each use, so the list shows what has been written up to that
    /// moment.
    /// </summary>
    List<string> Progression => Events(LocalProgressionClient.FileName).Select(Flat).ToList();
    List<string> Channel => Events(LocalEventClient.FileName).Select(Flat).ToList();

    [Fact]
    public void Init_starts_each_backend_once_per_process()
    {
        // A key in the service's form, as a build wired to it would carry: the file must keep only its end.
        ChannelAnalyticsManager.appkey_ANDROID = "abcdefabcdef0123456789ab";
        AnalyticManager.Init();
        // The second call must add nothing; the checks for a single line in each file depend on
        // it.
        AnalyticManager.Init();

        Assert.True(AnalyticManager.isInited);
        Assert.Equal(new[] { """{"event":"session_start"}""" }, Progression);
        var start = Assert.Single(Events(LocalEventClient.FileName));
        Assert.Equal("start", (string?)start["event"]);
        Assert.Equal("desktop", (string?)start["channel"]);
        // Only the end of the application key is kept in a file anyone can read.
        var key = (string)start["appKey"]!;
        // The mask keeps the length: 24 characters become 20 stars and the last four, 89ab.
        Assert.Equal(ChannelAnalyticsManager.appkey_ANDROID.Length, key.Length);
        Assert.EndsWith(ChannelAnalyticsManager.appkey_ANDROID[^4..], key);
        // Searching the raw text finds the start of the key in whatever field it might turn up.
        Assert.DoesNotContain(ChannelAnalyticsManager.appkey_ANDROID[..8], File.ReadAllText(FilePath(LocalEventClient.FileName)));
        Assert.Equal("********************89ab", key);
    }

    /// <summary>
    /// A null channel means that the report goes to the progression file alone, as a level start
    /// does.
    /// </summary>
    public static TheoryData<string, string, string?> LevelReports => new()
    {
        { "start", """{"event":"progression","status":"start","progression01":"12"}""", null },
        { "finish", """{"event":"progression","status":"complete","progression01":"12"}""", """{"event":"level_finish","level":"12"}""" },
        { "fail", """{"event":"progression","status":"fail","progression01":"12"}""", """{"event":"level_fail","level":"12"}""" },
    };

    [Theory]
    [MemberData(nameof(LevelReports))]
    public void A_level_report_goes_to_the_backends_that_record_it(string report, string progression, string? channel)
    {
        AnalyticManager.Init();
        switch (report)
        {
            case "start": AnalyticManager.LogLevelStartEvent(12); break;
            case "finish": AnalyticManager.LogLevelFinishEvent(12); break;
            default: AnalyticManager.LogLevelFailEvent(12); break;
        }

        // Skips the session start. Single then fails both when the report is missing and when it
        // was written twice.
        Assert.Equal(progression, Progression.Skip(1).Single());
        Assert.Equal(channel is null ? Array.Empty<string>() : new[] { channel }, Channel.Skip(1));
    }

    [Fact]
    public void A_custom_event_is_a_named_event_and_sets_the_dimension_carried_by_later_progression()
    {
        AnalyticManager.Init();
        AnalyticManager.LogCustomEvent(AnalyticManager.button_UseHint);
        AnalyticManager.LogCustomEvent("OutOfMovePanel_GetHint");

        Assert.Equal(
            new[] { """{"event":"custom","name":"button_UseHint"}""", """{"event":"custom","name":"OutOfMovePanel_GetHint"}""" },
            Channel.Skip(1));
        // The one line is the session start, so custom events add nothing to this file.
        Assert.Single(Progression);

        // Of the two custom events the later one has replaced the earlier as the dimension.
        AnalyticManager.LogLevelFailEvent(7);
        Assert.Equal("""{"event":"progression","status":"fail","progression01":"7","custom01":"OutOfMovePanel_GetHint"}""",
            Progression[^1]);
    }

    [Fact]
    public void A_failed_write_is_logged_and_play_goes_on()
    {
        // A file where the folder should be makes every write fail.
        File.WriteAllText(Path.Combine(m_world.DataDir, AnalyticsFile.FolderName), "in the way");

        AnalyticManager.Init();
        AnalyticManager.LogLevelFinishEvent(3);

        Assert.True(AnalyticManager.isInited);
        var errors = m_world.Errors.Where(e => e.StartsWith("analytics: cannot write")).ToList();
        // Init and the level report each try both files, which makes 2 x 2 = 4 failed writes.
        Assert.Equal(4, errors.Count);
        Assert.Contains(errors, e => e.Contains(LocalProgressionClient.FileName));
        Assert.Contains(errors, e => e.Contains(LocalEventClient.FileName));

        File.Delete(Path.Combine(m_world.DataDir, AnalyticsFile.FolderName));
        AnalyticManager.LogLevelFinishEvent(4);
        // Only level 4 is there: writing works again once the path is free, and the events that
        // failed are not written afterwards.
        Assert.Equal(new[] { """{"event":"progression","status":"complete","progression01":"4"}""" }, Progression);
    }

    [Fact]
    public void A_progression_event_without_a_status_is_refused_with_a_log_line()
    {
        ProgressAnalyticsManager.LogGameProgress(ProgressionStatus.Undefined, "5");
        // The type of the third argument picks the field: text becomes progression02, a number
        // becomes the score.
        ProgressAnalyticsManager.LogGameProgress(ProgressionStatus.Complete, "5", "pack1");
        ProgressAnalyticsManager.LogGameProgress(ProgressionStatus.Complete, "5", 80);

        // The refused event leaves one error and no line in the file.
        Assert.Single(m_world.Errors, e => e.Contains("status 0"));
        Assert.Equal(
            new[]
            {
                """{"event":"progression","status":"complete","progression01":"5","progression02":"pack1"}""",
                """{"event":"progression","status":"complete","progression01":"5","score":80}""",
            },
            Progression);
    }
}
