using System.Collections;
using System.Globalization;

namespace Crease.Game;

/// <summary>
/// Wall-clock time for the free-gift wait, taken from a network time service rather than the
/// device clock (which the player can set); with no service host configured the device clock is
/// all there is. A reference time is kept in the store; the wait is
/// measured from it in minutes and counted down in a text.
/// </summary>
public class TimeManager : Behaviour
{
    /// <summary>Path and query of the time service; its answer is two characters, then milliseconds since 1970 UTC.</summary>
    public const string TimeServicePath = "/cgi-bin/gts/time5a.pr?a=1";

    /// <summary>
    /// No public service exists for a desktop build: without a configured host the device clock
    /// stands in for the network time.
    /// </summary>
    public const string DefaultTimeHost = "";

    public const string TimeHostVariable = "CREASE_TIME_HOST";

    /// <summary>
    /// How far a served time may lie from the device clock, and a stored reference ahead of the
    /// clock, and still be believed. A week covers a clock set wrong by hand; a service that answers
    /// 1970 or the year 9999 is far outside it.
    /// </summary>
    public static readonly TimeSpan PlausibleDrift = TimeSpan.FromDays(7);

    const string LastTimeKey = "lastTimeStr";
    const string ClearStateKey = "ClearState";

    sealed class State
    {
        public TimeManager? instance;
        public string dateTimeString1 = "";
        public string dateTimeString2 = "";
        public string errorInfo = "";
        public bool errorNetwork;
        public bool hasSavaTime;
        public SaveTimeString? saveTimeString;
        public string timeHost = HostFromEnvironment();
        public bool deviceClockSaid;
        public TimeProvider deviceClock = TimeProvider.System;
    }

    static State S => ContextSlot<State>.Value;

    public static TimeManager? instance { get => S.instance; set => S.instance = value; }
    public static string dateTimeString1 { get => S.dateTimeString1; set => S.dateTimeString1 = value; }
    public static string dateTimeString2 { get => S.dateTimeString2; set => S.dateTimeString2 = value; }
    public static string errorInfo { get => S.errorInfo; set => S.errorInfo = value; }
    public static bool errorNetwork { get => S.errorNetwork; set => S.errorNetwork = value; }
    public static bool hasSavaTime { get => S.hasSavaTime; set => S.hasSavaTime = value; }
    public static SaveTimeString? saveTimeString { get => S.saveTimeString; set => S.saveTimeString = value; }

    /// <summary>The time service's scheme and host (and port), a setting; the environment variable "CREASE_TIME_HOST" overrides the default.</summary>
    public static string timeHost { get => S.timeHost; set => S.timeHost = value; }

    /// <summary>The device's own clock: the time without a host, and the yardstick a served time is checked against.</summary>
    public static TimeProvider deviceClock { get => S.deviceClock; set => S.deviceClock = value; }

    static DateTime DeviceNow => deviceClock.GetLocalNow().DateTime;

    public static string timeURL => timeHost.TrimEnd('/') + TimeServicePath;

    /// <summary>True when no time host is set, so the device clock gives the time.</summary>
    public static bool usesDeviceClock => string.IsNullOrWhiteSpace(timeHost);

    // Said once per process, not on every visit of the level choice.

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        saveTimeString = null;
        Log.Info("get time");
    }

    // ---- network time ----

    /// <summary>Fetches the current time into <see cref="dateTimeString1"/>; a failure sets <see cref="errorNetwork"/> and keeps the last time.</summary>
    public static IEnumerator GetInternetTime()
    {
        if (usesDeviceClock)
        {
            ReadDeviceClock();
            yield break;
        }
        var request = WebRequest.Get(timeURL);
        try
        {
            yield return request;
            if (request.isNetworkError || request.isHttpError)
            {
                FetchFailed(request.error ?? $"HTTP {request.responseCode}");
                yield break;
            }
            if (!TryReadMilliseconds(request.text, out var milliseconds, out var why))
            {
                FetchFailed(why);
                yield break;
            }
            errorNetwork = false;
            errorInfo = "";
            // The moment in the device's zone as it is at that moment (daylight saving included).
            var local = DateTimeOffset.FromUnixTimeMilliseconds(milliseconds).LocalDateTime;
            // A service that answers nonsense once must not end a wait, or start one, at a time that never was.
            var device = DeviceNow;
            if ((local - device).Duration() > PlausibleDrift)
            {
                FetchFailed($"the time service answered {local.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}, "
                    + $"more than {PlausibleDrift.TotalDays.ToString(CultureInfo.InvariantCulture)} days from the device clock "
                    + $"({device.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}); it is not believed");
                yield break;
            }
            var timestr = DateTimeToString(local);
            Log.Info("timestr" + timestr);
            if (ParseDateTime(timestr) is not { } d)
            {
                FetchFailed($"the time \"{timestr}\" does not read back in the device culture {CultureInfo.CurrentCulture.Name}");
                yield break;
            }
            Log.Info($"standardtime{d.Year} {d.Month} {d.Day} {d.Hour} {d.Minute} {d.Second}");
            dateTimeString1 = DateTimeToString(d);
        }
        finally
        {
            request.Dispose();
        }
    }

    static void ReadDeviceClock()
    {
        if (!S.deviceClockSaid)
        {
            Log.Info($"no time host is set ({TimeHostVariable}): the device clock stands in for the network time");
            S.deviceClockSaid = true;
        }
        errorNetwork = false;
        errorInfo = "";
        dateTimeString1 = DateTimeToString(DeviceNow);
    }

    static void FetchFailed(string error)
    {
        Log.Error("network error" + error);
        errorInfo = error;
        errorNetwork = true;
    }

    /// <summary>The answer is two characters, then a decimal number of milliseconds.</summary>
    static bool TryReadMilliseconds(string body, out long milliseconds, out string why)
    {
        milliseconds = 0;
        var shown = body.Length > 40 ? body[..40] + "…" : body;
        if (body.Length <= 2)
        {
            why = $"time service answer \"{shown}\" is too short to hold a time";
            return false;
        }
        const NumberStyles style = NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;
        if (!decimal.TryParse(body.AsSpan(2), style, CultureInfo.InvariantCulture, out var value))
        {
            why = $"time service answer \"{shown}\" is not a number of milliseconds";
            return false;
        }
        const decimal max = 253402300799999m; // the last millisecond of year 9999
        if (value > max)
        {
            why = $"time service answer \"{shown}\" is not a date";
            return false;
        }
        milliseconds = (long)decimal.Truncate(value);
        why = "";
        return true;
    }

    // ---- stored state ----

    public static int GetTimeCountState() => KeyValueStore.GetInt(ClearStateKey, 0);

    public static void SetTimeCountState(int n) => KeyValueStore.SetInt(ClearStateKey, n);

    public static string GetLastTimeString() => KeyValueStore.GetString(LastTimeKey, "");

    public static void SavaLastTimeString(string lastTimeStr) => KeyValueStore.SetString(LastTimeKey, lastTimeStr);

    public static void ResetTimeCount() => SaveNetworkTimeAsReference();

    /// <summary>
    /// Minutes from the stored reference to the last network time, which then becomes the new
    /// reference. With no reference yet it measures 0 and starts one.
    /// </summary>
    public static float GetTimeOffset()
    {
        if (dateTimeString1.Length == 0)
        {
            Log.Info("no network time fetched yet; the reference time is kept; 0 timeOffset");
            return 0;
        }
        var last = GetLastTimeString();
        float m;
        if (last.Length == 0)
        {
            Log.Info("no reference time stored; the wait starts now; 0 timeOffset");
            m = 0;
        }
        else if (ClockBehindReference(last))
        {
            return 0;
        }
        else
        {
            // Past the clock check a negative span is a reference too far ahead to believe: the wait starts now.
            m = MathF.Max(0, GetTimeOffsetOnMinute(last, dateTimeString1));
        }
        SavaLastTimeString(dateTimeString1);
        return m;
    }

    public static float GetTimeOffsetOnMinute(string dateTime1, string dateTime2) =>
        TryParseBoth(dateTime1, dateTime2, out var a, out var b) ? GetTimeOffsetOnMinute(a, b) : 0;

    public static float GetTimeOffsetOnSecond(string dateTime1, string dateTime2) =>
        TryParseBoth(dateTime1, dateTime2, out var a, out var b) ? GetTimeOffsetOnSecond(a, b) : 0;

    public static float GetTimeOffsetOnMinute(DateTime dateTime1, DateTime dateTime2)
    {
        var m = (float)(dateTime2 - dateTime1).TotalMinutes;
        Log.Info(m.ToString(CultureInfo.InvariantCulture) + " timeOffset");
        return m;
    }

    public static float GetTimeOffsetOnSecond(DateTime dateTime1, DateTime dateTime2)
    {
        var s = (float)(dateTime2 - dateTime1).TotalSeconds;
        Log.Info(s.ToString(CultureInfo.InvariantCulture) + " timeOffset");
        return s;
    }

    /// <summary>A date-time text in the device culture, or null when it is not one.</summary>
    public static DateTime? ParseDateTime(string str) =>
        DateTime.TryParse(str, CultureInfo.CurrentCulture, DateTimeStyles.None, out var d) ? d : null;

    /// <summary>General date and long time in the device culture, to whole seconds.</summary>
    public static string DateTimeToString(DateTime dateTime) => dateTime.ToString("G", CultureInfo.CurrentCulture);

    static bool TryParseBoth(string dateTime1, string dateTime2, out DateTime a, out DateTime b)
    {
        var first = ParseDateTime(dateTime1);
        var second = ParseDateTime(dateTime2);
        a = first.GetValueOrDefault();
        b = second.GetValueOrDefault();
        if (first is not null && second is not null)
            return true;
        Log.Error($"cannot measure the time between \"{dateTime1}\" and \"{dateTime2}\": not a date-time in the device culture {CultureInfo.CurrentCulture.Name}; 0 timeOffset");
        return false;
    }

    // ---- the wait ----

    /// <summary>Hours, minutes and seconds left of <paramref name="totalTime"/> minutes after <paramref name="offsetTime"/>; seconds are -1 unless under a minute is left.</summary>
    public static int[] GetRemainTime(float totalTime, float offsetTime)
    {
        var t = totalTime - offsetTime;
        var n = (int)t;
        var result = new[] { n / 60, n % 60, -1 };
        // Whole hours stay in hours ("4h0min"); only the last minute counts in seconds.
        if (result[1] <= 0 && result[0] <= 0)
            result[2] = (int)(t * 60);
        return result;
    }

    /// <summary>"3h59min" while hours and minutes are shown, "0min30sec" in the last minute.</summary>
    public static string RemainTimeToString(int[] remain) =>
        remain[2] == -1 ? $"{remain[0]}h{remain[1]}min" : $"{remain[1]}min{remain[2]}sec";

    /// <summary>Starts the wait at the last network time, shows what is left and returns the minutes already passed.</summary>
    public static float StartTimeCount(Text timeText, float totalTime)
    {
        SaveNetworkTimeAsReference();
        var offsetTime = GetTimeOffset();
        if (totalTime > offsetTime)
            timeText.text = RemainTimeToString(GetRemainTime(totalTime, offsetTime));
        return offsetTime;
    }

    /// <summary>
    /// Picks up a running wait of <paramref name="totalTime"/> minutes from the stored reference
    /// without moving it, shows what is left and returns the minutes left (0 when it is over). A
    /// missing or unreadable reference ends the wait; a reference in the future (the clock was put
    /// back) starts it again from now.
    /// </summary>
    public static float ResumeTimeCount(Text timeText, float totalTime)
    {
        var last = GetLastTimeString();
        if (ParseDateTime(last) is not { } reference || ParseDateTime(dateTimeString1) is not { } now)
        {
            Log.Error($"the wait has no readable reference time (\"{last}\", now \"{dateTimeString1}\"); it is over");
            return 0;
        }
        var passed = GetTimeOffsetOnMinute(reference, now);
        if (passed < 0)
        {
            // A clock put back must not buy a shorter wait: the reference stays until the clock is past
            // it again, and this visit counts the whole wait. Only a reference too far ahead to be a time
            // the gift was really taken is given up.
            if (reference - now > PlausibleDrift)
            {
                Log.Error($"the reference time \"{last}\" lies more than {PlausibleDrift.TotalDays.ToString(CultureInfo.InvariantCulture)} days ahead of the clock (\"{dateTimeString1}\"); it is not believed and the wait starts again from now");
                SavaLastTimeString(dateTimeString1);
            }
            else
            {
                Log.Info($"the clock (\"{dateTimeString1}\") is behind the time the gift was taken (\"{last}\"); the wait is kept whole until the clock is past it");
            }
            passed = 0;
        }
        if (passed >= totalTime)
            return 0;
        timeText.text = RemainTimeToString(GetRemainTime(totalTime, passed));
        return totalTime - passed;
    }

    /// <summary>
    /// Starts the wait of <paramref name="totalTime"/> minutes for a gift taken now. The reference is
    /// the clock's time, but never earlier than the end of the last wait: a clock that is behind the
    /// last gift cannot make two waits overlap. A last reference too far ahead to believe is dropped.
    /// False, with nothing stored, when there is no time to start from.
    /// </summary>
    public static bool ClaimTimeCount(float totalTime)
    {
        if (ParseDateTime(dateTimeString1) is not { } now)
        {
            Log.Error($"the gift's wait cannot start: the time \"{dateTimeString1}\" is not a date-time in the device culture {CultureInfo.CurrentCulture.Name}");
            return false;
        }
        var start = now;
        var previous = ParseDateTime(GetLastTimeString());
        if (previous - now > PlausibleDrift)
        {
            Log.Error($"the last reference time \"{GetLastTimeString()}\" lies more than {PlausibleDrift.TotalDays.ToString(CultureInfo.InvariantCulture)} days ahead of the clock (\"{dateTimeString1}\"); it is not believed and the new wait starts now");
            previous = null;
        }
        if (previous is { } last)
        {
            var lastEnd = last.AddMinutes(totalTime);
            if (lastEnd > now)
            {
                Log.Info($"the clock (\"{dateTimeString1}\") is before the end of the last wait; the new wait counts from that end");
                start = lastEnd;
            }
        }
        SavaLastTimeString(DateTimeToString(start));
        SetTimeCountState(1);
        return true;
    }

    /// <summary>Counts <paramref name="offset"/> minutes down in <paramref name="text"/>, by minutes and then, in the last one, by seconds.</summary>
    public static IEnumerator PlayTimeCount(Text text, float offset)
    {
        while (offset > 1)
        {
            yield return new WaitForSeconds(60);
            offset -= 1;
            text.text = (int)(offset / 60) + "h" + (int)(offset % 60) + "min";
        }
        if (offset <= 0)
        {
            SetTimeCountState(0);
            yield break;
        }
        var s = (int)(offset * 60);
        while (s > 0)
        {
            yield return new WaitForSeconds(1);
            s -= 1;
            text.text = "0min" + s + "sec";
        }
        SetTimeCountState(0);
    }

    /// <summary>Fetches the time and shows what is left of the wait, or ends the wait when it is over.</summary>
    public IEnumerator SetRemainText(Text text, float totalTime)
    {
        yield return GetInternetTime();
        if (errorNetwork)
        {
            text.text = "NO NETWORK";
            yield break;
        }
        var offsetTime = GetTimeOffset();
        if (offsetTime < totalTime)
        {
            text.text = RemainTimeToString(GetRemainTime(totalTime, offsetTime));
        }
        else
        {
            Log.Info("resetTime");
            SetTimeCountState(1);
        }
    }

    /// <summary>Fetches the time and moves a stored reference up to it.</summary>
    public IEnumerator GlobalTimeManger(float totalTime)
    {
        yield return GetInternetTime();
        if (errorNetwork)
            yield break;
        if (GetLastTimeString() is { Length: > 0 } last && !ClockBehindReference(last))
            SavaLastTimeString(dateTimeString1);
        GetTimeOffset();
    }

    // Before the first successful fetch there is no time to start from; a running wait keeps its reference.
    static void SaveNetworkTimeAsReference()
    {
        if (dateTimeString1.Length == 0)
        {
            Log.Info("no network time fetched yet; the reference time is kept");
            return;
        }
        if (ClockBehindReference(GetLastTimeString()))
            return;
        SavaLastTimeString(dateTimeString1);
    }

    /// <summary>
    /// True, with a line, when the clock reads earlier than the stored reference: the reference is
    /// then kept, so that putting the clock back never moves it back with it.
    /// </summary>
    static bool ClockBehindReference(string last)
    {
        if (ParseDateTime(last) is not { } reference || ParseDateTime(dateTimeString1) is not { } now || now >= reference)
            return false;
        if (reference - now > PlausibleDrift)
        {
            Log.Error($"the reference time \"{last}\" lies more than {PlausibleDrift.TotalDays.ToString(CultureInfo.InvariantCulture)} days ahead of the clock (\"{dateTimeString1}\"); it is not believed");
            return false;
        }
        Log.Info($"the clock (\"{dateTimeString1}\") is behind the reference time (\"{last}\"); the reference is kept; 0 timeOffset");
        return true;
    }

    static string HostFromEnvironment()
    {
        var host = Environment.GetEnvironmentVariable(TimeHostVariable);
        return string.IsNullOrWhiteSpace(host) ? DefaultTimeHost : host.Trim();
    }

    internal static void ResetForTests()
    {
        instance = null;
        dateTimeString1 = "";
        dateTimeString2 = "";
        errorInfo = "";
        errorNetwork = false;
        hasSavaTime = false;
        saveTimeString = null;
        timeHost = HostFromEnvironment();
        S.deviceClockSaid = false;
        deviceClock = TimeProvider.System;
    }
}
