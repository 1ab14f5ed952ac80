/*
 * Tests how pictures are created, cut, blended, read back and loaded from disk, largely by
 * comparing exact pixel values. Tests that need a renderer open a RenderScope, which installs a
 * software one at a chosen zoom and puts the previous one back when disposed. PNG input is encoded
 * in memory from a colour callback, so the expected values follow from the formula in each test.
 * Renderer, zoom level and resource folder are static, so the class belongs to a collection whose
 * tests xUnit runs one after another.
 */
using Sen.Client.Headless;
using Sen.Client.Platform;

namespace Sen.Client.Tests.Render;

[Collection("ClientStatics")]
public class ImageTests
{
    /// <summary>
    /// The callback returns 0xAARRGGBB while the encoder takes R, G, B, A bytes, so 0x80FF8040 is
    /// stored as FF 80 40 80.
    /// </summary>
    private static byte[] Png(int w, int h, Func<int, int, uint> argb)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                uint c = argb(x, y);
                int i = (y * w + x) * 4;
                px[i] = (byte)(c >> 16); px[i + 1] = (byte)(c >> 8); px[i + 2] = (byte)c; px[i + 3] = (byte)(c >> 24);
            }
        return SoftwareRenderer.EncodePng(w, h, px);
    }

    [Fact]
    public void Png_bytes_decode_to_the_same_pixels_and_logical_size_follows_zoom()
    {
        using var s = new RenderScope(8, 8, zoom: 2);
        // Red grows by 60 per column and blue by 200 per row, so the eight pixels all differ and a
        // swapped axis or channel would show: x = 3, y = 1 gives 0xB400C8.
        var png = Png(4, 2, (x, y) => 0xFF000000u | (uint)(x * 60) << 16 | (uint)(y * 200));
        var img = Image.createImage(png)!;
        Assert.Equal((4, 2, 2, 1), (img.getRealImageWidth(), img.getRealImageHeight(), img.getWidth(), img.getHeight()));
        // getRGB swaps the empty array for a big enough one through ref, and the values it writes
        // carry no alpha although the source is opaque.
        int[] data = [];
        img.getRGB(ref data, 0, 4, 0, 0, 4, 2);
        Assert.Equal([0x000000, 0x3C0000, 0x780000, 0xB40000, 0x0000C8, 0x3C00C8, 0x7800C8, 0xB400C8], data);

        // JPEG decodes too (lossy: colours within a few steps).
        var rgb = new byte[8 * 8 * 3];
        for (int i = 0; i < rgb.Length; i += 3) (rgb[i], rgb[i + 1], rgb[i + 2]) = (200, 40, 90);
        using var jpg = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(rgb, 8, 8, StbImageWriteSharp.ColorComponents.RedGreenBlue, jpg, 95);
        var j = Image.createImage(jpg.ToArray())!;
        j.getRGB(ref data, 0, 8, 3, 3, 1, 1);
        Assert.Equal(8, j.w);
        Assert.InRange((data[0] >> 16) & 0xFF, 194, 206);
        Assert.InRange((data[0] >> 8) & 0xFF, 34, 46);
        Assert.InRange(data[0] & 0xFF, 84, 96);

        // Half-transparent pixels survive the premultiplied texture within rounding.
        var soft = Image.createImage(Png(1, 1, (_, _) => 0x80FF8040))!;
        // Colour is multiplied by alpha on the way in and divided on the way out: 0x80 at alpha
        // 0x80 is held as about 64, and 64 × 255 / 128 comes back as 127 or 128, hence the ranges.
        var back = Host.Renderer!.ReadTexture(soft.texture!, new RectI(0, 0, 1, 1));
        Assert.Equal(0x80, back[3]);
        Assert.InRange(back[0], 0xFD, 0xFF);
        Assert.InRange(back[1], 0x7E, 0x82);
    }

    /// <summary>
    /// The truncated case keeps 40 bytes: the 8-byte signature and the 25-byte IHDR chunk are
    /// whole, and the cut falls in the chunk after them, so the header alone looks fine.
    /// </summary>
    public static TheoryData<string, byte[]?> BadPictures => new()
    {
        { "null", null },
        { "empty", [] },
        { "garbage", [1, 2, 3, 4, 5, 6, 7, 8, 9] },
        { "truncated png", Png(8, 8, (_, _) => 0xFFFFFFFF)[..40] },
        { "huge header", HugeHeader() },
    };

    // A valid 1×1 PNG whose header claims 100000×100000: refused before any decoding.
    private static byte[] HugeHeader()
    {
        var b = Png(1, 1, (_, _) => 0xFFFFFFFF);
        // Width sits at bytes 16 to 19 and height at 20 to 23, both big-endian; 00 01 86 A0 is
        // 100000.
        b[16] = 0; b[17] = 1; b[18] = 0x86; b[19] = 0xA0;
        b[20] = 0; b[21] = 1; b[22] = 0x86; b[23] = 0xA0;
        return b;
    }

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void Broken_pictures_give_null_and_a_log_line(string what, byte[]? data)
    {
        using var s = new RenderScope(4, 4);
        // Emptied first so that a line logged by an earlier test cannot satisfy the check below,
        // which accepts either of two messages.
        Log.ClearRecent();
        Assert.Null(Image.createImage(data));
        Assert.True(Log.RecentContaining("Create Image from byte array fail").Count + Log.RecentContaining("CREAT IMAGE FROM ARRAY FAIL").Count > 0, what);
    }

    /// <summary>
    /// The last row guards the bounds check against overflow: int.MaxValue + 2 wraps to a negative
    /// int, which would pass a plain offset + length comparison.
    /// </summary>
    [Theory]
    [InlineData(0, -1)]
    [InlineData(-1, 5)]
    [InlineData(3, 100)]
    [InlineData(int.MaxValue, 2)]
    public void Slices_outside_the_array_give_null(int offset, int length)
    {
        using var s = new RenderScope(4, 4);
        var png = mSystemBytes.ToSbyte(Png(2, 2, (_, _) => 0xFF00FF00));
        Assert.Null(Image.createImage(png, offset, length));
    }

    [Fact]
    public void A_slice_after_a_prefix_decodes()
    {
        using var s = new RenderScope(4, 4);
        var png = Png(2, 2, (_, _) => 0xFF00FF00);
        // One byte of prefix stands before the PNG, so decoding succeeds only if the offset of 1
        // is honoured. BlockCopy moves raw bytes, which lets it fill an sbyte array from a byte
        // array.
        var withCount = new sbyte[png.Length + 1];
        withCount[0] = 3;
        Buffer.BlockCopy(png, 0, withCount, 1, png.Length);
        var img = Image.createImage(withCount, 1, png.Length)!;
        Assert.Equal(2, img.w);
    }

    [Fact]
    public void Region_copies_mirror_only_for_trans_mirror_and_share_copies_share()
    {
        using var s = new RenderScope(4, 4);
        // The rows are 1 2 3 and 4 5 6, so the 2×2 region at (1, 0) holds 2 3 and 5 6.
        var src = Image.createRGBImage([0x000001, 0x000002, 0x000003, 0x000004, 0x000005, 0x000006], 3, 2, false);
        int[] got = [];
        Image.createImage(src, 1, 0, 2, 2, mGraphics.TRANS_NONE).getRGB(ref got, 0, 2, 0, 0, 2, 2);
        Assert.Equal([2, 3, 5, 6], got);
        Image.createImage(src, 1, 0, 2, 2, mGraphics.TRANS_MIRROR).getRGB(ref got, 0, 2, 0, 0, 2, 2);
        Assert.Equal([3, 2, 6, 5], got);
        // A rotation is not applied by this copy: the result equals the one for TRANS_NONE.
        Image.createImage(src, 1, 0, 2, 2, mGraphics.TRANS_ROT90).getRGB(ref got, 0, 2, 0, 0, 2, 2);
        Assert.Equal([2, 3, 5, 6], got);
        // Past the right edge comes out empty.
        Image.createImage(src, 2, 1, 2, 2, 0).getRGB(ref got, 0, 2, 0, 0, 2, 2);
        // Only source pixel (2, 1) lies inside the region. The other three must be written as 0,
        // since the reused array still holds the previous result.
        Assert.Equal([6, 0, 0, 0], got);

        var shared = Image.createImage(src);
        // Copying a whole image reuses the same texture object, unlike the region copies above,
        // which produce different pixels.
        Assert.Same(src.texture, shared.texture);
        Assert.Equal((3, 2), (shared.w, shared.h));

        var blank = Image.createImage(5, 3);
        blank.getRGB(ref got, 0, 5, 0, 0, 5, 3);
        Assert.All(got, v => Assert.Equal(0, v));
        Assert.Equal(1, new Image().w);
    }

    [Fact]
    public void GetRgb_honours_offset_and_scanlength_and_grows_the_array()
    {
        using var s = new RenderScope(4, 4);
        var src = Image.createRGBImage([1, 2, 3, 4, 5, 6], 3, 2, false);
        int[] data = new int[2];
        // Pixel (column, row) of the region lands at 1 + row × 4 + column, so 2 and 3 go to
        // indexes 1 and 2, and 5 and 6 to 5 and 6. The last index makes the array grow from 2 to 7
        // elements, and the gaps stay 0.
        src.getRGB(ref data, 1, 4, 1, 0, 2, 2);
        Assert.Equal([0, 2, 3, 0, 0, 5, 6], data);
    }

    [Fact]
    public void Blend_moves_visible_pixels_toward_the_colour_and_leaves_transparent_ones()
    {
        using var s = new RenderScope(4, 4);
        var img = TestArt.Argb(2, 1, 0xFF000000, 0x00000000);
        var b = mGraphics.blend(img, 0.5f, 0xFF8000)!;
        var px = Host.Renderer!.ReadTexture(b.texture!, new RectI(0, 0, 2, 1));
        // Halfway from black to 0xFF8000 is 127.5, rounded to 128, for red and 64 for green, with
        // alpha kept at 255. The second pixel has alpha 0 and stays all zero.
        Assert.Equal(new byte[] { 128, 64, 0, 255, 0, 0, 0, 0 }, px);
        // An input of 2 comes out as 255, so the result is held within the byte range.
        Assert.Equal(255, mGraphics.blendColor(2f, 0.5f, 1f));
        Assert.Equal(0, mGraphics.blendColor(0f, 0f, 1f));
        Assert.Equal(128, mGraphics.blendColor(0.5f, 0f, 1f));
    }

    [Fact]
    public void Resources_load_by_path_with_or_without_extension_and_missing_ones_throw()
    {
        var dir = Directory.CreateTempSubdirectory("sen-res-");
        var prevDir = Host.ResourceDir;
        try
        {
            Host.ResourceDir = dir.FullName;
            Directory.CreateDirectory(Path.Combine(dir.FullName, "x2", "mainImage"));
            File.WriteAllBytes(Path.Combine(dir.FullName, "x2", "mainImage", "btn0left.png"), Png(6, 4, (_, _) => 0xFFFFFFFF));
            using var s = new RenderScope(4, 4, zoom: 2);
            // The path built for zoom 2 starts with res/ and has no extension, yet it must find
            // the file under the x2 folder of ResourceDir.
            var path = ArtPath.forZoom("/mainImage/btn0left.png");
            Assert.Equal("res/x2/mainImage/btn0left", path);
            Assert.Equal(6, Image.createImage(path).w);
            Assert.Equal(3, Image.createImage("/x2/mainImage/btn0left.png").getWidth());
            var e = Assert.Throws<FileNotFoundException>(() => Image.createImage("res/x2/mainImage/nothere"));
            Assert.Equal("NULL POINTER EXCEPTION AT Image __createImage res/x2/mainImage/nothere", e.Message);
            // A path that climbs out of the resource folder ends in the same exception as a
            // missing picture.
            Assert.Throws<FileNotFoundException>(() => Image.createImage("../../etc/passwd"));

            // The artwork loaders give null for what is missing, and the root loader skips the zoom folder.
            Assert.Equal(6, GameCanvas.loadImage("/mainImage/btn0left.png")!.w);
            Assert.Null(GameCanvas.loadImage("/mainImage/nothere.png"));
            Assert.Equal(6, GameCanvas.LoadImageFromRoot("/x2/mainImage/btn0left.png")!.w);
            // At zoom 1 the loader looks for an x1 folder, which was not created here, so the same
            // asset is now missing.
            mGraphics.zoomLevel = 1;
            Assert.Null(mSystem.loadImage("/mainImage/btn0left.png"));
        }
        finally
        {
            Host.ResourceDir = prevDir;
            dir.Delete(true);
        }
    }

    /// <summary>
    /// The tm_ prefix needs the alternative flag and a matching name in /bg/. The near misses
    /// matter: sun8 gets it but sun80 does not, and b19 under /mymap/ stays plain.
    /// </summary>
    public static TheoryData<string, bool, int, string> Paths => new()
    {
        { "/mainImage/btn0left.png", false, 1, "res/x1/mainImage/btn0left" },
        { "/bg/b19_3.png", true, 2, "res/x2/bg/tm_b19_3" },
        { "/bg/b19_3.png", false, 2, "res/x2/bg/b19_3" },
        { "/bg/b80.png", true, 3, "res/x3/bg/tm_b80" },
        { "/bg/sun8.png", true, 1, "res/x1/bg/tm_sun8" },
        { "/bg/sun80.png", true, 1, "res/x1/bg/sun80" },
        { "/bg/a12.png", true, 4, "res/x4/bg/a12" },
        { "/mymap/b19.png", true, 1, "res/x1/mymap/b19" },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Artwork_paths_per_zoom_and_region(string asset, bool alternative, int zoom, string expected)
    {
        // No RenderScope is open here to reset the zoom level, so the test restores it itself.
        int prev = mGraphics.zoomLevel;
        try
        {
            mGraphics.zoomLevel = zoom;
            Assert.Equal(expected, ArtPath.forZoom(asset, alternative));
            // Effect paths keep their .png extension, unlike those from forZoom.
            Assert.Equal("res/x" + zoom + "/inven/e1.png", ArtPath.effect("/e1.png"));
        }
        finally
        {
            mGraphics.zoomLevel = prev;
        }
    }
}
