/*
 * One scenario runs start to finish through a headless client and a server started inside the
 * test. Client frames advance when the test asks for them, input enters through the static
 * GameCanvas calls, and outcomes are read from the wheel screen and the player's own character.
 * The stages build on each other: gold and position are set on the server, then one spin, ten
 * spins, a milestone claim and the board, so later counts rest on eleven spins. Finally the client
 * is closed and a second server opens the same folder, whose records must match what the client
 * last showed.
 */
using System.Net;
using Sen.Client;
using Sen.Server;
using Char = Sen.Client.Char;

namespace Sen.EndToEnd.Tests.Front;

/// <summary>
/// The whole client against the local server: a new player goes to the village's chest keeper, opens the wheel from
/// her menu, spins for gold, watches the highlight and finds the prize in the chest, also after the server
/// has been restarted.
/// </summary>
[Collection("ClientStatics")]
public sealed class WheelPlayTests : IDisposable
{
    /// <summary>
    /// Holds the server's data and is also handed to the client; the random suffix keeps one run
    /// from finding another's saved character.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sen-wheel-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Outside the temporary folder, so the screenshots outlast Dispose.
    /// </summary>
    private readonly string _shots = Path.Combine(AppContext.BaseDirectory, "front-out");
    /// <summary>
    /// Reassigned at the restart, so Dispose stops the second server; it is still null if the first
    /// start throws.
    /// </summary>
    private LocalServer? _server;

    public void Dispose()
    {
        // Stopped before the delete, so the server is not still working in the folder being
        // removed.
        _server?.Stop();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Holds the key for one frame before releasing it. Returning does not mean the server has
    /// answered, so callers wait with RunUntil for the effect.
    /// </summary>
    private static void Fire(FrontRun run)
    {
        GameCanvas.keyPressedz(-5);
        run.Host.RunFrame();
        GameCanvas.keyReleasedz(-5);
        run.Host.RunFrames(2);
    }

    /// <summary>
    /// Adds up all stacks of a template and skips empty slots: stacks of 3 and 2 give 5, no stack
    /// gives 0.
    /// </summary>
    private static int BoxCount(int template) =>
        Char.myCharz().arrItemBox.Where(i => i != null && i.templateId == template).Sum(i => i!.quantity);

    [Fact]
    public void A_spin_at_the_keeper_is_paid_in_gold_lands_in_the_chest_and_survives_a_restart()
    {
        var serverDir = Path.Combine(_dir, "server");
        _server = LocalServer.Start(IPAddress.Loopback, 0, serverDir, new ServerOptions { OpenSecondSession = false });
        // Declared outside the client's block because they are compared after the client is
        // disposed.
        int charId;
        long goldStart;
        Dictionary<int, int> seenBox;
        using (var run = new FrontRun(_dir, _server.Port))
        {
            var wheel = GoldWheelScr.Instance;
            var me = NpcTalkTests.EnterTheFirstMap(run, "SenQuay");
            charId = me.charID;
            // gold to spin with, and a place beside the village's chest keeper (the walk there is another test's)
            var village = _server.Game.World.Map(Sen.Content.MapGraph.VillageOf(0))!;
            var npc = village.Npcs.First(n => n.TemplateId == Sen.Content.Wheel.NpcTemplate);
            var home = _server.Game.Zones.Find(TileMap.mapID, TileMap.zoneID)!;
            // The change is made through the zone the player is in now, and Wait blocks until it
            // is done. Blocking instead of awaiting keeps the client's frames on the thread that
            // started them.
            home.Ask(z =>
            {
                var p = z.Find(charId)!;
                // With what the player already has, this must cover eleven spins, one and then
                // ten.
                ClientSession.ApplyItems(z.Server, p, p.Inventory.AddMoney(Money.Gold, 12_000));
                z.SendToMap(p, village, npc.X + 20, npc.Y);
                return 0;
            }).Wait();
            Assert.True(run.RunUntil(() => me.xu >= 12_000 && TileMap.mapID == village.Id && GameCanvas.currentScreen is GameScr && !Char.isLoadingMap
                && MapLoader.finishSent && Math.Abs(me.cx - (npc.X + 20)) < 30, 15), "not beside the keeper: " + me.cx + " / " + npc.X + ", gold " + me.xu);
            Assert.True(run.RunUntil(() => me.statusMe == Char.A_STAND, 10), "never landed");
            var keeper = Assert.Single(GameScr.vNpc, n => n.templateId == Sen.Content.Wheel.NpcTemplate);
            // Read after the gift has arrived, so later checks are exact differences whatever gold
            // the player began with.
            long goldBefore = goldStart = me.xu;
            run.Host.RunFrames(20);
            run.Host.SaveScreenshot(Path.Combine(_shots, "wheel_keeper.png"));
            me.npcFocus = keeper;
            Fire(run);
            Assert.True(run.RunUntil(() => GameCanvas.menu.showMenu, 15), "no menu at the keeper");
            run.Host.RunFrames(20);
            // the entry after the chest opens the wheel
            GameCanvas.keyPressedz(-4);
            run.Host.RunFrame();
            GameCanvas.keyReleasedz(-4);
            run.Host.RunFrames(2);
            Fire(run);
            Assert.True(run.RunUntil(() => GameCanvas.currentScreen is GoldWheelScr && wheel.isOpen, 10), "the wheel did not open: " + run.Screen);
            Assert.Equal(Sen.Content.Wheel.Prizes.Count, wheel.names.Count);
            Assert.Equal(goldBefore, wheel.gold);
            Assert.Equal(0, wheel.spins);
            run.Host.RunFrames(30); // icons arrive

            // fire spins once
            Fire(run);
            Assert.True(run.RunUntil(() => wheel.animating, 10), "no spin: " + wheel.notice);
            // The wheel's own gold figure drops as the highlight starts; the character's gold is
            // checked further down, once it has stopped.
            Assert.Equal(goldBefore - Sen.Content.Wheel.Price, wheel.gold);
            Assert.Equal(1, wheel.spins);
            var prize = Sen.Content.Wheel.Prizes[wheel.results[0]];
            run.Host.RunFrames(12);
            Assert.True(wheel.animating);
            run.Host.SaveScreenshot(Path.Combine(_shots, "wheel_mid_spin.png"));
            // a key pressed now neither spins again nor stops the highlight
            Fire(run);
            Assert.True(wheel.animating);
            Assert.True(run.RunUntil(() => !wheel.animating && GameCanvas.currentDialog != null, 20), "the highlight never stopped");
            // Results are indexes into the prize list, so the highlight must rest on the same
            // index that named the prize.
            Assert.Equal(wheel.results[0], wheel.selected);
            Assert.Contains(Sen.Content.Wheel.NameOf(prize.ItemId), run.DialogText);
            run.Host.SaveScreenshot(Path.Combine(_shots, "wheel_result.png"));
            Assert.True(run.RunUntil(() => BoxCount(prize.ItemId) >= prize.Quantity && me.xu == goldBefore - Sen.Content.Wheel.Price, 10),
                "chest " + BoxCount(prize.ItemId) + ", gold " + me.xu);

            // ten more: the dialog closes, then the x10 button
            GameCanvas.currentDialog = null;
            wheel.Layout();
            var b = wheel.SpinButton(1);
            GameCanvas.pointerPressed(b.x + b.w / 2, b.y + b.h / 2);
            run.Host.RunFrame();
            GameCanvas.pointerReleased(b.x + b.w / 2, b.y + b.h / 2);
            Assert.True(run.RunUntil(() => wheel.animating && wheel.spins == 11, 10), "no ten spins: " + wheel.notice);
            // The list holds only the latest batch: 10 here, while the spin count is 1 + 10 = 11.
            Assert.Equal(10, wheel.results.Count);
            Assert.True(run.RunUntil(() => !wheel.animating, 60), "ten runs never ended");

            // the first milestone (10 spins) can be claimed now
            GameCanvas.currentDialog = null;
            var gift = Sen.Content.Wheel.Milestones[0];
            // Counted before the claim, since spins may have won the same item: with 2 held and a
            // gift of 3, the wait is for 5.
            int giftBefore = BoxCount(gift.ItemId);
            var row = wheel.MilestoneRow(0);
            GameCanvas.pointerPressed(row.x + 5, row.y + 5);
            run.Host.RunFrame();
            GameCanvas.pointerReleased(row.x + 5, row.y + 5);
            // The count is tested first, so the index is not read from an empty list.
            Assert.True(run.RunUntil(() => wheel.claimed.Count > 0 && wheel.claimed[0] && !wheel.pending, 10), "milestone not claimed");
            Assert.True(run.RunUntil(() => BoxCount(gift.ItemId) >= giftBefore + gift.Quantity, 10), "no gift in the chest");
            GameCanvas.currentDialog = null;

            // the top board names the player
            wheel.Send(12, 0);
            Assert.True(run.RunUntil(() => !wheel.pending && GameCanvas.currentDialog != null, 10));
            Assert.Contains("SenQuay: 11 lượt", run.DialogText);
            GameCanvas.currentDialog = null;

            // right soft key: back to the map
            GameCanvas.keyPressedz(-7);
            run.Host.RunFrame();
            GameCanvas.keyReleasedz(-7);
            Assert.True(run.RunUntil(() => GameCanvas.currentScreen is GameScr, 5));
            // Summed per template, so the later comparison does not depend on slot order or on how
            // stacks are split.
            seenBox = me.arrItemBox.Where(i => i != null).GroupBy(i => (int)i!.templateId).ToDictionary(g => g.Key, g => g.Sum(i => i!.quantity));
            Assert.Equal(goldStart - 11 * Sen.Content.Wheel.Price, me.xu);
        }
        // gold, chest and spins as the player last saw them, and as the restarted server reads them
        _server.Stop();
        _server = LocalServer.Start(IPAddress.Loopback, 0, serverDir, new ServerOptions { OpenSecondSession = false });
        // Read straight from the database with no client logged in, so only what was saved can
        // satisfy the checks.
        var stored = _server.Game.Store.Database.LoadCharacter(charId)!;
        Assert.Equal(goldStart - 11 * Sen.Content.Wheel.Price, stored.Gold);
        Assert.Equal(seenBox, stored.Items.Where(i => i.Place == Place.Box).GroupBy(i => (int)i.Item.TemplateId)
            .ToDictionary(g => g.Key, g => g.Sum(i => i.Item.Quantity)));
        var progress = _server.Game.Store.Database.LoadWheel(charId, Sen.Content.Wheel.SeasonKey);
        Assert.Equal((11L, 1), (progress.Spins, progress.Claimed));
    }
}
