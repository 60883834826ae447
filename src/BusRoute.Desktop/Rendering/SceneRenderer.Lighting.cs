/*
 * Feeds a frame's light and camera to the shaders and sets the matrices the 3D pass draws with.
 * Draw calls SetSkyUniforms first, as the sky is drawn even without a scene or camera, then
 * Begin3D, then SetLitUniforms, and DrawSkyBehind once the solid geometry is down. Begin3D leaves
 * the view matrix in _view for DrawSkyBehind to restore. SetLitUniforms points _lit and
 * _litWindows at the frame's pair of LitProgram, so tints and lit draws must come after it.
 */
using System.Numerics;
using BusRoute.Platform.Rendering;
using Raylib_cs;

namespace BusRoute.Desktop.Rendering;

// The light of a frame: the sky behind the scene and the uniforms of the lit programs (sun,
// ambient, fog, the nearest lamps).
public sealed unsafe partial class SceneRenderer
{
    private void SetSkyUniforms(SceneLighting light, Vector3 forward, Vector3 right, Vector3 up, float fov, float aspect)
    {
        // The field of view is vertical and in radians: at 90 degrees with an aspect of 2, tanHalf
        // is 1 and the frustum uniform becomes (2, 1).
        float tanHalf = MathF.Tan(fov / 2);
        // When drawing into a texture, its own size must be used, as the window's render size
        // would not match its pixels.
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
        // Under identity matrices the corners at -1 and 1 span the screen and depth 1 is the far
        // plane; stopping just short keeps the quad from being clipped.
        const float depth = 0.99999f;
        // Vertices already queued must be drawn before the matrices they were meant for are
        // replaced.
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
        // The model-view was overwritten, not pushed, so the view is multiplied back onto the
        // identity still there; the see-through renderers drawn next need it.
        Rlgl.MultMatrixf(_view);
        _drawCalls++;
    }

    /// <summary>
    /// The name must be one the constructor put in _skyLoc; another throws KeyNotFoundException.
    /// </summary>
    private void SetSky<T>(string name, T value, ShaderUniformDataType type) where T : unmanaged =>
        Raylib.SetShaderValue(_sky, _skyLoc[name], value, type);

    /// <summary>
    /// Sets both current programs, since one frame may draw plain and window meshes. The pair not
    /// in use keeps its old values until a frame selects it and sets them anew.
    /// </summary>
    private void SetLit<T>(string name, T value, ShaderUniformDataType type) where T : unmanaged
    {
        _lit.Set(name, value, type);
        _litWindows.Set(name, value, type);
    }

    /// <summary>
    /// Sends only the first count entries; later slots may still hold lamps of an earlier frame.
    /// </summary>
    private void SetLitArray<T>(string name, T[] values, ShaderUniformDataType type, int count) where T : unmanaged
    {
        _lit.SetArray(name, values, type, count);
        _litWindows.SetArray(name, values, type, count);
    }

    /// <summary>One lit program, its material and where its uniforms are.</summary>
    private sealed class LitProgram
    {
        /// <summary>
        /// A name passed to Set or SetArray must be listed here, or the lookup in _loc throws.
        /// </summary>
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
                // A uniform that this variant lacks, or that the driver removed as unused, gets
                // location -1, which Set and SetArray skip.
                _loc[name] = Raylib.GetShaderLocation(shader, name);
            }
        }

        /// <summary>
        /// A field, not a property, because Material is a struct: its Shader is assigned in place.
        /// The renderer's Dispose unloads it.
        /// </summary>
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

        /// <summary>
        /// Maps points to native memory, so the colour also reaches copies of Material and stays
        /// until the next tint.
        /// </summary>
        public void SetTint(Raylib_cs.Color c) => Material.Maps[(int)MaterialMapIndex.Albedo].Color = c;
    }

    /// <summary>
    /// A vector shorter than about 0.000001 becomes straight up, since normalizing a zero vector
    /// would give NaN.
    /// </summary>
    private static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.UnitY;

    private void Begin3D(Vector3 eye, Vector3 forward, Vector3 up, float fov, float aspect, float near, float far)
    {
        // BeginMode3D's own projection has fixed clip planes; ours follow the camera's.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        // This push is undone by the EndMode3D at the end of Draw, so the two must stay paired.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // Half the height of the near plane: near 0.1, 90 degrees and aspect 2 give top 0.1 and
        // right 0.2.
        double top = near * Math.Tan(fov / 2);
        double right = top * aspect;
        Rlgl.Frustum(-right, right, -top, top, near, far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        _view = Raymath.MatrixLookAt(eye, eye + forward, up);
        Rlgl.MultMatrixf(_view);
        Rlgl.EnableDepthTest();
    }

    private void SetLitUniforms(List<PointLight> live, SceneLighting light, Vector3 eye)
    {
        // The nearest lamps to the eye light the frame; with none, every pixel is lit per vertex.
        List<(PointLight L, float D)> lamps = _lamps;
        lamps.Clear();
        foreach (PointLight p in live)
        {
            if (p.NightOnly && !light.Night)
            {
                continue;
            }
            // Squared distance sorts the same as distance and spares the root.
            lamps.Add((p, Vector3.DistanceSquared(p.Owner.DrawPosition, eye)));
        }
        lamps.Sort(static (a, b) => a.D.CompareTo(b.D));
        // Lamps beyond MaxLights are dropped, farthest first.
        int n = Math.Min(Shaders.MaxLights, lamps.Count);
        for (int i = 0; i < n; i++)
        {
            PointLight p = lamps[i].L;
            _lightPos[i] = p.Owner.DrawPosition;
            // A negative intensity counts as zero, so a lamp cannot take light away.
            _lightColor[i] = RaylibConvert.Rgb(p.Color) * Math.Max(0, p.Intensity);
            _lightDir[i] = SafeNormalize(p.Owner.DrawForward);
            _lightRange[i] = Math.Max(0.1f, p.Range);
            // SpotAngle is the full cone in degrees, and dividing by 360 halves it on the way to
            // radians: 60 gives cos 30°, about 0.866. A lamp without a cone gets -2, which is
            // below any real cosine.
            _lightCos[i] = p.SpotAngle > 0 ? MathF.Cos(Math.Clamp(p.SpotAngle, 1f, 179f) * MathF.PI / 360f) : -2f;
        }
        (_lit, _litWindows) = light.Night || n > 0 ? (_night, _nightWindows) : (_day, _dayWindows);
        // These calls write to the pair just chosen, so the choice must come first. A lamp lit by
        // day selects the night programs too, while exposure and windowsLit still follow
        // light.Night.
        SetLit("sunDir", SafeNormalize(light.SunDirection), ShaderUniformDataType.Vec3);
        SetLit("sunColor", RaylibConvert.Rgb(light.SunColor), ShaderUniformDataType.Vec3);
        SetLit("ambSky", RaylibConvert.Rgb(light.AmbientSky), ShaderUniformDataType.Vec3);
        SetLit("ambGround", RaylibConvert.Rgb(light.AmbientGround), ShaderUniformDataType.Vec3);
        SetLit("fogLinear", RaylibConvert.LinearRgb(light.FogColor), ShaderUniformDataType.Vec3);
        float fogStart = Math.Max(0, light.FogStart);
        // The end is kept at least 1 past the start, so the range never has zero width: start 50
        // and end 20 give (50, 51).
        SetLit("fogRange", new Vector2(fogStart, Math.Max(fogStart + 1, light.FogEnd)), ShaderUniformDataType.Vec2);
        SetLit("camPos", eye, ShaderUniformDataType.Vec3);
        SetLit("exposure", light.Night ? 0.95f : 1.35f, ShaderUniformDataType.Float);
        SetLit("windowsLit", light.Night ? 1f : 0f, ShaderUniformDataType.Float);

        // Sent even when zero, because a uniform keeps its value and the last frame's lamps would
        // otherwise still count.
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
}
