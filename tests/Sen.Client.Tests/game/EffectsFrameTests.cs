/*
 * Paints effects, weather and two overlay screens into an off-screen renderer and compares the
 * result with stored golden pictures. Each test opens a render scope, installs the hooks, builds a
 * real map with Scene, sets up its own effects, and hands over to Run, which ticks the game and
 * paints one frame for the comparison. Game state lives in static fields, so the constructor and
 * Dispose reset it, and the shared xUnit collection keeps these tests from running beside others
 * that touch the same statics. The frames repeat only while the seed, start tick, tick counts and
 * camera stay fixed; changing one of them changes the pictures.
 */
using Sen.Client.Tests.Golden;
using Sen.Client.Tests.Render;
using Sen.Client.Tests.World;
using Sen.Content;

namespace Sen.Client.Tests.Game;

/// <summary>
/// The effect layer painted by the game screen and looked at: each weather on a map of its region, the marks of
/// holds and statuses with a timed effect and scenery, fireworks, a boss mid-skill, and the radar and crack-ball
/// screens over the map.
/// </summary>
[Collection("ClientStatics")]
public sealed class EffectsFrameTests : IDisposable
{
    private const int W = 320, H = 200, Zoom = 2;

    public EffectsFrameTests()
    {
        GameFrame.Reset();
        RadarScr.reset();
        CrackBallScr.reset();
        // The fixed seed makes the random choices repeat from run to run, which a comparison with
        // a stored picture depends on.
        Res.seed(7);
    }

    public void Dispose()
    {
        GameFrame.Clear();
        RadarScr.reset();
        CrackBallScr.reset();
        GameCanvas.currentScreen = null;
    }

    private static RenderScope Screen() => GameFrame.Screen(W, H, Zoom, tick: 4);

    /// <summary>A map of the world whose weather is <paramref name="kind"/>, with its player and a few others.</summary>
    private static Char Scene(WeatherKind kind, int players = 2, int mobs = 2)
    {
        // First throws when no map has this weather together with an NPC and a mob. The mob is
        // required even by tests that pass mobs: 0, so the map picked depends on the weather alone
        // and not on the counts.
        var map = CWorldMaps().First(m => Weather.Of(m.Id) == kind && m.Npcs.Count >= 1 && m.Mobs.Count >= 1);
        var me = WorldFrameTests.BuildScene(map, players, mobs: mobs, items: 0);
        GameScr.vPopups.Clear();
        // The weather reaches the client as key and value pairs through the map loader's own
        // handler, so the tests also cover that reading and do not fill vBgEffect by hand.
        foreach (var (k, v) in Weather.EffectValuesOf(map.Id)) MapLoader.keyValueAction(k, v);
        GameScr.loadCamera(false, -1, -1);
        return me;
    }

    private static IEnumerable<MapDef> CWorldMaps() => Sen.Content.World.Maps;

    /// <summary>
    /// Ticks the game screen and then paints once. The tick counter moves before each update, as
    /// animations read it. An overlay passed as over replaces the game screen only in the paint;
    /// the updates still go to the game screen.
    /// </summary>
    private static void Run(RenderScope scope, int ticks, mScreen? over = null)
    {
        var scr = GameScr.gI();
        int cmx = GameScr.cmx;
        for (int f = 0; f < ticks; f++)
        {
            GameCanvas.gameTick++;
            scr.update();
            // The update may move the camera after the player, so the x position and its target
            // are put back after each tick. Setting cmx alone would leave a target that pulls the
            // view away again on the next tick.
            GameScr.cmx = GameScr.cmtoX = cmx;
        }
        scope.R.BeginFrame(0);
        (over ?? scr).paint(scope.G);
    }

    [Theory]
    [InlineData(WeatherKind.Rain)]
    [InlineData(WeatherKind.Snow)]
    [InlineData(WeatherKind.Leaves)]
    [InlineData(WeatherKind.Petals)]
    [InlineData(WeatherKind.Fireflies)]
    public void Each_weather_falls_over_a_map_of_its_region(WeatherKind kind)
    {
        using var scope = Screen();
        GameScrHooks.install();
        Scene(kind);
        // Exactly one effect may be present, and its type must equal the number of the enum
        // member. The same number names the golden picture, so renumbering WeatherKind breaks
        // both.
        Assert.Equal([(int)kind], BackgroudEffect.vBgEffect.Select(e => e.type));
        Run(scope, 30);
        GoldenFrame.AssertMatches("fx_weather" + (int)kind + "_z2", scope.R, maxBadPixels: 40);
    }

    [Fact]
    public void Holds_statuses_a_timed_effect_scenery_and_fireworks()
    {
        using var scope = Screen();
        GameScrHooks.install();
        var me = Scene(WeatherKind.None, players: 4, mobs: 3);
        var others = GameScr.vCharInMap;
        // The player frozen, the others stone, asleep under a shield, blinded and held by the player's friend.
        me.isFreez = true;
        // Counted from the moment set on the next line, 100 seconds far outlast the 36 ticks run
        // below, so the freeze is still on when the frame is painted. The frozen mob gets the same
        // treatment.
        me.freezSeconds = 100;
        me.lastFreez = mSystem.monoMillis();
        me.addEffChar(new Effect(Scenery.Curse, me, 1, -1, 1, false));
        others[0].stone = true;
        others[1].sleepEff = true;
        others[1].protectEff = true;
        others[2].blindEff = true;
        others[3].holdEffID = 32;
        // The holder is linked to the held character, on top of the effect id set on the held one.
        // Index 3 is why the scene asks for four players.
        others[2].setHoldChar(others[3]);
        GameScr.vMob[0].isFreez = true;
        GameScr.vMob[0].seconds = 100;
        GameScr.vMob[0].last = mSystem.monoMillis();
        GameScr.vMob[1].sleepEff = true;
        GameScr.vMob[2].holdEffID = 32;
        EffecMn.addEff(new Effect(Scenery.Lantern, me.cx + 30, me.cy, 1, -1, 1));
        EffectsLayer.fireworks(me.cx, me.cy - 20, 3);
        Run(scope, 36);
        // Checked before the picture, so fireworks that burn out within the 36 ticks fail with a
        // clear cause and not as a pixel difference.
        Assert.True(EffectsLayer.fireworkCount > 0);
        GoldenFrame.AssertMatches("fx_status_z2", scope.R, maxBadPixels: 40);
    }

    [Fact]
    public void A_boss_mid_skill()
    {
        using var scope = Screen();
        GameScrHooks.install();
        var me = Scene(WeatherKind.Rain, players: 2, mobs: 0);
        var def = Bosses.All[0];
        var plain = new Mob(0, false, false, false, false, false, def.TemplateId, 0, def.Hp, (sbyte)def.Level, def.Hp, (short)(me.cx + 70), (short)me.cy, Mob.MA_WALK, 0);
        // The boss is built from an ordinary mob by class name, taking over the place 70 pixels
        // right of the player. It then has to join vMob, which the scene was asked to leave
        // without mobs, to be updated and painted with the map.
        var boss = (NewBoss)MapLoader.screen.createBoss("NewBoss", plain);
        GameScr.vMob.Add(boss);
        boss.applyServerHp(def.Hp * 2 / 3, def.Hp);
        Char?[] targets = [me, GameScr.vCharInMap[0]];
        // Targets and damages pair up by index: 120 for the player and 95 for the other character.
        boss.setAttack(targets, [120, 95], 3, -1);
        // Stopping three ticks past HIT_TICK catches the moment just after the blow, while the
        // attack is still running; the status check below proves it has not ended.
        Run(scope, NewBoss.HIT_TICK + 3);
        Assert.Equal(Mob.MA_ATTACK, boss.status);
        GoldenFrame.AssertMatches("fx_boss_skill_z2", scope.R, maxBadPixels: 40);
    }

    [Fact]
    public void The_wish_spirit_darkens_the_view_over_its_map()
    {
        using var scope = Screen();
        GameScrHooks.install();
        var me = Scene(WeatherKind.Leaves, players: 2, mobs: 1);
        // The map and zone are the ones the player is in, so the call concerns the view being
        // painted.
        GameScr.callWishSpirit((short)TileMap.mapID, 0, TileMap.zoneID, me.charID, (short)(me.cx + 40), (short)me.cy, false);
        Assert.True(EffectsLayer.isSpiritShown);
        Run(scope, 24);
        GoldenFrame.AssertMatches("fx_wish_spirit_z2", scope.R, maxBadPixels: 40);
        GameScr.endWishSpirit();
        // No tick runs between the ending and this check, so the spirit must be gone at once.
        Assert.False(EffectsLayer.isSpiritShown);
    }

    /// <summary>
    /// Draws the icons at the test's zoom and hands them over as PNG pictures through the receiving
    /// method, so the screens find them in SmallImage when they paint.
    /// </summary>
    private static void SeedIcons(IEnumerable<IconDef> icons)
    {
        foreach (var i in icons) SmallImage.receiveImage(i.Id, Image.createImage(i.Draw().Scale(Zoom).Png()));
    }

    [Fact]
    public void The_radar_screen_shows_the_collection()
    {
        using var scope = Screen();
        GameScrHooks.install();
        Scene(WeatherKind.Snow, players: 0, mobs: 0);
        SeedIcons(CardArt.IconDefs());
        var list = new List<Info_RadaScr>();
        foreach (var c in Cards.All.Take(24))
        {
            var card = new Info_RadaScr();
            // Spreads the cards over locked and levelled states: ids divisible by 4 get level 0,
            // the rest 1 to 5. Card 8 gets 0, card 7 gets 7 % 5 + 1 = 3, card 5 gets 1.
            int level = c.Id % 4 == 0 ? 0 : c.Id % 5 + 1;
            card.SetInfo((short)c.Id, c.Id + 1, (short)c.IconId, c.Rank, 0, (short)c.MobTemplateId, c.Name, c.Info, null,
                c.OptionsAt(level).Select(o => new ItemOption(o.OptionId, o.Param) { activeCard = (sbyte)(o.Active ? 1 : 0) }).ToArray());
            card.SetLevel(level);
            // The remainder keeps the amount below the card's maximum, so no card is shown as
            // full.
            card.SetAmount(c.Id % c.Maximum, c.Maximum);
            card.SetUse(c.Id == 5 ? 1 : 0);
            list.Add(card);
        }
        var radar = RadarScr.gI();
        // The total is the whole catalogue's size, while the list holds at most the 24 cards taken
        // above.
        radar.SetRadarScr(list, list.Count(c => c.level > 0), Cards.All.Count);
        radar.select = 5;
        radar.switchToMe();
        Run(scope, 2, radar);
        GoldenFrame.AssertMatches("radar_z2", scope.R, maxBadPixels: 40);
    }

    [Fact]
    public void The_crack_ball_draw_before_and_after()
    {
        using var scope = Screen();
        GameScrHooks.install();
        Scene(WeatherKind.None, players: 0, mobs: 0);
        SeedIcons(CardArt.IconDefs());
        // Only prizes 0 and 5 are drawn below, so only their icons are seeded; choosing another
        // prize for the result needs its icon here too.
        SeedIcons(Icons.All.Values.Where(i => i.Id == Items.Get(CrackBall.Prizes[0].ItemId)!.IconId || i.Id == Items.Get(CrackBall.Prizes[5].ItemId)!.IconId));
        var scr = CrackBallScr.gI();
        scr.SetCrackBallScr([.. Enumerable.Range(0, CrackBall.Balls).Select(k => (short)(CrackBall.IconBase + k))], 0, CrackBall.PricePerBall, -1);
        // The outcome has three icons, prize 0, prize 5 and prize 0 again, so a repeated prize is
        // covered. It is delivered before Run, so the one painted frame shows the screen after the
        // draw was answered.
        scr.DoneCrackBallScr([(short)Items.Get(CrackBall.Prizes[0].ItemId)!.IconId, (short)Items.Get(CrackBall.Prizes[5].ItemId)!.IconId, (short)Items.Get(CrackBall.Prizes[0].ItemId)!.IconId]);
        Run(scope, 14, scr);
        GoldenFrame.AssertMatches("crackball_z2", scope.R, maxBadPixels: 40);
    }
}
