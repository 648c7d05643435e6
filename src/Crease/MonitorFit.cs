using Crease.Engine;
using Raylib_cs;

namespace Crease;

/// <summary>
/// A window asked for by size is kept on the screen when it is played in: one larger than the screen
/// would hide part of the paper and its buttons. A screenshot run keeps the size asked for, since its
/// picture is drawn whole whether the screen shows it or not.
/// </summary>
static class MonitorFit
{
    /// <summary>The largest size with the asked shape that fits a screen of <paramref name="screenW"/> × <paramref name="screenH"/>.</summary>
    public static (int w, int h) Fit(int w, int h, int screenW, int screenH)
    {
        if (screenW <= 0 || screenH <= 0 || (w <= screenW && h <= screenH)) return (w, h);
        var scale = Math.Min((double)screenW / w, (double)screenH / h);
        return (Math.Max(1, (int)(w * scale)), Math.Max(1, (int)(h * scale)));
    }

    /// <summary>Shrinks the open window onto its screen when it does not fit, and says so in the log.</summary>
    public static void Apply(int w, int h)
    {
        var mon = Raylib.GetCurrentMonitor();
        var mw = Raylib.GetMonitorWidth(mon);
        var mh = Raylib.GetMonitorHeight(mon);
        var (fw, fh) = Fit(w, h, mw, mh);
        if ((fw, fh) == (w, h)) return;
        Log.Info($"window: {w}x{h} does not fit the screen of {mw}x{mh}; it opens at {fw}x{fh}");
        Raylib.SetWindowSize(fw, fh);
        Raylib.SetWindowPosition((mw - fw) / 2, (mh - fh) / 2);
    }
}
