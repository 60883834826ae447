using BusRoute.Platform;

namespace BusRoute.Desktop.Ui;

/// <summary>
/// Draws a scene's interface over the 3D frame (after EndMode3D, before EndDrawing).
/// This version draws nothing: the interface drawing lands with the UI work, which replaces this
/// file with the same public shape.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private readonly ILog _log;

    public UiRenderer(ILog log) => _log = log;

    public void Draw(Scene scene, int screenWidth, int screenHeight)
    {
        _ = _log;
        _ = scene;
        _ = screenWidth;
        _ = screenHeight;
    }

    public void Dispose() { }
}
