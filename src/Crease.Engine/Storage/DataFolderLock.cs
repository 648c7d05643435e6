namespace Crease.Engine;

/// <summary>
/// One game window per data folder: the store is written whole on every change, so a second
/// window on the same folder would overwrite the first one's progress with its own older copy.
/// The lock is an open file that nobody else may open; the system lets it go when the process ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "crease.lock";

    readonly FileStream m_stream;

    DataFolderLock(FileStream stream) => m_stream = stream;

    /// <summary>The lock on <paramref name="folder"/>, or null when another holder has it.</summary>
    public static DataFolderLock? TryAcquire(string folder)
    {
        Directory.CreateDirectory(folder);
        try
        {
            return new DataFolderLock(new FileStream(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException)
        {
            return null;
        }
    }

    public void Dispose() => m_stream.Dispose();
}
