using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Physics;
using BusRoute.Platform.Rendering;
using Raylib_cs;
using PCamera = BusRoute.Platform.Rendering.Camera;
using PMesh = BusRoute.Platform.Rendering.Mesh;
using Mesh = BusRoute.Platform.Rendering.Mesh;

namespace BusRoute.Desktop.Rendering;

/// <summary>What the last frame cost, for the frame report and the log.</summary>
public readonly record struct RenderStats(int DrawCalls, int Triangles, int StaticCells, int Culled);

/// <summary>
/// Draws the active scene: sky, then the live mesh renderers from the current camera with our
/// lit shader (sun, hemispheric ambient, lamps at night, fog), blob shadows under the objects
/// that ask for one, and the see-through renderers last. Call between BeginDrawing and the UI.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const float BlobLift = 0.04f;
    private const float BlobReach = 90f;

    private readonly ILog _log;
    private readonly CameraShake _shake;
    private readonly Dictionary<PMesh, GpuMesh> _gpu = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<PMesh> _seen = new(ReferenceEqualityComparer.Instance);
    private readonly StaticBatch _static = new();
    private readonly SceneLighting _defaultLighting = new();
    private readonly List<MeshRenderer> _statics = [];
    private readonly List<(MeshRenderer R, float Distance)> _transparent = [];
    private readonly List<(GpuMesh Cell, float Distance)> _cellOrder = [];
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
    private readonly Vector4[] _frustum = new Vector4[6];
    private int _drawCalls;
    private int _triangles;
    private int _culled;
    private Scene? _scene;
    private Matrix4x4 _view;
    private bool _settling;

    /// <summary>True while a level's static pieces are still coming up after its load.</summary>
    public bool Streaming => _settling || _static.PendingCount > 0;

    // Kept from frame to frame so that drawing allocates nothing.
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<SceneLighting> _lightings = [];
    private readonly List<PointLight> _pointLights = [];
    private readonly List<(PointLight L, float D)> _lamps = [];
    private readonly List<MeshRenderer> _allRenderers = [];
    private readonly HashSet<PMesh> _held = new(ReferenceEqualityComparer.Instance);
    private readonly List<PMesh> _gone = [];

    public SceneRenderer(ILog log, CameraShake shake)
    {
        _log = log;
        _shake = shake;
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

    /// <summary>Drops every GPU mesh of the old scene (call when a scene unloads).</summary>
    public void ForgetScene()
    {
        foreach (GpuMesh g in _gpu.Values)
        {
            g.Dispose();
        }
        _gpu.Clear();
        _static.Reset();
        // The kept lists must not hold the old scene alive.
        _renderers.Clear();
        _lightings.Clear();
        _pointLights.Clear();
        _lamps.Clear();
        _statics.Clear();
        _transparent.Clear();
        _seen.Clear();
        _scene = null;
    }

    /// <summary>Draws the sky and the 3D scene into the current frame.</summary>
    /// <summary>Pixel size of the texture being drawn into when not the window (a lowered resolution scale); null for the window.</summary>
    public (int Width, int Height)? OffscreenSize { get; set; }

    /// <summary>Draws from this pose and field of view (degrees) instead of the scene's camera, with no shake; null for the camera.</summary>
    public (Vector3 Eye, Quaternion Rotation, float FieldOfView)? ViewOverride { get; set; }

    /// <summary>View times projection of the last scene drawn from its camera (not a mirror), for measuring what the screen showed.</summary>
    public Matrix4x4 ViewProjection { get; private set; } = Matrix4x4.Identity;

    /// <summary>Pixel size of that view.</summary>
    public Vector2 ViewSize { get; private set; } = Vector2.One;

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
        SceneLighting light = FirstLighting(scene);
        PCamera? cam = scene == null ? null : PCamera.Current(scene);

        // Drawn poses throughout: what moves in physics steps is shown between its last two.
        Vector3 eye = cam?.Owner.DrawPosition ?? new Vector3(0, 2, 10);
        Quaternion rot = cam?.Owner.DrawRotation ?? Quaternion.Identity;
        float fovDegrees = cam?.FieldOfView ?? 60f;
        bool overridden = ViewOverride is not null;
        if (ViewOverride is var (oEye, oRot, oFov))
        {
            (eye, rot, fovDegrees) = (oEye, oRot, oFov);
        }
        Vector3 forward = Vector3.Normalize(Vector3.Transform(-Vector3.UnitZ, rot));
        Vector3 up = Vector3.Normalize(Vector3.Transform(Vector3.UnitY, rot));
        Vector3 right = Vector3.Normalize(Vector3.Cross(forward, up));
        // The shake moves the eye in camera space and rolls the view a touch.
        if (!overridden)
        {
            eye += right * _shake.Offset.X + up * _shake.Offset.Y;
        }
        if (_shake.Roll != 0 && !overridden)
        {
            var roll = Quaternion.CreateFromAxisAngle(forward, _shake.Roll);
            up = Vector3.Transform(up, roll);
            right = Vector3.Transform(right, roll);
        }
        float fov = Math.Clamp(fovDegrees, 5f, 170f) * MathF.PI / 180f;
        float near = Math.Max(0.01f, cam?.Near ?? 0.1f);
        float far = Math.Max(near * 2, cam?.Far ?? 1500f);
        float aspect = width / (float)height;

        SetSkyUniforms(light, forward, right, up, fov, aspect);
        if (scene == null || cam == null)
        {
            Raylib.BeginShaderMode(_sky);
            Raylib.DrawRectangle(0, 0, width, height, Raylib_cs.Color.White);
            Raylib.EndShaderMode();
            Stats = new RenderStats(++_drawCalls, 0, 0, 0);
            return;
        }

        BuildFrustum(eye, forward, up, fov, aspect, near, far);
        Begin3D(eye, forward, up, fov, aspect, near, far);
        if (!overridden)
        {
            ViewProjection = Matrix4x4.CreateLookAt(eye, eye + forward, up) * Matrix4x4.CreatePerspectiveFieldOfView(fov, aspect, near, far);
            ViewSize = new Vector2(width, height);
        }
        SetLitUniforms(scene, light, eye);

        List<MeshRenderer> renderers = _renderers;
        scene.FindComponents(renderers);
        _statics.Clear();
        _transparent.Clear();
        _seen.Clear();
        foreach (MeshRenderer r in renderers)
        {
            if (StaticBatch.Accepts(r))
            {
                _statics.Add(r);
            }
        }
        // Past the fog's end everything is the fog's colour, as the sky at the horizon is.
        float reach = Math.Min(far, Math.Max(light.FogEnd, light.FogStart + 1) + StaticBatch.CellSize * 0.5f);
        int rebuilds = _static.Rebuilds;
        _static.Refresh(_statics, (eye, reach));
        if (_static.Rebuilds != rebuilds)
        {
            _log.Debug($"Merged {_statics.Count} static renderers into {_static.PieceCount} pieces in {_static.LastRefresh.Gather.TotalMilliseconds:F0} + {_static.LastRefresh.MergeAndUpload.TotalMilliseconds:F0} ms (sorting, then merging and uploading).");
            UploadAhead(scene);
            _settling = true;
        }
        if (_settling && _static.PendingCount == 0)
        {
            // The level is all up and the load's scratch let go: once, compact what is left and
            // hand the free pages of both heaps back, before the level's driving lays anything
            // over them. A load's transients would otherwise stay resident under the level.
            _settling = false;
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            NativeHeap.ReturnFreePages();
        }
        Matrix4x4 identity = Matrix4x4.Identity;
        SetTint(BusRoute.Platform.Rendering.Color.White);
        // Near cells first, so the depth test spares the far ones most of their shading.
        _cellOrder.Clear();
        IReadOnlyList<StaticCell> cells = _static.Cells;
        // Room for every piece: the list would otherwise grow the first time a wide view opens up.
        _cellOrder.EnsureCapacity(cells.Count);
        for (int c = 0; c < cells.Count; c++)
        {
            StaticCell cell = cells[c];
            float d = StaticPiece.CellDistance(eye, cell.CellX, cell.CellZ);
            if (d < cell.From || d >= cell.To || d > reach || !cell.Facing.CanSee(eye, cell.Gpu.Min, cell.Gpu.Max) || !BoxVisible(cell.Gpu.Min, cell.Gpu.Max))
            {
                _culled++;
                continue;
            }
            Vector3 nearest = Vector3.Clamp(eye, cell.Gpu.Min, cell.Gpu.Max);
            _cellOrder.Add((cell.Gpu, Vector3.DistanceSquared(nearest, eye)));
        }
        _cellOrder.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        foreach ((GpuMesh cell, _) in _cellOrder)
        {
            DrawGpu(cell, identity);
        }
        // The near, solid half of the frame goes to the driver now: a software rasteriser fills
        // its pixels on other cores while this thread sends the rest.
        GlInfo.Flush();

        foreach (MeshRenderer r in renderers)
        {
            if (r.Mesh == null || StaticBatch.Accepts(r))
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
            GpuMesh gpu = Gpu(mesh);
            if (!SphereVisible(gpu, world, out Vector3 center))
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

        DrawBlobShadows(scene, renderers, eye);
        DrawSkyBehind();

        if (_transparent.Count > 0)
        {
            // Far to near, so nearer glass blends over farther.
            _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            Rlgl.DisableDepthMask();
            foreach ((MeshRenderer r, _) in _transparent)
            {
                SetTint(r.Color);
                DrawGpu(Gpu(r.Mesh!), RaylibConvert.ToRaylibMatrix(r.Owner.DrawMatrix));
            }
            Rlgl.EnableDepthMask();
        }
        Raylib.EndMode3D();
        ReleaseUnusedMeshes();
        Stats = new RenderStats(_drawCalls, _triangles, _static.Cells.Count, _culled);
    }

    private SceneLighting? FirstLive(Scene scene)
    {
        scene.FindComponents(_lightings);
        return _lightings.Count > 0 ? _lightings[0] : null;
    }

    private SceneLighting FirstLighting(Scene? scene) => (scene == null ? null : FirstLive(scene)) ?? _defaultLighting;

    private void SetSkyUniforms(SceneLighting light, Vector3 forward, Vector3 right, Vector3 up, float fov, float aspect)
    {
        float tanHalf = MathF.Tan(fov / 2);
        Vector2 target = OffscreenSize is (int tw, int th) ? new Vector2(tw, th) : new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        SetSky("screenSize", target, ShaderUniformDataType.Vec2);
        SetSky("camForward", forward, ShaderUniformDataType.Vec3);
        SetSky("camRight", right, ShaderUniformDataType.Vec3);
        SetSky("camUp", up, ShaderUniformDataType.Vec3);
        SetSky("frustum", new Vector2(tanHalf * aspect, tanHalf), ShaderUniformDataType.Vec2);
        SetSky("skyTop", RaylibConvert.Rgb(light.SkyTop), ShaderUniformDataType.Vec3);
        SetSky("skyHorizon", RaylibConvert.Rgb(light.SkyHorizon), ShaderUniformDataType.Vec3);
        SetSky("groundColor", RaylibConvert.Rgb(light.FogColor), ShaderUniformDataType.Vec3);
        SetSky("sunDir", SafeNormalize(light.SunDirection), ShaderUniformDataType.Vec3);
        SetSky("sunColor", RaylibConvert.Rgb(light.SunColor), ShaderUniformDataType.Vec3);
        SetSky("night", light.Night ? 1f : 0f, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// The sky as a screen-filling quad at the far plane, drawn after the solid geometry: the
    /// depth test then spares every pixel the scene already covers its gradient and sun.
    /// </summary>
    private void DrawSkyBehind()
    {
        const float depth = 0.99999f;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // A pushed model-view matrix would only move the vertices; the view itself must go.
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Raylib.BeginShaderMode(_sky);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1, -1, depth);
        Rlgl.Vertex3f(1, -1, depth);
        Rlgl.Vertex3f(1, 1, depth);
        Rlgl.Vertex3f(-1, 1, depth);
        Rlgl.End();
        // Ending the shader mode draws the quad while the matrices are still the identity.
        Raylib.EndShaderMode();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.MultMatrixf(_view);
        _drawCalls++;
    }

    private void SetSky<T>(string name, T value, ShaderUniformDataType type) where T : unmanaged =>
        Raylib.SetShaderValue(_sky, _skyLoc[name], value, type);

    private void SetLit<T>(string name, T value, ShaderUniformDataType type) where T : unmanaged
    {
        _lit.Set(name, value, type);
        _litWindows.Set(name, value, type);
    }

    private void SetLitArray<T>(string name, T[] values, ShaderUniformDataType type, int count) where T : unmanaged
    {
        _lit.SetArray(name, values, type, count);
        _litWindows.SetArray(name, values, type, count);
    }

    /// <summary>One lit program, its material and where its uniforms are.</summary>
    private sealed class LitProgram
    {
        private static readonly string[] Uniforms = ["sunDir", "sunColor", "ambSky", "ambGround", "fogLinear", "fogRange", "camPos", "exposure",
            "lightCount", "lightPos", "lightColor", "lightDir", "lightRange", "lightCos", "windowsLit"];

        private readonly Dictionary<string, int> _loc = [];

        public LitProgram(bool night, bool windows)
        {
            Shader shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex(night, windows), Shaders.LitFragment(night, windows));
            Valid = Raylib.IsShaderValid(shader);
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = shader;
            foreach (string name in Uniforms)
            {
                _loc[name] = Raylib.GetShaderLocation(shader, name);
            }
        }

        public Material Material;

        public bool Valid { get; }

        public void Set<T>(string name, T value, ShaderUniformDataType type) where T : unmanaged
        {
            if (_loc[name] >= 0)
            {
                Raylib.SetShaderValue(Material.Shader, _loc[name], value, type);
            }
        }

        public void SetArray<T>(string name, T[] values, ShaderUniformDataType type, int count) where T : unmanaged
        {
            if (_loc[name] >= 0)
            {
                Raylib.SetShaderValueV(Material.Shader, _loc[name], values, type, count);
            }
        }

        public void SetTint(Raylib_cs.Color c) => Material.Maps[(int)MaterialMapIndex.Albedo].Color = c;
    }

    private static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.UnitY;

    private void Begin3D(Vector3 eye, Vector3 forward, Vector3 up, float fov, float aspect, float near, float far)
    {
        // BeginMode3D's own projection has fixed clip planes; ours follow the camera's.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        double top = near * Math.Tan(fov / 2);
        double right = top * aspect;
        Rlgl.Frustum(-right, right, -top, top, near, far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        _view = Raymath.MatrixLookAt(eye, eye + forward, up);
        Rlgl.MultMatrixf(_view);
        Rlgl.EnableDepthTest();
    }

    private void SetLitUniforms(Scene scene, SceneLighting light, Vector3 eye)
    {
        // The nearest lamps to the eye light the frame; with none, every pixel is lit per vertex.
        List<(PointLight L, float D)> lamps = _lamps;
        lamps.Clear();
        scene.FindComponents(_pointLights);
        foreach (PointLight p in _pointLights)
        {
            if (p.NightOnly && !light.Night)
            {
                continue;
            }
            lamps.Add((p, Vector3.DistanceSquared(p.Owner.DrawPosition, eye)));
        }
        lamps.Sort(static (a, b) => a.D.CompareTo(b.D));
        int n = Math.Min(Shaders.MaxLights, lamps.Count);
        for (int i = 0; i < n; i++)
        {
            PointLight p = lamps[i].L;
            _lightPos[i] = p.Owner.DrawPosition;
            _lightColor[i] = RaylibConvert.Rgb(p.Color) * Math.Max(0, p.Intensity);
            _lightDir[i] = SafeNormalize(p.Owner.DrawForward);
            _lightRange[i] = Math.Max(0.1f, p.Range);
            _lightCos[i] = p.SpotAngle > 0 ? MathF.Cos(Math.Clamp(p.SpotAngle, 1f, 179f) * MathF.PI / 360f) : -2f;
        }
        (_lit, _litWindows) = light.Night || n > 0 ? (_night, _nightWindows) : (_day, _dayWindows);
        SetLit("sunDir", SafeNormalize(light.SunDirection), ShaderUniformDataType.Vec3);
        SetLit("sunColor", RaylibConvert.Rgb(light.SunColor), ShaderUniformDataType.Vec3);
        SetLit("ambSky", RaylibConvert.Rgb(light.AmbientSky), ShaderUniformDataType.Vec3);
        SetLit("ambGround", RaylibConvert.Rgb(light.AmbientGround), ShaderUniformDataType.Vec3);
        SetLit("fogLinear", RaylibConvert.LinearRgb(light.FogColor), ShaderUniformDataType.Vec3);
        float fogStart = Math.Max(0, light.FogStart);
        SetLit("fogRange", new Vector2(fogStart, Math.Max(fogStart + 1, light.FogEnd)), ShaderUniformDataType.Vec2);
        SetLit("camPos", eye, ShaderUniformDataType.Vec3);
        SetLit("exposure", light.Night ? 0.95f : 1.35f, ShaderUniformDataType.Float);
        SetLit("windowsLit", light.Night ? 1f : 0f, ShaderUniformDataType.Float);

        SetLit("lightCount", n, ShaderUniformDataType.Int);
        if (n > 0)
        {
            SetLitArray("lightPos", _lightPos, ShaderUniformDataType.Vec3, n);
            SetLitArray("lightColor", _lightColor, ShaderUniformDataType.Vec3, n);
            SetLitArray("lightDir", _lightDir, ShaderUniformDataType.Vec3, n);
            SetLitArray("lightRange", _lightRange, ShaderUniformDataType.Float, n);
            SetLitArray("lightCos", _lightCos, ShaderUniformDataType.Float, n);
        }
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

    /// <summary>The uploaded form of a mesh, uploaded again once per change of its version.</summary>
    private GpuMesh Gpu(PMesh mesh)
    {
        _seen.Add(mesh);
        if (_gpu.TryGetValue(mesh, out GpuMesh? g))
        {
            if (g.Version == mesh.Version)
            {
                return g;
            }
            g.Dispose();
        }
        g = GpuMesh.Upload(mesh);
        _gpu[mesh] = g;
        return g;
    }

    /// <summary>
    /// Uploads every moving renderer's meshes, those switched off too, while the level is being
    /// set up: a passenger who appears at a stop, or a stand-in that takes over afar, then costs
    /// the frame it shows up nothing.
    /// </summary>
    private void UploadAhead(Scene scene)
    {
        scene.FindAllComponents(_allRenderers);
        foreach (MeshRenderer r in _allRenderers)
        {
            if (StaticBatch.Accepts(r))
            {
                continue;
            }
            foreach (PMesh? m in (ReadOnlySpan<PMesh?>)[r.Mesh, r.FarMesh, r.DistantMesh])
            {
                if (m != null)
                {
                    Gpu(m);
                }
            }
        }
        _allRenderers.Clear();
        // Sized now, so the sweep for meshes no longer held grows nothing while driving.
        _held.EnsureCapacity(_gpu.Count);
        _gone.Capacity = Math.Max(_gone.Capacity, _gpu.Count);
    }

    private void ReleaseUnusedMeshes()
    {
        // A mesh not drawn for a frame stays: hidden objects come back. Only meshes no renderer
        // holds any more are freed, checked now and then.
        if (_scene == null || _scene.Engine.Time.FrameCount % 120 != 0 || _gpu.Count == _seen.Count)
        {
            return;
        }
        HashSet<PMesh> held = _held;
        held.Clear();
        _scene.FindAllComponents(_allRenderers);
        foreach (MeshRenderer r in _allRenderers)
        {
            foreach (PMesh? m in (ReadOnlySpan<PMesh?>)[r.Mesh, r.FarMesh, r.DistantMesh])
            {
                // Only uploaded meshes matter: the set stays as small as the uploads.
                if (m != null && _gpu.ContainsKey(m))
                {
                    held.Add(m);
                }
            }
        }
        _allRenderers.Clear();
        _gone.Clear();
        foreach (PMesh m in _gpu.Keys)
        {
            if (!held.Contains(m))
            {
                _gone.Add(m);
            }
        }
        foreach (PMesh m in _gone)
        {
            _gpu[m].Dispose();
            _gpu.Remove(m);
        }
        _gone.Clear();
        held.Clear();
    }

    // ---- Blob shadows -------------------------------------------------------------------

    private void DrawBlobShadows(Scene scene, List<MeshRenderer> renderers, Vector3 eye)
    {
        bool any = false;
        foreach (MeshRenderer r in renderers)
        {
            // A soft shadow a few pixels wide is not worth its ground probe.
            if (!r.CastsBlobShadow || r.Mesh == null || Vector3.DistanceSquared(r.Owner.DrawPosition, eye) > BlobReach * BlobReach)
            {
                continue;
            }
            if (!any)
            {
                any = true;
                Raylib.BeginBlendMode(BlendMode.Alpha);
                Rlgl.DisableDepthMask();
            }
            DrawBlob(scene, r);
        }
        if (any)
        {
            Rlgl.EnableDepthMask();
            Raylib.EndBlendMode();
        }
    }

    private void DrawBlob(Scene scene, MeshRenderer r)
    {
        SceneObject o = r.Owner;
        (Vector3 min, Vector3 max) = r.Mesh!.Bounds();
        Vector3 scale = Vector3.Abs(o.LossyScale);
        Vector3 center = o.DrawTransformPoint((min + max) * 0.5f);
        float bottom = center.Y - (max.Y - min.Y) * 0.5f * scale.Y;
        float groundY = GroundBelow(scene, o, new Vector3(center.X, bottom + 0.3f, center.Z), bottom);
        float heightAbove = Math.Max(0, bottom - groundY);
        float fade = Math.Clamp(1f - heightAbove / 6f, 0f, 1f);
        if (fade <= 0)
        {
            return;
        }
        float grow = 1f + heightAbove * 0.08f;
        float rx = (max.X - min.X) * 0.5f * scale.X * 1.45f * grow + 0.35f;
        float rz = (max.Z - min.Z) * 0.5f * scale.Z * 1.2f * grow + 0.35f;
        Vector3 f = o.DrawForward;
        float yaw = MathF.Atan2(-f.X, -f.Z);
        Matrix4x4 world = Matrix4x4.CreateScale(Math.Max(rx, 0.05f), 1, Math.Max(rz, 0.05f))
            * Matrix4x4.CreateRotationY(yaw)
            * Matrix4x4.CreateTranslation(center.X, groundY + BlobLift, center.Z);
        _blob.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(0, 0, 0, (int)(170 * fade));
        Raylib.DrawMesh(_blobQuad, _blob, RaylibConvert.ToRaylibMatrix(world));
        _drawCalls++;
    }

    /// <summary>The height of what lies under a point, skipping the object's own colliders.</summary>
    private static float GroundBelow(Scene scene, SceneObject self, Vector3 from, float fallback)
    {
        Rigidbody? body = self.GetComponentInParent<Rigidbody>();
        SceneObject root = body?.Owner ?? self;
        Vector3 origin = from;
        for (int tries = 0; tries < 4; tries++)
        {
            if (!scene.Physics.Raycast(origin, -Vector3.UnitY, 40f, out RaycastHit hit, body))
            {
                return fallback;
            }
            SceneObject other = hit.Collider.Owner;
            if (other != root && !other.IsDescendantOf(root) && !root.IsDescendantOf(other))
            {
                return hit.Point.Y;
            }
            origin = hit.Point - new Vector3(0, 0.01f, 0);
        }
        return fallback;
    }

    private static Raylib_cs.Mesh MakeBlobQuad()
    {
        // A 2 × 2 square in XZ facing up, with 0..1 texture coordinates for the shader's falloff.
        Vector3[] v = [new(-1, 0, -1), new(1, 0, -1), new(1, 0, 1), new(-1, 0, 1)];
        Vector3[] n = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        Vector2[] uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        Raylib_cs.Mesh m = RaylibConvert.ToRaylibMesh(v, n, null, [0, 3, 2, 0, 2, 1], uv);
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    // ---- Culling ------------------------------------------------------------------------

    private void BuildFrustum(Vector3 eye, Vector3 forward, Vector3 up, float fov, float aspect, float near, float far)
    {
        Matrix4x4 vp = Matrix4x4.CreateLookAt(eye, eye + forward, up) * Matrix4x4.CreatePerspectiveFieldOfView(fov, aspect, near, far);
        // Planes of a row-vector clip matrix (depth 0..1): w±x, w±y, z, w−z.
        var c1 = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41);
        var c2 = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
        var c3 = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43);
        var c4 = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
        (_frustum[0], _frustum[1], _frustum[2], _frustum[3], _frustum[4], _frustum[5]) = (c4 + c1, c4 - c1, c4 + c2, c4 - c2, c3, c4 - c3);
        for (int i = 0; i < 6; i++)
        {
            Vector4 p = _frustum[i];
            float len = new Vector3(p.X, p.Y, p.Z).Length();
            _frustum[i] = p / len;
        }
    }

    private bool SphereVisible(GpuMesh gpu, Matrix4x4 world, out Vector3 center)
    {
        center = Vector3.Transform((gpu.Min + gpu.Max) * 0.5f, world);
        float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        float radius = (gpu.Max - gpu.Min).Length() * 0.5f * scale;
        foreach (Vector4 p in _frustum)
        {
            if (p.X * center.X + p.Y * center.Y + p.Z * center.Z + p.W < -radius)
            {
                return false;
            }
        }
        return true;
    }

    private bool BoxVisible(Vector3 min, Vector3 max)
    {
        foreach (Vector4 p in _frustum)
        {
            // The box corner farthest along the plane normal decides.
            var v = new Vector3(p.X >= 0 ? max.X : min.X, p.Y >= 0 ? max.Y : min.Y, p.Z >= 0 ? max.Z : min.Z);
            if (p.X * v.X + p.Y * v.Y + p.Z * v.Z + p.W < 0)
            {
                return false;
            }
        }
        return true;
    }

    public void Dispose()
    {
        ForgetScene();
        _static.Dispose();
        Raylib.UnloadMesh(_blobQuad);
        foreach (LitProgram p in (ReadOnlySpan<LitProgram>)[_day, _night, _dayWindows, _nightWindows])
        {
            Raylib.UnloadMaterial(p.Material);
        }
        Raylib.UnloadMaterial(_blob);
        Raylib.UnloadShader(_sky);
    }
}
