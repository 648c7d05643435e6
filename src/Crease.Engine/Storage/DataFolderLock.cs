namespace Crease.Engine;

/// <summary>What became of a try to take a data folder for this process.</summary>
public enum DataFolderLockState
{
    /// <summary>This process is the folder's one writer until the lock is disposed.</summary>
    Acquired,

    /// <summary>Another process holds the folder; writing here would overwrite its progress.</summary>
    HeldByAnother,

    /// <summary>The lock file cannot be made (the folder cannot be written); nothing here can be written by anyone.</summary>
    Unavailable,
}

/// <summary>
/// One data folder, one writer: an exclusive lock on a file in the folder, held open for the life of
/// the process. The operating system drops the lock with the process, so a killed game never leaves a
/// lock behind that blocks the next start.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "crease.lock";

    FileStream? m_stream;

    DataFolderLock(string folder, FileStream stream)
    {
        Folder = folder;
        m_stream = stream;
    }

    public string Folder { get; }

    /// <summary>
    /// Takes the folder, waiting up to <paramref name="wait"/> for another holder to let go.
    /// <paramref name="problem"/> says why it was not taken.
    /// </summary>
    public static DataFolderLockState TryAcquire(string folder, TimeSpan wait, out DataFolderLock? held, out string problem)
    {
        held = null;
        var path = Path.Combine(folder, FileName);
        var deadline = DateTime.UtcNow + wait;
        while (true)
        {
            try
            {
                Directory.CreateDirectory(folder);
                // The lock file holds nothing, so a link planted under its name is only removed (its
                // target is never made or touched), and the open below refuses one planted meanwhile.
                if (DataFolderFile.IsLink(path))
                {
                    File.Delete(path);
                    Log.Warning($"data folder: {path} was a symbolic link, not the game's lock file; removed the link, its target is untouched");
                }
                var stream = DataFolderFile.Open(path, FileMode.OpenOrCreate, FileAccess.ReadWrite);
                if (DataFolderFile.TryLock(stream))
                {
                    held = new DataFolderLock(folder, stream);
                    problem = "";
                    return DataFolderLockState.Acquired;
                }
                stream.Dispose();
            }
            catch (IOException e) when (IsHeldElsewhere(e))
            {
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                problem = $"cannot make {path}: {e.Message}";
                return DataFolderLockState.Unavailable;
            }
            if (DateTime.UtcNow >= deadline)
            {
                problem = $"the data folder {folder} is in use by another Crease program";
                return DataFolderLockState.HeldByAnother;
            }
            Thread.Sleep(100);
        }
    }

    // A lock conflict on Windows, as opposed to a path that cannot be made: a sharing or lock violation.
    static bool IsHeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows() && e.GetType() == typeof(IOException) && (e.HResult & 0xFFFF) is 32 or 33;

    public void Dispose()
    {
        m_stream?.Dispose();
        m_stream = null;
    }
}
