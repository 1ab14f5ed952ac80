/*
 * Paints a plain and a fused character of each race side by side into an off-screen scope, counts
 * the pixels that differ within each pair, then compares the whole frame with a stored golden
 * image. The pixel count gives a readable failure for a missing effect; the golden frame catches
 * finer changes. Icons and body parts come from the data blobs and live in statics, which the
 * constructor and Dispose reset.
 */
using Sen.Client.Tests.Golden;
using Sen.Client.Tests.Render;
using Sen.Content;

namespace Sen.Client.Tests.World;

/// <summary>The fused look: a character fused with its pet beside itself unfused, for each race.</summary>
[Collection("ClientStatics")]
public sealed class CharFusionTests : IDisposable
{
    public CharFusionTests()
    {
        Char.resetStatics();
        GameScr.resetGameScr();
        TileMap.Reset();
        SmallImage.Reset();
        SmallImage.requestIcon = _ => { };
    }

    public void Dispose()
    {
        Char.resetStatics();
        GameScr.resetGameScr();
        TileMap.Reset();
        SmallImage.Reset();
        GameScr.parts = [];
    }

    private static myReader R(byte[] b) => new(mSystemBytes.ToSbyte(b));

    /// <summary>
    /// Both figures of a pair get the same hair, body and legs for their race, so apart from x only
    /// isNhapThe can make them look different.
    /// </summary>
    private static Char Make(int x, int race, bool fused) => new()
    {
        cx = x, cy = 80, cdir = 1, statusMe = Char.A_STAND, cgender = race, isNhapThe = fused,
        head = Races.Hair[race][0], body = Races.BodyPart(race, 2), leg = Races.LegPart(race, 2),
    };

    [Fact]
    public void A_fused_character_glows_in_its_races_colour_with_the_pets_colour_over_its_outfit()
    {
        const int z = 2, w = 220, h = 96;
        using var scope = new RenderScope(w * z, h * z, z, 0x7FB0D8);
        var blobs = Blobs.DataBlobs();
        SmallImage.smallImg = TemplateReader.ReadIconAtlas(R(blobs[3]));
        SmallImage.loadBigImage();
        SmallImage.loadBigRMS();
        GameScr.parts = TemplateReader.ReadParts(R(blobs[4]));
        // A fixed tick keeps whatever is drawn from the frame counter the same on every run, as
        // the golden comparison needs.
        GameCanvas.gameTick = 7;
        var figures = new List<Char>();
        for (int race = 0; race < 3; race++)
        {
            // Pairs are 72 apart and partners 32 apart: race 1 stands at x 92 and 124. The last
            // figure, at 196, still fits the width of 220.
            figures.Add(Make(20 + race * 72, race, fused: false));
            figures.Add(Make(52 + race * 72, race, fused: true));
        }
        foreach (var c in figures) c.paint(scope.G);

        // The fused figure differs from the plain one of its race in its outline's surroundings and its outfit.
        var rgba = scope.R.Capture();
        for (int race = 0; race < 3; race++)
        {
            int changed = 0;
            // Each window is 32 wide and 50 high and ends just above the feet at y 80, so
            // partners' windows touch without overlapping. One pixel is read per logical point,
            // which makes 200 an eighth of the 1600 compared.
            for (int dy = -50; dy < 0; dy++)
                for (int dx = -16; dx < 16; dx++)
                {
                    int a = Pixel(rgba, w * z, (20 + race * 72 + dx) * z, (80 + dy) * z), b = Pixel(rgba, w * z, (52 + race * 72 + dx) * z, (80 + dy) * z);
                    if (a != b) changed++;
                }
            Assert.True(changed > 200, "race " + race + ": the fused figure looks like the plain one (" + changed + " pixels differ)");
        }
        GoldenFrame.AssertMatches("char_fusion_z2", scope.R);
    }

    /// <summary>
    /// Packs red, green and blue into one int for a single comparison; alpha is ignored.
    /// </summary>
    private static int Pixel(byte[] rgba, int width, int x, int y)
    {
        int i = (y * width + x) * 4;
        return rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2];
    }
}
