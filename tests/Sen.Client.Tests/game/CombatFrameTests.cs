/*
 * Paints combat through the real renderer and compares the captured frames with stored golden
 * pictures, or with pixels the test computes itself. GameFrame and WorldFrameTests supply the
 * screen and the scene, and LoadAnimations fills the static animation tables that skills, arrows
 * and darts are drawn from. Those tables must be loaded before a skill is set or an arrow is made,
 * and Dispose empties them again. The random seed, the tick and the camera are fixed, because any
 * of them could change the picture.
 */
using Sen.Client.Tests.Golden;
using Sen.Client.Tests.Render;
using Sen.Client.Tests.World;
using Sen.Content;

namespace Sen.Client.Tests.Game;

/// <summary>
/// Combat painted by the game screen and looked at: each race's six skills mid-animation, the sixteen arrow
/// directions against pictures transformed by the test's own code, and stacked damage texts over HP bars.
/// </summary>
[Collection("ClientStatics")]
public sealed class CombatFrameTests : IDisposable
{
    private const int W = 400, H = 240, Zoom = 2;

    public CombatFrameTests()
    {
        GameFrame.Reset();
        // Animation variants are picked at random; a fixed seed makes the same ones come up in
        // each run, as the golden pictures require.
        Res.seed(7);
    }

    public void Dispose()
    {
        GameFrame.Clear();
        GameScr.sks = [];
        GameScr.efs = [];
        GameScr.arrs = [];
        GameScr.darts = [];
    }

    /// <summary>
    /// The game's reader takes signed bytes, so the blob is converted first.
    /// </summary>
    private static myReader R(byte[] b) => new(mSystemBytes.ToSbyte(b));

    /// <summary>
    /// The position in the blob list decides the format: 0 darts, 1 arrows, 2 effects, 5 skill
    /// animations. Blob 3, the icon atlas, is read only by the arrow test.
    /// </summary>
    private static void LoadAnimations()
    {
        var blobs = Blobs.DataBlobs();
        GameScr.darts = TemplateReader.ReadDarts(R(blobs[0]));
        GameScr.arrs = TemplateReader.ReadArrows(R(blobs[1]));
        GameScr.efs = TemplateReader.ReadEffects(R(blobs[2]));
        GameScr.sks = TemplateReader.ReadSkillPaints(R(blobs[5]), 0);
    }

    private static RenderScope Screen() => GameFrame.Screen(W, H, Zoom, tick: 4);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_races_six_skills_mid_animation(int race)
    {
        using var scope = Screen();
        var map = WorldFrameTests.BusyMap();
        var me = WorldFrameTests.BuildScene(map, 0, mobs: 0, items: 0);
        LoadAnimations();
        GameScr.vNpc.Clear();
        GameScr.vPopups.Clear();
        me.cx = 40;
        me.cy = map.GroundY(40);
        var fighters = new List<Char>();
        // The fighters stand 58 px apart, at x 100 to 390. With the camera at 24 they appear 76 to
        // 366 px from the left edge.
        int x0 = me.cx + 60;
        var tpl = Array.FindIndex(Mob.arrMobTemplate, t => t.type < 4);
        for (int k = 0; k < 6; k++)
        {
            int x = x0 + k * 58;
            var c = new Char
            {
                charID = 100 + k, cName = "", cx = x, cy = map.GroundY(x), statusMe = Char.A_STAND, cdir = 1,
                head = Races.Hair[race][k % 3], body = Races.DefaultBody[race], leg = Races.DefaultLeg[race], cgender = race,
                cHP = 100, cHPFull = 100,
            };
            // the ranged skill aims far, so its projectile is in the air mid-animation
            int mx = x + (k == 1 ? 52 : 26);
            var m = new Mob(k, false, true, false, false, false, tpl, 0, 100, 1, 100, (short)mx, (short)map.GroundY(mx), Mob.MA_STANDWAIT, 0);
            GameScr.vMob.Add(m);
            // The focus and the list of attacked monsters are both set by hand, since no attack
            // message fills them here.
            c.mobFocus = m;
            c.attMobs = [m];
            GameScr.vCharInMap.Add(c);
            fighters.Add(c);
        }
        for (int k = 0; k < 6; k++)
        {
            // level 4 of each skill: its stronger look (trails, extra glows)
            var sp = GameScr.sksAt(Sen.Content.Skills.FirstSkillIds[race][k] + 3);
            Assert.NotNull(sp);
            fighters[k].setSkillPaint(sp, Skill.ATT_STAND);
            Assert.NotNull(fighters[k].skillPaint);
        }
        GameScr.loadCamera(false, -1, -1);
        // Position and goal are set together so that the camera has no way left to glide. It is
        // done again after each update, which may move the camera.
        GameScr.cmx = GameScr.cmtoX = 24;
        var scr = GameScr.gI();
        // Two frames played; the third is looked at: riding effects on, the projectile in flight.
        for (int f = 0; f < 3; f++)
        {
            scr.update();
            GameScr.cmx = GameScr.cmtoX = 24;
            // Painting matters on each of the three frames, not only the last, because an
            // animation advances as it is drawn.
            scope.R.BeginFrame(0);
            scr.paint(scope.G);
        }
        Assert.All(fighters, c => Assert.NotNull(c.skillPaint));
        // The ranged skill of race 2 flies as a dart, that of the other two as an arrow.
        if (race == 2) Assert.NotNull(fighters[1].dart);
        else Assert.NotNull(fighters[1].arr);
        GoldenFrame.AssertMatches("combat_race" + race + "_z2", scope.R, maxBadPixels: 60);
    }

    /// <summary>The test's own transform: mirror first when asked, then a clockwise quarter turn per step (codes as the renderer's).</summary>
    private static uint[,] Transform(Canvas c, int code)
    {
        (bool mirror, int quarters) = code switch
        {
            0 => (false, 0), 1 => (true, 2), 2 => (true, 0), 3 => (false, 2), 4 => (true, 3), 5 => (false, 1), 6 => (false, 3), _ => (true, 1),
        };
        var a = new uint[c.H, c.W];
        for (int y = 0; y < c.H; y++)
            for (int x = 0; x < c.W; x++) a[y, x] = c.Px[y * c.W + (mirror ? c.W - 1 - x : x)];
        for (int q = 0; q < quarters; q++)
        {
            // A quarter turn swaps height and width. In a picture 3 wide and 2 high, the bottom
            // left pixel a[1, 0] goes to b[0, 0], the top left, which is clockwise.
            int h = a.GetLength(0), w = a.GetLength(1);
            var b = new uint[w, h];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++) b[x, h - 1 - y] = a[y, x];
            a = b;
        }
        return a;
    }

    [Fact]
    public void Sixteen_arrow_directions_match_the_pictures_turned_by_hand()
    {
        using var scope = new RenderScope(160, 160, 1, 0x000000);
        LoadAnimations();
        var ap = GameScr.arrs[0];
        var owner = new Char { cx = 0, cy = 0 };
        SmallImage.smallImg = TemplateReader.ReadIconAtlas(R(Blobs.DataBlobs()[3]));
        SmallImage.loadBigImage();
        SmallImage.loadBigRMS();
        var expected = new uint[160, 160];
        for (int i = 0; i < 16; i++)
        {
            // A 4 by 4 grid of 40 px cells: arrow 6 is centred at x 20 + 2 * 40 = 100 and y 20 + 1
            // * 40 = 60.
            int cx = 20 + i % 4 * 40, cy = 20 + i / 4 * 40;
            int lo = Res.ARROWINDEX[i], hi = Res.ARROWINDEX[i + 1];
            // The middle of the sector stays clear of its borders, where rounding could choose the
            // neighbour; the remainder brings an angle past 360 back into range.
            int a = (lo + hi) / 2 % 360;
            Assert.Equal(i, Res.direction(a));
            // The aim lies 300 px out along the angle. Its sine is subtracted because y grows
            // downwards on the screen, so 90 degrees points up. The arrow is never updated, so it
            // is painted where it was made.
            var arrow = new Arrow(owner, ap, cx, cy)
            {
                axTo = cx + (int)Math.Round(Math.Cos(a * Math.PI / 180) * 300),
                ayTo = cy - (int)Math.Round(Math.Sin(a * Math.PI / 180) * 300),
            };
            arrow.paint(scope.G);
            var pic = Icons.All[ap.imgId[Res.FRAME[i]]].Draw();
            var t = Transform(pic, Res.TRANSFORM[i]);
            int th = t.GetLength(0), tw = t.GetLength(1);
            // The picture is centred with whole halves of its turned size, and transparent pixels
            // are left out so that the black ground stays.
            for (int y = 0; y < th; y++)
                for (int x = 0; x < tw; x++)
                    if ((t[y, x] >> 24) != 0) expected[cy - th / 2 + y, cx - tw / 2 + x] = t[y, x];
        }
        var px = scope.R.Capture();
        int bad = 0;
        for (int y = 0; y < 160; y++)
            for (int x = 0; x < 160; x++)
            {
                int o = (y * 160 + x) * 4;
                uint got = (uint)(px[o] << 16 | px[o + 1] << 8 | px[o + 2]);
                // The mask drops the alpha of the expected pixel, as the captured value is built
                // from red, green and blue alone.
                if (got != (expected[y, x] & 0xFFFFFF)) bad++;
            }
        Assert.Equal(0, bad);
        GoldenFrame.AssertMatches("combat_arrows16_z1", scope.R);
    }

    [Fact]
    public void Damage_texts_stack_fifteen_twenty_five_and_thirty_five_pixels_over_bars_in_their_colours()
    {
        using var scope = Screen();
        var map = WorldFrameTests.BusyMap();
        var me = WorldFrameTests.BuildScene(map, 0, mobs: 0, items: 0);
        LoadAnimations();
        GameScr.vNpc.Clear();
        GameScr.vPopups.Clear();
        var tpl = Array.FindIndex(Mob.arrMobTemplate, t => t.type < 4);
        long[] hps = [100, 59, 29];
        for (int i = 0; i < 3; i++)
        {
            int x = me.cx + 50 + i * 70;
            // The HP comes to 99, 59 and 29 of 100, which puts one monster in each of the three
            // bar colours checked at the end.
            GameScr.vMob.Add(new Mob(i, false, true, false, false, false, tpl, 0, hps[i] == 100 ? 99 : hps[i], 1, 100, (short)x, (short)map.GroundY(x), Mob.MA_STANDWAIT, 0));
        }
        GameScr.loadCamera(false, -1, -1);
        var m = GameScr.vMob[0];
        // Three texts start at the same point, so only the stacking can keep them apart. With the
        // two on other targets they fill the five slots.
        GameScr.startFlyText("-12", m.x, m.y - 24, 0, -2, mFont.ORANGE);
        GameScr.startFlyText("-30", m.x, m.y - 24, 0, -2, mFont.FATAL);
        GameScr.startFlyText("-7", m.x, m.y - 24, 0, -2, mFont.ORANGE);
        var m2 = GameScr.vMob[1];
        GameScr.startFlyText(mResources.miss, m2.x, m2.y - 24, 0, -2, mFont.MISS);
        GameScr.startFlyText("-40", me.cx, me.cy - me.ch, 0, -2, mFont.RED);
        // all five slots are taken: one more is dropped
        GameScr.startFlyText("-1", m.x, m.y - 24, 0, -2, mFont.RED);
        Assert.DoesNotContain("-1", GameScr.flyTextString);
        for (int i = 0; i < 8; i++) GameScr.updateFlyText();
        // The slots keep the order of the calls, so the first text ends lowest and each later one
        // 10 px above it.
        Assert.Equal([m.y - 24 - 15, m.y - 24 - 25, m.y - 24 - 35], GameScr.flyTextY.Take(3));
        GameScr.gI().paint(scope.G);
        GoldenFrame.AssertMatches("combat_flytext_z2", scope.R, maxBadPixels: 40);
        Assert.Equal([0xB6FD36, 0xFF8000, 0xEC1C24], GameScr.vMob.Select(x => x.color));
    }
}
