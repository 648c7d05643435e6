/*
 * Builds the player archive with the repository's own script, unpacks it and tests the result as a
 * player would meet it. The nested fixture does the slow work once in its constructor; the tests
 * then share its unpacked folder, its virtual display and its temporary root, where each test uses
 * file and folder names of its own. Programs start through one helper that collects their output
 * and enforces a time limit. A second helper wraps it to take .NET away from the packaged program,
 * whose text output and picture are then compared with those of the development build.
 */
using System.Diagnostics;
using System.Text;

namespace Crease.Window.Tests;

/// <summary>
/// The player's Linux archive, built once by scripts/package.sh and unpacked: it holds what a player needs,
/// and it runs where no .NET is installed, playing exactly as the build next to the tests does.
/// </summary>
public sealed class PackageTests : IClassFixture<PackageTests.Built>
{
    readonly Built m_built;

    public PackageTests(Built built) => m_built = built;

    /// <summary>One archive for the class: building it is the slow part.</summary>
    public sealed class Built : IDisposable
    {
        public Built()
        {
            Root = Directory.CreateTempSubdirectory("crease-package-").FullName;
            // Climbs from the test binaries' folder until a parent holds the solution file. Above
            // the file system's root the parent is null, which ends the loop and makes the next
            // line throw instead of packaging from a wrong place.
            var repo = new DirectoryInfo(AppContext.BaseDirectory);
            while (repo != null && !File.Exists(Path.Combine(repo.FullName, "Crease.slnx"))) repo = repo.Parent;
            Repo = repo?.FullName ?? throw new InvalidOperationException("cannot find the repository root");
            // A null environment lets the script inherit this process's variables, so it finds the
            // build tools on PATH. Ten minutes are allowed because this is a whole build.
            var (code, output) = Run("bash", [Path.Combine(Repo, "scripts", "package.sh"), "linux-x64", "--out", Root], env: null, seconds: 600);
            if (code != 0) throw new InvalidOperationException($"package.sh failed ({code}):\n{output}");
            Archive = Path.Combine(Root, "crease-linux-x64.tar.gz");
            var (untar, said) = Run("tar", ["-C", Root, "-xzf", Archive], env: null, seconds: 120);
            if (untar != 0) throw new InvalidOperationException($"the archive does not unpack:\n{said}");
            Folder = Path.Combine(Root, "crease-linux-x64");
            // Made last, after the steps that may throw: a constructor that fails leaves no object
            // to dispose, so a display made earlier would not be released.
            Display = new XvfbDisplay();
        }

        public string Root { get; }
        public string Repo { get; }
        public string Archive { get; }
        public string Folder { get; }
        public XvfbDisplay Display { get; }

        public void Dispose()
        {
            Display.Dispose();
            // A leftover file that raises IOException does not turn a finished run into a failure;
            // other exceptions still come through.
            try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_archive_holds_the_program_its_content_a_readme_and_a_desktop_entry_with_the_icon()
    {
        var f = m_built.Folder;
        var exe = Path.Combine(f, "crease");
        Assert.True(File.Exists(exe), "no crease executable in the archive");
        // Looks at the execute bit for "others" alone, since a file its owner can run may still be
        // closed to the machine's other users.
        Assert.True(File.GetUnixFileMode(exe).HasFlag(UnixFileMode.OtherExecute), "crease is not executable by every user");
        foreach (var entry in new[] { "content/crease.pak", "content/fonts/DejaVuSans.ttf", "content/textures/paper.png", "README.txt", "crease.desktop", "crease.png" })
            Assert.True(File.Exists(Path.Combine(f, entry)), $"the archive lacks {entry}");
        Assert.Equal(File.ReadAllBytes(Path.Combine(m_built.Repo, "content", "icon.png")), File.ReadAllBytes(Path.Combine(f, "crease.png")));

        var desktop = File.ReadAllLines(Path.Combine(f, "crease.desktop"));
        // The group header has to be the very first line. The keys after it are matched as whole
        // lines, so "GenericName=Crease" would not pass for "Name=Crease".
        Assert.Equal("[Desktop Entry]", desktop[0]);
        foreach (var key in new[] { "Type=Application", "Name=Crease", "Exec=crease", "Icon=crease", "Terminal=false" })
            Assert.Contains(key, desktop);
        // One program file with the runtime inside, beside the drawing library it loads.
        Assert.True(File.Exists(Path.Combine(f, "libraylib.so")), "the archive lacks the drawing library");
        // Loose assemblies beside the program would mean that the runtime or the game's code was
        // not bundled into the one file.
        Assert.Empty(Directory.GetFiles(f, "*.dll"));
    }

    [Fact]
    public void The_desktop_entry_installer_points_the_menu_at_this_folder_and_writes_only_under_the_data_home()
    {
        // The space in the folder's name ends up in the icon path, so the installer has to cope
        // with it both when copying and when writing the entry.
        var home = Directory.CreateDirectory(Path.Combine(m_built.Root, "decoy home")).FullName;
        var data = Path.Combine(home, "share");
        // The script sees these three variables and nothing else, so it cannot reach the real
        // user's menu through an inherited setting.
        var (code, output) = Run("sh", [Path.Combine(m_built.Folder, "install-desktop-entry.sh")],
            env: new() { ["HOME"] = home, ["XDG_DATA_HOME"] = data, ["PATH"] = "/usr/bin:/bin" }, seconds: 30);
        Assert.True(code == 0, output);
        var entry = File.ReadAllLines(Path.Combine(data, "applications", "crease.desktop"));
        Assert.Contains($"Exec=\"{Path.Combine(m_built.Folder, "crease")}\"", entry);
        var icon = Path.Combine(data, "icons", "hicolor", "256x256", "apps", "crease.png");
        Assert.Contains($"Icon={icon}", entry);
        Assert.True(File.Exists(icon));
        // With the data home inside the decoy home, a second entry here would be something written
        // outside the data home.
        Assert.Equal(["share"], Directory.GetFileSystemEntries(home).Select(Path.GetFileName));
    }

    [Fact]
    public void Replay_without_dotnet_prints_what_the_development_build_prints()
    {
        string[] args = ["replay", "--level", "3", "--drag", "50,0:-50,0", "--drag", "0,80:0,-20", "--json"];
        var (code, packaged) = RunWithoutDotnet(args);
        Assert.True(code == 0, packaged);
        var (devCode, dev) = Run("dotnet", [GameProcess.ProgramPath, .. args], env: null, seconds: 120);
        Assert.True(devCode == 0, dev);
        // Guards the comparison below: two builds that both printed nothing useful would otherwise
        // count as equal.
        Assert.Contains("\"pieces\"", packaged);
        Assert.Equal(dev, packaged);
    }

    [Fact]
    public void The_window_without_dotnet_shows_the_level_with_nothing_on_the_console_but_the_silent_sound()
    {
        var data = Path.Combine(m_built.Root, "window-data");
        var shot = Path.Combine(m_built.Root, "packaged.png");
        var (code, console) = RunWithoutDotnet(["--data-dir", data, "--seed", "5", "--screenshot", shot, "--frames", "10"],
            ("DISPLAY", m_built.Display.Name), ("LIBGL_ALWAYS_SOFTWARE", "1"));
        Assert.True(code == 0, console);
        // A build without its level package says it cannot open it, and shows no level.
        var lines = console.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Holds for an empty console too, so a machine that does have an audio device passes as
        // well.
        Assert.All(lines, l => Assert.Equal("[warning] no audio device: the game runs silently", l));
        Assert.DoesNotContain("[error]", File.ReadAllText(Path.Combine(data, "crease.log")));

        // The same first level, seed and size in the development build: the picture is the same.
        var devShot = Path.Combine(m_built.Root, "development.png");
        // Has a data folder of its own, so neither build starts from progress or settings saved by
        // the other.
        using (var dev = new GameProcess(m_built.Display.Name, Path.Combine(m_built.Root, "dev-data"), "--seed", "5", "--screenshot", devShot, "--frames", "10"))
            Assert.True(dev.WaitForExit(120) == 0, dev.Output);
        var packaged = new Picture(shot);
        var expected = new Picture(devShot);
        // Sizes come first because the difference reads both pictures over one rectangle, which
        // must fit them both.
        Assert.Equal((expected.Width, expected.Height), (packaged.Width, packaged.Height));
        var diff = Picture.Difference(expected, packaged, (0, 0, expected.Width, expected.Height));
        // The mean runs over three channels per pixel: if each pixel were off by 6 in one channel,
        // it would be 6 / 3 = 2 and fail.
        Assert.True(diff < 2, $"the packaged build draws another picture (mean difference {diff:F2}): {shot} against {devShot}");
    }

    /// <summary>
    /// Runs the unpacked program with an empty environment (no PATH, no DOTNET_ROOT) and, where this user may
    /// make a mount namespace, with the machine's .NET folder hidden under an empty one.
    /// </summary>
    (int code, string output) RunWithoutDotnet(string[] args, params (string key, string value)[] env)
    {
        var exe = Path.Combine(m_built.Folder, "crease");
        var vars = env.ToDictionary(e => e.key, e => e.value);
        var dotnet = DotnetFolder();
        // Tries the namespace on a harmless command first. A user without the right to make one
        // gets a non-zero code, and the program then runs with the cleared environment alone.
        if (dotnet != null && File.Exists("/usr/bin/unshare") && Run("/usr/bin/unshare", ["-m", "true"], new(), 30).code == 0)
        {
            // "sh" fills $0 and the .NET folder $1; after the shift, "$@" is the program with its
            // arguments. The && chain stops if the mount fails, so the program does not run with
            // .NET still visible. exec hands the program's own exit code back, and the mount is
            // gone when the namespace ends.
            var script = "/bin/mount -t tmpfs none \"$1\" && shift && exec \"$@\"";
            return Run("/usr/bin/unshare", ["-m", "/bin/sh", "-c", script, "sh", dotnet, exe, .. args], vars, 120);
        }
        return Run(exe, args, vars, 120);
    }

    /// <summary>The folder the machine's dotnet command lives in, when there is one.</summary>
    static string? DotnetFolder()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, "dotnet");
            if (!File.Exists(p)) continue;
            // The command on PATH is often a link, and hiding the link's folder would leave the
            // runtime in reach. A link /usr/bin/dotnet to /usr/lib/dotnet/dotnet yields
            // /usr/lib/dotnet; a plain file resolves to null and keeps its own path.
            var target = new FileInfo(p).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? p;
            return Path.GetDirectoryName(target);
        }
        return null;
    }

    /// <summary>Runs a command to its end; <paramref name="env"/>, when given, is its whole environment.</summary>
    static (int code, string output) Run(string file, string[] args, Dictionary<string, string>? env, int seconds)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
        {
            // The collection starts out filled with this process's variables, so it must be
            // emptied before the given ones go in.
            psi.Environment.Clear();
            foreach (var (k, v) in env) psi.Environment[k] = v;
        }
        var output = new StringBuilder();
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs. Waiting first could hang: a program that
        // fills one pipe blocks until someone reads it.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(seconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not end within {seconds} s");
        }
        p.WaitForExit();
        // Result waits for the end of each stream. Error text follows all of the standard output,
        // whatever order the lines were written in.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
