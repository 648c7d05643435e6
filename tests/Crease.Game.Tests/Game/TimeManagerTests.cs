/*
 * Checks how TimeManager fetches the time, keeps a reference time as text and measures or counts
 * down a wait against it. TimeManager's state is static: a test sets the current time in
 * dateTimeString1 and the reference through SavaLastTimeString, makes a call or runs a routine in
 * the GameTestWorld, then reads back the statics, the shown text and the log. Fetches go to a
 * loopback server, with the device clock set near the served time because a time too far from it
 * is refused. Countdowns advance only through the frames that Step runs.
 */
using System.Globalization;
using Crease.Engine;

namespace Crease.Game.Tests;

// Sets the time server variable of the environment, which every game in the process reads.
[Collection(GlobalStateCollection.Name)]
public sealed class TimeManagerTests : IDisposable
{
    // 2023-11-14 22:13:20.123 UTC.
    const long ServerMilliseconds = 1_700_000_000_123;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one gets its own world and
    /// its own log of Infos and Errors.
    /// </summary>
    readonly GameTestWorld m_world = new();
    /// <summary>
    /// Taken before the test body runs, because the fetch test switches the culture and Dispose has
    /// to put it back.
    /// </summary>
    readonly CultureInfo m_oldCulture = CultureInfo.CurrentCulture;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = m_oldCulture;
        m_world.Dispose();
    }

    /// <summary>
    /// Depends on the time zone of the machine, so expected values are computed from it and not
    /// written out. It still carries the 123 milliseconds.
    /// </summary>
    static DateTime ServerLocalTime => DateTimeOffset.FromUnixTimeMilliseconds(ServerMilliseconds).LocalDateTime;

    /// <summary>
    /// The "G" format stops at whole seconds and follows the current culture. Expected texts must
    /// therefore be made under the same culture as the code being tested, and comparing texts
    /// ignores the 123 milliseconds.
    /// </summary>
    static string Text(DateTime d) => d.ToString("G", CultureInfo.CurrentCulture);

    static Text NewText(string initial = "")
    {
        var text = new SceneObject("time text").AddComponent<Text>();
        text.text = initial;
        return text;
    }

    /// <summary>
    /// Sets the device clock to the served instant first, so a served time is off by just what the
    /// test adds to ServerMilliseconds. Clock and host must be in place before the routine runs, as
    /// the fetch uses both.
    /// </summary>
    void Fetch(string host)
    {
        TimeManager.deviceClock = new SetClock(ServerLocalTime);
        TimeManager.timeHost = host;
        m_world.Run(TimeManager.GetInternetTime());
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("ja-JP")]
    public void A_fetch_reads_the_milliseconds_and_keeps_the_local_time_in_the_device_culture(string culture)
    {
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        // Starts from a recorded failure, so the asserts below show that a good fetch clears both
        // the flag and the message.
        TimeManager.errorNetwork = true;
        TimeManager.errorInfo = "earlier failure";
        using var server = LoopbackHttpServer.Answering(200, "t=" + ServerMilliseconds);

        Fetch(server.Address);

        var local = ServerLocalTime;
        Assert.Equal(["GET /cgi-bin/gts/time5a.pr?a=1 HTTP/1.1"], server.Requests);
        Assert.False(TimeManager.errorNetwork);
        Assert.Equal("", TimeManager.errorInfo);
        Assert.Equal(Text(local), TimeManager.dateTimeString1);
        // Parsing the stored text gives whole seconds, so the expected value drops the remainder
        // of its ticks: 20.123 s becomes 20 s.
        Assert.Equal(local.AddTicks(-(local.Ticks % TimeSpan.TicksPerSecond)), TimeManager.ParseDateTime(TimeManager.dateTimeString1));
        Assert.Contains("timestr" + Text(local), m_world.Infos);
        Assert.Contains($"standardtime{local.Year} {local.Month} {local.Day} {local.Hour} {local.Minute} {local.Second}", m_world.Infos);
    }

    public static TheoryData<string> FailingServices => new()
    {
        "http 500", "closed port", "garbled body", "short body", "huge number", "zero time", "year 9999", "eight days ahead",
    };

    [Theory]
    [MemberData(nameof(FailingServices))]
    public void A_failed_fetch_is_recorded_and_logged_and_keeps_the_last_time(string situation)
    {
        // A recognisable old value, to show that a failed fetch leaves the last time as it was.
        TimeManager.dateTimeString1 = "earlier";
        // The bodies fail for different reasons: 99999999999999999999 does not fit a long,
        // 253402300799999 is the last millisecond of the year 9999, and eight days ahead is a
        // well-formed time too far from the device clock. "closed port" has no server and gives
        // null, which using accepts.
        using var server = situation switch
        {
            "http 500" => LoopbackHttpServer.Answering(500, "busy", "Internal Server Error"),
            "garbled body" => LoopbackHttpServer.Answering(200, "<html>maintenance</html>"),
            "short body" => LoopbackHttpServer.Answering(200, "t"),
            "huge number" => LoopbackHttpServer.Answering(200, "t=99999999999999999999"),
            "zero time" => LoopbackHttpServer.Answering(200, "t=0"),
            "year 9999" => LoopbackHttpServer.Answering(200, "t=253402300799999"),
            "eight days ahead" => LoopbackHttpServer.Answering(200, "t=" + (ServerMilliseconds + 8 * 86_400_000L)),
            _ => null,
        };

        // A null server means the closed port case, so the fetch is sent to an address where
        // nothing listens.
        Fetch(server?.Address ?? LoopbackHttpServer.ClosedAddress());

        Assert.True(TimeManager.errorNetwork);
        Assert.NotEqual("", TimeManager.errorInfo);
        Assert.Equal("earlier", TimeManager.dateTimeString1);
        Assert.Contains("network error" + TimeManager.errorInfo, m_world.Errors);
        if (situation == "http 500")
            Assert.Contains("500", TimeManager.errorInfo);
    }

    [Fact]
    public void A_served_time_some_days_off_the_device_clock_is_believed()
    {
        // Six days, 518,400,000 ms, is accepted while the eight days of the failing cases are
        // refused, so the limit lies between the two.
        using var server = LoopbackHttpServer.Answering(200, "t=" + (ServerMilliseconds + 6 * 86_400_000L));

        Fetch(server.Address);

        Assert.False(TimeManager.errorNetwork);
        Assert.Equal(Text(ServerLocalTime.AddDays(6)), TimeManager.dateTimeString1);
    }

    // Minutes relative to the clock: where the last wait's reference was, and where the new one starts.
    [Theory]
    [InlineData(null, 0.0)]
    [InlineData(-300.0, 0.0)]
    [InlineData(-240.0, 0.0)]
    [InlineData(-60.0, 180.0)]
    [InlineData(1440.0, 1680.0)]
    [InlineData(8 * 1440.0, 0.0)]
    public void Taking_a_gift_starts_the_wait_now_but_never_before_the_last_wait_ends(double? lastAgo, double startsIn)
    {
        var now = new DateTime(2024, 3, 9, 10, 0, 0);
        TimeManager.dateTimeString1 = Text(now);
        // The null row stores nothing and stands for a player with no earlier wait.
        if (lastAgo is { } last)
            TimeManager.SavaLastTimeString(Text(now.AddMinutes(last)));

        // The last wait ends 240 minutes after its reference. A reference 60 minutes ago ends at
        // +180, so the new wait starts there; one 240 minutes ago ends right now and gives 0. A
        // reference 1440 ahead gives 1680, but one eight days ahead is not believed and the wait
        // starts now.
        Assert.True(TimeManager.ClaimTimeCount(240));

        Assert.Equal(Text(now.AddMinutes(startsIn)), TimeManager.GetLastTimeString());
        Assert.Equal(1, TimeManager.GetTimeCountState());
    }

    [Fact]
    public void Without_a_time_a_gift_starts_no_wait()
    {
        // Only the reference is set and dateTimeString1 is left alone, so there is no current time
        // to start a wait from. The claim must then return false, log an error and touch neither
        // the reference nor the state.
        TimeManager.SavaLastTimeString("kept");

        Assert.False(TimeManager.ClaimTimeCount(240));

        Assert.Equal("kept", TimeManager.GetLastTimeString());
        Assert.Equal(0, TimeManager.GetTimeCountState());
        Assert.NotEmpty(m_world.Errors);
    }

    // Minutes the reference lies ahead of the clock: kept while it may be a clock put back, else dropped.
    [Theory]
    [InlineData(1440.0, true)]
    [InlineData(6 * 1440.0, true)]
    [InlineData(8 * 1440.0, false)]
    [InlineData(5_000_000.0, false)]
    public void A_reference_ahead_of_the_clock_is_kept_unless_it_is_too_far_to_believe(double ahead, bool kept)
    {
        var now = new DateTime(2024, 3, 9, 10, 0, 0);
        TimeManager.dateTimeString1 = Text(now);
        var reference = Text(now.AddMinutes(ahead));
        TimeManager.SavaLastTimeString(reference);
        var text = NewText();

        // A reference in the future counts as no time passed, so the whole 240 minutes remain in
        // every row. What differs is the reference: up to six days ahead it stays, from eight days
        // it is replaced by the current time and an error is logged.
        var left = TimeManager.ResumeTimeCount(text, 240);

        Assert.Equal(240f, left);
        Assert.Equal("4h0min", text.text);
        Assert.Equal(kept ? reference : Text(now), TimeManager.GetLastTimeString());
        Assert.Equal(!kept, m_world.Errors.Any(e => e.Contains("not believed")));

        // The other ways to measure keep a reference the clock is behind as well.
        Assert.Equal(0f, TimeManager.GetTimeOffset());
        // Resetting also leaves a believable future reference alone; moving it back to now would
        // shorten the wait it stands for.
        TimeManager.ResetTimeCount();
        Assert.Equal(kept ? reference : Text(now), TimeManager.GetLastTimeString());
    }

    [Theory]
    [InlineData(1440.0, true)]
    [InlineData(8 * 1440.0, false)]
    public void Measuring_against_a_reference_ahead_of_the_clock_gives_no_time_passed(double ahead, bool kept)
    {
        var now = new DateTime(2024, 3, 9, 10, 0, 0);
        TimeManager.dateTimeString1 = Text(now);
        var reference = Text(now.AddMinutes(ahead));
        TimeManager.SavaLastTimeString(reference);

        // Here GetTimeOffset is the first to meet the future reference, without ResumeTimeCount
        // having replaced it already.
        Assert.Equal(0f, TimeManager.GetTimeOffset());

        Assert.Equal(kept ? reference : Text(now), TimeManager.GetLastTimeString());
    }

    [Theory]
    [InlineData(240f, 10f, 3, 50, -1, "3h50min")]
    [InlineData(1f, 0.5f, 0, 0, 30, "0min30sec")]
    [InlineData(240f, 0f, 4, 0, -1, "4h0min")]
    [InlineData(61f, 0f, 1, 1, -1, "1h1min")]
    [InlineData(2f, 0.5f, 0, 1, -1, "0h1min")]
    [InlineData(240f, 239.25f, 0, 0, 45, "0min45sec")]
    public void Remaining_time_and_its_text(float total, float offset, int hours, int minutes, int seconds, string shown)
    {
        // Seconds are -1 while a minute or more is left, and the text then shows hours and
        // minutes. 2 - 0.5 leaves 1.5 minutes, shown as 0h1min with the half minute dropped; 240 -
        // 239.25 leaves 0.75 minutes, shown as 0min45sec.
        var remain = TimeManager.GetRemainTime(total, offset);

        Assert.Equal([hours, minutes, seconds], remain);
        Assert.Equal(shown, TimeManager.RemainTimeToString(remain));
    }

    [Fact]
    public void Starting_a_wait_right_after_a_fetch_measures_nothing_and_shows_the_whole_wait()
    {
        using var server = LoopbackHttpServer.Answering(200, "t=" + ServerMilliseconds);
        Fetch(server.Address);
        // Measured, this reference would give 30 minutes. Starting a wait must ignore it, return 0
        // and move the reference to the fetched time.
        TimeManager.SavaLastTimeString(Text(ServerLocalTime.AddMinutes(-30)));
        var text = NewText();

        var offset = TimeManager.StartTimeCount(text, 240);

        Assert.Equal(0f, offset);
        Assert.Equal("4h0min", text.text);
        Assert.Equal(TimeManager.dateTimeString1, TimeManager.GetLastTimeString());
    }

    [Fact]
    public void The_offset_is_measured_from_the_reference_which_then_moves_up()
    {
        var now = new DateTime(2024, 3, 9, 10, 0, 0);
        TimeManager.dateTimeString1 = Text(now);
        TimeManager.SavaLastTimeString(Text(now.AddMinutes(-90)));

        // Measuring has a side effect: the first call returns 90 and moves the reference to now,
        // so the same call a few lines below returns 0.
        Assert.Equal(90f, TimeManager.GetTimeOffset());
        Assert.Contains("90 timeOffset", m_world.Infos);
        Assert.Equal(Text(now), TimeManager.GetLastTimeString());
        Assert.Equal(0f, TimeManager.GetTimeOffset());
        // This one takes both times as arguments and returns the second minus the first in
        // seconds, keeping a negative sign.
        Assert.Equal(-30f, TimeManager.GetTimeOffsetOnSecond(Text(now), Text(now.AddSeconds(-30))));
    }

    [Fact]
    public void Without_a_reference_the_offset_is_zero_and_a_reference_is_started()
    {
        var now = new DateTime(2024, 3, 9, 10, 0, 0);
        TimeManager.dateTimeString1 = Text(now);

        // Nothing is stored beforehand, so the call has nothing to measure from; it stores the
        // current time, which the next measurement can use.
        Assert.Equal(0f, TimeManager.GetTimeOffset());

        Assert.Contains(m_world.Infos, l => l.StartsWith("no reference time stored"));
        Assert.Equal(Text(now), TimeManager.GetLastTimeString());
    }

    [Fact]
    public void Without_a_network_time_the_offset_is_zero_and_the_reference_is_kept()
    {
        TimeManager.SavaLastTimeString("kept");

        // Neither measuring nor resetting may overwrite the reference while no time is known, or
        // the progress of a wait would be lost offline.
        Assert.Equal(0f, TimeManager.GetTimeOffset());
        TimeManager.ResetTimeCount();

        Assert.Equal("kept", TimeManager.GetLastTimeString());
        Assert.Contains(m_world.Infos, l => l.StartsWith("no network time fetched yet"));
    }

    [Fact]
    public void A_damaged_reference_measures_zero_with_an_error_and_is_replaced()
    {
        var now = new DateTime(2024, 3, 9, 10, 0, 0);
        TimeManager.dateTimeString1 = Text(now);
        TimeManager.SavaLastTimeString("yesterday-ish");

        // The unreadable text is named in the error and replaced by the current time, so a later
        // measurement starts from a valid reference.
        Assert.Equal(0f, TimeManager.GetTimeOffset());

        Assert.Contains(m_world.Errors, e => e.Contains("yesterday-ish"));
        Assert.Equal(Text(now), TimeManager.GetLastTimeString());
    }

    [Fact]
    public void A_countdown_of_nothing_ends_at_once_and_leaves_the_text()
    {
        // State 1 is set first so that the change to 0 at the end of the countdown can be seen.
        TimeManager.SetTimeCountState(1);
        var text = NewText("before");

        // The routine finishes inside StartCoroutine: no frame is run before the asserts.
        var routine = m_world.Host.StartCoroutine(TimeManager.PlayTimeCount(text, 0));

        Assert.True(routine.IsDone);
        Assert.Equal(0, TimeManager.GetTimeCountState());
        Assert.Equal("before", text.text);
    }

    [Fact]
    public void Half_a_minute_counts_down_by_seconds()
    {
        TimeManager.SetTimeCountState(1);
        var text = NewText("before");
        var routine = m_world.Host.StartCoroutine(TimeManager.PlayTimeCount(text, 0.5f));

        // Half a second is not enough to change the text. The second half completes one second,
        // and 30 seconds become 29.
        Step(0.5f);
        Assert.Equal("before", text.text);
        Step(0.5f);
        Assert.Equal("0min29sec", text.text);
        Step(28f);
        Assert.Equal("0min1sec", text.text);
        Assert.False(routine.IsDone);
        Assert.Equal(1, TimeManager.GetTimeCountState());
        // The countdown shows zero before it ends, and the state turns 0 on that same last second.
        Step(1f);
        Assert.Equal("0min0sec", text.text);
        Assert.True(routine.IsDone);
        Assert.Equal(0, TimeManager.GetTimeCountState());
    }

    [Fact]
    public void A_long_wait_counts_down_by_minutes_and_then_by_seconds()
    {
        TimeManager.SetTimeCountState(1);
        var text = NewText("4h0min");
        var routine = m_world.Host.StartCoroutine(TimeManager.PlayTimeCount(text, 240));

        // With more than a minute left the text changes once per 60 seconds, so 59 seconds show
        // nothing new and the next one gives 3h59min.
        Step(59f);
        Assert.Equal("4h0min", text.text);
        Step(1f);
        Assert.Equal("3h59min", text.text);
        // 238 more minutes leave one of the 240. From there the text changes each second, and 1 +
        // 59 seconds finish the wait, 14,400 seconds in total.
        Step(60f * 238);
        Assert.Equal("0h1min", text.text);
        Step(1f);
        Assert.Equal("0min59sec", text.text);
        Step(59f);
        Assert.True(routine.IsDone);
        Assert.Equal(0, TimeManager.GetTimeCountState());
    }

    [Theory]
    [InlineData(10f, "3h50min", 0)]
    [InlineData(240f, "unchanged", 1)]
    [InlineData(300f, "unchanged", 1)]
    public void Refreshing_the_remaining_time_shows_it_or_ends_the_wait(float minutesAgo, string shown, int clearState)
    {
        using var server = LoopbackHttpServer.Answering(200, "t=" + ServerMilliseconds);
        TimeManager.deviceClock = new SetClock(ServerLocalTime);
        TimeManager.timeHost = server.Address;
        // The reference is set back from the served time, so the fetch inside SetRemainText finds
        // just minutesAgo passed. Ten minutes leave 230, shown as 3h50min; 240 and 300 leave
        // nothing, so the text stays, the state becomes 1 and "resetTime" is logged.
        TimeManager.SavaLastTimeString(Text(ServerLocalTime.AddMinutes(-minutesAgo)));
        var manager = new SceneObject("time").AddComponent<TimeManager>();
        var text = NewText("unchanged");

        m_world.Run(manager.SetRemainText(text, 240));

        Assert.Equal(shown, text.text);
        Assert.Equal(clearState, TimeManager.GetTimeCountState());
        Assert.Equal(clearState == 1, m_world.Infos.Contains("resetTime"));
    }

    [Fact]
    public void Refreshing_without_network_says_so()
    {
        // The fetch inside SetRemainText fails here, and the widget gets the message in place of a
        // remaining time.
        TimeManager.timeHost = LoopbackHttpServer.ClosedAddress();
        var manager = new SceneObject("time").AddComponent<TimeManager>();
        var text = NewText();

        m_world.Run(manager.SetRemainText(text, 240));

        Assert.Equal("NO NETWORK", text.text);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_reference_refresh_moves_the_reference_to_the_network_time(bool stored, bool online)
    {
        using var server = LoopbackHttpServer.Answering(200, "t=" + ServerMilliseconds);
        TimeManager.deviceClock = new SetClock(ServerLocalTime);
        // The server runs in each row; the offline row just points the manager at a closed port.
        TimeManager.timeHost = online ? server.Address : LoopbackHttpServer.ClosedAddress();
        var earlier = Text(ServerLocalTime.AddMinutes(-5));
        if (stored)
            TimeManager.SavaLastTimeString(earlier);
        var manager = new SceneObject("time").AddComponent<TimeManager>();

        m_world.Run(manager.GlobalTimeManger(240));

        // Online the reference becomes the fetched time, whether or not one was stored. Offline
        // the stored one must survive.
        var expected = online ? Text(ServerLocalTime) : stored ? earlier : "";
        Assert.Equal(expected, TimeManager.GetLastTimeString());
    }

    [Fact]
    public void The_component_registers_and_says_so_when_it_starts()
    {
        // A leftover callback, to show that starting the component clears it.
        TimeManager.saveTimeString = _ => { };
        var manager = new SceneObject("time").AddComponent<TimeManager>();
        Assert.Same(manager, TimeManager.instance);

        // The instance is registered as soon as the component is added, but clearing the callback
        // and the log line are checked only after a frame has run.
        Step(0.1f);

        Assert.Null(TimeManager.saveTimeString);
        Assert.Contains("get time", m_world.Infos);
    }

    [Fact]
    public void The_service_host_is_a_setting()
    {
        // The variable belongs to the whole process, so its old value is kept and restored in the
        // finally block.
        var old = Environment.GetEnvironmentVariable(TimeManager.TimeHostVariable);
        try
        {
            Environment.SetEnvironmentVariable(TimeManager.TimeHostVariable, "http://time.example.test:8080/");
            // ResetForTests makes TimeManager read the variable again. The slash at the end of the
            // host must not be doubled in the address.
            TimeManager.ResetForTests();
            Assert.Equal("http://time.example.test:8080/cgi-bin/gts/time5a.pr?a=1", TimeManager.timeURL);
            Environment.SetEnvironmentVariable(TimeManager.TimeHostVariable, null);
            TimeManager.ResetForTests();
            Assert.Equal(TimeManager.DefaultTimeHost + TimeManager.TimeServicePath, TimeManager.timeURL);
            Assert.True(TimeManager.usesDeviceClock);
        }
        finally
        {
            Environment.SetEnvironmentVariable(TimeManager.TimeHostVariable, old);
            // Read once more after the restore, so that later tests do not keep this test's host
            // in the static state.
            TimeManager.ResetForTests();
        }
    }

    [Fact]
    public void Without_a_time_host_the_device_clock_gives_the_time_and_says_so_once()
    {
        TimeManager.timeHost = "";
        TimeManager.errorNetwork = true;
        TimeManager.errorInfo = "earlier failure";
        // The stored text has whole seconds: a time of 10:00:00.9 reads back as 10:00:00, earlier
        // than the start of the test. The second of slack allows for that.
        var before = DateTime.Now.AddSeconds(-1);

        // Fetched twice so that the single log line asserted below proves the notice is not
        // repeated.
        m_world.Run(TimeManager.GetInternetTime());
        m_world.Run(TimeManager.GetInternetTime());

        Assert.False(TimeManager.errorNetwork);
        Assert.Equal("", TimeManager.errorInfo);
        Assert.InRange(TimeManager.ParseDateTime(TimeManager.dateTimeString1)!.Value, before, DateTime.Now.AddSeconds(1));
        Assert.Single(m_world.Infos, l => l.Contains("the device clock stands in for the network time"));
    }

    /// <summary>Game time in whole-second frames (fractions for the last step), nothing on the wall clock.</summary>
    static void Step(float seconds)
    {
        // Step(0.5f) is one frame of 0.5 and Step(28f) is 28 frames of 1. The small tolerance
        // keeps a rounding remainder of the float subtraction from adding another frame, and zero
        // or less runs none.
        while (seconds > 1e-6f)
        {
            var dt = MathF.Min(1f, seconds);
            Crease.Engine.Engine.Frame(dt);
            seconds -= dt;
        }
    }
}
