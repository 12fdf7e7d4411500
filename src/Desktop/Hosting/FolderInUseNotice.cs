using Raylib_cs;

namespace ParkDrive.Desktop.Hosting;

/// <summary>
/// Tells a player who started the game a second time, on screen, that it is already running: a
/// small window with the reason, until a key, a click or its close button (or 8 s, or the frames of
/// --frames) ends it. Nothing of the game runs behind it. Without a display only the error line says so.
/// </summary>
internal static class FolderInUseNotice
{
    public const float ShowSeconds = 8f;

    public static void Show(string reason, LaunchSettings settings)
    {
        if (DisplayProbe.Problem(null, null, out var display) is not null) return;
        using var held = display;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        RaylibMessages.Start(line => { });
        RaylibMessages.WhileOpening(() => Raylib.InitWindow(760, 200, "Park & Drive"));
        if (!Raylib.IsWindowReady()) return;
        try
        {
            Raylib.SetTargetFPS(30);
            Raylib.SetExitKey(KeyboardKey.Null);
            const string title = "Park & Drive is already running";
            string[] lines = Wrap(char.ToUpperInvariant(reason[0]) + reason[1..] + ".", 64);
            var shown = System.Diagnostics.Stopwatch.StartNew();
            int frames = 0;
            while (!Raylib.WindowShouldClose() && shown.Elapsed.TotalSeconds < ShowSeconds && !(settings.Frames is int n && frames >= n))
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(24, 28, 38, 255));
                Raylib.DrawText(title, 30, 28, 30, new Color(252, 163, 17, 255));
                for (int i = 0; i < lines.Length; i++) Raylib.DrawText(lines[i], 30, 80 + i * 26, 20, Color.RayWhite);
                Raylib.DrawText("Press any key to close", 30, 200 - 36, 18, Color.Gray);
                if (settings.ScreenshotPath is { } shot && settings.Frames is int last && frames == last - 1)
                {
                    Rlgl.DrawRenderBatchActive();
                    Raylib.TakeScreenshot(Path.GetFullPath(shot));
                }
                Raylib.EndDrawing();
                frames++;
                if (frames > 5 && (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left))) break;
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static string[] Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width) { lines.Add(line); line = ""; }
            line = line.Length == 0 ? word : line + " " + word;
        }
        if (line.Length > 0) lines.Add(line);
        return lines.Take(3).ToArray();
    }
}
