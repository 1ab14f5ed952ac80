using Sen.Client;
using Sen.Content;
using Sen.Server.Bots;

namespace Sen.Server.Tests;

/// <summary>
/// A client that asks for what the main line has not opened yet (a modified one: the game's client hides these
/// until task 2) gets nothing and is told why; from task 2 the same requests work.
/// </summary>
public sealed class TaskGateTests
{
    private static readonly TimeSpan T = TestServer.T;

    private static string Text(Frame f) => new myReader(f.Payload).readUTF();

    [Fact]
    public async Task Skills_friends_and_trade_wait_for_task_2_on_the_server_too()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sen-gates-" + Guid.NewGuid().ToString("N"));
        await using var s = new TestServer(new ServerOptions { World = Worlds.Default(), OperatorPort = 0 }, dir);
        var token = File.ReadAllText(s.Server.Operator!.TokenPath).Trim();
        await using var op = await OperatorClient.ConnectAsync(s.Server.Operator.Port, token, T);
        await using var a = await s.GuestInMapAsync("CongLua");
        await using var b = await s.GuestInMapAsync("CongSong");
        Assert.Equal(a.Map!.MapId, b.Map!.MapId);
        var zone = s.Server.Game.Zones.Find(a.Map.MapId, a.Map.Zone)!;
        int beam = Sen.Content.Skills.TemplateIds[0][1];
        Task<(int? Selected, int InvitedBy)> State() => zone.Ask(z => (
            ZoneCombat.StateOf(z.Find(a.CharId)!).Selected?.TemplateId is { } t ? (int?)t : null,
            ClientSession.TradeOf(z.Find(b.CharId)!).InvitedBy));

        a.Send(Cmd.SKILL_SELECT, w => w.writeShort(beam));
        a.SendTrade(0, b.CharId);
        Assert.Contains("giao dịch", Text(await a.ExpectAsync(Cmd.DIALOG_MESSAGE, T)));
        a.Send(Cmd.FRIEND, w =>
        {
            w.writeByte(1);
            w.writeInt(b.CharId);
        });
        var refused = Text(await a.ExpectAsync(Cmd.DIALOG_MESSAGE, T));
        Assert.Equal("Hãy hoàn thành nhiệm vụ \"" + Tasks.Of(1, 0)!.Name + "\" để kết bạn.", refused);
        Assert.Equal(((int?)null, -1), await State());

        // The partner's task counts too: a player past the gate cannot draw a newcomer into a trade.
        Assert.StartsWith("ok", await op.CommandAsync("task #" + a.CharId + " " + Tasks.SkillsTask, T));
        a.SendTrade(0, b.CharId);
        Assert.Contains("chưa thể giao dịch", Text(await a.ExpectAsync(Cmd.DIALOG_MESSAGE, T)));
        Assert.Equal(-1, (await State()).InvitedBy);

        Assert.StartsWith("ok", await op.CommandAsync("task #" + b.CharId + " " + Tasks.SkillsTask, T));
        a.Send(Cmd.SKILL_SELECT, w => w.writeShort(beam));
        a.Send(Cmd.FRIEND, w =>
        {
            w.writeByte(1);
            w.writeInt(b.CharId);
        });
        Assert.Contains("Đã kết bạn", Text(await a.ExpectAsync(f => f.Command == Cmd.SERVER_MESSAGE && Text(f).Contains("kết bạn"), T)));
        await TradeTests.OpenAsync(a, b);
        Assert.Equal(beam, (await State()).Selected);
    }
}
