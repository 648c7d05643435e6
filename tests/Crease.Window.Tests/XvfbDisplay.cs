using System.Diagnostics;

namespace Crease.Window.Tests;

/// <summary>A private virtual X display for one test class; stopped when the class is done.</summary>
public sealed class XvfbDisplay : IDisposable
{
    readonly Process m_process;

    public XvfbDisplay() : this(1920, 1200)
    {
    }

    /// <summary>A display of the given screen size; with <paramref name="framebufferDir"/>, the server keeps its screen there as an XWD file.</summary>
    public XvfbDisplay(int width, int height, string? framebufferDir = null)
    {
        var xvfb = Tools.Find("Xvfb") ?? throw new InvalidOperationException(
            "Xvfb is not installed; run ./test.sh (it installs it on Debian) or install Xvfb, Mesa's GL drivers and xdotool");
        if (Tools.Find("xdotool") is null)
            throw new InvalidOperationException("xdotool is not installed; run ./test.sh or install it");
        Exception? last = null;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            // The server picks a free display itself and says which on its standard output: no race with
            // other displays starting at the same time, and stale lock files of dead servers are its to clear.
            var psi = new ProcessStartInfo(xvfb, $"-displayfd 1 -screen 0 {width}x{height}x24 -nolisten tcp -noreset"
                + (framebufferDir is null ? "" : $" -fbdir {framebufferDir}"))
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var line = p.StandardOutput.ReadLineAsync();
            if (line.Wait(TimeSpan.FromSeconds(15)) && int.TryParse(line.Result?.Trim(), out var n))
            {
                var deadline = DateTime.UtcNow.AddSeconds(10);
                while (DateTime.UtcNow < deadline && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"))
                    Thread.Sleep(50);
                if (!p.HasExited)
                {
                    m_process = p;
                    Name = $":{n}";
                    return;
                }
            }
            last = new InvalidOperationException("Xvfb did not start");
            Stop(p);
        }
        throw last ?? new InvalidOperationException("no free display for Xvfb");
    }

    /// <summary>The DISPLAY value, e.g. ":123".</summary>
    public string Name { get; } = "";

    public void Dispose()
    {
        Stop(m_process);
        m_process.Dispose();
    }

    // Asked to end, the server removes its lock file and socket; killed outright it leaves them behind,
    // and enough of those use up every display number on the machine.
    static void Stop(Process p)
    {
        try
        {
            if (p.HasExited) return;
            using (var term = Process.Start(new ProcessStartInfo("kill", $"-TERM {p.Id}") { UseShellExecute = false }))
                term?.WaitForExit(2000);
            if (!p.WaitForExit(5000)) p.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
        }
    }
}
