/*
 * Follows RewardsTaken, a mask with one bit per gift, from a new character's 0 through a save, a
 * logout and a server restart to the same character's next login. On the way it checks that
 * Rewards.Waiting leaves out the gifts whose bits are set.
 */
using Sen.Client;
using Sen.Content;
using Sen.Server.Bots;

namespace Sen.Server.Tests;

/// <summary>The reward list's record: which gifts a character took is kept with it across a restart.</summary>
public class RewardListTests
{
    private static readonly TimeSpan T = TestServer.T;

    [Fact]
    public async Task The_gifts_taken_stay_taken_after_a_restart_and_a_new_character_has_taken_none()
    {
        await using var s = new TestServer(new ServerOptions { World = Worlds.Default(), SaveInterval = TimeSpan.FromMilliseconds(100) });
        var a = await s.GuestInMapAsync("QuaGiuLai");
        string guest = a.GuestName!;
        var zone = s.Server.Game.Zones.Find(a.Map!.MapId, a.Map.Zone)!;
        Assert.Equal(0L, await zone.Ask(z => z.Find(a.CharId)!.RewardsTaken));
        Assert.Equal([0, 1], Rewards.Waiting(10, 0));
        await zone.Ask(z =>
        {
            var p = z.Find(a.CharId)!;
            p.RewardsTaken = 0b101;
            ClientSession.Saved(z.Server, p);
            return 0;
        });
        await a.DisposeAsync();
        await s.RestartAsync();
        await using var b = await s.ConnectAsync();
        b.SendClientInfo();
        b.SendLogin(guest, "", 1);
        await b.ReadVersionsAsync(T);
        await b.FetchTemplatesAsync(T);
        await b.EnterGameAsync("QuaGiuLai", 0, T);
        var again = s.Server.Game.Zones.Find(b.Map!.MapId, b.Map.Zone)!;
        Assert.Equal(0b101L, await again.Ask(z => z.Find(b.CharId)!.RewardsTaken));
        // Bits 0 and 2 of 0b101 take gifts 0 and 2 out, so 1 and 3 remain at 20; with an empty
        // mask, 10 gave 0 and 1.
        Assert.Equal([1, 3], Rewards.Waiting(20, 0b101));
    }
}
