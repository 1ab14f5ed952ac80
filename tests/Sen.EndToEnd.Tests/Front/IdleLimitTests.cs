/*
 * Checks that a client left alone keeps its connection under idle limits cut down to a few
 * seconds. The test goes through chooser and download, rests on the home screen, creates a
 * character, then rests in the map. After each rest it checks the connection and the screen, and
 * at the end the server's close reasons.
 */
using System.Net;
using Sen.Client;
using Sen.Server;

namespace Sen.EndToEnd.Tests.Front;

/// <summary>The server's idle limits against the real client: a player resting on a screen is never cut off.</summary>
[Collection("ClientStatics")]
public sealed class IdleLimitTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sen-idle-e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Runs frames for a stretch of real time (the sessions' threads and the server run meanwhile).</summary>
    private static void Rest(FrontRun run, double seconds) => run.RunUntil(() => false, seconds);

    [Fact]
    public void A_client_resting_on_the_home_screen_and_in_a_map_answers_the_probes_and_stays_connected()
    {
        // Limits this short let a rest of 5 s outlast both of them, at least twice over.
        var limits = new ConnectionLimits { LoginIdleTimeout = TimeSpan.FromSeconds(2), SessionIdleTimeout = TimeSpan.FromSeconds(2.5) };
        var server = LocalServer.Start(IPAddress.Loopback, 0, Path.Combine(_dir, "server"), new ServerOptions { OpenSecondSession = false, Limits = limits });
        try
        {
            // Declared inside the try, so the client closes its sessions before the finally block
            // stops the server.
            using var run = new FrontRun(_dir, server.Port);
            Assert.True(run.RunUntil(() => GameCanvas.currentScreen is ServerScr), "chooser not shown: " + run.Screen);
            run.Tap(((ServerScr)GameCanvas.currentScreen!).vecServer[0]);
            Assert.True(run.RunUntil(() => ServerListScreen.hasData() && GameCanvas.currentScreen is ServerListScreen && ServerListScreen.testConnect == 2),
                "download not finished: " + run.Screen);

            Rest(run, 5);
            Assert.True(Session_ME.gI().isConnected(), "cut off on the home screen");
            Assert.IsType<ServerListScreen>(GameCanvas.currentScreen);
            // The count covers the whole run so far, not just the rest.
            Assert.True(run.Main.Count(Cmd.CHECK_CONTROLLER) >= 2, "probes answered: " + run.Main.Count(Cmd.CHECK_CONTROLLER));

            run.Tap(GameCanvas.serverScreen!.cmd[0]);
            Assert.True(run.RunUntil(() => GameCanvas.currentScreen is CreateCharScr), "no creation screen: " + run.Screen + " " + run.DialogText);
            CreateCharScr.tAddName!.setText("NghiNgoi");
            run.Tap(CreateCharScr.gI().center!);
            Assert.True(run.RunUntil(() => GameCanvas.currentScreen is GameScr && MapLoader.finishSent), "not in the game: " + run.Screen + " " + run.DialogText);

            // At 5.5 s this is more than twice the 2.5 s session limit.
            Rest(run, 5.5);
            Assert.True(Session_ME.gI().isConnected(), "cut off in the map");
            Assert.IsType<GameScr>(GameCanvas.currentScreen);
            // Read while the client is still connected, so its own closing cannot add a reason.
            Assert.DoesNotContain(server.CloseReasons.Keys, k => k is "idle" or "slow frame" or "evicted");
        }
        finally
        {
            server.Stop();
        }
    }
}
