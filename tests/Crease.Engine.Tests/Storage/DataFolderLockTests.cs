namespace Crease.Engine.Tests.Storage;

public sealed class DataFolderLockTests : IDisposable
{
    readonly TempDataFolder m_dir = new();

    public void Dispose() => m_dir.Dispose();

    [Fact]
    public void A_folder_has_one_holder_at_a_time_and_is_free_again_once_let_go()
    {
        var first = DataFolderLock.TryAcquire(m_dir.Path);
        Assert.NotNull(first);
        Assert.Null(DataFolderLock.TryAcquire(m_dir.Path));

        first.Dispose();
        using var again = DataFolderLock.TryAcquire(m_dir.Path);
        Assert.NotNull(again);
    }

    [Fact]
    public void A_folder_that_does_not_exist_yet_is_made()
    {
        var folder = Path.Combine(m_dir.Path, "new", "data");
        using var held = DataFolderLock.TryAcquire(folder);
        Assert.NotNull(held);
        Assert.True(File.Exists(Path.Combine(folder, DataFolderLock.FileName)));
    }
}
