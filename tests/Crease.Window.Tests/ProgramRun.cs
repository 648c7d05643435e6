using System.Diagnostics;

namespace Crease.Window.Tests;

/// <summary>
/// The real program run to its end without a display, with a home of the test's own: the player's
/// folder it would fall back on is a decoy below that home, never the real one.
/// </summary>
sealed record ProgramRun(int Code, string Out, string Err)
{
    /// <summary>The player's folder the program takes for <paramref name="home"/>.</summary>
    public static string PlayerFolder(string home) => Path.Combine(home, ".local", "share", "crease");

    public static ProgramRun Start(string home, IEnumerable<string> args, int seconds = 60, string? display = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(GameProcess.ProgramPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share");
        if (display is null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(seconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"crease {string.Join(' ', args.Select(a => a.Length > 40 ? a[..40] + "…" : a))} did not end within {seconds} s");
        }
        p.WaitForExit();
        return new ProgramRun(p.ExitCode, stdout.Result, stderr.Result);
    }
}
