using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Crease.Engine;

/// <summary>
/// Opens the game's own files in the writable data folder without ever leaving it: a symbolic link
/// under one of the game's names is refused, not followed, and only a regular file is opened, so a
/// FIFO, a device or a planted link can neither hang the game nor make it write somewhere else.
/// Every refusal is an <see cref="IOException"/> that says why, so callers handle it like any other
/// failed open.
/// </summary>
public static class DataFolderFile
{
    /// <summary>The most a read of one of the game's own files takes in; the store is a few kilobytes.</summary>
    public const int DefaultReadLimit = 1 << 20;

    /// <summary>
    /// Opens <paramref name="path"/> as a regular file that is not a symbolic link. <paramref name="mode"/>
    /// is one of Open, Create, CreateNew, OpenOrCreate, Append (which writes at the end).
    /// </summary>
    public static FileStream Open(string path, FileMode mode, FileAccess access)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (mode == FileMode.Append && access != FileAccess.Write)
            throw new ArgumentException("Append opens for writing only", nameof(access));
        return OperatingSystem.IsWindows() ? OpenManaged(path, mode, access) : OpenUnix(path, mode, access);
    }

    /// <summary>The whole file, refused as too large beyond <paramref name="limit"/> bytes (a device that never ends, say).</summary>
    public static byte[] ReadAllBytes(string path, int limit = DefaultReadLimit)
    {
        using var stream = Open(path, FileMode.Open, FileAccess.Read);
        var buffer = new byte[Math.Min(limit + 1L, Math.Max(stream.Length + 1, 4096))];
        var filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (filled > limit)
                    throw new IOException($"{path} is larger than {limit} bytes");
                Array.Resize(ref buffer, (int)Math.Min(limit + 1L, buffer.Length * 2L));
            }
            var n = stream.Read(buffer, filled, buffer.Length - filled);
            if (n == 0) break;
            filled += n;
            if (filled > limit)
                throw new IOException($"{path} is larger than {limit} bytes");
        }
        Array.Resize(ref buffer, filled);
        return buffer;
    }

    /// <summary>Replaces the file's content, or makes it.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        using var stream = Open(path, FileMode.Create, FileAccess.Write);
        stream.Write(bytes);
    }

    /// <summary>Appends <paramref name="text"/> as UTF-8 in one write.</summary>
    public static void AppendAllText(string path, string text)
    {
        using var stream = Open(path, FileMode.Append, FileAccess.Write);
        stream.Write(new UTF8Encoding(false).GetBytes(text));
    }

    /// <summary>Copies <paramref name="source"/> (anywhere) over <paramref name="target"/> (one of the game's own files).</summary>
    public static void Copy(string source, string target)
    {
        using var from = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var to = Open(target, FileMode.Create, FileAccess.Write);
        from.CopyTo(to);
    }

    /// <summary>
    /// Makes a folder of the game's own inside the data folder; one that is a symbolic link (to a folder
    /// elsewhere) is refused, so that nothing written into it lands outside.
    /// </summary>
    public static void CreateFolder(string folder)
    {
        if (IsLink(folder))
            throw new IOException($"{folder} is a symbolic link; the game does not follow links in its data folder");
        Directory.CreateDirectory(folder);
    }

    /// <summary>True for a symbolic link, dangling or not.</summary>
    public static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>True when anything at all is there under that name: a file, a folder, a link (even a dangling one), a FIFO.</summary>
    public static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || IsLink(path);

    /// <summary>Takes an exclusive lock on the open file for as long as it stays open; false when another holder has it.</summary>
    public static bool TryLock(FileStream stream)
    {
        if (OperatingSystem.IsWindows())
            return true; // opened with FileShare.None, which is the lock there
        if (flock(stream.SafeFileHandle, LockExclusive | LockNoWait) == 0)
            return true;
        var errno = Marshal.GetLastPInvokeError();
        if (errno == EWouldBlock)
            return false;
        throw new IOException($"cannot lock {stream.Name}: {Marshal.GetPInvokeErrorMessage(errno)}");
    }

    static FileStream OpenManaged(string path, FileMode mode, FileAccess access)
    {
        if (IsLink(path))
            throw new IOException($"{path} is a symbolic link; the game does not follow links in its data folder");
        var stream = new FileStream(path, mode, access, mode == FileMode.Append ? FileShare.ReadWrite : FileShare.None);
        if (!stream.CanSeek)
        {
            stream.Dispose();
            throw new IOException($"{path} is not a regular file");
        }
        return stream;
    }

    static FileStream OpenUnix(string path, FileMode mode, FileAccess access)
    {
        var flags = Flags.For(mode, access);
        // Non-blocking, so that a FIFO under the name cannot hold the open forever; it is refused below.
        var fd = open(path, flags, 438 /* 0666, less the umask */);
        if (fd < 0)
            throw Refusal(path, Marshal.GetLastPInvokeError());
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (!IsRegular(handle))
                throw new IOException($"{path} is not a regular file");
            // The handle does its own buffering off; a failed write (a full disk) is then never retried
            // at dispose, which would throw again on the way out.
            var stream = new FileStream(handle, access, bufferSize: 0);
            if (mode == FileMode.Append)
                stream.Seek(0, SeekOrigin.End);
            return stream;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    static Exception Refusal(string path, int errno)
    {
        var why = Marshal.GetPInvokeErrorMessage(errno);
        if (errno == Flags.ELoop)
            return new IOException($"{path} is a symbolic link; the game does not follow links in its data folder");
        if (errno == ENoEnt)
            return new FileNotFoundException($"{path}: {why}", path);
        if (errno is EAccess or EPerm)
            return new UnauthorizedAccessException($"Access to the path '{path}' is denied ({why}).");
        if (errno == ENxio)
            return new IOException($"{path} is not a regular file ({why})");
        return new IOException($"{path}: {why}", errno);
    }

    // A regular file, asked of the open handle itself, not of the name, which could change meanwhile.
    static bool IsRegular(SafeFileHandle handle)
    {
        if (OperatingSystem.IsLinux())
        {
            var buffer = new byte[256];
            try
            {
                if (statx(handle, "", AtEmptyPath, StatxType, buffer) == 0)
                {
                    var mode = BitConverter.ToUInt16(buffer, StatxModeOffset);
                    return (mode & FileTypeMask) == RegularFile;
                }
            }
            catch (EntryPointNotFoundException)
            {
                // An old C library: fall through to the test that needs none.
            }
        }
        // Pipes and sockets cannot seek; devices need root to make and are capped by the read limit.
        return RandomAccess.GetLength(handle) >= 0 && CanSeek(handle);
    }

    static bool CanSeek(SafeFileHandle handle)
    {
        using var probe = new FileStream(new SafeFileHandle(handle.DangerousGetHandle(), ownsHandle: false), FileAccess.Read, 0);
        return probe.CanSeek;
    }

    const int FileTypeMask = 0xF000;
    const int RegularFile = 0x8000;
    const int AtEmptyPath = 0x1000;
    const uint StatxType = 0x1;
    const int StatxModeOffset = 28;
    const int LockExclusive = 2;
    const int LockNoWait = 4;
    const int ENoEnt = 2;
    const int EPerm = 1;
    const int EAccess = 13;
    const int ENxio = 6;
    static int EWouldBlock => OperatingSystem.IsLinux() ? 11 : 35;

    /// <summary>The open(2) flags, which differ between systems and, on Linux, between processors.</summary>
    static class Flags
    {
        static bool Mac => OperatingSystem.IsMacOS() || OperatingSystem.IsIOS() || OperatingSystem.IsFreeBSD();
        static bool ArmLinux => RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64;

        static int Create => Mac ? 0x200 : 0x40;
        static int Exclusive => Mac ? 0x800 : 0x80;
        static int Truncate => Mac ? 0x400 : 0x200;
        static int Append => Mac ? 0x8 : 0x400;
        static int NonBlock => Mac ? 0x4 : 0x800;
        static int NoFollow => Mac ? 0x100 : ArmLinux ? 0x8000 : 0x20000;
        static int CloseOnExec => Mac ? 0x1000000 : 0x80000;

        public static int ELoop => Mac ? 62 : 40;

        public static int For(FileMode mode, FileAccess access)
        {
            var flags = access switch
            {
                FileAccess.Read => 0,
                FileAccess.Write => 1,
                _ => 2,
            };
            flags |= NoFollow | NonBlock | CloseOnExec;
            flags |= mode switch
            {
                FileMode.Open => 0,
                FileMode.Create => Create | Truncate,
                FileMode.CreateNew => Create | Exclusive,
                FileMode.OpenOrCreate => Create,
                FileMode.Append => Create | Append,
                FileMode.Truncate => Truncate,
                _ => throw new ArgumentOutOfRangeException(nameof(mode)),
            };
            return flags;
        }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    static extern int statx(SafeFileHandle dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    static extern int flock(SafeFileHandle fd, int operation);
}
