using System.Diagnostics;

namespace Crease.Window.Tests;

/// <summary>A private virtual X display for one test class; killed when the class is done.</summary>
public sealed class XvfbDisplay : IDisposable
{
    readonly Process m_process;

    public XvfbDisplay()
    {
        var xvfb = Tools.Find("Xvfb") ?? throw new InvalidOperationException(
            "Xvfb is not installed; run ./test.sh (it installs it on Debian) or install Xvfb, Mesa's GL drivers and xdotool");
        if (Tools.Find("xdotool") is null)
            throw new InvalidOperationException("xdotool is not installed; run ./test.sh or install it");
        Exception? last = null;
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var n = Random.Shared.Next(100, 900);
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(xvfb, $":{n} -screen 0 1920x1200x24 -nolisten tcp -noreset")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"))
                Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                m_process = p;
                Name = $":{n}";
                return;
            }
            last = new InvalidOperationException($"Xvfb :{n} did not start");
            try { p.Kill(); } catch (InvalidOperationException) { }
        }
        throw last ?? new InvalidOperationException("no free display for Xvfb");
    }

    /// <summary>The DISPLAY value, e.g. ":123".</summary>
    public string Name { get; } = "";

    public void Dispose()
    {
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
