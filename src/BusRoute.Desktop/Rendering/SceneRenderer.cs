using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Rendering;
using Raylib_cs;
using PCamera = BusRoute.Platform.Rendering.Camera;
using Mesh = BusRoute.Platform.Rendering.Mesh;

namespace BusRoute.Desktop.Rendering;

/// <summary>What the last frame cost, for the frame report and the log.</summary>
public readonly record struct RenderStats(int DrawCalls, int Triangles, int StaticCells, int Culled);

/// <summary>
/// Draws the active scene: sky, then the live mesh renderers from the current camera with our
/// lit shader (sun, hemispheric ambient, lamps at night, fog), blob shadows under the objects
/// that ask for one, and the see-through renderers last. Call between BeginDrawing and the UI.
/// The frame's steps are in <see cref="Draw"/>; the light, the merged statics and the shadows
/// each have a file of their own.
/// </summary>
public sealed unsafe partial class SceneRenderer : IDisposable
{
    private readonly ILog _log;
    private readonly CameraShake _shake;
    private readonly GpuMeshCache _meshes = new();
    private readonly StaticBatch _static;
    private readonly DrawLists _lists = new();
    private readonly LoadMemory _memory = new();
    private readonly Frustum _frustum = new();
    private readonly SceneLighting _defaultLighting = new();
    // Kept from frame to frame so that drawing allocates nothing.
    private readonly List<(MeshRenderer R, float Distance)> _transparent = [];
    private readonly List<(GpuMesh Cell, float Distance)> _cellOrder = [];
    private readonly List<(PointLight L, float D)> _lamps = [];
    private readonly Vector3[] _lightPos = new Vector3[Shaders.MaxLights];
    private readonly Vector3[] _lightColor = new Vector3[Shaders.MaxLights];
    private readonly Vector3[] _lightDir = new Vector3[Shaders.MaxLights];
    private readonly float[] _lightRange = new float[Shaders.MaxLights];
    private readonly float[] _lightCos = new float[Shaders.MaxLights];
    private readonly Shader _sky;
    // The lit programs by day and by night, each plain and for faces that draw windows.
    private readonly LitProgram _day, _night, _dayWindows, _nightWindows;
    private LitProgram _lit, _litWindows;
    private Material _blob;
    private Raylib_cs.Mesh _blobQuad;
    private readonly Dictionary<string, int> _skyLoc = [];
    private int _drawCalls;
    private int _triangles;
    private int _culled;
    private Scene? _scene;
    private Matrix4x4 _view;

    /// <summary>True while a level's static pieces are still coming up after its load.</summary>
    public bool Streaming => _memory.Settling || _static.PendingCount > 0;

    public SceneRenderer(ILog log, CameraShake shake)
    {
        _log = log;
        _shake = shake;
        _static = new StaticBatch(log);
        _day = new LitProgram(night: false, windows: false);
        _night = new LitProgram(night: true, windows: false);
        _dayWindows = new LitProgram(night: false, windows: true);
        _nightWindows = new LitProgram(night: true, windows: true);
        (_lit, _litWindows) = (_day, _dayWindows);
        Shader blob = Raylib.LoadShaderFromMemory(Shaders.BlobVertex, Shaders.BlobFragment);
        _sky = Raylib.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.SkyFragment);
        if (!_day.Valid || !_night.Valid || !_dayWindows.Valid || !_nightWindows.Valid || !Raylib.IsShaderValid(_sky) || !Raylib.IsShaderValid(blob))
        {
            _log.Error("The scene shaders did not compile; drawing with raylib's defaults.");
        }
        _blob = Raylib.LoadMaterialDefault();
        _blob.Shader = blob;
        foreach (string name in new[] { "screenSize", "camForward", "camRight", "camUp", "frustum", "skyTop", "skyHorizon",
                     "groundColor", "sunDir", "sunColor", "night" })
        {
            _skyLoc[name] = Raylib.GetShaderLocation(_sky, name);
        }
        _blobQuad = MakeBlobQuad();
    }

    public RenderStats Stats { get; private set; }

    /// <summary>Times the static geometry was merged since start.</summary>
    public int StaticRebuilds => _static.Rebuilds;

    /// <summary>Pixel size of the texture being drawn into when not the window (a lowered resolution scale); null for the window.</summary>
    public (int Width, int Height)? OffscreenSize { get; set; }

    /// <summary>Draws from this pose and field of view (degrees) instead of the scene's camera, with no shake; null for the camera.</summary>
    public (Vector3 Eye, Quaternion Rotation, float FieldOfView)? ViewOverride { get; set; }

    /// <summary>View times projection of the last scene drawn from its camera (not a mirror), for measuring what the screen showed.</summary>
    public Matrix4x4 ViewProjection { get; private set; } = Matrix4x4.Identity;

    /// <summary>Pixel size of that view.</summary>
    public Vector2 ViewSize { get; private set; } = Vector2.One;

    /// <summary>Drops every GPU mesh of the old scene (call when a scene unloads).</summary>
    public void ForgetScene()
    {
        _meshes.Clear();
        _static.Reset();
        // The kept lists must not hold the old scene alive.
        _lists.Clear();
        _lamps.Clear();
        _transparent.Clear();
        _scene = null;
    }

    /// <summary>Draws the sky and the 3D scene into the current frame.</summary>
    public void Draw(Scene? scene, int width, int height)
    {
        _drawCalls = _triangles = _culled = 0;
        if (scene != _scene)
        {
            if (_scene != null)
            {
                ForgetScene();
            }
            _scene = scene;
        }
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (scene != null)
        {
            _lists.Refresh(scene);
        }
        SceneLighting light = scene != null && _lists.Lightings.Count > 0 ? _lists.Lightings[0] : _defaultLighting;
        PCamera? cam = scene == null ? null : PCamera.Current(scene);
        FrameView view = FrameView.Of(cam, ViewOverride, _shake, width, height);

        SetSkyUniforms(light, view.Forward, view.Right, view.Up, view.FieldOfView, view.Aspect);
        if (scene == null || cam == null)
        {
            DrawSkyAlone(width, height);
            return;
        }

        _frustum.Set(view.ViewProjection);
        Begin3D(view.Eye, view.Forward, view.Up, view.FieldOfView, view.Aspect, view.Near, view.Far);
        if (ViewOverride is null)
        {
            ViewProjection = view.ViewProjection;
            ViewSize = new Vector2(width, height);
        }
        SetLitUniforms(_lists.Lamps, light, view.Eye);
        _meshes.NewFrame();
        _transparent.Clear();

        // Past the fog's end everything is the fog's colour, as the sky at the horizon is.
        float reach = Math.Min(view.Far, Math.Max(light.FogEnd, light.FogStart + 1) + StaticBatch.CellSize * 0.5f);
        KeepStaticsUp(scene, view.Eye, reach);
        DrawStatics(view.Eye, reach);
        // The near, solid half of the frame goes to the driver now: a software rasteriser fills
        // its pixels on other cores while this thread sends the rest.
        GlInfo.Flush();
        DrawOneByOne(view.Eye, reach);
        DrawBlobShadows(scene, _lists.Shadowed, view.Eye);
        DrawSkyBehind();
        DrawSeeThrough();
        Raylib.EndMode3D();
        _meshes.ReleaseUnused(scene);
        Stats = new RenderStats(_drawCalls, _triangles, _static.Cells.Count, _culled);
    }

    private void DrawSkyAlone(int width, int height)
    {
        Raylib.BeginShaderMode(_sky);
        Raylib.DrawRectangle(0, 0, width, height, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Stats = new RenderStats(++_drawCalls, 0, 0, 0);
    }

    /// <summary>The renderers not merged, each in its distance's mesh; the see-through ones are kept for last.</summary>
    private void DrawOneByOne(Vector3 eye, float reach)
    {
        foreach (MeshRenderer r in _lists.OneByOne)
        {
            if (r.Mesh == null)
            {
                continue;
            }
            Matrix4x4 world = r.Owner.DrawMatrix;
            float distance = Vector3.Distance(world.Translation, eye);
            if (distance >= r.DrawDistance || distance > reach + 50f)
            {
                _culled++;
                continue;
            }
            Mesh mesh = distance < MeshRenderer.LodDistance ? r.Mesh : distance < MeshRenderer.DistantDistance ? r.FarMesh ?? r.Mesh : r.DistantMesh ?? r.FarMesh ?? r.Mesh;
            GpuMesh gpu = _meshes.Get(mesh);
            if (!_frustum.SphereVisible(gpu.Min, gpu.Max, world, out Vector3 center))
            {
                _culled++;
                continue;
            }
            if (r.Color.A < 0.999f)
            {
                _transparent.Add((r, Vector3.DistanceSquared(center, eye)));
                continue;
            }
            SetTint(r.Color);
            DrawGpu(gpu, RaylibConvert.ToRaylibMatrix(world));
        }
    }

    /// <summary>The see-through renderers, far to near, so nearer glass blends over farther.</summary>
    private void DrawSeeThrough()
    {
        if (_transparent.Count == 0)
        {
            return;
        }
        _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        Rlgl.DisableDepthMask();
        foreach ((MeshRenderer r, _) in _transparent)
        {
            SetTint(r.Color);
            DrawGpu(_meshes.Get(r.Mesh!), RaylibConvert.ToRaylibMatrix(r.Owner.DrawMatrix));
        }
        Rlgl.EnableDepthMask();
    }

    private void SetTint(BusRoute.Platform.Rendering.Color c)
    {
        _lit.SetTint(c.ToRaylib());
        _litWindows.SetTint(c.ToRaylib());
    }

    private void DrawGpu(GpuMesh gpu, Matrix4x4 raylibTransform)
    {
        IReadOnlyList<Raylib_cs.Mesh> chunks = gpu.Chunks;
        Material material = gpu.Windows ? _litWindows.Material : _lit.Material;
        for (int i = 0; i < chunks.Count; i++)
        {
            Raylib_cs.Mesh chunk = chunks[i];
            Raylib.DrawMesh(chunk, material, raylibTransform);
            _drawCalls++;
            _triangles += chunk.TriangleCount;
        }
    }

    public void Dispose()
    {
        ForgetScene();
        _static.Dispose();
        _meshes.Dispose();
        Raylib.UnloadMesh(_blobQuad);
        foreach (LitProgram p in (ReadOnlySpan<LitProgram>)[_day, _night, _dayWindows, _nightWindows])
        {
            Raylib.UnloadMaterial(p.Material);
        }
        Raylib.UnloadMaterial(_blob);
        Raylib.UnloadShader(_sky);
    }
}
