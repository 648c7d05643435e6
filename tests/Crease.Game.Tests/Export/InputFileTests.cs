/*
 * Puts one kind of file system entry at a path, reads it through InputFile.ReadText with a limit
 * of 16, and compares the text or the reason for refusal. Each case runs in its own temporary
 * folder, created with the instance and deleted by Dispose.
 */
using System.Diagnostics;

namespace Crease.Game.Tests.Export;

/// <summary>An input file is read only when it is a plain file of bounded size: a pipe would block the read for ever, a device never end.</summary>
public sealed class InputFileTests : IDisposable
{
    readonly string m_folder = Directory.CreateTempSubdirectory("crease-input-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    string At(string name) => Path.Combine(m_folder, name);

    /// <summary>
    /// A null refusal means that the read must succeed and give the content of level.txt; otherwise
    /// the string must occur in the error.
    /// </summary>
    public static TheoryData<string, string?> Cases() => new()
    {
        { "plain", null },
        { "link", null },
        { "pipe", "not a plain file" },
        { "link to pipe", "not a plain file" },
        { "dangling", "leads to no file" },
        { "missing", "there is no file" },
        { "folder", "is a folder" },
        { "big", "more than the 16" },
        { "not utf-8", "not UTF-8" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_a_plain_file_of_bounded_size_is_read(string kind, string? refusal)
    {
        File.WriteAllText(At("level.txt"), "{}");
        // Nothing exists at this path until a case creates it, which is all that "missing" needs.
        var path = At("input");
        void Pipe(string p)
        {
            using var mk = Process.Start("mkfifo", [p]);
            mk.WaitForExit();
        }
        switch (kind)
        {
            case "plain": path = At("level.txt"); break;
            case "link": File.CreateSymbolicLink(path, At("level.txt")); break;
            case "pipe": if (OperatingSystem.IsWindows()) return; Pipe(path); break;
            case "link to pipe": if (OperatingSystem.IsWindows()) return; Pipe(At("fifo")); File.CreateSymbolicLink(path, At("fifo")); break;
            case "dangling": File.CreateSymbolicLink(path, At("gone.txt")); break;
            case "missing": break;
            case "folder": Directory.CreateDirectory(path); break;
            // Seventeen one-byte characters, just one past the limit.
            case "big": File.WriteAllText(path, new string(' ', 17)); break;
            // The byte 0xFF never occurs in UTF-8; at four bytes the file is within the limit, so
            // size cannot be the reason for the refusal.
            case "not utf-8": File.WriteAllBytes(path, [0x7B, 0xFF, 0xFE, 0x7D]); break;
        }

        var text = InputFile.ReadText(path, 16, out var error);

        if (refusal == null)
        {
            Assert.Equal("{}", text);
            return;
        }
        Assert.Null(text);
        Assert.Contains(refusal, error);
    }
}
