using System.Numerics;

namespace BusRoute.Platform.Rendering;

/// <summary>An RGBA colour with components 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t) => new(
        a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public Vector4 ToVector4() => new(R, G, B, A);
}

/// <summary>
/// Draws a mesh at its object's pose. Switching the component off hides it (the game's
/// "skinned-mesh renderer switched off" for bodies that appear later).
/// </summary>
public sealed class MeshRenderer : Component
{
    /// <summary>Distance from the eye at which <see cref="FarMesh"/> takes over.</summary>
    public const float LodDistance = 100f;

    /// <summary>Distance from the eye at which <see cref="DistantMesh"/> takes over from <see cref="FarMesh"/>.</summary>
    public const float DistantDistance = 220f;

    private Mesh? _mesh, _farMesh, _distantMesh;
    private float _drawDistance = float.PositiveInfinity;
    private Color _color = Color.White;
    private bool _isStatic, _castsBlobShadow;

    // Every setter tells the scene's renderer what it needs to hear (RenderChanges): a static
    // renderer is merged, so any change of one is news; a moving one is read afresh each frame.

    public Mesh? Mesh
    {
        get => _mesh;
        set => Set(ref _mesh, value);
    }

    /// <summary>
    /// A simpler stand-in drawn from <see cref="LodDistance"/> on, where the detail of
    /// <see cref="Mesh"/> would be a few pixels; null draws <see cref="Mesh"/> at every distance.
    /// </summary>
    public Mesh? FarMesh
    {
        get => _farMesh;
        set => Set(ref _farMesh, value);
    }

    /// <summary>A plainer stand-in still, from <see cref="DistantDistance"/> on; null keeps the far one.</summary>
    public Mesh? DistantMesh
    {
        get => _distantMesh;
        set => Set(ref _distantMesh, value);
    }

    /// <summary>Not drawn from this distance on: small things that would cover a pixel or two.</summary>
    public float DrawDistance
    {
        get => _drawDistance;
        set => Set(ref _drawDistance, value);
    }

    /// <summary>Tint multiplied with the mesh's vertex colours.</summary>
    public Color Color
    {
        get => _color;
        set => Set(ref _color, value);
    }

    /// <summary>Static geometry never moves after the scene is built and may be merged for drawing.</summary>
    public bool IsStatic
    {
        get => _isStatic;
        set
        {
            if (value == _isStatic)
            {
                return;
            }
            _isStatic = value;
            // Counted on the object, live or not, so that moving it is news.
            Attached?.CountStaticRenderers();
            if (IsActiveAndEnabled)
            {
                // Into the merged geometry or out of it: both the batch and the lists change.
                Scene.RenderChanges.StaticsChanged();
            }
        }
    }

    /// <summary>Draws a soft dark disc on the ground under the object.</summary>
    public bool CastsBlobShadow
    {
        get => _castsBlobShadow;
        set
        {
            if (value == _castsBlobShadow)
            {
                return;
            }
            _castsBlobShadow = value;
            if (IsActiveAndEnabled)
            {
                Scene.RenderChanges.MembersChanged();
            }
        }
    }

    // Meshes compare by reference (Mesh has no value equality); a draw distance of NaN equals itself.
    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }
        field = value;
        StaticChanged();
    }

    /// <summary>
    /// A live static renderer changed what it draws. One switched off, or on an inactive object,
    /// says so when it comes on: until then it is in no one's geometry.
    /// </summary>
    private void StaticChanged()
    {
        if (_isStatic && IsActiveAndEnabled)
        {
            Scene.RenderChanges.StaticsChanged();
        }
    }
}
