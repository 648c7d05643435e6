using System.Numerics;
using Crease.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Crease;

/// <summary>
/// A small window that says why a second start on the same progress does nothing: a player who
/// clicked the game's icon twice has no console to read. It closes on a key, a click or by itself.
/// </summary>
static class AlreadyRunningWindow
{
    const string FontPath = "fonts/DejaVuSans.ttf";
    const float Seconds = 5f;

    public static void Show(string[] lines)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(560, 170, "Crease is already running");
        if (!Raylib.IsWindowReady()) return;
        WindowIcon.Apply();
        Raylib.SetTargetFPS(30);
        var path = Path.Combine(AppPaths.ContentRoot, FontPath);
        var codepoints = Enumerable.Range(32, 95).ToArray();
        var font = FontFile.Read(path) is { } bytes
            ? Raylib.LoadFontFromMemory(".ttf", bytes, 22, codepoints, codepoints.Length)
            : Raylib.GetFontDefault();
        if (font.Texture.Id == 0) font = Raylib.GetFontDefault();
        var shown = 0f;
        while (!Raylib.WindowShouldClose() && shown < Seconds
               && Raylib.GetKeyPressed() == 0 && !Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            shown += Raylib.GetFrameTime();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(44, 79, 92, 255));
            for (var i = 0; i < lines.Length; i++)
                Raylib.DrawTextEx(font, lines[i], new Vector2(28, 34 + i * 34), 22, 0, i == 0 ? Color.White : new Color(215, 225, 230, 255));
            Raylib.EndDrawing();
        }
        if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
        Raylib.CloseWindow();
    }
}
