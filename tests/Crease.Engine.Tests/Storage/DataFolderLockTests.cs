/*
 * Exercises DataFolderLock.TryAcquire through its three answers: Acquired with a holder to
 * dispose, HeldByAnother, and Unavailable when the folder cannot be used. Disposing the holder is
 * what frees the folder. A time limit of zero asks once, while the longer limits show when a call
 * waits and when it is refused for good.
 */
namespace Crease.Engine.Tests.Storage;

/// <summary>
/// The lock is the operating system's, so a second holder is refused even within one process; the
/// window tests show the same between two programs.
/// </summary>
public sealed class DataFolderLockTests : IDisposable
{
    readonly TempDataFolder m_dir = new();

    public void Dispose() => m_dir.Dispose();

    [Fact]
    public void A_held_folder_is_refused_until_its_holder_lets_go()
    {
        // Nothing has made this folder yet, so taking the lock has to create it.
        var folder = Path.Combine(m_dir.Path, "data");
        Assert.Equal(DataFolderLockState.Acquired, DataFolderLock.TryAcquire(folder, TimeSpan.Zero, out var first, out _));
        Assert.NotNull(first);

        // The refusal comes as a state, a null holder and a message for the player, not as an
        // exception.
        Assert.Equal(DataFolderLockState.HeldByAnother, DataFolderLock.TryAcquire(folder, TimeSpan.Zero, out var second, out var problem));
        Assert.Null(second);
        Assert.Contains(folder, problem);
        Assert.Contains("in use", problem);

        first!.Dispose();
        Assert.Equal(DataFolderLockState.Acquired, DataFolderLock.TryAcquire(folder, TimeSpan.Zero, out var third, out _));
        third!.Dispose();
    }

    [Fact]
    public void A_dangling_link_under_the_locks_name_never_makes_its_target_and_the_lock_still_holds()
    {
        using var elsewhere = new TempDataFolder();
        var target = elsewhere.File("made-by-the-game");
        File.CreateSymbolicLink(Path.Combine(m_dir.Path, DataFolderLock.FileName), target);

        Assert.Equal(DataFolderLockState.Acquired, DataFolderLock.TryAcquire(m_dir.Path, TimeSpan.Zero, out var held, out var problem));
        Assert.False(File.Exists(target), "the link's target was made");
        // The name no longer belongs to a link once the lock is taken, so the planted one was not
        // kept.
        Assert.False(DataFolderFile.IsLink(Path.Combine(m_dir.Path, DataFolderLock.FileName)));
        // A second taker is refused, which shows that the lock really works after the link was
        // dealt with.
        Assert.Equal(DataFolderLockState.HeldByAnother, DataFolderLock.TryAcquire(m_dir.Path, TimeSpan.Zero, out _, out problem));
        held!.Dispose();
    }

    [Fact]
    public void A_waiting_taker_gets_the_folder_when_the_holder_lets_go()
    {
        Assert.Equal(DataFolderLockState.Acquired, DataFolderLock.TryAcquire(m_dir.Path, TimeSpan.Zero, out var holder, out _));
        using var released = new ManualResetEventSlim();
        var letGo = Task.Run(() =>
        {
            Thread.Sleep(300);
            holder!.Dispose();
            released.Set();
        });

        // The 30 seconds are only an upper bound; the holder lets go after about 300 ms.
        var state = DataFolderLock.TryAcquire(m_dir.Path, TimeSpan.FromSeconds(30), out var taker, out var problem);

        Assert.True(released.IsSet);
        Assert.Equal(DataFolderLockState.Acquired, state);
        taker!.Dispose();
        // Keeps the event alive until the worker is done with it, and brings up an exception
        // thrown there.
        letGo.Wait();
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_unavailable_not_in_use()
    {
        // No folder can be made beneath a regular file, not even by root, so this fails whatever
        // rights the run has.
        var blocker = m_dir.File("blocker");
        File.WriteAllText(blocker, "a regular file");

        // Despite the long limit, the answer must be Unavailable: nobody holds the lock, so it
        // must not be reported as in use.
        var state = DataFolderLock.TryAcquire(Path.Combine(blocker, "data"), TimeSpan.FromSeconds(30), out var held, out var problem);

        Assert.Equal(DataFolderLockState.Unavailable, state);
        Assert.Null(held);
        Assert.Contains(DataFolderLock.FileName, problem);
        Assert.Equal("a regular file", File.ReadAllText(blocker));
    }
}
