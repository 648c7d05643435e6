using System.Diagnostics;

namespace Crease.Engine.Tests;

/// <summary>
/// A folder on a small file system of its own, filled to the last byte: every write into it fails
/// with "No space left on device", as on a player's full disk. Needs root, as the test runs have.
/// </summary>
public sealed class FullDisk : IDisposable
{
    public FullDisk(params (string Name, string Content)[] files)
    {
        Path = Directory.CreateTempSubdirectory("crease-full-").FullName;
        Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", Path);
        foreach (var (name, content) in files)
            System.IO.File.WriteAllText(System.IO.Path.Combine(Path, name), content);
        try
        {
            using var fill = new FileStream(System.IO.Path.Combine(Path, "fill"), FileMode.Create, FileAccess.Write, FileShare.None, 1);
            var block = new byte[4096];
            while (true) fill.Write(block);
        }
        catch (IOException)
        {
            // Full.
        }
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    static void Run(string tool, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardError = true })!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed: {err}");
    }

    public void Dispose()
    {
        try
        {
            Run("umount", "-l", Path);
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
        }
    }
}
