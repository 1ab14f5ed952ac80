/*
 * Drives the real client over loopback through two automations and the pet, checking both what the
 * client shows (menus, panels, messages, pixels) and what the server holds (gold, stars,
 * intrinsic). A test enters with Enter, prepares its character by operator commands or by changing
 * the server's player inside OnMe, then lets Until play the client until a condition holds. RideTo
 * moves the player and Infos reads the messages. The tests change process-wide state (the roll
 * hooks of ClientSession, the ModFunc settings, the renderer), so they run in the ClientStatics
 * collection and put hooks and renderer back in finally blocks.
 */
using Sen.Client;
using Sen.Client.Headless;
using Sen.Client.Platform;
using Sen.Server;
using Char = Sen.Client.Char;
using Task = System.Threading.Tasks.Task;

namespace Sen.EndToEnd.Tests;

/// <summary>
/// The automation's server side against the real client over loopback: the automatic crystal upgrade gains its
/// star at the island's upgrader and stops there, the automatic re-roll keeps rolling the intrinsic until the
/// ability it was told to wait for arrives, and a pet comes out beside its owner, follows it, hits a monster and is
/// drawn in the map.
/// </summary>
[Collection("ClientStatics")]
public sealed class CompanionEndToEndTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one plays its own game and
    /// disposes it.
    /// </summary>
    private readonly LoopbackGame _game = new("companion", new ServerOptions { OperatorPort = 0 });

    public System.Threading.Tasks.Task InitializeAsync() => System.Threading.Tasks.Task.CompletedTask;

    public System.Threading.Tasks.Task DisposeAsync()
    {
        // The automation settings outlive the game; a test that failed with one still switched on
        // would otherwise hand it to the next.
        ModFunc.ResetAll();
        return _game.DisposeAsync().AsTask();
    }

    private Char Enter(string name, bool canvasMenus = false)
    {
        // Cleared before entering, so no automation is running when the character comes into the
        // world.
        ModFunc.ResetAll();
        var me = _game.Enter(name, canvasMenus: canvasMenus);
        // The thread that runs the test also plays the client's frames, so it is recorded as the
        // client's main thread.
        Main.mainThreadId = Environment.CurrentManagedThreadId;
        return me;
    }

    /// <summary>Puts the character at (x, y) of a map as a ride there would, and waits until the client stands there.</summary>
    private async Task RideTo(int mapId, int x, int y)
    {
        var map = _game.Game.World.Map(mapId)!;
        // The move is made on the server; the client learns of it by message, hence the waits
        // below.
        await _game.OnMe((z, p) =>
        {
            z.SendToMap(p, map, x, y);
            return 0;
        });
        var me = Char.myCharz();
        // The map id alone does not prove arrival: loading must be over and the figure within 4 of
        // the wanted x, so x = 500 accepts 496 to 504. The height is not checked, only the landing
        // that follows.
        _game.Until(() => TileMap.mapID == mapId && MapLoader.finishSent && !Char.isLoadingMap && Math.Abs(me.cx - x) <= 4, "never reached map " + mapId + " at " + x);
        _game.Until(() => Char.myCharz().statusMe == Char.A_STAND, "the player never landed", 600);
    }

    private static List<string> Infos()
    {
        // Moves notifications still pending into the info list first, or a message just posted
        // would be missed. Reading takes nothing off the list, so the same text can be looked for
        // again.
        InfoMe.DrainPendingNotifications();
        return GameScr.info1.info.infoWaitToShow.Select(i => i.s).ToList();
    }

    [Fact]
    public async Task The_automatic_upgrade_buys_one_star_at_the_upgrader_and_stops_at_the_count_asked_for()
    {
        var roll = ClientSession.UpgradeRoll;
        // Every upgrade roll succeeds, so one attempt earns the star and the gold spent is exactly
        // one price. The hook is static, hence the restore in the finally block.
        ClientSession.UpgradeRoll = _ => true;
        try
        {
            var me = Enter("SenKhamPL", canvasMenus: true);
            await using var op = await _game.Operator();
            // The automation only upgrades above its gold mark; the gold beyond it pays for the star.
            await op.CommandAsync("gold #" + me.charID + " " + (ModFunc.GOLD_TO_UPGRADE + 1_000_000), LoopbackGame.T);
            await op.CommandAsync("give #" + me.charID + " 0", LoopbackGame.T);
            var npc = _game.Game.World.Map(AutomationIds.UpgradeIsland)!.Npcs.First(n => n.TemplateId == AutomationIds.UpgradeNpc);
            await RideTo(AutomationIds.UpgradeIsland, npc.X, npc.Y);
            // The commands act on the server; the automation reads the client's bag and gold, so
            // both must have reached the client first.
            _game.Until(() => me.arrItemBag.Any(i => i?.templateId == 0) && me.xu > ModFunc.GOLD_TO_UPGRADE, "the shirt and the gold never arrived");

            // The upgrader's first entry opens the crafting panel in upgrade mode.
            Service.gI().openMenu(AutomationIds.UpgradeNpc);
            _game.Until(() => GameCanvas.menu.showMenu && Controller.menuNpc?.templateId == AutomationIds.UpgradeNpc, "the upgrader's menu never opened");
            GameCanvas.menu.doCloseMenu();
            // The choice is sent directly as a message; the menu was closed by hand because no
            // click picks the entry.
            Service.gI().confirmMenu(AutomationIds.UpgradeNpc, AutomationIds.UpgradeMenuOpen);
            _game.Until(() => GameCanvas.panel!.type == Panel.TYPE_COMBINE, "the upgrade panel never opened");

            var shirt = me.arrItemBag.First(i => i?.templateId == 0)!;
            GameCanvas.panel!.vItemCombine.Add(shirt);
            var mf = ModFunc.GI();
            // The item and the wanted star count are set before the automation is switched on, so
            // it starts with both.
            mf.itemPhale = shirt;
            mf.maxPhale = 1;
            mf.SetAutoPhaLe(true);
            _game.Until(() => Infos().Contains("Đã đạt đến số sao yêu cầu"), () => "the upgrade never reported its star: " + string.Join(" | ", Infos()));
            // Looked up again in the bag, since the server's update may have put a new object in
            // place of the one held in shirt.
            var upgraded = me.arrItemBag.First(i => i?.templateId == 0);
            Assert.Equal(1, ModFunc.GetCurrPhaLe(upgraded));
            long gold = await _game.OnMe((_, p) => p.Inventory.Wallet.Gold);
            // The server's own balance, not the client's copy: the starting gold less the single
            // price of going from zero stars to one.
            Assert.Equal(ModFunc.GOLD_TO_UPGRADE + 1_000_000 - Sen.Content.Crystals.GoldCost(0), gold);
            // One star only: the item was upgraded once, for one price.
            Assert.Equal(1, await _game.OnMe((_, p) => Sen.Content.Crystals.StarsOf(p.Inventory.Bag.First(i => i?.TemplateId == 0)!.Options.Select(o => ((int)o.Id, (int)o.Param)))));
        }
        finally
        {
            ClientSession.UpgradeRoll = roll;
        }
    }

    [Fact]
    public async Task The_automatic_re_roll_keeps_rolling_until_the_wanted_ability_arrives_and_pays_for_each_roll()
    {
        var roll = ClientSession.IntrinsicRoll;
        // Each pair is an intrinsic's id and value. With ability 0 wanted at 12, (1, 10) is the
        // wrong ability, (0, 8) the right one but too low, and (0, 13) ends the search. Rolls past
        // the queue give (4, 1), which would show in the final intrinsic.
        var rolls = new Queue<(int, int)>([(1, 10), (0, 8), (0, 13)]);
        ClientSession.IntrinsicRoll = _ => rolls.Count > 0 ? rolls.Dequeue() : (4, 1);
        try
        {
            var me = Enter("SenNoiTai");
            await using var op = await _game.Operator();
            await op.CommandAsync("gold #" + me.charID + " 1000000", LoopbackGame.T);
            // Not the wanted ability to begin with.
            await _game.OnMe((_, p) =>
            {
                p.IntrinsicId = 2;
                p.IntrinsicValue = 5;
                return 0;
            });
            var mf = ModFunc.GI();
            // The wanted ability is named by its range text, and must be chosen before
            // SetAutoIntrinsic starts the rolling.
            mf.curSelectIntrinsic = Sen.Content.Intrinsics.Get(0)!.RangeText;
            mf.SetAutoIntrinsic(12);
            Assert.Equal(12, mf.paramIntrinsic);
            // paramIntrinsic holds the wanted value while the automation runs and returns to -1
            // when it stops.
            _game.Until(() => mf.paramIntrinsic == -1, () => "the re-roll never stopped: " + string.Join(" | ", Infos()));
            // The message names the 12 asked for, not the 13 that was rolled.
            Assert.Contains("Mở nội tại Sức đánh 12% thành công!", Infos());
            Assert.Equal((0, 13), await _game.OnMe((_, p) => (p.IntrinsicId, p.IntrinsicValue)));
            // Three rolls paid for. A fourth would leave less gold, even though the queue would be
            // just as empty.
            Assert.Equal(1_000_000 - 3 * Sen.Content.Intrinsics.RerollGold, await _game.OnMe((_, p) => p.Inventory.Wallet.Gold));
            Assert.Empty(rolls);
        }
        finally
        {
            ClientSession.IntrinsicRoll = roll;
        }
    }

    [Fact]
    public async Task A_pet_comes_out_beside_its_owner_follows_it_hits_a_monster_and_is_drawn_in_the_map()
    {
        var previous = Host.Renderer;
        // The canvas is 320 by 240 and the zoom is 2, so the picture is 640 by 480 pixels.
        var screen = new SoftwareRenderer(GameCanvasWidth * 2, GameCanvasHeight * 2);
        Host.Renderer = screen;
        // The graphics and image statics are cleared once the new renderer is in place, the zoom
        // is set after that reset, and the fonts are initialised last, all before the client
        // enters.
        mGraphics.ResetStatics();
        Image.ResetStatics();
        mGraphics.zoomLevel = 2;
        mFont.ResetStatics();
        mFont.init();
        try
        {
            var me = Enter("SenDeTu");
            await using var op = await _game.Operator();
            await op.CommandAsync("level #" + me.charID + " " + Sen.Content.Pets.LevelNeeded, LoopbackGame.T);
            int village = Sen.Content.MapGraph.VillageOf(0);
            var map = _game.Game.World.Map(village)!;
            var coach = map.Npcs.First(n => n.TemplateId == Sen.Content.Npcs.VillageCoachOf(0));
            // The entry is found by what it opens, so the test does not depend on its position in
            // the coach's menu.
            int gift = coach.Menu!.ToList().FindIndex(e => e.Opens == Sen.Content.NpcService.Pet);
            await RideTo(village, coach.X, coach.Y);
            Service.gI().openMenu(coach.TemplateId);
            _game.Until(() => Controller.menuNpc?.templateId == coach.TemplateId, "the coach's menu never opened");
            Service.gI().confirmMenu((short)coach.TemplateId, gift);
            // A pet's figure carries its owner's id negated: the pet of character 7 is found as
            // -7.
            _game.Until(() => Char.myPetz().havePet && GameScr.findCharInMap(-me.charID) != null, "the pet never came out");
            var pet = GameScr.findCharInMap(-me.charID)!;
            Assert.Equal(Sen.Content.Pets.Name, pet.cName);

            // The details the overlay asks for leave the panel closed; the tools tab's pet row opens it.
            Service.gI().petInfo();
            _game.Until(() => Char.myPetz().cName == Sen.Content.Pets.Name && Char.myPetz().cHPFull > 0, "the pet's details never came");
            Assert.False(GameCanvas.panel!.isShow);
            var panel = GameCanvas.panel!;
            panel.askPet();
            _game.Until(() => panel.isShow && panel.type == Panel.TYPE_PET_MAIN, "the pet panel never opened");
            var rows = panel.petRows();
            Assert.StartsWith(Sen.Content.Pets.Name + " - Cấp", rows[0]);

            // Sent to attack (its panel's order row) beside a monster, it walks up and strikes it.
            panel.selected = Array.FindIndex(rows, r => r.Trim() == "Tấn công");
            panel.doFire();
            _game.Until(() => Char.myPetz().petStatus == AutomationIds.PetAttack && panel.petRows().Contains("» Tấn công"), "the order never showed in the panel");
            panel.hideNow();
            var spawn = map.Mobs.OrderBy(m => Math.Abs(m.X - coach.X)).First();
            await RideTo(village, spawn.X - 60, map.Npcs[0].Y);
            // After the ride it came out again beside its owner, as a new figure of the map.
            _game.Until(() => GameScr.findCharInMap(-me.charID) is { } p && Math.Abs(p.cx - me.cx) <= Sen.Content.Pets.HuntRange, "the pet never followed its owner");
            _game.Until(() => GameScr.findCharInMap(-me.charID)?.mobFocus != null, () => "the pet never struck a monster: " + string.Join(" | ", Infos()));
            // The monster is kept in a variable because the pet's focus may move on before the
            // damage is seen.
            var hit = GameScr.findCharInMap(-me.charID)!.mobFocus!;
            _game.Until(() => hit.hp < hit.maxHp || hit.status == Mob.MA_DEADFLY || hit.hp <= 0, "the monster was never hurt", 1500);

            // Called back, it follows its owner.
            Service.gI().petStatus(AutomationIds.PetFollow);
            await RideTo(village, coach.X, coach.Y);
            _game.Until(() => GameScr.findCharInMap(-me.charID) is { } p && Math.Abs(p.cx - me.cx) <= Sen.Content.Pets.FollowGap + 12, "the pet never came back to its owner");
            // The ride brought the pet out as a new figure, so the one found earlier must not be
            // used for the drawing.
            pet = GameScr.findCharInMap(-me.charID)!;
            _game.Frames(20);

            screen.BeginFrame(0);
            var g = new mGraphics();
            g.reset();
            GameScr.gI().paint(g);
            var file = Path.Combine(AppContext.BaseDirectory, "pet-in-map.png");
            screen.SavePng(file);
            // The pet's figure is drawn: the pixels around its feet are not the map's alone.
            int px = (pet.cx - GameScr.cmx) * 2, py = (pet.cy - GameScr.cmy - 20) * 2;
            Assert.True(px >= 0 && px < screen.Width && py >= 0 && py < screen.Height, "the pet at " + pet.cx + "," + pet.cy + " is off the view at " + GameScr.cmx + "," + GameScr.cmy + " (see " + file + ") " + string.Join(",", GameScr.vCharInMap.Select(c => c.charID + "@" + c.cx)));
            var rgba = screen.Capture();
            var colours = new HashSet<int>();
            for (int dy = -16; dy <= 16; dy++)
                for (int dx = -10; dx <= 10; dx++)
                {
                    // Near an edge of the picture the sample is clamped, so border pixels repeat
                    // instead of reading outside the buffer.
                    int x = Math.Clamp(px + dx, 0, screen.Width - 1), y = Math.Clamp(py + dy, 0, screen.Height - 1);
                    int i = (y * screen.Width + x) * 4;
                    // Four bytes a pixel; red, green and blue are packed into one number and alpha
                    // is dropped, to match the masked skin colour below.
                    colours.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
                }
            // Either sign is enough: the exact skin colour of race 0, or more than 12 different
            // colours in the 21 by 33 pixel patch.
            Assert.True(colours.Contains((int)(Sen.Content.Races.Skin[0] & 0xFFFFFF)) || colours.Count > 12, "nothing of the pet is drawn at its place (see " + file + ")");
        }
        finally
        {
            // Images and graphics state made for the software renderer are dropped before the
            // previous renderer returns.
            mGraphics.ResetStatics();
            Image.ResetStatics();
            Host.Renderer = previous;
        }
    }

    private const int GameCanvasWidth = 320, GameCanvasHeight = 240;
}
