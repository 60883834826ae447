namespace BusRoute.Platform.Rendering;

/// <summary>
/// A rear-view mirror: while it is live and the scene's own driving camera renders (no camera of
/// higher priority than <see cref="ShowUnderPriority"/> has taken over), the host draws what its
/// object sees, mirrored, into a strip of the screen. It is no <see cref="Camera"/>, so it can
/// never become the main view.
/// </summary>
public sealed class MirrorView : Component
{
    public float FieldOfView = 28f;

    /// <summary>The strip's place as fractions of the screen: centre x, top y, width, height.</summary>
    public float CentreX = 0.5f, Top = 0.16f, Width = 0.3f, Height = 0.1f;

    /// <summary>Shown only while the current camera's priority is below this (the cut-aways sit at 10 and above).</summary>
    public int ShowUnderPriority = 1;

    /// <summary>The live mirror of a scene, if one should show this frame.</summary>
    public static MirrorView? Showing(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Camera? cam = Camera.Current(scene);
        // Asked every drawn frame: one kept list per thread instead of a new one each time.
        List<MirrorView> found = t_found ??= [];
        scene.FindComponents(found);
        MirrorView? showing = null;
        foreach (MirrorView m in found)
        {
            if (cam != null && cam.Priority < m.ShowUnderPriority)
            {
                showing = m;
                break;
            }
        }
        found.Clear();
        return showing;
    }

    [ThreadStatic]
    private static List<MirrorView>? t_found;
}
