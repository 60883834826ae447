using System.Numerics;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Physics;
using BusRoute.Platform.Rendering;

namespace BusRoute.Content.World;

/// <summary>
/// What a water feature builds into: one surface mesh shared by all the level's water, and the
/// "Water" volumes under one group, named by the feature's place in the level's list.
/// </summary>
internal sealed class WaterBuild
{
    public static readonly Color Deep = Shapes.Rgb(38, 104, 118);
    public static readonly Color Edge = Shapes.Rgb(96, 168, 170);

    private readonly SceneObject _group;
    private readonly MeshSink _sink;
    private readonly Func<Vector2, float, bool> _underBridge;

    internal WaterBuild(SceneObject group, MeshSink sink, bool headless, Func<Vector2, float, bool> underBridge)
    {
        _group = group;
        _sink = sink;
        Headless = headless;
        _underBridge = underBridge;
    }

    /// <summary>True when nothing will be drawn: surfaces are skipped, volumes are not.</summary>
    public bool Headless { get; }

    /// <summary>The feature's place among the level's water, for its volumes' names.</summary>
    public int Index { get; internal set; }

    /// <summary>Bottom of every water volume, well under the surface.</summary>
    public float Bottom { get; } = LevelWorld.WaterLevel - 2.5f;

    /// <summary>Height of every water volume, from the bed to above a sunk bus's roof line.</summary>
    public float Height { get; } = LevelWorld.WaterLevel + 1.6f - (LevelWorld.WaterLevel - 2.5f);

    /// <summary>Where surfaces go; call <see cref="Check"/> after each one.</summary>
    public MeshBuilder Surface => _sink.B;

    public void Check() => _sink.Check();

    public List<SceneObject> Volumes { get; } = [];

    /// <summary>True where a bridge deck (with <paramref name="pad"/> metres round it) covers <paramref name="p"/>: no water volume goes there.</summary>
    public bool UnderBridge(Vector2 p, float pad) => _underBridge(p, pad);

    /// <summary>One "Water" trigger box, turned <paramref name="yaw"/> about the vertical.</summary>
    public SceneObject Volume(string name, Vector3 at, Vector3 size, float yaw)
    {
        SceneObject v = _group.Scene.CreateObject(name, _group);
        v.Tag = Tags.Water;
        v.LocalPosition = at;
        v.LocalRotation = Shapes.Yaw(yaw);
        BoxCollider box = v.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        Volumes.Add(v);
        return v;
    }
}
