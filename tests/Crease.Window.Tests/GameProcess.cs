/*
 * Starts the built crease.dll through dotnet on a given display and gathers what it prints. The
 * constructors all end in the last one, which builds the command line, starts the process and
 * begins reading both output streams. Those readers append on other threads, so m_output is
 * touched only under its own lock. A caller that needs the complete output calls WaitForExit
 * before reading Output; Dispose kills a program that is still running.
 */
using System.Diagnostics;
using System.Text;

namespace Crease.Window.Tests;

/// <summary>The real program started under a virtual display, with its own fresh data folder.</summary>
public sealed class GameProcess : IDisposable
{
    readonly Process m_process;
    readonly StringBuilder m_output = new();

    /// <summary>Starts the program with every log line on its console, which the tests read.</summary>
    public GameProcess(string display, string dataDir, params string[] args)
        : this(display, dataDir, Path.GetDirectoryName(ProgramPath)!, verbose: true, args)
    {
    }

    /// <summary>Starts the program from <paramref name="workingDirectory"/>, as a player's shell or launcher would.</summary>
    public GameProcess(string display, string dataDir, string workingDirectory, string[] args)
        : this(display, dataDir, workingDirectory, verbose: true, args)
    {
    }

    /// <summary>
    /// With verbose false the program runs from its own folder without --verbose, so Output holds
    /// only what it prints by default.
    /// </summary>
    public GameProcess(string display, string dataDir, bool verbose, params string[] args)
        : this(display, dataDir, Path.GetDirectoryName(ProgramPath)!, verbose, args)
    {
    }

    public GameProcess(string display, string dataDir, string workingDirectory, bool verbose, string[] args)
    {
        DataDir = dataDir;
        // Redirecting the streams and setting environment variables both require UseShellExecute
        // to be false.
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory,
        };
        psi.ArgumentList.Add(ProgramPath);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        if (verbose) psi.ArgumentList.Add("--verbose");
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        // Makes Mesa render on the CPU, so the tests need no graphics hardware.
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        m_process = Process.Start(psi)!;
        // Both streams are read as they come; a pipe nobody empties would fill up and block the
        // program. Lines from the two may interleave, and the null that marks a stream's end adds
        // an empty line.
        m_process.OutputDataReceived += (_, e) => { lock (m_output) m_output.AppendLine(e.Data); };
        m_process.ErrorDataReceived += (_, e) => { lock (m_output) m_output.AppendLine(e.Data); };
        m_process.BeginOutputReadLine();
        m_process.BeginErrorReadLine();
    }

    public string DataDir { get; }

    public string Output
    {
        get { lock (m_output) return m_output.ToString(); }
    }

    public bool HasExited => m_process.HasExited;

    /// <summary>The program's process id, for looking at its memory.</summary>
    public int Id => m_process.Id;

    public int WaitForExit(int seconds = 60)
    {
        if (!m_process.WaitForExit(seconds * 1000))
            throw new TimeoutException($"the program did not exit within {seconds} s; output:\n{Output}");
        // The timed overload can return before the redirected output has been fully read. This
        // second call waits for the end of both streams, so Output is complete afterwards.
        m_process.WaitForExit();
        return m_process.ExitCode;
    }

    /// <summary>The program built next to the tests: src/Crease/bin/&lt;configuration&gt;/net10.0/crease.dll.</summary>
    public static string ProgramPath
    {
        get
        {
            var here = new DirectoryInfo(AppContext.BaseDirectory);
            // The program is taken from the same configuration as the tests: tests running from
            // bin/Debug/net10.0/ look for the Debug build of the program.
            var config = here.Parent!.Name; // bin/<config>/net10.0/
            var root = here;
            while (root != null && !File.Exists(Path.Combine(root.FullName, "Crease.slnx"))) root = root.Parent;
            if (root is null) throw new InvalidOperationException("cannot find the repository root from " + here.FullName);
            var path = Path.Combine(root.FullName, "src", "Crease", "bin", config, "net10.0", "crease.dll");
            if (!File.Exists(path)) throw new FileNotFoundException("build the program first (dotnet build Crease.slnx)", path);
            return path;
        }
    }

    public void Dispose()
    {
        // A program left running is killed with its child processes, and the wait is capped at 5 s
        // so that teardown can't hang. The catch lets the Process object be disposed even if its
        // state can't be queried.
        try
        {
            if (!m_process.HasExited)
            {
                m_process.Kill(entireProcessTree: true);
                m_process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        m_process.Dispose();
    }
}
