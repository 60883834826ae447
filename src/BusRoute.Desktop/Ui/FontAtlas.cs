using BusRoute.Desktop.Rendering;
using Raylib_cs;

namespace BusRoute.Desktop.Ui;

/// <summary>
/// A face's glyphs rasterised and packed into a mipmapped atlas image, all on the CPU, so it can
/// be made on a worker thread while the window opens; only <see cref="Upload"/> needs the GL
/// context. What raylib's LoadFontEx plus GenTextureMipmaps would make, minus the wait, in half
/// the memory: raylib's atlas is white with the glyphs in its alpha, so only the alpha is kept,
/// one byte a texel, and the texture reads it back as white with that alpha.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    // raylib's own padding around TrueType glyphs in its atlases.
    private const int GlyphPadding = 4;

    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _atlas;
    private readonly int _count;
    private readonly int _size;

    private FontAtlas(GlyphInfo* glyphs, Rectangle* recs, Image atlas, int count, int size)
    {
        _glyphs = glyphs;
        _recs = recs;
        _atlas = atlas;
        _count = count;
        _size = size;
    }

    /// <summary>Rasterises the font file at <paramref name="size"/> pixels; null if it holds no usable outlines.</summary>
    public static FontAtlas? Make(string file, int size, int[] codepoints)
    {
        byte[] data = File.ReadAllBytes(file);
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
        {
            glyphs = Raylib.LoadFontData(d, data.Length, size, cps, codepoints.Length, FontType.Default);
        }
        if (glyphs == null)
        {
            return null;
        }
        Rectangle* recs = null;
        Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        if (atlas.Data == null || recs == null)
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            Raylib.MemFree(recs);
            return null;
        }
        Image coverage = Coverage(atlas);
        Raylib.UnloadImage(atlas);
        // Small labels sample the lower levels: made here rather than by the GL driver on the
        // main thread, which costs a software renderer over a tenth of a second.
        Raylib.ImageMipmaps(&coverage);
        return new FontAtlas(glyphs, recs, coverage, codepoints.Length, size);
    }

    /// <summary>The alpha of a gray-and-alpha image as a one-channel image in raylib's memory.</summary>
    internal static Image Coverage(Image grayAlpha)
    {
        if (grayAlpha.Format != PixelFormat.UncompressedGrayAlpha || grayAlpha.Mipmaps != 1)
        {
            throw new ArgumentException("A gray-and-alpha image without mipmaps is expected.", nameof(grayAlpha));
        }
        int texels = grayAlpha.Width * grayAlpha.Height;
        byte* from = (byte*)grayAlpha.Data;
        byte* to = Raylib.New<byte>((uint)texels);
        for (int i = 0; i < texels; i++)
        {
            to[i] = from[2 * i + 1];
        }
        return new Image { Data = to, Width = grayAlpha.Width, Height = grayAlpha.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    /// <summary>
    /// A one-channel coverage image, mipmaps and all, back as raylib's white gray-and-alpha form,
    /// for a driver that cannot read one channel as alpha.
    /// </summary>
    internal static Image GrayAlpha(Image coverage)
    {
        int texels = 0;
        for (int level = 0, w = coverage.Width, h = coverage.Height; level < coverage.Mipmaps; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            texels += w * h;
        }
        byte* from = (byte*)coverage.Data;
        byte* to = Raylib.New<byte>((uint)(2 * texels));
        for (int i = 0; i < texels; i++)
        {
            to[2 * i] = 255;
            to[2 * i + 1] = from[i];
        }
        return coverage with { Data = to, Format = PixelFormat.UncompressedGrayAlpha };
    }

    /// <summary>Uploads the atlas (main thread, window open) and hands the glyphs to the font, which owns them from then on.</summary>
    public Font Upload()
    {
        ObjectDisposedException.ThrowIf(_glyphs == null, this);
        Texture2D texture = Raylib.LoadTextureFromImage(_atlas);
        if (texture.Id != 0 && !GlInfo.ReadAsAlpha(texture.Id))
        {
            Raylib.UnloadTexture(texture);
            Image grayAlpha = GrayAlpha(_atlas);
            texture = Raylib.LoadTextureFromImage(grayAlpha);
            Raylib.UnloadImage(grayAlpha);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        var font = new Font
        {
            BaseSize = _size,
            GlyphCount = _count,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = _recs,
            Glyphs = _glyphs,
        };
        Raylib.UnloadImage(_atlas);
        _atlas = default;
        _glyphs = null;
        _recs = null;
        return font;
    }

    /// <summary>Frees what was never uploaded.</summary>
    public void Dispose()
    {
        if (_glyphs == null)
        {
            return;
        }
        Raylib.UnloadFontData(_glyphs, _count);
        Raylib.MemFree(_recs);
        Raylib.UnloadImage(_atlas);
        _glyphs = null;
        _recs = null;
        _atlas = default;
    }
}
