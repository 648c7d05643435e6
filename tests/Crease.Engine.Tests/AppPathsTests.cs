/*
 * Checks that a fresh game context, with no data folder chosen, resolves to the scratch path under
 * the system's temporary folder.
 */
namespace Crease.Engine.Tests;

public class AppPathsTests
{
    [Fact]
    public void A_run_that_never_chose_a_data_folder_writes_to_scratch_not_to_the_players()
    {
        using var scope = GameContext.Enter();
        Assert.Equal(AppPaths.ScratchDataPath, AppPaths.PersistentDataPath);
        Assert.NotEqual(AppPaths.DefaultPersistentDataPath(), AppPaths.PersistentDataPath);
        Assert.StartsWith(Path.GetTempPath(), AppPaths.PersistentDataPath);
    }
}
