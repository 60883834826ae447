using BusRoute.Platform;
using BusRoute.Platform.Rendering;

namespace BusRoute.Desktop.Rendering;

/// <summary>
/// What a scene draws, sorted once: the static renderers for the merged geometry, the rest to
/// draw one by one, those casting a blob shadow, the lightings and the lamps. Gathered again only
/// when the scene says its members changed (<see cref="RenderChanges.Members"/>), never walked
/// for in a frame where nothing did. Each list keeps the scene's order of creation.
/// </summary>
public sealed class DrawLists
{
    private readonly List<MeshRenderer> _all = [];
    private Scene? _scene;
    private int _members;

    public List<MeshRenderer> Statics { get; } = [];

    /// <summary>Live renderers not in the merged geometry: moving, see-through, or with no mesh yet.</summary>
    public List<MeshRenderer> OneByOne { get; } = [];

    public List<MeshRenderer> Shadowed { get; } = [];

    public List<SceneLighting> Lightings { get; } = [];

    public List<PointLight> Lamps { get; } = [];

    /// <summary>How many times the lists were gathered (a test watches it).</summary>
    public int Gathers { get; private set; }

    /// <summary>Gathers the lists when <paramref name="scene"/> is another, or its members changed; true when it did.</summary>
    public bool Refresh(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene == _scene && scene.RenderChanges.Members == _members)
        {
            return false;
        }
        (_scene, _members) = (scene, scene.RenderChanges.Members);
        Gathers++;
        scene.FindComponents(_all);
        Statics.Clear();
        OneByOne.Clear();
        Shadowed.Clear();
        // Room for all of them in each: a gather while driving (walkers appearing at a stop) then grows nothing.
        Statics.EnsureCapacity(_all.Capacity);
        OneByOne.EnsureCapacity(_all.Capacity);
        Shadowed.EnsureCapacity(_all.Capacity);
        foreach (MeshRenderer r in _all)
        {
            (StaticBatch.Accepts(r) ? Statics : OneByOne).Add(r);
            if (r.CastsBlobShadow)
            {
                Shadowed.Add(r);
            }
        }
        _all.Clear();
        scene.FindComponents(Lightings);
        scene.FindComponents(Lamps);
        return true;
    }

    /// <summary>Lets the scene go: the lists must not hold it alive.</summary>
    public void Clear()
    {
        _scene = null;
        Statics.Clear();
        OneByOne.Clear();
        Shadowed.Clear();
        Lightings.Clear();
        Lamps.Clear();
    }
}
