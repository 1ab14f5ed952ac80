using System.Net;
using Sen.Client;
using Sen.Server;
using Char = Sen.Client.Char;

namespace Sen.EndToEnd.Tests.Front;

/// <summary>
/// The whole client against the local server with the headless host's sound record: a short play sounds as it
/// should, the music follows the region of the map, and muting stops both.
/// </summary>
[Collection("ClientStatics")]
public sealed class SoundPlayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sen-sound-" + Guid.NewGuid().ToString("N"));
    private LocalServer? _server;

    public void Dispose()
    {
        _server?.Stop();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static void Press(FrontRun run, int key)
    {
        GameCanvas.keyPressedz(key);
        run.Host.RunFrame();
        GameCanvas.keyReleasedz(key);
        run.Host.RunFrames(2);
    }

    [Fact]
    public void A_short_play_sounds_its_events_the_music_follows_the_region_and_muting_stops_both()
    {
        _server = LocalServer.Start(IPAddress.Loopback, 0, Path.Combine(_dir, "server"), new ServerOptions { OpenSecondSession = false });
        using var run = new FrontRun(_dir, _server.Port);
        var rec = run.Host.Audio;
        var me = NpcTalkTests.EnterTheFirstMap(run, "SenNghe");
        // a home: its planet's track
        Assert.Equal("region_" + (int)Sen.Content.Regions.Of(TileMap.mapID), Sound.trackOf(TileMap.mapID));
        Assert.EndsWith(Sound.trackOf(TileMap.mapID) + ".ogg", rec.Music);
        rec.Clear();

        // jump, open and close the panel, eat a bean of the starter kit
        Press(run, -1);
        Assert.True(run.RunUntil(() => me.statusMe == Char.A_STAND, 10), "never landed");
        Press(run, -6);
        Assert.True(run.RunUntil(() => GameCanvas.panel is { isShow: true }, 5), "no panel");
        GameCanvas.panel!.hideNow();
        run.Host.RunFrames(3);
        Press(run, '*');
        Assert.True(run.RunUntil(() => rec.Sounds.Contains(SoundIds.Eat), 5), "no bean eaten: " + string.Join(",", rec.Sounds));
        var played = rec.Sounds.Where(s => s is SoundIds.Jump or SoundIds.Panel or SoundIds.Eat).ToList();
        Assert.Equal([SoundIds.Jump, SoundIds.Panel, SoundIds.Eat], played);

        // a rainy map of another region: its own track, and the rain
        int id = me.charID;
        var here = Sen.Content.Regions.Of(TileMap.mapID);
        var rainyId = Sen.Content.World.Maps.First(m => Sen.Content.Weather.Of(m.Id) == Sen.Content.WeatherKind.Rain && Sen.Content.Regions.Of(m.Id) != here).Id;
        var rainy = _server.Game.World.Map(rainyId)!;
        _server.Game.Zones.Find(TileMap.mapID, TileMap.zoneID)!.Ask(z => { z.SendToMap(z.Find(id)!, rainy, rainy.SpawnX, rainy.SpawnY); return 0; }).Wait();
        Assert.True(run.RunUntil(() => TileMap.mapID == rainyId && GameCanvas.currentScreen is GameScr && MapLoader.finishSent, 15), "not in map " + rainyId);
        Assert.EndsWith(Sound.trackOf(rainyId) + ".ogg", rec.Music);
        Assert.NotEqual(Sound.trackOf(rainyId), "region_" + (int)here);
        Assert.Contains(SoundIds.Rain, rec.Loops);

        // muting: the music stops at once and nothing more is played
        GameSettings.setMusic(false);
        GameSettings.setSound(false);
        Assert.Null(rec.Music);
        Assert.Empty(rec.Loops);
        int before = rec.Sounds.Count;
        Assert.True(run.RunUntil(() => me.statusMe == Char.A_STAND, 10));
        Press(run, -1);
        Press(run, -6);
        run.Host.RunFrames(10);
        Assert.Equal(before, rec.Sounds.Count);
        GameSettings.setMusic(true);
        Assert.EndsWith(Sound.trackOf(rainyId) + ".ogg", rec.Music);
    }
}
