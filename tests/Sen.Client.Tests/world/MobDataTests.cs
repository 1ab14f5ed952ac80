/*
 * Feeds hand-built server messages to the Controller and checks what the client asks for, keeps
 * and draws. Building a Mob sends the request for its template through the recording session, and
 * the reply is stored on the template, from where monsters take their size and picture. Effect
 * data follows the same path, but the request comes from EffectData.getEffDataById. A RenderScope
 * has to be open when a reply with a picture is delivered, and its zoom decides whether that
 * picture may be drawn later.
 */
using Sen.Client.Tests.Protocol;
using Sen.Client.Tests.Render;
using Canvas = Sen.Content.Canvas;

namespace Sen.Client.Tests.World;

/// <summary>
/// Monster and effect animation data from the server: asked for once per template (again on the next map while
/// unanswered), kept on the template, sizing the monsters and drawing them instead of the built-in sheet.
/// </summary>
[Collection("ClientStatics")]
public sealed class MobDataTests : IDisposable
{
    private readonly RecordingSession _sent;

    public MobDataTests()
    {
        GameScr.resetGameScr();
        Controller.reset();
        Mob.clearSheets();
        // The session is installed before any monster exists, since the Mob constructor already
        // sends the request that the tests count.
        _sent = RecordingSession.Install().main;
        Mob.arrMobTemplate = [new MobTemplate { mobTemplateId = 0 }, new MobTemplate { mobTemplateId = 1 }];
    }

    public void Dispose()
    {
        Mob.arrMobTemplate = [];
        Controller.reset();
        GameScr.resetGameScr();
        Mob.clearSheets();
        Service.setInstance(null);
    }

    private static Mob Monster(int template, int x = 32, int y = 40) =>
        new(0, false, false, false, false, false, template, 0, 50, 1, 50, (short)x, (short)y, Mob.MA_STANDWAIT, 0);

    /// <summary>
    /// A one-byte payload is the id itself, unsigned; otherwise the first two bytes are read high
    /// byte first, so 0, 25 gives 25. The ids come back in the order they were sent, repeats
    /// included.
    /// </summary>
    private List<int> Asked(sbyte cmd) => _sent.Sent.Where(s => s.cmd == cmd).Select(s => s.data.Length == 1 ? s.data[0] & 0xFF : (s.data[0] << 8) | (s.data[1] & 0xFF)).ToList();

    /// <summary>Data of two 10×12 frames (stand shows frame 1) and a row whose frame 0 is red and frame 1 blue.</summary>
    private static (sbyte[] data, sbyte[] png) TwoFrames(int zoom = 1)
    {
        var row = new Canvas(20, 12);
        row.Fill(0, 0, 10, 12, 0xE02020);
        row.Fill(10, 0, 10, 12, 0x2040E0);
        return (Data(10, 12, 2, [1], [0, 1]), mSystemBytes.ToSbyte(row.Scale(zoom).Png()));
    }

    /// <summary>
    /// Width and height are written as shorts, then the frame count as a byte, then for each
    /// animation its length and its frame numbers. The data of TwoFrames is ten bytes: five of
    /// header, two for [1] and three for [0, 1]. Nothing is checked here, which lets the tests
    /// build bad data too.
    /// </summary>
    private static sbyte[] Data(int w, int h, int frames, params int[][] anims)
    {
        var d = new myWriter();
        d.writeShort(w);
        d.writeShort(h);
        d.writeByte(frames);
        foreach (var a in anims)
        {
            d.writeByte(a.Length);
            foreach (var f in a) d.writeByte(f);
        }
        return d.getData()!;
    }

    /// <summary>
    /// Both blocks carry their length in front, so the reader can find the picture and the type
    /// even when the data block is unusable. The order of the writes is the message format and must
    /// match the Controller's reader.
    /// </summary>
    private static Message NpcTemplate(int id, sbyte[] data, sbyte[] png, int type = 0)
    {
        var w = new myWriter();
        w.writeByte(id);
        w.writeByte(0);
        w.writeInt(data.Length);
        w.write(data);
        w.writeInt(png.Length);
        w.write(png);
        w.writeByte(type);
        if (type is 1 or 2)
        {
            // Types 1 and 2 carry a table of frame rows: two rows, the first of length 1 holding
            // 7, the second of length 2 holding 3 and 4.
            w.writeByte(2);
            w.writeByte(1); w.writeByte(7);
            w.writeByte(2); w.writeByte(3); w.writeByte(4);
        }
        return new Message(Cmd.REQUEST_NPCTEMPLATE, w.getData()!);
    }

    [Fact]
    public void Each_template_is_asked_for_once_until_the_next_map_and_its_data_sizes_and_draws_every_monster_of_it()
    {
        GameScr.vMob.Add(Monster(0));
        GameScr.vMob.Add(Monster(0, 80));
        GameScr.vMob.Add(Monster(1));
        // Three monsters but two requests: the second monster of template 0 finds its template
        // already in the list of those asked for.
        Assert.Equal([0, 1], Asked(Cmd.REQUEST_NPCTEMPLATE));

        // A new map empties the list: what has not come is asked for again.
        Mob.newMob.Clear();
        Monster(0);
        Assert.Equal([0, 1, 0], Asked(Cmd.REQUEST_NPCTEMPLATE));

        using var scope = new RenderScope(64, 64);
        var (data, png) = TwoFrames();
        Controller.gI().onMessage(NpcTemplate(0, data, png));
        // Monsters that were standing there before the reply get the size as well, not just those
        // built afterwards.
        Assert.All(GameScr.vMob.Where(m => m.templateId == 0), m => Assert.Equal((10, 12), (m.w, m.h)));
        // Template 1 has had no reply, so its monster still has no width.
        Assert.Equal(0, GameScr.vMob[2].w);

        // Once it came nothing is asked again, even on the next map.
        Mob.newMob.Clear();
        var later = Monster(0);
        Assert.Equal([0, 1, 0], Asked(Cmd.REQUEST_NPCTEMPLATE));
        Assert.Equal((10, 12), (later.w, later.h));

        // Standing shows frame 1 (blue) of the server's row, feet on the point.
        later.paint(scope.G);
        // The feet are at y 40 and the frame is 12 high, so y 34 is halfway up the monster.
        Assert.Equal(0x2040E0, scope.R.GetRgb(32, 34));
    }

    [Fact]
    public void The_servers_row_is_not_used_at_another_zoom_and_template_70_asks_for_nothing()
    {
        // Templates are looked up by index, so the list needs 71 entries for number 70 to exist.
        Mob.arrMobTemplate = [.. Enumerable.Range(0, 71).Select(i => new MobTemplate { mobTemplateId = i })];
        Monster(70);
        Assert.Empty(Asked(Cmd.REQUEST_NPCTEMPLATE));

        // The reply is delivered at zoom 1 and that scope is closed before the zoom 2 one opens,
        // so the stored picture has the wrong scale for the second part.
        using (new RenderScope(64, 64))
        {
            var (data, png) = TwoFrames();
            Controller.gI().onMessage(NpcTemplate(0, data, png));
        }
        using var z2 = new RenderScope(128, 128, zoom: 2);
        var m = Monster(0);
        // The data itself is kept; only drawing with its picture is turned off.
        Assert.False(m.getData()!.canPaint);
        m.paint(z2.G);
        // This is the point (32, 34) of the earlier test, doubled for the zoom.
        Assert.NotEqual(0x2040E0, z2.R.GetRgb(64, 68));
    }

    [Theory]
    [InlineData("frame past the count", 10, 12, 2, new[] { 2 })]
    [InlineData("no width", 0, 12, 2, new[] { 0 })]
    [InlineData("no frames", 10, 12, 0, new int[0])]
    [InlineData("too tall", 10, 600, 2, new[] { 0 })]
    public void Bad_data_is_dropped_with_its_message_and_the_next_message_is_read(string why, int w, int h, int frames, int[] stand)
    {
        using var scope = new RenderScope(64, 64);
        var (_, png) = TwoFrames();
        // The picture is a good one, so only the data block can be the reason for the refusal.
        Controller.gI().onMessage(NpcTemplate(0, Data(w, h, frames, stand), png));
        Assert.True(Mob.arrMobTemplate[0].data == null, why);

        var (data, _) = TwoFrames();
        // A good message for the same template must still get through, and its type 1 also brings
        // the frame rows, stored under the template id as text.
        Controller.gI().onMessage(NpcTemplate(0, data, png, type: 1));
        var d = Assert.IsType<EffectData>(Mob.arrMobTemplate[0].data);
        Assert.Equal(1, d.typeData);
        Assert.Equal([[7], [3, 4]], Controller.frameHT_NEWBOSS["0"]);
    }

    [Fact]
    public void Effect_data_is_asked_for_once_and_kept()
    {
        using var scope = new RenderScope(64, 64);
        Assert.Null(EffectData.getEffDataById(25));
        // The second call still finds nothing, but must not send a second request.
        Assert.Null(EffectData.getEffDataById(25));
        Assert.Equal([25], Asked(Cmd.GET_EFFDATA));

        var (data, png) = TwoFrames();
        var w = new myWriter();
        // Unlike the monster message, the id is a short and the single byte stands between the
        // data and the picture.
        w.writeShort(25);
        w.writeInt(data.Length);
        w.write(data);
        w.writeByte(0);
        w.writeInt(png.Length);
        w.write(png);
        Controller.gI().onMessage(new Message(Cmd.GET_EFFDATA, w.getData()!));
        var e = EffectData.getEffDataById(25);
        Assert.True(e is { canPaint: true, nFrame: 2 });
        // Frame 0 is the red one, centred on (32, 32), so the pixel read next lies inside it.
        e!.paintFrame(scope.G, 0, 32, 32, mGraphics.TRANS_NONE, mGraphics.VCENTER | mGraphics.HCENTER);
        Assert.Equal(0xE02020, scope.R.GetRgb(32, 32));
        Assert.Single(Asked(Cmd.GET_EFFDATA));
    }
}
