namespace Crease.Game;

/// <summary>The mobile-analytics backend of <see cref="AnalyticManager"/>: level events, named events and pages.</summary>
public static class ChannelAnalyticsManager
{
    public const string AndroidKeyVariable = "CREASE_ANALYTICS_KEY_ANDROID";
    public const string IosKeyVariable = "CREASE_ANALYTICS_KEY_IOS";

    // The keys are settings: the environment may replace the ones the build carries.
    sealed class State
    {
        public string appkey_ANDROID = Setting(AndroidKeyVariable, "5061b3459f3f31054687ca7b");
        public string appkey_IOS = Setting(IosKeyVariable, "243a02cfb996b10614247658");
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
