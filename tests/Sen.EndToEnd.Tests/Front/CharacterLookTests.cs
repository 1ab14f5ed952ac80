using System.Net;
using Sen.Client;
using Sen.Content;
using Sen.Server;
using Char = Sen.Client.Char;

namespace Sen.EndToEnd.Tests.Front;

/// <summary>
/// A new character looks in the game as it did on the creation screen: the preview is drawn from the same part
/// pictures the game uses, the chosen hair is the head the game shows, and the starting outfit is the preview's.
/// </summary>
[Collection("ClientStatics")]
public sealed class CharacterLookTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sen-look-" + Guid.NewGuid().ToString("N"));
    private readonly string _shots = Path.Combine(AppContext.BaseDirectory, "front-out");
    private LocalServer? _server;

    public void Dispose()
    {
        _server?.Stop();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void The_creation_preview_is_the_figure_the_game_then_shows_with_the_chosen_hair()
    {
        const int race = 2, hair = 1;
        _server = LocalServer.Start(IPAddress.Loopback, 0, Path.Combine(_dir, "server"), new ServerOptions { OpenSecondSession = false });
        using var run = new FrontRun(_dir, _server.Port);
        Assert.True(run.RunUntil(() => GameCanvas.currentScreen is ServerScr), "chooser not shown: " + run.Screen);
        run.Tap(((ServerScr)GameCanvas.currentScreen!).vecServer[0]);
        Assert.True(run.RunUntil(() => ServerListScreen.hasData() && GameCanvas.currentScreen is ServerListScreen && ServerListScreen.bigOk
            && ServerListScreen.testConnect == 2), "no download");
        run.Tap(GameCanvas.serverScreen!.cmd[0]);
        Assert.True(run.RunUntil(() => GameCanvas.currentScreen is CreateCharScr), "no creation screen: " + run.Screen);
        CreateCharScr.indexGender = race;
        CreateCharScr.indexHair = hair;
        run.Host.RunFrames(3);
        // The preview draws the part pictures, not a flat stand-in.
        int head = CreateCharScr.hairID[race][hair], body = CreateCharScr.defaultBody[race], leg = CreateCharScr.defaultLeg[race];
        Assert.True(Char.partOf(head)?.pi != null && Char.partOf(body)?.pi != null && Char.partOf(leg)?.pi != null,
            "the creation screen has no part table to draw its preview from");
        Assert.NotNull(SmallImage.imgbig);
        run.Host.SaveScreenshot(Path.Combine(_shots, "look_creation.png"));

        CreateCharScr.tAddName!.setText("SenToc");
        run.Tap(CreateCharScr.gI().center!);
        Assert.True(run.RunUntil(() => GameCanvas.currentScreen is GameScr && MapLoader.finishSent), "not in the game: " + run.Screen);
        var me = Char.myCharz();
        Assert.True(run.RunUntil(() => !me.isFlyUp && me.statusMe == Char.A_STAND, 20), "never landed: " + me.statusMe);
        run.Host.RunFrames(2);
        run.Host.SaveScreenshot(Path.Combine(_shots, "look_in_game.png"));
        // The names the first map showed were laid out apart, the own one among them.
        var names = WorldLabels.lastShown;
        Assert.Contains(names, l => l.Text == "SenToc");
        for (int i = 0; i < names.Count; i++)
            for (int j = i + 1; j < names.Count; j++)
                Assert.False(names[i].At.Overlaps(names[j].At), $"\"{names[i].Text}\" covers \"{names[j].Text}\"");

        // Running to the map's end and flying up, the character stays inside the view's margins (leftward: the
        // home's only exit is at its right end, and running into it would leave the map).
        void InView(string what)
        {
            int sx = me.cx - GameScr.cmx, sy = me.cy - GameScr.cmy;
            int left = Math.Min(GameScr.marginX, me.cx), right = Math.Min(GameScr.marginX, TileMap.pxw - me.cx);
            Assert.True(sx >= left && sx <= GameScr.gW - right && sy >= me.ch && sy <= GameScr.gH,
                $"{what}: the character is at ({sx}, {sy}) of a {GameScr.gW} x {GameScr.gH} view");
        }
        GameCanvas.keyPressedz(-3);
        for (int f = 0; f < 150; f++)
        {
            run.Host.RunFrame();
            InView("running, frame " + f);
        }
        GameCanvas.keyReleasedz(-3);
        for (int f = 0; f < 90; f++)
        {
            if (f % 6 == 0) GameCanvas.keyPressedz(-1);
            run.Host.RunFrame();
            if (f % 6 == 3) GameCanvas.keyReleasedz(-1);
            InView("flying up, frame " + f);
        }
        GameCanvas.keyReleasedz(-1);

        Assert.Equal(head, me.head);
        // The panel's level is the server's count for a new character's power.
        Assert.Equal(_server.Game.World.LevelOf(me.cPower), GameScr.levelOf(me));
        // The game dresses the character in its starting clothes; they are drawn as the preview's outfit.
        foreach (var (worn, shown) in new[] { (me.bodyPart, body), (me.legPart, leg) })
            for (int k = 0; k < Parts.ImageCount(Parts.TypeOf(shown)); k++)
                Assert.True(CharacterArt.PartImage(worn, k).Px.AsSpan().SequenceEqual(CharacterArt.PartImage(shown, k).Px),
                    $"part {worn} image {k} in the game differs from the preview's part {shown}");
    }
}
