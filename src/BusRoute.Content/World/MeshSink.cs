using BusRoute.Platform;
using BusRoute.Platform.Rendering;

namespace BusRoute.Content.World;

/// <summary>
/// Gathers world-space geometry of one kind and hands it out as static mesh objects, starting
/// a new mesh before one grows past what a 16-bit index buffer can address.
/// </summary>
internal sealed class MeshSink(SceneObject parent, string name, float drawDistance = float.PositiveInfinity, bool withFar = false)
{
    private const int MaxVertices = 60000;
    private MeshBuilder _builder = new();
    private MeshBuilder? _far = withFar ? new() : null;
    private int _count;

    /// <summary>The builder to add to; call <see cref="Check"/> after each piece.</summary>
    public MeshBuilder B => _builder;

    /// <summary>With <c>withFar</c>: the builder of the same geometry's simpler stand-in past the near ring.</summary>
    public MeshBuilder F => _far ?? throw new InvalidOperationException($"The {name} sink keeps no stand-in.");

    public void Check()
    {
        if (_builder.VertexCount > MaxVertices)
        {
            Flush();
        }
    }

    public void Flush()
    {
        if (_builder.VertexCount == 0)
        {
            return;
        }
        SceneObject o = parent.Scene.CreateObject($"{name}{(_count == 0 ? "" : _count.ToString())}", parent);
        MeshRenderer r = Shapes.Draw(o, _builder.Build(name), isStatic: true);
        r.DrawDistance = drawDistance;
        if (_far is { VertexCount: > 0 })
        {
            r.FarMesh = _far.Build(name + " far");
            _far = new MeshBuilder();
        }
        _count++;
        _builder = new MeshBuilder();
    }
}
