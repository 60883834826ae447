/*
 * Builds the GLSL source text of the lit, sky and soft-shadow programs. The lit program comes in
 * four variants: Header turns the night and windows flags into defines, and the two fixed bodies
 * switch their inputs, outputs and maths on those defines. Light, fog and exposure are finished in
 * the vertex stage for a plain day surface, but in the pixel stage as soon as windows or lamps are
 * involved. The vertex and fragment halves must therefore be asked for with the same flags. The
 * sky and shadow sources are complete as they stand and bypass Header.
 */
namespace BusRoute.Desktop.Rendering;

/// <summary>
/// Our GLSL 330 programs. Attribute and matrix names are raylib's defaults, so raylib binds
/// them when it draws a mesh; the rest are set by <see cref="SceneRenderer"/>.
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// The night part of LitFragmentBody writes this number out as 8 in its five lamp arrays,
    /// because that text is a plain constant with nothing interpolated, so both must change
    /// together. Its loop runs to the lightCount uniform without clamping, so the count set there
    /// has to stay within 0 to 8; at 0 only the sun and ambient light remain. Each lamp fades with
    /// the square of the range left: halfway out it gives 0.5 * 0.5 = 0.25 of its strength, and
    /// nothing from lightRange onwards, which must be above zero as it is a divisor.
    /// </summary>
    public const int MaxLights = 8;

    /// <summary>The lit program: by day everything is worked out per vertex (flat faces light evenly anyway), at night the lamps per pixel.</summary>
    public static string LitVertex(bool night, bool windows = false) => Header(night, windows) + LitVertexBody;

    /// <summary>
    /// Pair it with LitVertex called with the same two flags: a night fragment half, for example,
    /// reads fragPos and fragBase, which the day vertex half does not write, and the program would
    /// not link. With (false, true) the text is the version line, the WINDOWS define, the glass
    /// constants and then the body, whose lamp loop is dropped by the preprocessor and whose alpha
    /// is fixed at 1.0. The string is put together anew at each call, so keep the compiled program
    /// rather than asking again per draw.
    /// </summary>
    public static string LitFragment(bool night, bool windows = false) => Header(night, windows) + LitFragmentBody;

    /// <summary>
    /// The order matters: GLSL wants the version line ahead of all other code, and the defines must
    /// precede the body because its #ifdef tests are read from the top down. WindowsCommon belongs
    /// to the windows branch alone, and declares litShare, floorHeight and the glass colours before
    /// windowColour uses them. The blank line that ends its text leaves a line break, without which
    /// the fragment body's opening #ifdef would land behind the last constant. Its numbers are
    /// formatted with the invariant culture, since a decimal comma would not compile.
    /// </summary>
    private static string Header(bool night, bool windows) =>
        "#version 330\n" + (night ? "#define NIGHT 1\n" : "") + (windows ? "#define WINDOWS 1\n" + WindowsCommon : "");

    // Faces with a window grid light it per pixel: each pixel finds its window and pane from
    // its place on the grid, so a facade is a few triangles whatever its windows. The layout
    // matches the building meshes: panes 1.6 m tall, sills 0.75 m above each floor's base,
    // frames 0.12 m wide in the wall's colour lightened, glass in three shades.
    private static readonly string WindowsCommon = $$"""
        const float litShare = {{BusRoute.Platform.Rendering.Mesh.LitWindowShare.ToString(System.Globalization.CultureInfo.InvariantCulture)}};
        const float floorHeight = {{BusRoute.Platform.Rendering.Mesh.WindowFloorHeight.ToString(System.Globalization.CultureInfo.InvariantCulture)}};
        const vec3 glassDay = vec3(0.2275, 0.2902, 0.3608);
        const vec3 glassSky = vec3(0.3765, 0.4706, 0.5569);
        const vec3 glassLit = vec3(1.0, 0.8392, 0.5490);

        """;

    // Colours are authored in sRGB; light in linear space (gamma 2, squared in and square-rooted
    // out: close to sRGB and cheap), with a soft exposure curve so a lit face keeps its colour
    // instead of washing out. The software rasteriser many players have pays for every pixel's
    // instructions, so the day program leaves the pixel nothing but the interpolated colour.
    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambSky;
        uniform vec3 ambGround;
        uniform vec3 fogLinear;
        uniform vec2 fogRange;
        uniform vec3 camPos;
        uniform float exposure;
        #ifdef WINDOWS
        in vec2 vertexTexCoord;
        in vec4 vertexTangent;
        out vec2 fragGrid;
        flat out vec4 fragWin;
        out vec3 fragWall;
        out vec3 fragLight;
        out vec3 fragShine;
        #endif
        #ifdef NIGHT
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec3 fragAlbedo;
        out vec4 fragBase;
        out float fragFog;
        #elif defined(WINDOWS)
        out float fragFog;
        #else
        out vec4 fragColor;
        #endif
        void main()
        {
            vec3 pos = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec4 c = vertexColor * colDiffuse;
            vec3 albedo = c.rgb * c.rgb;
            vec3 toCam = camPos - pos;
            float dist = length(toCam);
            vec3 v = toCam / max(dist, 1e-4);
            // The side the eye sees is the lit side, as for a face seen from behind.
            if (dot(n, v) < 0.0) n = -n;
            vec3 l = normalize(sunDir);
            float ndl = max(dot(n, l), 0.0);
            // Wrapped diffuse softens the terminator, as a sky-lit world looks.
            float wrap = max((dot(n, l) + 0.25) / 1.25, 0.0);
            vec3 h = normalize(l + v);
            float shine = pow(max(dot(n, h), 0.0), 40.0) * 0.22 * ndl;
            vec3 amb = mix(ambGround, ambSky, n.y * 0.5 + 0.5);
            vec3 lit = albedo * (amb + sunColor * mix(ndl, wrap, 0.35)) + sunColor * shine;
            float fog = clamp(smoothstep(fogRange.x, fogRange.y, dist), 0.0, 1.0);
        #ifdef WINDOWS
            // The pixel picks its albedo, so the light goes to it unapplied.
            fragGrid = vertexTexCoord;
            fragWin = vertexTangent;
            fragWall = c.rgb;
            fragLight = amb + sunColor * mix(ndl, wrap, 0.35);
            fragShine = sunColor * shine;
        #endif
        #ifdef NIGHT
            fragPos = pos;
            fragNormal = n;
            fragAlbedo = albedo;
            fragBase = vec4(lit, c.a);
            fragFog = fog;
        #elif defined(WINDOWS)
            fragFog = fog;
        #else
            vec3 col = vec3(1.0) - exp(-lit * exposure);
            fragColor = vec4(sqrt(mix(col, fogLinear, fog)), c.a);
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// In fragWin, x is the window spacing, y the pane width, z the number of floors, and w holds
    /// the column count in its whole part and a shade seed in its fraction; it is flat because
    /// interpolation would corrupt that packing. A spacing of zero or less means plain wall, and
    /// returns before the division. With spacing 2 and pane width 1, column 0 is centred at 1.0: in
    /// a pane's height, a pixel at 1.4 is glass, 1.55 frame and 1.7 wall. In the lamp loop, a
    /// lightCos of -1.5 or less, which no cosine reaches, skips the cone test.
    /// </summary>
    private const string LitFragmentBody = """
        #ifdef WINDOWS
        in vec2 fragGrid;
        flat in vec4 fragWin;
        in vec3 fragWall;
        in vec3 fragLight;
        in vec3 fragShine;
        uniform float windowsLit;
        #ifndef NIGHT
        in float fragFog;
        uniform vec3 fogLinear;
        uniform float exposure;
        #endif

        float paneHash(vec3 p)
        {
            p = fract(p * 0.3183099 + 0.1);
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }

        // The colour (sRGB) of this pixel of a wall with a window grid.
        vec3 windowColour()
        {
            if (fragWin.x <= 0.0) return fragWall;
            vec2 cell = floor(vec2(fragGrid.x / fragWin.x, fragGrid.y / floorHeight));
            if (cell.x < 0.0 || cell.y < 0.0 || cell.x >= floor(fragWin.w) || cell.y >= fragWin.z) return fragWall;
            vec2 d = abs(vec2(fragGrid.x - (cell.x + 0.5) * fragWin.x, fragGrid.y - cell.y * floorHeight - 1.55));
            vec2 pane = vec2(fragWin.y * 0.5, 0.8);
            if (d.x > pane.x + 0.12 || d.y > pane.y + 0.12) return fragWall;
            if (d.x > pane.x || d.y > pane.y) return mix(fragWall, vec3(1.0), 0.45);
            vec3 key = vec3(cell, fract(fragWin.w) * 113.0);
            if (windowsLit > 0.5 && paneHash(key + 5.0) < litShare) return glassLit;
            return paneHash(key) < 0.3 ? glassSky : glassDay;
        }
        #endif
        #ifdef NIGHT
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec3 fragAlbedo;
        in vec4 fragBase;
        in float fragFog;
        uniform vec3 fogLinear;
        uniform vec3 camPos;
        uniform float exposure;
        uniform int lightCount;
        uniform vec3 lightPos[8];
        uniform vec3 lightColor[8];
        uniform vec3 lightDir[8];
        uniform float lightRange[8];
        uniform float lightCos[8];
        #else
        in vec4 fragColor;
        #endif
        out vec4 finalColor;

        void main()
        {
        #ifdef WINDOWS
            vec3 paint = windowColour();
            vec3 albedo = paint * paint;
            vec3 base = albedo * fragLight + fragShine;
        #endif
        #ifdef NIGHT
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(camPos - fragPos);
        #ifdef WINDOWS
            vec3 col = base;
        #else
            vec3 col = fragBase.rgb;
            vec3 albedo = fragAlbedo;
        #endif
            for (int i = 0; i < lightCount; i++)
            {
                vec3 d = lightPos[i] - fragPos;
                float ld = length(d);
                vec3 dir = d / max(ld, 1e-4);
                float att = clamp(1.0 - ld / lightRange[i], 0.0, 1.0);
                att *= att;
                if (lightCos[i] > -1.5)
                {
                    float c = dot(-dir, lightDir[i]);
                    att *= smoothstep(lightCos[i], lightCos[i] + 0.1, c);
                }
                col += albedo * lightColor[i] * att * (max(dot(n, dir), 0.0) * 0.8 + 0.2);
                vec3 hl = normalize(dir + v);
                col += lightColor[i] * att * pow(max(dot(n, hl), 0.0), 32.0) * 0.3;
            }
            col = vec3(1.0) - exp(-col * exposure);
            finalColor = vec4(sqrt(mix(col, fogLinear, fragFog)), fragBase.a);
        #elif defined(WINDOWS)
            vec3 col = vec3(1.0) - exp(-base * exposure);
            finalColor = vec4(sqrt(mix(col, fogLinear, fragFog)), 1.0);
        #else
            finalColor = fragColor;
        #endif
        }
        """;

    /// <summary>
    /// The position goes through mvp alone, with no model matrix, normal or light, so the matrix
    /// bound at draw time decides what space the vertices are in. BlobVertex is this same text, so
    /// a change here reaches the shadow program too: BlobFragment reads fragTexCoord, and the name
    /// and type must match on both sides to link. SkyFragment works from gl_FragCoord and does not
    /// need that coordinate. The version line has to stay at the top, as Header adds none here.
    /// </summary>
    public const string ScreenVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The sky is drawn as a full-screen rectangle: each pixel rebuilds its view ray from the
    // camera basis, so the gradient stays level whatever the camera's pitch.
    public const string SkyFragment = """
        #version 330
        uniform vec2 screenSize;
        uniform vec3 camForward;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec2 frustum;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 groundColor;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform float night;
        out vec4 finalColor;

        float hash(vec3 p)
        {
            p = fract(p * 0.3183099 + 0.1);
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }

        void main()
        {
            vec2 ndc = gl_FragCoord.xy / screenSize * 2.0 - 1.0;
            vec3 dir = normalize(camForward + ndc.x * frustum.x * camRight + ndc.y * frustum.y * camUp);
            float y = dir.y;
            vec3 col;
            if (y > 0.0)
            {
                col = mix(skyHorizon, skyTop, pow(y, 0.55));
            }
            else
            {
                col = mix(skyHorizon, groundColor, clamp(-y * 6.0, 0.0, 1.0));
            }
            vec3 s = normalize(sunDir);
            float cs = max(dot(dir, s), 0.0);
            if (night < 0.5)
            {
                col += sunColor * (pow(cs, 1200.0) * 3.0 + pow(cs, 60.0) * 0.25 + pow(cs, 6.0) * 0.12);
            }
            else
            {
                col += vec3(0.85, 0.88, 0.95) * smoothstep(0.9994, 0.9997, cs) + vec3(0.10, 0.12, 0.18) * pow(cs, 24.0);
                vec3 cell = floor(dir * 360.0);
                float st = hash(cell);
                float twinkle = hash(cell + 7.0);
                if (st > 0.9965 && y > 0.02)
                {
                    col += vec3(0.75, 0.8, 1.0) * (0.4 + 0.6 * twinkle) * smoothstep(0.02, 0.25, y);
                }
            }
            finalColor = vec4(col, 1.0);
        }
        """;

    // A soft round shadow: dark in the middle, gone at the rim.
    public const string BlobVertex = ScreenVertex;

    /// <summary>
    /// Texture coordinates must run from 0 to 1 across the quad: they are stretched to -1 to 1, so
    /// r is 0 in the middle, 1 at the midpoint of an edge and about 1.41 in a corner, where alpha
    /// is already 0. Up to r = 0.55 the shadow has full strength. At (0.9, 0.5), r is 0.8 and a
    /// about 0.42, so a colDiffuse alpha of 0.5 gives roughly 0.21. Only that alpha counts, as the
    /// colour is fixed to black, and alpha blending must be on or the whole quad shows black.
    /// </summary>
    public const string BlobFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float r = length(fragTexCoord * 2.0 - 1.0);
            float a = 1.0 - smoothstep(0.55, 1.0, r);
            finalColor = vec4(0.0, 0.0, 0.0, a * colDiffuse.a);
        }
        """;
}
