namespace BusRoute.Platform.Rendering;

/// <summary>
/// How a scene tells its renderer that what it draws changed, so the renderer need not walk
/// the scene's components and compare them every frame: whoever makes a change bumps a count,
/// and the renderer gathers afresh only when one moved. Bumped on the thread that owns the
/// scene (the main thread, or the one building a detached scene).
/// </summary>
public sealed class RenderChanges
{
    /// <summary>
    /// Bumped when a mesh renderer, a scene lighting or a point light goes live or stops being
    /// so, and when a renderer moves between the merged geometry and the renderers drawn one by
    /// one, or starts or stops casting a blob shadow: the renderer's lists are gathered again.
    /// </summary>
    public int Members { get; private set; }

    /// <summary>
    /// Bumped when the merged static geometry would come out different: a static renderer goes
    /// live or stops being so, its object moves, or it changes mesh, stand-in, reach, colour or
    /// static flag. Also counts as a change of <see cref="Members"/>.
    /// </summary>
    public int Statics { get; private set; }

    internal void MembersChanged() => Members++;

    internal void StaticsChanged()
    {
        Statics++;
        Members++;
    }

    /// <summary>A component went live or stopped being so (see <see cref="Scene"/>'s liveness).</summary>
    internal void LiveChanged(Component component)
    {
        switch (component)
        {
            case MeshRenderer { IsStatic: true }:
                StaticsChanged();
                break;
            case MeshRenderer or SceneLighting or PointLight:
                MembersChanged();
                break;
        }
    }
}
