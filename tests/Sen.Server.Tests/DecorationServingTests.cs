using Sen.Client;
using Sen.Content;

namespace Sen.Server.Tests;

/// <summary>The world's scenery reaches the client: the templates before the first map, each map's decorations in
/// its information, and a picture for any zoom on request.</summary>
public class DecorationServingTests
{
    private static readonly TimeSpan T = TestServer.T;

    [Fact]
    public async Task A_village_arrives_with_its_houses_and_a_picture_is_served_on_request()
    {
        await using var s = new TestServer(new ServerOptions { World = Worlds.Default() });
        await using var me = await s.ConnectAsync();
        await me.LoginGuestAsync(T);
        await me.FetchTemplatesAsync(T);
        // A new character's entry brings the templates, as many as the world defines, before its first map.
        me.Send(Cmd.FINISH_UPDATE, (sbyte[]?)null);
        await me.ExpectAsync(Cmd.CREATE_PLAYER, T);
        me.SendCreate("CanhLang", 0);
        var first = await me.ExpectAsync(f => f.Command is Cmd.ITEM_BACKGROUND or Cmd.MAP_INFO, T);
        Assert.Equal(Cmd.ITEM_BACKGROUND, first.Command);
        Assert.Equal(Decorations.All.Count, new myReader(first.Payload).readShort());

        // A map's information carries its decorations as the content places them.
        var village = Sen.Content.World.Map(MapGraph.VillageOf(0))!;
        var info = MapInfo.Read(new Message(Cmd.MAP_INFO, Wire.MapInfo(s.Server.Game.World.Map(village.Id)!, 0, village.SpawnX, village.SpawnY, 0)));
        Assert.Equal(village.Decorations.Select(d => (d.TemplateId, (int)d.TileX, (int)d.TileY)), info.decorations.Select(d => ((int)d.id, (int)d.x, (int)d.y)));
        Assert.Contains(village.Decorations, d => Decorations.All[d.TemplateId].Name.StartsWith("house", StringComparison.Ordinal));

        // A client without the picture for its zoom asks for it and gets the PNG.
        var house = village.Decorations.First(d => Decorations.All[d.TemplateId].Name.StartsWith("house", StringComparison.Ordinal));
        short picture = Decorations.All[house.TemplateId].PictureId;
        me.Send(Cmd.BACKGROUND_TEMPLATE, w => w.writeShort(picture));
        var r = new myReader((await me.ExpectAsync(Cmd.BACKGROUND_TEMPLATE, T)).Payload);
        Assert.Equal(picture, r.readShort());
        var png = r.readBytes(r.readInt());
        Assert.Equal(Decorations.Png(picture, 1), (byte[])(Array)png);
    }
}
