/*
 * Pins down, pixel by pixel, how mGraphics places, turns, clips, blends and scales what it draws.
 * Each test opens a RenderScope, draws through its facade s.G and reads the result back from its
 * renderer s.R, often through LitBounds, which reduces a frame to the rectangle that is not black.
 * Coordinates passed to s.G are logical and those read from s.R are device pixels, so expected
 * values are multiplied by the zoom. Static state such as mGraphics.cachedTextures is shared,
 * which is why the class belongs to the ClientStatics collection, whose tests xUnit does not run
 * in parallel with each other.
 */
using Sen.Client.Platform;

namespace Sen.Client.Tests.Render;

[Collection("ClientStatics")]
public class GraphicsTests
{
    // Six distinct colours in a 3×2 picture: a b c / d e f.
    private const uint A = 0xFFFF0000, B = 0xFF00FF00, C = 0xFF0000FF, D = 0xFFFFFF00, E = 0xFF00FFFF, F = 0xFFFF00FF;

    /// <summary>
    /// Each row holds the transform, the width and height of the result, and its pixels row by row.
    /// TRANS_ROT90 turns a b c / d e f clockwise into d a / e b / f c, so the 3×2 picture becomes
    /// 2×3.
    /// </summary>
    public static TheoryData<int, int, int, uint[]> Transforms => new()
    {
        { mGraphics.TRANS_NONE, 3, 2, [A, B, C, D, E, F] },
        { mGraphics.TRANS_MIRROR_ROT180, 3, 2, [D, E, F, A, B, C] },
        { mGraphics.TRANS_MIRROR, 3, 2, [C, B, A, F, E, D] },
        { mGraphics.TRANS_ROT180, 3, 2, [F, E, D, C, B, A] },
        { mGraphics.TRANS_ROT90, 2, 3, [D, A, E, B, F, C] },
        { mGraphics.TRANS_ROT270, 2, 3, [C, F, B, E, A, D] },
        { mGraphics.TRANS_MIRROR_ROT270, 2, 3, [A, D, B, E, C, F] },
        { mGraphics.TRANS_MIRROR_ROT90, 2, 3, [F, C, E, B, D, A] },
    };

    [Theory]
    [MemberData(nameof(Transforms))]
    public void Each_transform_maps_every_pixel_as_midp_defines_it(int transform, int fw, int fh, uint[] expected)
    {
        using var s = new RenderScope(8, 8, clearRgb: 0x000000);
        var img = TestArt.Argb(3, 2, A, B, C, D, E, F);
        s.G.drawRegion(img, 0, 0, 3, 2, transform, 2, 2, mGraphics.TOP | mGraphics.LEFT);
        // The quarter turns cover the 3×2 box turned about its centre, rounded to (2, 2).
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
            {
                // Turned about the centre (3.5, 3), a 2×3 box would start at (2.5, 1.5), so the
                // expected corner (2, 2) depends on how halves are rounded. Pixels outside the box
                // must keep the clear colour, which catches a footprint that is shifted or too
                // large.
                bool inside = x >= 2 && x < 2 + fw && y >= 2 && y < 2 + fh;
                uint want = inside ? expected[(y - 2) * fw + (x - 2)] : 0xFF000000;
                Assert.True(want == s.R.GetPixel(x, y), $"transform {transform} pixel ({x},{y}): want {want:X8} got {s.R.GetPixel(x, y):X8}");
            }
    }

    /// <summary>
    /// HCENTER takes off half the width (100 - 5), RIGHT all of it (100 - 10), VCENTER half the
    /// height (50 - 3) and BOTTOM all of it (50 - 6). BASELINE leaves the top where TOP does.
    /// </summary>
    public static TheoryData<int, int, int> Anchors => new()
    {
        // anchor, left, top of a 10×6 picture anchored at (100, 50)
        { mGraphics.TOP | mGraphics.LEFT, 100, 50 },
        { mGraphics.HCENTER | mGraphics.BOTTOM, 95, 44 },
        { mGraphics.RIGHT | mGraphics.VCENTER, 90, 47 },
        { mGraphics.HCENTER | mGraphics.VCENTER, 95, 47 },
        { mGraphics.RIGHT | mGraphics.BOTTOM, 90, 44 },
        { mGraphics.BASELINE | mGraphics.LEFT, 100, 50 },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void Anchors_place_the_picture(int anchor, int left, int top)
    {
        using var s = new RenderScope(160, 80, zoom: 1);
        var img = Image.createRGBImage(Enumerable.Repeat(0xFFFFFF, 60).ToArray(), 10, 6, false);
        s.G.drawImage(img, 100, 50, anchor);
        Assert.Equal(new RectI(left, top, 10, 6), LitBounds(s));
    }

    [Fact]
    public void Anchors_and_translation_scale_with_zoom()
    {
        using var s = new RenderScope(120, 60, zoom: 3);
        s.G.translate(5, 0);
        Assert.Equal(5, s.G.getTranslateX());
        s.G.setColor(0xFFFFFF);
        s.G.fillRect(0, 0, 1, 1);
        // Five logical units at zoom 3 give device x 15, and a 1×1 fill becomes 3×3.
        Assert.Equal(new RectI(15, 0, 3, 3), LitBounds(s));

        // A 4×2 logical picture (12×6 real) anchored bottom-centre at logical (20, 10) → device (60+15, 30).
        s.R.BeginFrame(0);
        var img = Image.createRGBImage(Enumerable.Repeat(0xFFFFFF, 12 * 6).ToArray(), 12, 6, false);
        s.G.drawImage(img, 20, 10, mGraphics.HCENTER | mGraphics.BOTTOM);
        // The translation of 5 is still in force: (5 + 20) × 3 = 75. Picture sizes are already
        // real pixels, so half of 12 comes off x and the full height of 6 off y, without the zoom.
        Assert.Equal(new RectI(75 - 6, 30 - 6, 12, 6), LitBounds(s));
    }

    [Fact]
    public void DrawRect_covers_w_plus_one_by_h_plus_one_and_negative_fills_draw_nothing()
    {
        using var s = new RenderScope(20, 10);
        s.G.setColor(0xFFFFFF);
        s.G.drawRect(0, 0, 10, 5);
        // The outline runs from 0 to 10 and from 0 to 5 inclusive, hence 11×6.
        Assert.Equal(new RectI(0, 0, 11, 6), LitBounds(s));
        Assert.Equal(0, s.R.GetRgb(5, 2)); // hollow
        Assert.Equal(0xFFFFFF, s.R.GetRgb(10, 5));

        // Starting a new black frame removes the outline, which would otherwise count in the
        // bounds. The white colour lives in s.G and carries over, so an empty result is not caused
        // by drawing in black.
        s.R.BeginFrame(0);
        s.G.fillRect(5, 5, -3, 2);
        s.G.fillRect(5, 5, 2, -3);
        s.G.fillRect(5, 5, 0, 4);
        Assert.True(LitBounds(s).IsEmpty);
    }

    [Fact]
    public void Clip_stays_where_it_was_set_when_the_translation_changes()
    {
        using var s = new RenderScope(40, 40);
        s.G.setColor(0xFFFFFF);
        s.G.translate(10, 10);
        s.G.setClip(0, 0, 5, 5);           // device (10, 10, 5, 5)
        // The translation is back to zero here, so a clip kept relative to it would move to (0,
        // 0).
        s.G.translate(-10, -10);
        s.G.fillRect(0, 0, 40, 40);
        Assert.Equal(new RectI(10, 10, 5, 5), LitBounds(s));

        // reset() lifts both.
        s.G.reset();
        // No colour is set after reset(), so this also relies on the white surviving it.
        s.G.fillRect(0, 0, 40, 40);
        Assert.Equal(new RectI(0, 0, 40, 40), LitBounds(s));
    }

    [Fact]
    public void Clip_cuts_a_rotated_picture_in_place()
    {
        // The unclipped drawing is the reference: clipping must remove pixels without shifting or
        // resampling the ones that stay.
        using var whole = new RenderScope(12, 12);
        var img = TestArt.F(1);
        whole.G.drawRegion(img, 0, 0, 6, 8, mGraphics.TRANS_ROT90, 2, 2, 0);
        var full = whole.R.Capture();

        using var s = new RenderScope(12, 12);
        var img2 = TestArt.F(1);
        // Turned about its centre (5, 6), the 6×8 picture covers x 1 to 8, so a clip ending at x =
        // 6 cuts through it.
        s.G.setClip(0, 0, 6, 12);
        s.G.drawRegion(img2, 0, 0, 6, 8, mGraphics.TRANS_ROT90, 2, 2, 0);
        var cut = s.R.Capture();
        for (int y = 0; y < 12; y++)
            for (int x = 0; x < 12; x++)
            {
                int i = (y * 12 + x) * 4;
                uint want = x < 6 ? BitConverter.ToUInt32(full, i) : 0xFF000000;
                Assert.Equal(want, BitConverter.ToUInt32(cut, i));
            }
    }

    [Fact]
    public void Six_argument_fill_is_half_transparent_whatever_its_alpha()
    {
        using var s = new RenderScope(4, 1);
        s.G.fillRect(0, 0, 1, 1, 0xFF0000, 255);
        s.G.fillRect(1, 0, 1, 1, 0xFF0000, 10);
        s.G.setColor(0xFF0000, 0.25f);
        s.G.fillRect(2, 0, 1, 1);
        Assert.Equal(s.R.GetRgb(0, 0), s.R.GetRgb(1, 0));
        // Half of 255 over black is about 127; the range leaves room for rounding. Pixels 0 and 1
        // must match although 255 and 10 were passed as alpha. The quarter alpha given to setColor
        // does count: 255 × 0.25 is about 64.
        Assert.InRange((s.R.GetRgb(0, 0) >> 16) & 0xFF, 126, 129);
        Assert.Equal(0, s.R.GetRgb(0, 0) & 0xFFFF);
        Assert.InRange((s.R.GetRgb(2, 0) >> 16) & 0xFF, 62, 65);
    }

    [Fact]
    public void Colours_keep_their_bytes_through_the_facade()
    {
        using var s = new RenderScope(3, 1);
        foreach (var (x, rgb) in new[] { (0, 0xFFFFFF), (1, 0x010203), (2, 0x80FF7F) })
        {
            s.G.setColor(rgb);
            Assert.Equal(rgb, s.G.getColor());
            s.G.fillRect(x, 0, 1, 1);
            Assert.Equal(rgb, s.R.GetRgb(x, 0));
        }
        // Channels are scaled by 255 and cut off, not rounded: 255/256 × 255 = 254.004 gives FE,
        // and 0.5 × 255 = 127.5 gives 7F.
        Assert.Equal(0xFEFEFE, mGraphics.getIntByColor(new Color(255 / 256f, 255 / 256f, 255 / 256f)));
        Assert.Equal(0xFF7F00, mGraphics.getIntByColor(new Color(1f, 0.5f, 0f)));
    }

    [Fact]
    public void Colour_cache_holds_one_texture_per_colour_and_empties_past_400()
    {
        using var s = new RenderScope(8, 8);
        // Repeating one colour must reuse its entry. The count of one also needs the cache to be
        // empty when the test starts.
        for (int i = 0; i < 3; i++)
        {
            s.G.setColor(0x112233);
            s.G.fillRect(0, 0, 1, 1);
        }
        Assert.Single(mGraphics.cachedTextures);
        Assert.StartsWith("fr11", mGraphics.cachedTextures.Keys.Single(), StringComparison.Ordinal);

        // None of these 400 colours equals 0x112233, so the cache grows to 401 entries without
        // being emptied.
        for (int c = 1; c <= 400; c++)
        {
            s.G.setColor(c);
            s.G.fillRect(0, 0, 1, 1);
        }
        Assert.Equal(401, mGraphics.cachedTextures.Count);
        // A new colour that finds more than 400 entries empties the cache before adding its own,
        // which leaves one.
        s.G.setColor(0xABCDEF);
        s.G.fillRect(0, 0, 1, 1);
        Assert.Single(mGraphics.cachedTextures);
        // The colour cleared out still draws right.
        s.G.setColor(0x112233);
        s.G.fillRect(1, 1, 1, 1);
        Assert.Equal(0x112233, s.R.GetRgb(1, 1));
        Assert.Equal(2, mGraphics.cachedTextures.Count);
    }

    [Fact]
    public void Lines_straight_ones_are_zoom_thick_fills_diagonal_ones_one_pixel()
    {
        using var s = new RenderScope(40, 40, zoom: 2);
        s.G.setColor(0xFFFFFF, 0.5f); // straight lines keep the alpha, diagonal ones are opaque
        // Drawn from right to left, the line still starts at its smaller x: 2 to 12 is 10 units,
        // or 20 device pixels from x = 4, and 2 pixels thick. The end point adds no extra unit.
        s.G.drawLine(12, 3, 2, 3);
        Assert.Equal(new RectI(4, 6, 20, 2), LitBounds(s));
        Assert.InRange(s.R.GetRgb(4, 6) & 0xFF, 126, 129);

        s.R.BeginFrame(0);
        s.G.drawLine(0, 0, 10, 10); // device (0,0) → (20,20)
        int lit = 0;
        for (int y = 0; y < 40; y++)
            for (int x = 0; x < 40; x++)
                if (s.R.GetRgb(x, y) != 0)
                {
                    lit++;
                    Assert.Equal(0xFFFFFF, s.R.GetRgb(x, y));
                    // Rasterisers may step differently, so the test accepts a narrow band around
                    // the diagonal and 20 to 40 lit pixels instead of an exact set.
                    Assert.InRange(x - y, -2, 1);
                }
        Assert.InRange(lit, 20, 40);
        Assert.NotEqual(0, s.R.GetRgb(10, 10));
        // This point lies on the same diagonal but past the end at (20, 20).
        Assert.Equal(0, s.R.GetRgb(25, 25));
    }

    [Fact]
    public void Scaled_fitted_and_fog_draws()
    {
        using var s = new RenderScope(100, 60, zoom: 2);
        var img = Image.createRGBImage(Enumerable.Repeat(0xFFFFFF, 4 * 2).ToArray(), 4, 2, false);

        s.G.translate(5, 0);
        // The five-argument form ignores the translation of 5, so the picture starts at device x
        // 0; the form with a transform starts at 10.
        s.G.drawImageScale(img, 0, 0, 10, 4); // no translation
        Assert.Equal(new RectI(0, 0, 20, 8), LitBounds(s));

        s.R.BeginFrame(0);
        s.G.drawImageScale(img, 0, 0, 10, 4, 1); // translated, mirrored
        Assert.Equal(new RectI(10, 0, 20, 8), LitBounds(s));

        // A 40×2 logical region fits the 24-unit box as 24×1, centred on (30, 20) → device (60, 40).
        s.G.reset();
        s.R.BeginFrame(0);
        var wide = Image.createRGBImage(Enumerable.Repeat(0xFFFFFF, 80 * 4).ToArray(), 80, 4, false);
        s.G.drawItemRegionFit(wide, 0, 0, 40, 2, 30, 20);
        Assert.Equal(new RectI(60 - 24, 40 - 1, 48, 2), LitBounds(s));
        s.G.drawItemRegionFit(wide, 0, 0, 0, 2, 30, 20); // empty region: nothing more
        // The longer side shrinks to 24 and the other follows in proportion, but never below 1: 10
        // × 24 / 200 = 1.2 gives 1, and 3 × 24 / 100 = 0.72 is raised to 1. A picture that already
        // fits keeps its size.
        Assert.Equal((24, 1), mGraphics.FitInBox(200, 10, 24));
        Assert.Equal((12, 12), mGraphics.FitInBox(12, 12, 24));
        Assert.Equal((1, 24), mGraphics.FitInBox(3, 100, 24));

        // Fog: the real size in logical units, so twice as large at zoom 2.
        s.R.BeginFrame(0);
        s.G.drawImageFog(img, 0, 0, 0);
        Assert.Equal(new RectI(0, 0, 8, 4), LitBounds(s));
    }

    [Fact]
    public void A_huge_stretch_samples_like_a_small_one()
    {
        // 2 texels stretched over 2,000,000 pixels from x = -999,990: the seam lands at device x 10.
        using var s = new RenderScope(20, 4);
        var img = TestArt.Argb(2, 1, 0xFFFF0000, 0xFF0000FF);
        s.G.drawImageScale(img, -999_990, 0, 2_000_000, 4);
        Assert.Equal(0xFF0000, s.R.GetRgb(9, 1));
        Assert.Equal(0x0000FF, s.R.GetRgb(10, 1));
        // The quarter turn makes the 2×1 picture a column, red above blue. The stretch had left
        // (0, 1) red, so blue there shows that the turned picture was really drawn.
        s.G.drawRegion(img, 0, 0, 2, 1, mGraphics.TRANS_ROT90, 0, 0, 0);
        Assert.Equal(0xFF0000, s.R.GetRgb(0, 0));
        Assert.Equal(0x0000FF, s.R.GetRgb(0, 1));
    }

    [Fact]
    public void Null_and_placeholder_images_draw_nothing()
    {
        using var s = new RenderScope(10, 10);
        s.G.drawImage(null, 0, 0, 0);
        s.G.drawRegion(null, 0, 0, 1, 1, 0, 0, 0, 0);
        s.G.drawImageScale(null, 0, 0, 5, 5);
        s.G.drawItemRegionFit(null, 0, 0, 5, 5, 5, 5);
        // Besides null, an image may exist without pixels, either because none were given or
        // because destroy() released them. Drawing must skip both without throwing.
        s.G.drawImage(new Image(), 0, 0, 0);
        var gone = Image.createRGBImage([0xFFFFFF], 1, 1, false);
        gone.destroy();
        s.G.drawImage(gone, 0, 0, 0);
        Assert.True(LitBounds(s).IsEmpty);
    }

    [Fact]
    public void Translating_by_nothing_keeps_the_translation_in_force()
    {
        using var s = new RenderScope(20, 20);
        s.G.setColor(0xFFFFFF);
        s.G.translate(4, 4);
        // A zero step must leave the flag and the offset of 4 alone.
        s.G.translate(0, 0);
        Assert.True(s.G.isTranslate);
        s.G.fillRect(0, 0, 1, 1);
        Assert.Equal(new RectI(4, 4, 1, 1), LitBounds(s));
        mGraphics.addYWhenOpenKeyBoard = 94;
        // The getter adds the static keyboard offset to the translation: 4 + 94 = 98.
        Assert.Equal(98, s.G.getTranslateY());

        // The fractional translation is kept apart from the integer one and moves drawing as well.
        s.R.BeginFrame(0);
        s.G.reset();
        s.G.translate(2.5f, 0f);
        Assert.True(s.G.isTranslate);
        Assert.Equal(0, s.G.getTranslateX());
        s.G.fillRect(0, 0, 1, 1);
        // The offset of 2.5 lands on pixel 2, while the integer getter still reports 0.
        Assert.Equal(new RectI(2, 0, 1, 1), LitBounds(s));
    }

    /// <summary>Bounding box of the pixels that are not black.</summary>
    internal static RectI LitBounds(RenderScope s)
    {
        // The maxima start at -1 so that a frame with nothing lit can be told apart from one lit
        // at (0, 0).
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int y = 0; y < s.R.Height; y++)
            for (int x = 0; x < s.R.Width; x++)
                if (s.R.GetRgb(x, y) != 0)
                {
                    minX = Math.Min(minX, x); minY = Math.Min(minY, y);
                    maxX = Math.Max(maxX, x); maxY = Math.Max(maxY, y);
                }
        // Both ends are lit pixels, so the size needs + 1: x from 10 to 14 is 5 wide.
        return maxX < 0 ? new RectI(0, 0, 0, 0) : new RectI(minX, minY, maxX - minX + 1, maxY - minY + 1);
    }
}
