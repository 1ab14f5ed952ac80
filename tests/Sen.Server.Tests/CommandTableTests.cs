/*
 * Holds the server's command table to its rules and shows its gate at work on a live session. Two
 * tests need no server: one walks the built table and compares it with what clients can send, the
 * other feeds clashing entries to a fresh registrar. The last starts a loopback server and sends
 * in-game commands too early, then enters the game on the same connection.
 */
using Sen.Client;
using Sen.Client.Platform;

namespace Sen.Server.Tests;

public class CommandTableTests
{
    [Fact]
    public void Every_served_command_is_registered_once_and_is_a_command_clients_send()
    {
        var all = ServerCommands.Build().All;
        // A repeated family and number pair would shrink the distinct count below the total; the
        // next check does the same for names.
        Assert.Equal(all.Count, all.Select(c => (c.Family, c.Number)).Distinct().Count());
        Assert.Equal(all.Count, all.Select(c => c.Name).Distinct().Count());
        foreach (var c in all)
        {
            // Each family numbers its commands separately, so the same number is judged by a
            // different list here. The last arm takes the families not named above it.
            bool known = c.Family switch
            {
                CommandFamily.Top => KnownCommands.IsClientCommand(c.Number),
                CommandFamily.NotMap => KnownCommands.IsNotMapSub(c.Number),
                CommandFamily.Sub => c.Number is Cmd.POTENTIAL_UP or Cmd.PET_POTENTIAL_UP,
                _ => c.Number is Cmd.LOGIN or Cmd.REGISTER or Cmd.CLIENT_INFO,
            };
            Assert.True(known, c.Name + " is not a command a client sends");
            // A failed lookup gives null, which shows up as a name mismatch instead of an
            // exception.
            Assert.Equal(c.Name, ServerCommands.Find(c.Family, c.Number)?.Name);
        }
        // What a client needs to log in, download and play is served.
        foreach (var (family, number) in new[]
        {
            (CommandFamily.NotLogin, Cmd.LOGIN), (CommandFamily.NotLogin, Cmd.CLIENT_INFO), (CommandFamily.Top, Cmd.LOGIN2),
            (CommandFamily.Top, Cmd.UPDATE_DATA), (CommandFamily.NotMap, Cmd.UPDATE_MAP), (CommandFamily.NotMap, Cmd.CREATE_PLAYER),
            (CommandFamily.Top, Cmd.PLAYER_MOVE), (CommandFamily.Top, Cmd.CHAT_MAP), (CommandFamily.Top, Cmd.MAP_CHANGE),
            (CommandFamily.Top, Cmd.ITEMMAP_MYPICK), (CommandFamily.Top, Cmd.OPEN_UI_MENU),
        })
            Assert.NotNull(ServerCommands.Find(family, number));
    }

    [Fact]
    public void A_second_handler_for_a_number_or_a_family_byte_is_refused_at_registration()
    {
        var t = new CommandRegistrar();
        t.Add(Cmd.CHAT_MAP, "CHAT_MAP", Gate.InGame, static (_, _) => { });
        var e = Assert.Throws<InvalidOperationException>(() => t.Add(Cmd.CHAT_MAP, "CHAT_AGAIN", Gate.Always, static (_, _) => { }));
        Assert.Contains("CHAT_MAP", e.Message);
        // NOT_MAP introduces a family of its own, so it cannot also be a top-level command.
        Assert.Throws<InvalidOperationException>(() => t.Add(Cmd.NOT_MAP, "NOT_MAP", Gate.Always, static (_, _) => { }));
        // The same number in another family is another command.
        t.Add(CommandFamily.NotMap, Cmd.CHAT_MAP, "SUB", Gate.Always, static (_, _) => { });
    }

    [Fact]
    public async Task An_in_game_command_while_choosing_a_character_is_refused_with_a_log_line_and_the_session_goes_on()
    {
        await using var s = new TestServer();
        await using var b = await s.ConnectAsync();
        await b.LoginGuestAsync(TestServer.T);
        await b.FetchTemplatesAsync(TestServer.T);
        b.SendChat("chưa vào bản đồ");
        b.SendMove(10, 10);
        // The refusal is logged while the test runs on, so the log is polled until the deadline;
        // the assertion after the loop reports a line that never came.
        var until = DateTime.UtcNow + TestServer.T;
        while (Log.RecentContaining("CHAT_MAP refused (not in a map)").Count == 0 && DateTime.UtcNow < until) await Task.Delay(10);
        Assert.NotEmpty(Log.RecentContaining("CHAT_MAP refused (not in a map)"));
        // Entering the game over the same connection proves the refused commands left the session
        // usable.
        await b.EnterGameAsync("Cho0001", 0, TestServer.T);
        Assert.False(b.Closed);
        Assert.Empty(s.Server.CloseReasons);
    }
}
