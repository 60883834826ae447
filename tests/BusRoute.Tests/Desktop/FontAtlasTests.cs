/*
 * Compares FontAtlas's one-channel glyph atlas with the two-channel image raylib makes. Coverage
 * keeps only the alpha, and GrayAlpha expands it again with white as the gray. The first test
 * follows both forms through raylib's mipmapping and back, the second checks which images Coverage
 * refuses, and the last checks on a real font that raylib's gray is white throughout, without
 * which dropping it would lose something. Images live in raylib's unmanaged memory, so each test
 * unloads its own in a finally block.
 */
using BusRoute.Desktop.Ui;
using Raylib_cs;

namespace BusRoute.Tests.Desktop;

/// <summary>The glyph atlas kept as one channel of alpha, against raylib's own gray-and-alpha form.</summary>
public sealed unsafe class FontAtlasTests
{
    /// <summary>
    /// Discards the messages, since the font lookup needs a log but the test judges only the file
    /// it returns.
    /// </summary>
    private sealed class Notes : ILogLike
    {
        public void Note(string message)
        {
        }
    }

    /// <summary>White with a busy alpha pattern, as raylib's atlas is white with the glyphs in its alpha.</summary>
    private static Image WhiteWithAlpha(int width, int height)
    {
        // Allocated by raylib because UnloadImage later frees it with raylib's own allocator. Each
        // texel takes two bytes, gray then alpha.
        byte* data = Raylib.New<byte>((uint)(width * height * 2));
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = y * width + x;
                data[2 * i] = 255;
                // The cast keeps the low eight bits, so the alpha jumps about between neighbours.
                // At x = 3, y = 2 it is (111 + 22) ^ 6 = 131.
                data[2 * i + 1] = (byte)((x * 37 + y * 11) ^ (x * y));
            }
        }
        return new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
    }

    /// <summary>
    /// Counts the texels of all mip levels, which lie one after another in the data. Sides halve
    /// rounding down and stop at 1: 90 × 37 with seven levels gives 3330 + 810 + 198 + 44 + 10 + 2
    /// + 1 = 4395.
    /// </summary>
    private static int Texels(Image image)
    {
        int texels = 0;
        for (int level = 0, w = image.Width, h = image.Height; level < image.Mipmaps; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            texels += w * h;
        }
        return texels;
    }

    [Theory]
    [InlineData(64, 64)]
    [InlineData(128, 32)]
    [InlineData(90, 37)]
    public void The_one_channel_atlas_keeps_raylibs_alpha_at_every_mip_level(int width, int height)
    {
        Image reference = WhiteWithAlpha(width, height);
        Image coverage = FontAtlas.Coverage(reference);
        // Starts with null data so that the finally block can unload it even when an assertion
        // fails before it is filled.
        Image back = default;
        try
        {
            // Mipmapping may move the pixels to a new block, so the data pointers are read only
            // after both calls. Coverage had to come first, as it refuses an image that already
            // has mipmaps.
            Raylib.ImageMipmaps(&reference);
            Raylib.ImageMipmaps(&coverage);
            Assert.True(reference.Mipmaps > 1, $"{reference.Mipmaps} mip levels for {width} × {height}");
            Assert.Equal(reference.Mipmaps, coverage.Mipmaps);
            Assert.Equal(PixelFormat.UncompressedGrayscale, coverage.Format);
            byte* r = (byte*)reference.Data, c = (byte*)coverage.Data;
            int texels = Texels(reference);
            for (int i = 0; i < texels; i++)
            {
                Assert.True(r[2 * i + 1] == c[i], $"texel {i} of {texels}: alpha {r[2 * i + 1]} in raylib's atlas, {c[i]} in ours");
            }

            // Where a driver cannot read the channel as alpha, the expanded form is raylib's own, byte for byte.
            back = FontAtlas.GrayAlpha(coverage);
            Assert.Equal((PixelFormat.UncompressedGrayAlpha, reference.Mipmaps), (back.Format, back.Mipmaps));
            byte* b = (byte*)back.Data;
            for (int i = 0; i < 2 * texels; i++)
            {
                Assert.True(r[i] == b[i], $"byte {i} of {2 * texels}: {r[i]} in raylib's atlas, {b[i]} expanded back");
            }
        }
        finally
        {
            Raylib.UnloadImage(reference);
            Raylib.UnloadImage(coverage);
            Raylib.UnloadImage(back);
        }
    }

    [Fact]
    public void Only_a_gray_and_alpha_image_without_mipmaps_is_narrowed()
    {
        Image image = WhiteWithAlpha(8, 8);
        try
        {
            // At four bytes a texel, 4 × 8 takes the same 128 bytes as 8 × 8 at two, so the
            // altered copy still fits its buffer and only the format is wrong.
            Assert.Throws<ArgumentException>(() => FontAtlas.Coverage(image with { Format = PixelFormat.UncompressedR8G8B8A8, Width = 4 }));
            Assert.Throws<ArgumentException>(() => FontAtlas.Coverage(image with { Mipmaps = 2 }));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [InterfaceFontFact]
    public void Raylibs_font_atlas_is_white_so_its_alpha_alone_says_it_all()
    {
        // Rasterising needs the interface face: installed, so the lookup must find it.
        string? file = SystemFonts.Match("DejaVu Sans:style=Book", new Notes());
        Assert.True(file != null, "fontconfig lists DejaVu Sans, yet the lookup found no file for it");
        byte[] data = File.ReadAllBytes(file);
        // The 95 codepoints from 32 to 126, the printable ASCII characters.
        int[] codepoints = [.. Enumerable.Range(32, 95)];
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
        {
            glyphs = Raylib.LoadFontData(d, data.Length, 48, cps, codepoints.Length, FontType.Default);
        }
        Assert.True(glyphs != null, $"{file} gave no glyphs");
        Rectangle* recs = null;
        Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, 48, 4, 0);
        try
        {
            Assert.Equal(PixelFormat.UncompressedGrayAlpha, atlas.Format);
            byte* a = (byte*)atlas.Data;
            int texels = atlas.Width * atlas.Height, inked = 0;
            for (int i = 0; i < texels; i++)
            {
                Assert.True(a[2 * i] == 255, $"texel {i} is gray {a[2 * i]}, not white");
                inked += a[2 * i + 1] > 0 ? 1 : 0;
            }
            // A blank atlas would be white too, so at least some ink, over one texel in fifty, is
            // required for the check to mean anything.
            Assert.True(inked > texels / 50, $"only {inked} of {texels} texels carry ink");
        }
        finally
        {
            Raylib.UnloadImage(atlas);
            Raylib.MemFree(recs);
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }
}
