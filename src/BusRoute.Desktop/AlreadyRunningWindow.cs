using Raylib_cs;

namespace BusRoute.Desktop;

/// <summary>
/// What a second copy of the game shows before it exits: a small window saying that the game
/// is already running with this save. Raylib's built-in font, so nothing is loaded for it.
/// </summary>
internal static class AlreadyRunningWindow
{
    private const int Width = 720;
    private const int Height = 180;
    private const float ShownSeconds = 6f;

    /// <summary>Shows <paramref name="message"/> until the window is closed, a key is pressed or a few seconds pass.</summary>
    public static void Show(string message, string detail, string? screenshot, int? frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, DesktopHost.Title);
        if (!Raylib.IsWindowReady())
        {
            return;
        }
        try
        {
            Raylib.SetTargetFPS(30);
            int last = frames ?? (screenshot != null ? 5 : int.MaxValue);
            float shown = 0f;
            for (int frame = 1; frame <= last && shown < ShownSeconds && !Raylib.WindowShouldClose(); frame++)
            {
                if (frame > 10 && (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left)))
                {
                    break;
                }
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(18, 22, 36, 255));
                Raylib.DrawRectangle(0, 0, Width, 6, new Color(255, 199, 89, 255));
                Raylib.DrawText(message + ".", 32, 48, 28, new Color(255, 199, 89, 255));
                Raylib.DrawText(detail, 32, 96, 18, new Color(220, 226, 240, 255));
                Raylib.DrawText("Close it, or switch to it, before starting another.", 32, 126, 18, new Color(160, 170, 190, 255));
                if (frame == last && screenshot != null)
                {
                    // The back buffer, read before it is presented.
                    Rlgl.DrawRenderBatchActive();
                    Image image = Raylib.LoadImageFromScreen();
                    Raylib.ExportImage(image, Path.GetFullPath(screenshot));
                    Raylib.UnloadImage(image);
                }
                Raylib.EndDrawing();
                shown += Raylib.GetFrameTime();
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
