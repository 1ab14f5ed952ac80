/*
 * Paints characters into an off-screen renderer and checks the layers around the body, either
 * against a stored frame, by reading single pixels, or by asking the character for its numbers.
 * The client keeps parts, icons, named images and the game tick in statics, so the constructor and
 * Dispose reset them around each test. Painting tests open a RenderScope first, then call
 * LoadParts, then set the tick, because the tick decides what blinks or alternates. The remaining
 * tests need no renderer and work on a bare Char.
 */
using Sen.Client.Tests.Golden;
using Sen.Client.Tests.Render;
using Sen.Content;

namespace Sen.Client.Tests.World;

/// <summary>The character painter's extra layers: the dead pose, hats, back pieces, the aura and after-images.</summary>
[Collection("ClientStatics")]
public sealed class CharPaintTests : IDisposable
{
    public CharPaintTests()
    {
        Char.resetStatics();
        GameScr.resetGameScr();
        TileMap.Reset();
        SmallImage.Reset();
        // Icon and named-image requests go to empty handlers, so a picture that was not loaded by
        // the test is asked of nobody.
        SmallImage.requestIcon = _ => { };
        ImgByName.Reset();
        ImgByName.request = _ => { };
        GameCanvas.isPaintAura = true;
    }

    public void Dispose()
    {
        Char.resetStatics();
        GameScr.resetGameScr();
        TileMap.Reset();
        SmallImage.Reset();
        ImgByName.Reset();
        GameScr.parts = [];
    }

    private static myReader R(byte[] b) => new(mSystemBytes.ToSbyte(b));

    private const int HatBack = 9990, HatFront = 9991;

    /// <summary>
    /// The world's parts and icons, plus a hat part (its index is returned): a ribbon that hangs behind the head
    /// and a straw hat in front, served as two icons the way the server sends them.
    /// </summary>
    private static int LoadParts(int zoom)
    {
        // Entry 3 of the blobs holds the icon atlas and entry 4 the parts; the atlas is read
        // before the big images are loaded from it.
        var blobs = Blobs.DataBlobs();
        SmallImage.smallImg = TemplateReader.ReadIconAtlas(R(blobs[3]));
        SmallImage.loadBigImage();
        SmallImage.loadBigRMS();
        // Both canvases are drawn in logical pixels and enlarged by the zoom just before they are
        // encoded, so the 5 × 12 ribbon arrives as 10 × 24 at zoom 2.
        var back = new Canvas(5, 12);
        back.Fill(1, 0, 3, 12, 0xC83A3A);
        back.Outline();
        var front = new Canvas(22, 10);
        front.Ellipse(5, 0, 12, 9, 0xE0C070);
        front.Fill(5, 5, 12, 2, 0xC83A3A);
        front.Fill(0, 7, 22, 3, 0xD8B060);
        front.Outline();
        SmallImage.receiveImage(HatBack, Image.createImage(back.Scale(zoom).Png()));
        SmallImage.receiveImage(HatFront, Image.createImage(front.Scale(zoom).Png()));
        var hat = new Part(3);
        // Slot 0 is the piece behind the head and slot 1 the one in front; swapping them would
        // hang the ribbon over the face.
        hat.pi![0] = new PartImage { id = HatBack, dx = -5, dy = -14 };
        hat.pi[1] = new PartImage { id = HatFront, dx = 0, dy = -5 };
        // The hat goes after the world's own parts, so their indexes, which the head, body and leg
        // numbers rely on, do not shift.
        GameScr.parts = [.. TemplateReader.ReadParts(R(blobs[4])), hat];
        return GameScr.parts.Length - 1;
    }

    private static Char Make(int x, int y, int race, int dir) => new()
    {
        cx = x, cy = y, cdir = dir, statusMe = Char.A_STAND,
        head = Races.Hair[race][0], body = Races.DefaultBody[race], leg = Races.DefaultLeg[race],
    };

    [Fact]
    public void Dead_hat_aura_and_after_image_characters_at_zoom_2()
    {
        const int z = 2, w = 240, h = 90;
        using var scope = new RenderScope(w * z, h * z, z, 0x7FB0D8);
        int hatId = LoadParts(z);
        var aura = NamedArt.Png("aura_1_0", z)!.Value;
        var layout = new AuraRenderSettings(1, 0, 0, 2, 1, 4);
        // The aura's key carries the id that the glowing character is given below; the assertion
        // stops the test early if the picture or its layout is refused, instead of leaving a frame
        // without an aura.
        Assert.True(ImgByName.SetImageWithSettings("aura_1_0", Image.createImage(aura.Png), (sbyte)aura.Frames, layout));
        // The tick is fixed because the stored frame depends on it; 5 is one past a multiple of
        // four, where the dead marker is lit.
        GameCanvas.gameTick = 5;

        var dead = Make(40, 75, 0, 1);
        dead.statusMe = Char.A_DEAD;
        dead.idHat = hatId;
        var hatted = Make(100, 75, 1, -1);
        hatted.bag = Races.BagFirst + 1;
        hatted.idHat = hatId;
        var glowing = Make(160, 75, 2, 1);
        glowing.idAuraEff = 1;
        glowing.bag = Races.BagFirst + 2;
        var dashing = Make(190, 75, 0, 1);
        dashing.bag = Races.BagFirst;
        // The trail starts at x 190, and each move is followed by an update that records the new
        // place, giving positions at 190, 205 and 220. Moving twice before one update would lose
        // the middle image.
        dashing.startAfterImages();
        dashing.cx = 205;
        dashing.updateAfterImages();
        dashing.cx = 220;
        dashing.updateAfterImages();
        foreach (var c in new[] { dead, hatted, glowing, dashing }) c.paint(scope.G);

        GoldenFrame.AssertMatches("char_dead_hat_aura_z2", scope.R);
    }

    [Fact]
    public void The_dead_marker_blinks_off_on_one_tick_of_four()
    {
        using var scope = new RenderScope(80, 80, 1, 0x000000);
        LoadParts(1);
        var dead = Make(40, 70, 0, 1);
        dead.statusMe = Char.A_DEAD;
        // The marker's height is taken from deadMarks rather than written down, so this test
        // checks only the blinking and the offsets are left to the theory below.
        var (markerY, _, _) = dead.deadMarks(dead.cy, dead.cf);
        bool MarkerLit(int tick)
        {
            scope.R.BeginFrame(0x000000);
            GameCanvas.gameTick = tick;
            dead.paint(scope.G);
            var px = scope.R.Capture();
            // The frame is 80 pixels wide with four bytes a pixel, and column 40 is the
            // character's own x.
            int i = (markerY * 80 + 40) * 4;
            // The background is black, so two bright colour bytes can only come from the marker.
            return px[i] > 200 && px[i + 1] > 200;
        }
        // Tick 4 is dark again like tick 0, which shows the cycle starting over after four ticks.
        Assert.Equal([false, true, true, true, false], new[] { 0, 1, 2, 3, 4 }.Select(MarkerLit).ToArray());
    }

    [Theory]
    // head, frame: marker at cy - ch - 11, grave at the body layer's height (15 lower for the low heads), soul at cy - ch - 8
    [InlineData(106, 0, 100 - 32 - 11, 100 - 16, 100 - 32 - 8)]
    [InlineData(106, 4, 100 - 32 - 11, 100 - 17, 100 - 32 - 8)]
    [InlineData(89, 0, 100 - 32 - 11, 100 - 16 + 15, 100 - 32 - 8)]
    [InlineData(457, 0, 100 - 32 - 11, 100 - 16 + 15, 100 - 32 - 8)]
    [InlineData(458, 0, 100 - 32 - 11, 100 - 16, 100 - 32 - 8)]
    [InlineData(459, 0, 100 - 32 - 11, 100 - 16, 100 - 32 - 8)]
    [InlineData(460, 0, 100 - 32 - 11, 100 - 16 + 15, 100 - 32 - 8)]
    [InlineData(466, 0, 100 - 32 - 11, 100 - 16 + 15, 100 - 32 - 8)]
    [InlineData(467, 0, 100 - 32 - 11, 100 - 16, 100 - 32 - 8)]
    public void Dead_marks_sit_at_their_offsets(int head, int frame, int marker, int grave, int soul)
    {
        // Head 106 at frame 0 gives 57, 84 and 60; frame 4 lifts only the grave, to 83. Head 89
        // lowers the grave to 99. The heads 457 to 467 probe both sides of each change between low
        // and normal.
        var c = new Char { head = head, cy = 100, ch = 32 };
        Assert.Equal((marker, grave, soul), c.deadMarks(100, frame));
    }

    [Fact]
    public void After_images_trail_the_moves_and_run_out()
    {
        var c = new Char { cx = 10, cy = 50 };
        c.startAfterImages(3);
        c.cx = 20;
        c.updateAfterImages();
        c.cx = 30;
        c.updateAfterImages();
        // The newest place is put in front, so the start at 10 has moved to the end after two
        // updates.
        Assert.Equal([30, 20, 10], c.afterImages.Select(a => a[0]).ToArray());
        Assert.Equal(1, c.shadowLife);
        // This third update uses up the last of the life given at the start. The move to 99 comes
        // after that and must leave no trace, so the front entry stays 30.
        c.updateAfterImages();
        c.cx = 99;
        c.updateAfterImages();
        Assert.Equal(0, c.shadowLife);
        Assert.Equal(30, c.afterImages[0][0]);
    }

    [Fact]
    public void A_two_frame_head_alternates_and_others_stay()
    {
        // The tick picks the frame of a pair, not the head passed in: 543 gives 542 at tick 0, and
        // 542 gives 543 at tick 4. Head 106 is in no pair and comes back unchanged.
        Char.Arr_Head_2Fr = [[542, 543]];
        var c = new Char();
        GameCanvas.gameTick = 0;
        Assert.Equal(542, c.getFHead(543));
        GameCanvas.gameTick = 4;
        Assert.Equal(543, c.getFHead(542));
        Assert.Equal(106, c.getFHead(106));
    }
}
