/*
 * Writes through ExportFile.WriteText into a temporary folder and then inspects the whole folder,
 * not just the return value. xUnit builds a new instance for each case, so the field creates a
 * fresh folder and Dispose removes it with its contents.
 */
using System.Diagnostics;

namespace Crease.Game.Tests.Export;

/// <summary>An export writes the file named and nothing else: links, pipes and folders at the name are refused, and what they point at stays as it was.</summary>
public sealed class ExportFileTests : IDisposable
{
    readonly string m_folder = Directory.CreateTempSubdirectory("crease-export-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    string At(string name) => Path.Combine(m_folder, name);

    [Fact]
    public void A_plain_file_is_replaced_whole_and_no_scrap_is_left_beside_it()
    {
        // Far longer than the new text, so an overwrite that did not cut the old content off would
        // leave a tail of x behind.
        File.WriteAllText(At("out.fold"), new string('x', 5000));

        Assert.True(ExportFile.WriteText(At("out.fold"), "{}", out var error), error);

        Assert.Equal("{}", File.ReadAllText(At("out.fold")));
        Assert.Equal(["out.fold"], Directory.GetFiles(m_folder).Select(Path.GetFileName));
    }

    public static TheoryData<string> Refused() => new() { "link", "dangling", "pipe", "folder" };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_name_that_is_no_plain_file_is_refused_and_left_alone(string kind)
    {
        var decoy = At("decoy.txt");
        File.WriteAllText(decoy, "decoy");
        var target = At("out.fold");
        switch (kind)
        {
            case "link": File.CreateSymbolicLink(target, decoy); break;
            // The link's target does not exist; a write that followed the link would create it,
            // which the check for nowhere.txt catches.
            case "dangling": File.CreateSymbolicLink(target, At("nowhere.txt")); break;
            case "folder": Directory.CreateDirectory(target); break;
            case "pipe":
                // There is no mkfifo on Windows, so this case passes there without checking
                // anything.
                if (OperatingSystem.IsWindows()) return;
                using (var p = Process.Start("mkfifo", [target])) p.WaitForExit();
                break;
        }

        Assert.False(ExportFile.WriteText(target, "{}", out var error));

        Assert.Contains("out.fold", error);
        Assert.Equal("decoy", File.ReadAllText(decoy));
        Assert.False(File.Exists(At("nowhere.txt")));
        Assert.Equal(kind == "folder", Directory.Exists(target));
        Assert.DoesNotContain(Directory.GetFiles(m_folder), f => f.EndsWith(".part"));
    }
}
