using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Ui;
using Raylib_cs;
using PColor = BusRoute.Platform.Rendering.Color;

namespace BusRoute.Desktop.Ui;

/// <summary>
/// Draws the interface's draw list with raylib: quads through rlgl with per-vertex colours, flat
/// ones on raylib's white texture and text on the atlases of real TrueType fonts: DejaVu Sans and
/// DejaVu Sans Bold from the fonts folder a release ships beside the program, else found through
/// fontconfig. Call between the 3D pass and
/// EndDrawing, with a window open; fonts load on the first draw, from atlases made ahead where
/// <see cref="PrepareFonts"/> was started. Hands the interface the loaded
/// fonts' metrics so layout and drawing agree. Dispose before the window closes (the font
/// textures live in its GL context).
/// </summary>
public sealed class UiRenderer : IDisposable
{
    // Glyphs are rasterised large and mipmapped: crisp at big titles, smooth at small labels.
    private const int AtlasSize = 96;

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly ILog _log;
    private Task<PreparedFonts>? _prepared;
    private RaylibFontMetrics? _metrics;
    private Font _regular;
    private Font _bold;
    private bool _ownsRegular;
    private bool _ownsBold;
    private bool _disposed;

    /// <param name="log">Where font trouble is reported.</param>
    /// <param name="prepared">The fonts from <see cref="PrepareFonts"/>, started before the window opened; null to make them at the first draw.</param>
    public UiRenderer(ILog log, Task<PreparedFonts>? prepared = null)
    {
        _log = log;
        _prepared = prepared;
    }

    /// <summary>
    /// Finds and rasterises the interface fonts on worker threads (no window needed): started
    /// before the window opens, they are ready by the first frame instead of holding it up.
    /// </summary>
    public static Task<PreparedFonts> PrepareFonts() => Task.Run(PreparedFonts.Make);

    /// <summary>
    /// Uploads the fonts now rather than at the first draw (main thread, window open): their
    /// images are let go before a level's geometry is uploaded beside them.
    /// </summary>
    public void UploadFonts()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _metrics ??= LoadFonts();
    }

    /// <summary>One line of bold text straight onto the frame, for the host's own overlays.</summary>
    public void DrawPlainText(string text, float x, float y, float size, Raylib_cs.Color color) =>
        Raylib.DrawTextEx(_bold, text, new System.Numerics.Vector2(x, y), size, 0f, color);

    public void Draw(Scene scene, int screenWidth, int screenHeight)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (screenWidth <= 0 || screenHeight <= 0)
        {
            return;
        }
        RaylibFontMetrics metrics = _metrics ??= LoadFonts();
        UiSystem ui = scene.Engine.Ui;
        if (!ReferenceEquals(ui.Fonts, metrics))
        {
            ui.Fonts = metrics;
        }
        UiDrawList list = ui.BuildDrawList(scene, new Vector2(screenWidth, screenHeight));
        if (list.Batches.Count == 0)
        {
            return;
        }
        // Our quads come in either winding (modifiers may mirror them); draw both faces.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        foreach (UiDrawBatch batch in list.Batches)
        {
            uint texture = batch.Texture switch
            {
                UiTexture.FontRegular => _regular.Texture.Id,
                UiTexture.FontBold => _bold.Texture.Id,
                _ => Rlgl.GetTextureIdDefault(),
            };
            DrawQuads(list.Vertices, batch, texture);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void DrawQuads(List<UiVertex> vertices, UiDrawBatch batch, uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        int end = batch.FirstVertex + batch.VertexCount;
        for (int i = batch.FirstVertex; i < end; i++)
        {
            UiVertex v = vertices[i];
            PColor c = v.Color;
            Rlgl.Color4ub(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
            Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
            Rlgl.Vertex2f(v.Position.X, v.Position.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static byte Byte(float channel) => (byte)Math.Clamp((int)(channel * 255f + 0.5f), 0, 255);

    private RaylibFontMetrics LoadFonts()
    {
        PreparedFonts prepared = TakePrepared() ?? PreparedFonts.Make();
        foreach (string n in prepared.Notes)
        {
            _log.Debug($"Interface font: {n}");
        }
        (_regular, _ownsRegular) = Upload(prepared.Regular);
        (_bold, _ownsBold) = Upload(prepared.Bold);
        if (!_ownsBold && _ownsRegular)
        {
            // A regular face drawn for bold beats raylib's pixel font next to real text.
            _bold = _regular;
        }
        if (!_ownsRegular)
        {
            _log.Warning($"No TrueType font found in {SystemFonts.BundledFolder} or through fontconfig; the interface uses raylib's built-in font.");
        }
        else
        {
            _log.Debug($"Interface fonts loaded at {AtlasSize} px.");
        }
        return new RaylibFontMetrics(_regular, _bold, _ownsRegular ? 0f : 1f);
    }

    /// <summary>The prepared fonts once made, or null when none were started or making them failed.</summary>
    private PreparedFonts? TakePrepared()
    {
        Task<PreparedFonts>? task = _prepared;
        _prepared = null;
        if (task == null)
        {
            return null;
        }
        try
        {
            return task.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _log.Warning($"The interface fonts could not be prepared ({e.Message}); trying again.");
            return null;
        }
    }

    private static (Font Font, bool Owned) Upload(FontAtlas? atlas)
    {
        if (atlas != null)
        {
            Font font = atlas.Upload();
            if (font.Texture.Id != 0)
            {
                return (font, true);
            }
            Raylib.UnloadFont(font);
        }
        return (Raylib.GetFontDefault(), false);
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        for (int c = 0xA0; c <= 0x17F; c++)
        {
            list.Add(c);
        }
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2713, 0x25B6]);
        return [.. list];
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        // Fonts prepared for a window that never drew its interface.
        if (_prepared is { } pending)
        {
            _prepared = null;
            try
            {
                pending.GetAwaiter().GetResult().Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                _log.Warning($"The interface fonts could not be prepared ({e.Message}).");
            }
        }
        if (_ownsBold && _bold.Texture.Id != _regular.Texture.Id)
        {
            Raylib.UnloadFont(_bold);
        }
        if (_ownsRegular)
        {
            Raylib.UnloadFont(_regular);
        }
        _metrics = null;
    }

    /// <summary>The regular and bold faces ready to upload (null where none was found), and what went wrong finding them.</summary>
    public sealed class PreparedFonts : IDisposable
    {
        internal FontAtlas? Regular { get; private init; }
        internal FontAtlas? Bold { get; private init; }
        internal IReadOnlyList<string> Notes { get; private init; } = [];

        internal static PreparedFonts Make()
        {
            var notes = new Notes();
            // The two faces rasterise side by side; each is a few tens of milliseconds of work.
            Task<FontAtlas?> bold = Task.Run(() => Face(notes, "DejaVuSans-Bold.ttf", "DejaVu Sans:style=Bold", "sans-serif:style=Bold"));
            FontAtlas? regular = Face(notes, "DejaVuSans.ttf", "DejaVu Sans:style=Book", "sans-serif:style=Regular");
            return new PreparedFonts { Regular = regular, Bold = bold.GetAwaiter().GetResult(), Notes = notes.All };
        }

        private static FontAtlas? Face(Notes notes, string bundled, params string[] patterns)
        {
            // A release ships its faces beside the program; Windows and macOS have no fontconfig to ask.
            if (SystemFonts.Bundled(bundled) is string own)
            {
                FontAtlas? shipped = FontAtlas.Make(own, AtlasSize, Codepoints);
                if (shipped != null)
                {
                    return shipped;
                }
                notes.Note($"the shipped font {own} did not load");
            }
            foreach (string pattern in patterns)
            {
                string? file = SystemFonts.Match(pattern, notes);
                if (file == null)
                {
                    continue;
                }
                FontAtlas? atlas = FontAtlas.Make(file, AtlasSize, Codepoints);
                if (atlas != null)
                {
                    return atlas;
                }
                notes.Note($"font file from '{pattern}' did not load");
            }
            return null;
        }

        public void Dispose()
        {
            Regular?.Dispose();
            Bold?.Dispose();
        }
    }

    private sealed class Notes : ILogLike
    {
        private readonly List<string> _notes = [];

        public IReadOnlyList<string> All
        {
            get
            {
                lock (_notes)
                {
                    return [.. _notes];
                }
            }
        }

        public void Note(string message)
        {
            lock (_notes)
            {
                _notes.Add(message);
            }
        }
    }
}
