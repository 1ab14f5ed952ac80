/*
 * Checks which map a saved character enters after a server restart, given its map and its task
 * number. A first client is put in the map under test with a chosen task and logs out; the server
 * restarts, and a second client logs in under the same guest name. The map it enters, and the
 * message it gets when sent home, are the result.
 */
using Sen.Client;
using Sen.Client.Platform;
using Sen.Content;
using Sen.Server.Bots;

namespace Sen.Server.Tests;

/// <summary>A character saved inside a region its task has not opened yet enters the world at home; one that has opened it stays.</summary>
public class RegionGateLoginTests
{
    private static readonly TimeSpan T = TestServer.T;

    /// <summary>
    /// The rows sit on both sides of the limit: 109 at exactly IcePlanetTask stays, 105 and 110 one
    /// task below it do not, and MapGraph.IceGate lets a character stay even at task 0.
    /// </summary>
    [Theory]
    [InlineData(105, Tasks.IcePlanetTask - 1, false)]
    [InlineData(108, 0, false)]
    [InlineData(110, Tasks.IcePlanetTask - 1, false)]
    [InlineData(109, Tasks.IcePlanetTask, true)]
    [InlineData(107, Tasks.IcePlanetTask + 2, true)]
    [InlineData(MapGraph.IceGate, 0, true)]
    public async Task A_character_saved_in_a_closed_region_logs_in_at_home(int mapId, int task, bool stays)
    {
        await using var s = new TestServer(new ServerOptions { World = Worlds.Default(), SaveInterval = TimeSpan.FromMilliseconds(100) });
        var a = await s.GuestInMapAsync("BangGia" + mapId);
        string guest = a.GuestName!;
        var target = s.Server.Game.World.Map(mapId)!;
        s.Server.Game.Zones.Find(a.Map!.MapId, a.Map.Zone)!.Post(new PlayerAction(a.CharId, "test ride", (z, p) =>
        {
            z.SetTask(p, task);
            z.SendToMap(p, target, target.SpawnX, target.SpawnY);
        }));
        await a.ExpectAsync(Cmd.MAP_CLEAR, T);
        Assert.Equal(mapId, (await a.NextMapAsync(T)).MapId);
        await a.DisposeAsync();
        // A restart has every logout written.
        await s.RestartAsync();

        await using var b = await s.ConnectAsync();
        string? told = null;
        // Set before the login, since the message can come while the game is being entered; ??=
        // keeps the first one.
        b.Tap = f =>
        {
            if (f.Command == Cmd.SERVER_MESSAGE) told ??= new myReader(f.Payload).readUTF();
            return false;
        };
        b.SendClientInfo();
        b.SendLogin(guest, "", 1);
        await b.ReadVersionsAsync(T);
        await b.FetchTemplatesAsync(T);
        var entered = await b.EnterGameAsync("BangGia" + mapId, 0, T);
        Assert.Equal(stays ? mapId : MapGraph.HomeOf(0), entered.MapId);
        if (!stays) Assert.Equal(RegionGates.SentHome, told);
    }
}
