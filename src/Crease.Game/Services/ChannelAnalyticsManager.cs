namespace Crease.Game;

/// <summary>The mobile-analytics backend of <see cref="AnalyticManager"/>: level events, named events and pages.</summary>
public static class ChannelAnalyticsManager
{
    public const string AndroidKeyVariable = "CREASE_ANALYTICS_KEY_ANDROID";
    public const string IosKeyVariable = "CREASE_ANALYTICS_KEY_IOS";

    // Invented keys in the service's form (24 lowercase hex digits): the local client records events
    // on this machine only. A build wired to the real service takes its keys from the environment.
    public const string PlaceholderAndroidKey = "000000000000000000000000";
    public const string PlaceholderIosKey = "000000000000000000000001";

    // The keys are settings: the environment may replace the placeholders the build carries.
    sealed class State
    {
        public string appkey_ANDROID = Setting(AndroidKeyVariable, PlaceholderAndroidKey);
        public string appkey_IOS = Setting(IosKeyVariable, PlaceholderIosKey);
        public string cannelId = Setting(ChannelVariable, "desktop");
    }

    static State S => ContextSlot<State>.Value;

    public static string appkey_ANDROID { get => S.appkey_ANDROID; set => S.appkey_ANDROID = value; }
    public static string appkey_IOS { get => S.appkey_IOS; set => S.appkey_IOS = value; }
    public const string ChannelVariable = "CREASE_ANALYTICS_CHANNEL";

    // The desktop build's own distribution channel, a setting like the keys.
    public static string cannelId { get => S.cannelId; set => S.cannelId = value; }

    public static void Init() => LocalEventClient.Start(appkey_ANDROID, cannelId);

    public static void StartLevel(string str) => LocalEventClient.StartLevel(str);

    public static void FinishLevel(string str) => LocalEventClient.FinishLevel(str);

    public static void FailLevel(string str) => LocalEventClient.FailLevel(str);

    public static void CustomEvent(string str) => LocalEventClient.Event(str);

    public static void StartPage(string str) => LocalEventClient.PageStart(str);

    public static void EndPage(string str) => LocalEventClient.PageEnd(str);

    static string Setting(string variable, string builtIn)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrEmpty(value) ? builtIn : value;
    }
}
