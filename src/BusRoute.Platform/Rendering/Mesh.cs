using System.Numerics;

namespace BusRoute.Platform.Rendering;

/// <summary>Triangle geometry in an object's own space, with optional vertex colours.</summary>
public sealed class Mesh
{
    public Vector3[] Vertices = [];
    public Vector3[] Normals = [];
    public Color[]? Colors;
    public int[] Indices = [];

    /// <summary>Bumped when the geometry changes, so a renderer re-uploads it.</summary>
    public int Version;

    public string Name = "mesh";

    public int TriangleCount => Indices.Length / 3;
}
