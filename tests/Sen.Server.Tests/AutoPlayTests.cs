using Sen.Client;
using Sen.Server.Bots;

namespace Sen.Server.Tests;

/// <summary>
/// The server's side of automatic play: the permission every entering client is told, and the beans of the
/// character's magic tree, which ripen over time, go into the bag when asked for and stay harvested across a restart.
/// </summary>
public sealed class AutoPlayTests
{
    private static readonly TimeSpan T = TestServer.T;
    private const long G = MagicTree.GrowMs;

    [Theory]
    // counted from, now, max, beans, seconds to the next
    [InlineData(MagicTree.Unharvested, 1_000_000_000L, 6, 6, 0)]
    [InlineData(1_000_000_000L, 1_000_000_000L, 6, 0, 60)]
    [InlineData(1_000_000_000L, 1_000_000_000L + G - 1, 6, 0, 1)]
    [InlineData(1_000_000_000L, 1_000_000_000L + G, 6, 1, 60)]
    [InlineData(1_000_000_000L, 1_000_000_000L + 2 * G + 30_000, 6, 2, 30)]
    [InlineData(1_000_000_000L, 1_000_000_000L + 100 * G, 6, 6, 0)]
    public void Beans_ripen_one_a_minute_up_to_the_tree_s_capacity(long from, long now, int max, int beans, int seconds)
    {
        Assert.Equal(beans, MagicTree.Beans(from, now, max));
        Assert.Equal(seconds, MagicTree.SecondsToNext(from, now, max));
    }

    [Fact]
    public void A_harvest_keeps_the_growth_of_the_next_bean_and_a_full_tree_does_not_bank_time()
    {
        long t0 = 5_000_000_000L;
        // Two beans and half of the third have grown; two are taken: the half stays.
        long after = MagicTree.AfterHarvest(t0, t0 + 2 * G + G / 2, 6, 2);
        Assert.Equal(0, MagicTree.Beans(after, t0 + 2 * G + G / 2, 6));
        Assert.Equal(1, MagicTree.Beans(after, t0 + 3 * G, 6));
        // A tree full for a day gives its six beans and starts again from empty.
        long full = MagicTree.AfterHarvest(t0, t0 + 1440 * G, 6, 6);
        Assert.Equal(0, MagicTree.Beans(full, t0 + 1440 * G, 6));
        Assert.Equal((1, 7), (MagicTree.LevelOf(1), MagicTree.LevelOf(200)));
        Assert.Equal((91, 97), (MagicTree.BeanTemplate(1), MagicTree.BeanTemplate(7)));
    }

    private static async Task<(BotClient Bot, int Allowed)> EnterAsync(TestServer s, string name, string? guest = null)
    {
        var b = await s.ConnectAsync();
        int allowed = -1;
        b.Tap = f =>
        {
            if (f.Command == Cmd.AUTOPLAY) allowed = f.Payload[0];
            return false;
        };
        if (guest == null) await b.LoginGuestAsync(T);
        else
        {
            b.SendClientInfo();
            b.SendLogin(guest, "", 1);
            await b.ReadVersionsAsync(T);
        }
        await b.FetchTemplatesAsync(T);
        await b.EnterGameAsync(name, 0, T);
        return (b, allowed);
    }

    private static async Task<int> BeansInBagAsync(BotClient b)
    {
        var bag = await ItemCommandTests.ListAsync(b, Cmd.BAG);
        return bag.Where(x => x is { Template: >= 91 and <= 97 }).Sum(x => x!.Value.Quantity);
    }

    [Fact]
    public async Task The_entering_client_is_allowed_to_play_automatically_and_its_tree_gives_its_beans_once()
    {
        await using var s = new TestServer(ItemCommandTests.Options());
        var (a, allowed) = await EnterAsync(s, "Cay0001");
        await using var _ = a;
        Assert.Equal(1, allowed);
        a.Send(Cmd.REQUEST_PEAN, (sbyte[]?)null);
        var bag = await ItemCommandTests.ListAsync(a, Cmd.BAG);
        var beans = bag.Where(x => x is { Template: 91 }).Sum(x => x!.Value.Quantity);
        Assert.True(beans >= MagicTree.MaxBeans(1), "the bag holds " + beans + " green beans");
        var tree = await a.ExpectAsync(x => x.Command == Cmd.MAGIC_TREE && x.Payload[0] == 2, T);
        var r = new myReader(tree.Payload);
        r.readSByte();
        Assert.Equal(0, r.readShort());
        Assert.InRange(r.readInt(), 1, 60);

        // Nothing has ripened since: the second request gives nothing and says so.
        a.Send(Cmd.REQUEST_PEAN, (sbyte[]?)null);
        await a.ExpectAsync(x => x.Command == Cmd.SERVER_MESSAGE && new myReader(x.Payload).readUTF() == ClientSession.NoBeansYet, T);

        // The harvest was saved with the bag: after a restart the tree is still bare and the beans are still there.
        string guest = a.GuestName!;
        await a.DisposeAsync();
        await s.RestartAsync();
        var (b, _) = await EnterAsync(s, "Cay0001", guest);
        await using var __ = b;
        b.Send(Cmd.BAG, w => w.writeByte(0));
        Assert.Equal(beans, await BeansInBagAsync(b));
        b.Send(Cmd.REQUEST_PEAN, (sbyte[]?)null);
        await b.ExpectAsync(x => x.Command == Cmd.SERVER_MESSAGE && new myReader(x.Payload).readUTF() == ClientSession.NoBeansYet, T);
    }

    [Fact]
    public async Task A_server_that_forbids_automatic_play_says_so_and_keeps_the_tree_for_its_home()
    {
        await using var s = new TestServer(ItemCommandTests.Options() with { AutoPlay = false });
        var (a, allowed) = await EnterAsync(s, "Cay0002");
        await using var _ = a;
        Assert.Equal(0, allowed);
        a.Send(Cmd.REQUEST_PEAN, (sbyte[]?)null);
        await a.ExpectAsync(x => x.Command == Cmd.SERVER_MESSAGE && new myReader(x.Payload).readUTF() == ClientSession.AutoPlayNotAllowed, T);
        // The tree's state is still told (a map without the tree gets the bean count and timer).
        a.Send(Cmd.MAGIC_TREE, w => w.writeByte(2));
        var tree = await a.ExpectAsync(Cmd.MAGIC_TREE, T);
        var r = new myReader(tree.Payload);
        Assert.Equal(2, r.readSByte());
        Assert.Equal(MagicTree.MaxBeans(1), r.readShort());
    }
    [Fact]
    public async Task The_trees_menu_harvests_by_hand_where_the_tree_stands_even_without_automatic_play()
    {
        await using var s = new TestServer(new ServerOptions { World = Worlds.Default(), AutoPlay = false });
        var (a, _) = await EnterAsync(s, "CayNha01");
        await using var __ = a;
        Assert.Equal(Sen.Content.MapGraph.HomeOf(0), a.Map!.MapId);
        int max = MagicTree.MaxBeans(1);
        // Elsewhere (a road without the tree) the menu is not offered and a choice gives nothing.
        var road = s.Server.Game.World.Map(0)!;
        s.Server.Game.Zones.Find(a.Map.MapId, a.Map.Zone)!.Post(new PlayerAction(a.CharId, "test ride", (z, p) => z.SendToMap(p, road, road.SpawnX, road.SpawnY)));
        await a.ExpectAsync(Cmd.MAP_CLEAR, T);
        await a.NextMapAsync(T);
        a.Send(Cmd.MAGIC_TREE, w => w.writeByte(1));
        a.Send(Cmd.MENU, w => { w.writeByte(Sen.Content.Npcs.MagicTree); w.writeByte(0); w.writeByte(0); });
        a.Send(Cmd.BAG, w => w.writeByte(0));
        int before = await BeansInBagAsync(a);
        var home = s.Server.Game.World.Map(Sen.Content.MapGraph.HomeOf(0))!;
        s.Server.Game.Zones.Find(a.Map.MapId, a.Map.Zone)!.Post(new PlayerAction(a.CharId, "test ride", (z, p) => z.SendToMap(p, home, home.SpawnX, home.SpawnY)));
        await a.ExpectAsync(Cmd.MAP_CLEAR, T);
        await a.NextMapAsync(T);

        // At home: the menu's first entry names the ripe beans, and choosing it fills the bag.
        a.Send(Cmd.MAGIC_TREE, w => w.writeByte(1));
        var menu = new myReader((await a.ExpectAsync(x => x.Command == Cmd.MAGIC_TREE && x.Payload[0] == 1, T)).Payload);
        menu.readSByte();
        Assert.Equal(ClientSession.HarvestCaption(max), menu.readUTF());
        a.Send(Cmd.MENU, w => { w.writeByte(Sen.Content.Npcs.MagicTree); w.writeByte(ClientSession.TreeHarvest); w.writeByte(0); });
        var left = new myReader((await a.ExpectAsync(x => x.Command == Cmd.MAGIC_TREE && x.Payload[0] == 2, T)).Payload);
        left.readSByte();
        Assert.Equal(0, left.readShort());
        a.Send(Cmd.BAG, w => w.writeByte(0));
        Assert.Equal(before + max, await BeansInBagAsync(a));
        // Bare now: the menu says so and a second choice gives nothing.
        a.Send(Cmd.MAGIC_TREE, w => w.writeByte(1));
        menu = new myReader((await a.ExpectAsync(x => x.Command == Cmd.MAGIC_TREE && x.Payload[0] == 1, T)).Payload);
        menu.readSByte();
        Assert.Equal(ClientSession.HarvestCaption(0), menu.readUTF());
        a.Send(Cmd.MENU, w => { w.writeByte(Sen.Content.Npcs.MagicTree); w.writeByte(ClientSession.TreeHarvest); w.writeByte(0); });
        await a.ExpectAsync(x => x.Command == Cmd.SERVER_MESSAGE && new myReader(x.Payload).readUTF() == ClientSession.NoBeansYet, T);
    }
}
