namespace Crease.Game.Tests.Services;

/// <summary>
/// The ad slots and analytics keys the build carries are invented: zeros in each service's own form, so
/// that nobody takes them for an account's live values, and the stand-ins still accept them.
/// </summary>
public sealed class PlaceholderIdentifierTests : IDisposable
{
    readonly ServicesWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    public static TheoryData<string, string, string> BuiltIn => new()
    {
        { "rewarded slot", DanceByteAdManager.rewardAdIds.Single(), "^0{8}[0-9]$" },
        { "interstitial slot", DanceByteAdManager.intersititialAdIds.Single(), "^0{8}[0-9]$" },
        { "Android analytics key", ChannelAnalyticsManager.PlaceholderAndroidKey, "^0{23}[0-9a-f]$" },
        { "iOS analytics key", ChannelAnalyticsManager.PlaceholderIosKey, "^0{23}[0-9a-f]$" },
    };

    [Theory]
    [MemberData(nameof(BuiltIn))]
    public void Each_built_in_identifier_is_zeros_in_its_services_form(string what, string value, string form) =>
        Assert.True(System.Text.RegularExpressions.Regex.IsMatch(value, form), $"the {what} {value} does not look invented");

    [Fact]
    public void The_two_slots_and_the_two_keys_differ_and_the_stand_in_network_loads_both_slots()
    {
        Assert.NotEqual(DanceByteAdManager.rewardAdIds[0], DanceByteAdManager.intersititialAdIds[0]);
        Assert.NotEqual(ChannelAnalyticsManager.PlaceholderAndroidKey, ChannelAnalyticsManager.PlaceholderIosKey);

        ServicesWorld.LoadedWrapper();
        Assert.Contains("OnRewardVideoAdLoad", m_world.Infos);
        Assert.Contains("OnNativeAdLoad", m_world.Infos);
        Assert.DoesNotContain(m_world.Errors, e => e.Contains("is not a slot"));
    }
}
