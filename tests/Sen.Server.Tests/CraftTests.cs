/*
 * Drives the smith's crafting panel through a real client connection, with the server's dice
 * replaced by fixed answers. One scenario runs in order, each step starting from the bag and gold
 * the last one left: a refusal away from the smith, a won star, a lost star, a bean merge and
 * three refused claims. Results are checked from the frames the player gets, from the operator's
 * inventory line, and from the item's options read inside the zone.
 */
using Sen.Client;
using Sen.Client.Platform;
using Sen.Content;
using Sen.Server.Bots;

namespace Sen.Server.Tests;

/// <summary>Crafting at the smith over loopback: what a success and a failure take and give, and the claims it refuses.</summary>
[Collection("CraftDice")]
public sealed class CraftTests
{
    private static readonly TimeSpan T = TestServer.T;
    private const int Shirt = 0, Bean = 91, Stone = Items.FirstMaterial;

    private static void Combine(BotClient b, params int[] slots) => b.Send(Cmd.COMBINNE, w =>
    {
        w.writeByte(1);
        w.writeByte(slots.Length);
        foreach (var s in slots) w.writeByte(s);
    });

    [Fact]
    public async Task Stars_and_beans_are_made_on_the_servers_roll_and_a_failure_keeps_the_piece()
    {
        // The roll is static, shared by every session in the process, so it is put back in the
        // finally block, and the class's collection keeps its tests from running beside others in
        // that collection.
        var roll = ClientSession.CraftRoll;
        try
        {
            await using var s = new TestServer(ItemCommandTests.Options());
            await using var a = await s.GuestInMapAsync("Ren0001");
            await using var op = await ItemCommandTests.OperatorAsync(s);
            await op.CommandAsync("give #" + a.CharId + " " + Shirt, T);
            await op.CommandAsync("give #" + a.CharId + " " + Stone + " 5", T);
            await op.CommandAsync("give #" + a.CharId + " " + Bean + " 4", T);
            await op.CommandAsync("gold #" + a.CharId + " 2000", T);
            // Away from the smith: refused.
            Combine(a, 0, 1);
            await a.ExpectAsync(Cmd.DIALOG_MESSAGE, T);
            await a.ChooseNpcEntryAsync(0, 200, 4, T);
            var open = new myReader((await a.ExpectAsync(Cmd.COMBINNE, T)).Payload);
            Assert.Equal(0, open.readSByte());
            Assert.Equal(Recipes.Info, open.readUTF());

            ClientSession.CraftRoll = _ => true;
            Combine(a, 0, 1);
            // Results and slot lists share one command; a first byte of 1 marks a list, so the
            // predicate tells them apart.
            var done = new myReader((await a.ExpectAsync(f => f.Command == Cmd.COMBINNE && f.Payload[0] != 1, T)).Payload);
            Assert.Equal(4, done.readSByte());
            Assert.Equal(Items.Get(Shirt)!.IconId, done.readShort());
            Assert.Equal((0, 200), (done.readShort(), done.readShort()));
            done.readShort();
            // Nothing may follow the nine bytes read: one type byte and four shorts.
            Assert.Equal(0, done.available());
            var kept = new myReader((await a.ExpectAsync(f => f.Command == Cmd.COMBINNE && f.Payload[0] == 1, T)).Payload);
            kept.readSByte();
            Assert.Equal((1, 0), (kept.readSByte(), kept.readSByte()));
            var inv = await op.CommandAsync("inventory #" + a.CharId, T);
            // The star took two stones, 5 to 3, and left the beans alone.
            Assert.Equal("ok gold=1800 gems=0 locked=0 body= bag=0:0x1,1:147x3,2:91x4 box=", inv);
            var shirt = ShirtOptions(s, a.CharId);
            Assert.Equal(1, shirt.First(o => o.Id == Recipes.StarOption).Param);
            Assert.True(shirt.First(o => o.Id == 1).Param > Items.Get(Shirt)!.Options.First(o => o.Id == 1).Param);

            ClientSession.CraftRoll = _ => false;
            Combine(a, 0, 1);
            Assert.Equal(3, (await a.ExpectAsync(f => f.Command == Cmd.COMBINNE && f.Payload[0] != 1, T)).Payload[0]);
            // A lost roll still charges the gold and two more stones, 3 to 1.
            Assert.Equal("ok gold=" + (1800 - Recipes.StarCost(1)) + " gems=0 locked=0 body= bag=0:0x1,1:147x1,2:91x4 box=",
                await op.CommandAsync("inventory #" + a.CharId, T));
            Assert.Equal(1, ShirtOptions(s, a.CharId).First(o => o.Id == Recipes.StarOption).Param);

            // Three beans make one better; an empty slot, a slot named twice and a bare stone make nothing.
            Combine(a, 2);
            Assert.Equal(7, (await a.ExpectAsync(f => f.Command == Cmd.COMBINNE && f.Payload[0] != 1, T)).Payload[0]);
            Combine(a, 9);
            Combine(a, 0, 0);
            Combine(a, 1);
            // Waiting for all three refusals first means the inventory below is read after the
            // claims were handled.
            for (int i = 0; i < 3; i++) await a.ExpectAsync(Cmd.DIALOG_MESSAGE, T);
            // Three of four beans and 10 gold went; one bean still holds slot 2, so the better one
            // lands in slot 3.
            Assert.Equal("ok gold=" + (1800 - Recipes.StarCost(1) - 10) + " gems=0 locked=0 body= bag=0:0x1,1:147x1,2:91x1,3:92x1 box=",
                await op.CommandAsync("inventory #" + a.CharId, T));
            Assert.False(a.Closed);
        }
        finally
        {
            ClientSession.CraftRoll = roll;
        }
    }

    private static IReadOnlyList<(byte Id, ushort Param)> ShirtOptions(TestServer s, int charId)
    {
        // Works while the character stands in map 0, zone 0 with the shirt in bag slot 0;
        // otherwise a null is dereferenced.
        var z = s.Server.Game.Zones.Find(0, 0)!;
        return z.Ask(zone => zone.Find(charId)!.Inventory.Bag[0]!.Options).Result;
    }
}
