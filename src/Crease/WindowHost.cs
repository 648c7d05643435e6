using Crease.Engine;
using Raylib_cs;

namespace Crease;

/// <summary>The desktop window: a resizable portrait window, the game letterboxed at 9:16 inside it while it is portrait.</summary>
sealed class WindowHost
{
    const float Aspect = 9f / 16f;
    static readonly Raylib_cs.Color s_bars = new(18, 18, 22, 255);

    const string NotSavedNotice = "Progress will not be saved";
    const float NoticeSeconds = 2.5f;
    const float NotSavedSeconds = 6f;

    /// <summary>Set when the data folder is known at start to be unwritable, so the player hears of it at once.</summary>
    public bool SavingBlocked { get; init; }

    /// <summary>The fold path's warm-up running beside the window; its failure is logged once it ends.</summary>
    public Task<string?>? WarmUp { get; init; }

    public int Run(CommandLine cl)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // 4x MSAA only where the GPU draws: a software renderer pays for every sample on the processor,
        // and its screenshots show one sample anyway.
        var msaa = SoftwareGl.Expected() ? 0 : ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | msaa | ConfigFlags.VSyncHint);
        var (w, h) = cl.WindowWidth > 0 ? (cl.WindowWidth, cl.WindowHeight) : (540, 960);
        using var captureTrap = new NativeCaptureTrap();
        captureTrap.InitWindow(w, h, "Crease", AppPaths.PersistentDataPath);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("cannot open a window (is there a display?)");
            return 1;
        }
        WindowIcon.Apply();
        if (cl.WindowWidth == 0) FitToMonitor();
        else if (cl.ScreenshotPath is null) MonitorFit.Apply(w, h);
        var samples = GlInfo.Samples();
        var glRenderer = GlInfo.Renderer();
        Log.Info($"renderer: {glRenderer}, " + (samples > 1 ? $"{samples}x MSAA" : "no MSAA"));
        // The guess before the window missed it (a GPU machine drawing in software): say so, it explains slow frames.
        if (samples > 1 && GlInfo.IsSoftware(glRenderer)) Log.Info("the renderer draws in software with multisampling on: frames cost more");
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetExitKey(KeyboardKey.Null);
        // The loop paces itself (see FramePacer) and draws only ticks that show something new.
        Raylib.SetTargetFPS(0);

        var events = GlfwEvents.TryInstall();
        var loop = new FrameLoop(WindowInput.Keys.Append(KeyboardKey.F12)) { Input = { Events = events } };
        var input = new WindowInput(loop.Input);
        Engine.Engine.InputSource = input;
        var renderer = new SceneRenderer();
        var smoothing = EdgeSmoothing.For(samples);
        // A software GL smooths a whole view in tens of milliseconds at full HD: only still pictures get it.
        loop.FinishesStillFrames = smoothing != null;
        var ui = new UiRenderer();
        var audio = new AudioPlayer(cl.Mute);
        var notice = new NoticeOverlay();
        var saving = true;
        var noticeWasShown = false;
        var frame = 0;
        var exit = 0;
        using var frameLog = cl.FrameLogPath is { } logPath ? FrameLog.Open(logPath) : null;
        using var tickLog = cl.TickLogPath is { } tickPath ? TickLog.Open(tickPath) : null;
        var warmUp = WarmUp;
        // The game thread's bytes allocated when the last frame log line was written.
        var loggedBytes = GC.GetAllocatedBytesForCurrentThread();
        while (!Raylib.WindowShouldClose() && !Application.quitRequested)
        {
            var tick = loop.BeginTick();
            if (warmUp is { IsCompleted: true })
            {
                WarmedUp(warmUp);
                warmUp = null;
            }
            var ww = Raylib.GetScreenWidth();
            var wh = Raylib.GetScreenHeight();
            if (ww <= 0 || wh <= 0 || Raylib.IsWindowMinimized())
            {
                // Nothing to show and no size to map the pointer through: wait for the window to come back.
                loop.Hidden();
                continue;
            }
            var (vx, vy, vw, vh) = Letterbox(ww, wh);
            input.ViewX = vx;
            input.ViewY = vy;
            input.ViewW = vw;
            input.ViewH = vh;
            Screen.width = vw;
            Screen.height = vh;

            // Screenshot runs use fixed steps so that what they show does not depend on the machine's speed.
            var dt = cl.ScreenshotPath != null ? 1f / 60f : (float)(Math.Min(tick.FrameMs, tick.MaxStepMs) / 1000.0);
            Engine.Engine.Frame(dt);
            WindowRequests.Apply();
            audio.Update();
            notice.Update(dt);
            // One notice per stretch in which progress cannot be written.
            var persistent = !SavingBlocked && KeyValueStore.IsPersistent;
            if (saving && !persistent) notice.Show(NotSavedNotice, NotSavedSeconds);
            saving = persistent;
            var gameDone = FrameLog.Now();

            var shot = loop.Input.KeyPressed(KeyboardKey.F12);
            // A notice on the window is drawn by the host, outside the scene: it keeps frames coming while it
            // shows, and for one more frame that takes it away.
            var noticeShown = notice.Text != null;
            var redrawNotice = noticeShown || noticeWasShown;
            noticeWasShown = noticeShown;
            var captured = shot || (cl.ScreenshotPath != null && frame + 1 >= cl.Frames);
            var draw = loop.ShouldDraw(ww, wh, vx, vy, vw, vh, force: cl.ScreenshotPath != null || shot || redrawNotice, finish: captured);
            // Written before the drawing: what it tells is that the game frame has taken this tick's input in.
            tickLog?.Write(tick.StartMs, loop.Input, frame, loop.Rests);
            if (!draw) continue;

            Raylib.BeginDrawing();
            Raylib.ClearBackground(s_bars);
            renderer.Draw(loop.Scene, vx, vy, vw, vh, wh);
            if (loop.Finished) smoothing?.Apply(vx, vy, vw, vh, wh);
            else smoothing?.Release();
            ui.Draw(vx, vy, vw, vh);
            frame++;
            if (shot)
            {
                // F12 keeps a picture of the window in the data folder, for players and for tests.
                Rlgl.DrawRenderBatchActive();
                var saved = Screenshots.SaveInDataFolder(AppPaths.PersistentDataPath, out var shotPath);
                captureTrap.Sweep();
                notice.Show(ScreenshotNotice.Text(saved, shotPath, vw, vh), NoticeSeconds);
            }
            notice.Draw(vx, vy, vw, vh);
            if (cl.ScreenshotPath != null && frame >= cl.Frames)
            {
                Rlgl.DrawRenderBatchActive();
                exit = Screenshots.Save(cl.ScreenshotPath) ? 0 : 1;
                FrameLoop.Present();
                break;
            }
            var drawn = FrameLog.Now();
            FrameLoop.Present();
            var end = FrameLog.Now();
            if (frameLog != null)
            {
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                frameLog.Write(tick.FrameMs, tick.StartMs, end - tick.StartMs, gameDone - tick.StartMs, drawn - gameDone, end - drawn,
                    bytes - loggedBytes, GC.CollectionCount(0));
                loggedBytes = GC.GetAllocatedBytesForCurrentThread();
            }
        }
        // A window closed at once still waits for the worker, so that its failure is told.
        if (warmUp != null && warmUp.Wait(TimeSpan.FromSeconds(5))) WarmedUp(warmUp);
        audio.Dispose();
        renderer.Dispose();
        smoothing?.Dispose();
        ui.Dispose();
        notice.Dispose();
        // Unhooked while the window still exists.
        events?.Dispose();
        Raylib.CloseWindow();
        return exit;
    }

    static void WarmedUp(Task<string?> warmUp)
    {
        if (warmUp.Result is { } failure) Log.Error($"warm-up of the fold path failed ({failure}); the first drag may stutter");
    }

    static (int x, int y, int w, int h) Letterbox(int ww, int wh)
    {
        // A landscape window is used whole: the scenes lay their UI out beside the paper.
        if (Crease.Game.ScreenLayout.IsLandscape(ww, wh)) return (0, 0, ww, wh);
        var w = ww;
        var h = (int)MathF.Round(ww / Aspect);
        if (h > wh)
        {
            h = wh;
            w = (int)MathF.Round(wh * Aspect);
        }
        return ((ww - w) / 2, (wh - h) / 2, w, h);
    }

    static void FitToMonitor()
    {
        var mon = Raylib.GetCurrentMonitor();
        var mh = Raylib.GetMonitorHeight(mon);
        var mw = Raylib.GetMonitorWidth(mon);
        if (mh <= 0 || mw <= 0) return;
        var h = (int)(mh * 0.85f);
        var w = (int)(h * Aspect);
        if (w > mw * 0.9f)
        {
            w = (int)(mw * 0.9f);
            h = (int)(w / Aspect);
        }
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((mw - w) / 2, (mh - h) / 2);
    }
}
