/*
 * Checks how AdSettings gets its values from a JSON file in the data folder, an environment
 * variable and assignments in code, and what it falls back to on bad input. The file and the
 * variable are put in place before a setting is read. Dispose restores the variable, as it belongs
 * to the whole process.
 */
namespace Crease.Game.Tests.Services;

// Sets the no-ads variable of the environment, which every game in the process reads.
[Collection(GlobalStateCollection.Name)]
public sealed class AdSettingsTests : IDisposable
{
    readonly ServicesWorld m_world = new();
    readonly string? m_oldVariable = Environment.GetEnvironmentVariable(AdSettings.NoAdsVariable);

    public void Dispose()
    {
        // A null old value removes the variable again, which leaves it as it was found.
        Environment.SetEnvironmentVariable(AdSettings.NoAdsVariable, m_oldVariable);
        m_world.Dispose();
    }

    /// <summary>
    /// Either source can make loads fail: a file saying false does not overrule a variable of "1",
    /// while "0" leaves loads working. A wrong type or a negative length falls back to that value's
    /// default, and cut-off JSON or an array as the root gives defaults throughout, even where
    /// failLoads reads true. Each of these bad files logs an error; a missing file does not.
    /// </summary>
    public static TheoryData<string?, string?, bool, float, bool> Sources => new()
    {
        // file, environment, loads fail, video seconds, error logged
        { null, null, false, AdSettings.DefaultVideoSeconds, false },
        { null, "1", true, AdSettings.DefaultVideoSeconds, false },
        { null, "0", false, AdSettings.DefaultVideoSeconds, false },
        { """{ "failLoads": true, "videoSeconds": 2.5 }""", null, true, 2.5f, false },
        { """{ "failLoads": false }""", "1", true, AdSettings.DefaultVideoSeconds, false },
        { """{ "failLoads": "yes", "videoSeconds": -3 }""", null, false, AdSettings.DefaultVideoSeconds, true },
        { """{ "failLoads": true""", null, false, AdSettings.DefaultVideoSeconds, true },
        { "[1, 2]", null, false, AdSettings.DefaultVideoSeconds, true },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void The_file_and_the_environment_configure_the_network(string? file, string? variable, bool failLoads,
        float videoSeconds, bool errorLogged)
    {
        if (file != null) File.WriteAllText(Path.Combine(m_world.DataDir, AdSettings.FileName), file);
        Environment.SetEnvironmentVariable(AdSettings.NoAdsVariable, variable);

        Assert.Equal(failLoads, AdSettings.FailLoads);
        Assert.Equal(videoSeconds, AdSettings.VideoSeconds);
        Assert.Equal(AdSettings.DefaultLoadDelaySeconds, AdSettings.LoadDelaySeconds);
        Assert.Equal(errorLogged, m_world.Errors.Any(e => e.StartsWith("AdSettings:") && e.Contains(AdSettings.FileName)));
    }

    [Fact]
    public void A_value_set_in_code_wins_over_the_environment()
    {
        Environment.SetEnvironmentVariable(AdSettings.NoAdsVariable, "1");
        AdSettings.FailLoads = false;
        // NaN is not a usable length, so the property gives the default, while the false set above
        // holds against the variable's "1".
        AdSettings.VideoSeconds = float.NaN;

        Assert.False(AdSettings.FailLoads);
        Assert.Equal(AdSettings.DefaultVideoSeconds, AdSettings.VideoSeconds);
    }
}
