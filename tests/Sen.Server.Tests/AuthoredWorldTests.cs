/*
 * Checks the authored world from both ends: its blobs and map messages are parsed with the
 * client's readers, then bots travel, fetch pictures and use an NPC menu on a live server. The
 * first two tests work on the content alone, while the other three each start a TestServer. Travel
 * relies on exits being matched by position, so the server's exit list and the one a bot receives
 * must keep the same order. Bots that enter the game log in and fetch templates first.
 */
using Sen.Client;

namespace Sen.Server.Tests;

public class AuthoredWorldTests
{
    private static readonly TimeSpan T = TestServer.T;

    [Fact]
    public void Authored_world_blobs_read_back_with_the_client_readers_and_every_exit_leads_somewhere()
    {
        var w = Worlds.Default();
        var b = w.Blobs;
        var maps = TemplateReader.ReadMapTemplates(new myReader(b.Map));
        Assert.Equal(w.Maps.Count, maps.mapNames.Length);
        foreach (var (id, m) in w.Maps)
        {
            // Ids index the name array directly and the counts are equal, so map ids must run from
            // 0 without gaps: three maps must be 0, 1 and 2.
            Assert.Equal(m.Name, maps.mapNames[id]);
            Assert.Equal(m.Width * m.Height, m.Tiles.Length);
            foreach (var e in m.Exits) Assert.NotNull(w.Map(e.TargetMap));
            // InRange includes both ends, hence the length minus one.
            foreach (var mob in m.Mobs) Assert.InRange(mob.TemplateId, 0, maps.mobs.Length - 1);
            foreach (var npc in m.Npcs) Assert.InRange(npc.TemplateId, 0, maps.npcs.Length - 1);
            // The map information of every map reads back to its last byte.
            var info = Sen.Server.Bots.BotClient.ParseMapInfo(Wire.MapInfo(m, 0, m.SpawnX, m.SpawnY, 0));
            Assert.Equal((id, m.Exits.Count), (info.MapId, info.Exits.Count));
        }
        var skills = TemplateReader.ReadSkillTemplates(new myReader(b.Skill));
        Assert.Equal(3, skills.classes.Length);
        foreach (var race in new[] { 0, 1, 2 })
            foreach (var s in w.StartSkills[race]) Assert.Contains(skills.skills, k => k.skillId == s);
        // An item blob may carry no templates and then counts as zero; only the total over the
        // blobs has to be positive.
        int items = b.Items.Select(i => TemplateReader.ReadItemBlob(new myReader(i))).Sum(i => i.templates?.Count ?? 0);
        Assert.True(items > 0);
        // The result is dropped: the check is that the data message parses without throwing.
        TemplateReader.ReadDataMessage(new myReader(b.Data));
        // The NOT_MAP blobs travel in frames with a 2-byte length (the data message has a 3-byte one).
        foreach (var blob in b.Items.Append(b.Map).Append(b.Skill)) Assert.True(blob.Length + 1 <= FrameCodec.MaxShortPayload, "a template blob outgrew its frame");
        Assert.True(b.Data.Length <= FrameCodec.MaxBigPayload);
    }

    [Fact]
    public void Template_versions_follow_the_content()
    {
        var a = ServerWorld.CreateTiny().Blobs;
        var again = ServerWorld.CreateTiny().Blobs;
        // Two separate builds of the same content must agree, so a version may depend on content
        // alone, not on build time or a counter.
        Assert.Equal((a.DataVersion, a.MapVersion, a.SkillVersion, a.ItemVersion), (again.DataVersion, again.MapVersion, again.SkillVersion, again.ItemVersion));
        var changed = TemplateBlobs.Build(new TemplateSet { MapNames = ["Một", "Hai"] });
        var other = TemplateBlobs.Build(new TemplateSet { MapNames = ["Một", "Ba"] });
        Assert.NotEqual(changed.MapVersion, other.MapVersion);
        // Only a map name differs between the two sets, so the map version must move while the
        // skill version stays: each blob is versioned by itself.
        Assert.Equal(changed.SkillVersion, other.SkillVersion);
        foreach (var v in new[] { changed, other })
        {
            Assert.InRange(v.MapVersion, 4, 127);
            Assert.InRange(v.DataVersion, 1, 127);
        }
    }

    [Fact]
    public async Task A_guest_walks_out_of_its_home_in_the_authored_world_and_back()
    {
        await using var s = new TestServer(new ServerOptions { World = Worlds.Default() });
        await using var b = await s.ConnectAsync();
        await b.LoginGuestAsync(T);
        await b.FetchTemplatesAsync(T);
        var home = await b.EnterGameAsync("Nha0001", 2, T);
        var w = s.Server.Game.World;
        Assert.Equal(w.StartMap(2), home.MapId);
        Assert.NotEmpty(home.Exits);
        var exit = w.Map(home.MapId)!.Exits[0];
        var there = await b.TakeExitAsync(home.Exits[0], T);
        Assert.Equal(exit.TargetMap, there.MapId);
        // Pairs each exit with its index to find the way back. If the exits lead to maps 5 and 2
        // and home is 2, the result is 1. First throws when no exit returns home.
        var back = w.Map(there.MapId)!.Exits.Select((e, i) => (e, i)).First(p => p.e.TargetMap == home.MapId).i;
        Assert.Equal(home.MapId, (await b.TakeExitAsync(there.Exits[back], T)).MapId);
    }

    [Fact]
    public async Task Icons_off_the_sheets_and_the_sheet_pack_are_served_as_pictures_at_the_client_zoom()
    {
        await using var s = new TestServer(new ServerOptions { World = Worlds.Default() });
        await using var b = await s.ConnectAsync(second: true);
        b.SendClientInfo();   // zoom 1
        var atlas = TemplateReader.ReadIconAtlas(new myReader(TemplateReader.ReadDataMessage(new myReader(s.Server.Game.World.Blobs.Data)).blobs[3]));
        // Picks the first icon whose sheet number is 255 and for which the server holds a picture
        // at zoom 1. Both conditions are needed, since an icon without a picture could not be
        // served.
        int offSheet = Enumerable.Range(0, atlas.Length).First(i => atlas[i].Sheet == 255 && s.Server.Game.World.IconPng(i, 1) != null);
        b.Send(Cmd.REQUEST_ICON, w => w.writeInt(offSheet));
        var r = new myReader((await b.ExpectAsync(Cmd.REQUEST_ICON, T)).Payload);
        Assert.Equal(offSheet, r.readInt());
        var png = r.readBytes(r.readInt());
        // The start of the PNG signature in signed bytes: -119 is 0x89, followed by the letters P,
        // N and G.
        Assert.Equal(new sbyte[] { -119, 80, 78, 71 }, png[..4]);

        b.Send(Cmd.GET_IMAGE_SOURCE, [2]);
        var names = new List<string>();
        // Each reply starting with 2 carries one picture as name, length and bytes. The first
        // reply with another leading byte ends the pack; if none came, the wait would time out
        // rather than loop forever.
        while (true)
        {
            var f = new myReader((await b.ExpectAsync(Cmd.GET_IMAGE_SOURCE, T)).Payload);
            if (f.readSByte() != 2) break;
            names.Add(f.readUTF());
            Assert.Equal(-119, f.readBytes(f.readInt())[0]);
        }
        // Compares the whole sequence, Big0 to Big4, so a missing, extra or reordered picture
        // fails.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => "x1/img/Big" + i + ".png"), names);
    }

    [Fact]
    public async Task A_travel_npc_of_the_authored_world_takes_the_player_where_its_menu_says()
    {
        await using var s = new TestServer(new ServerOptions { World = Worlds.Default() });
        var w = s.Server.Game.World;
        await using var b = await s.ConnectAsync();
        await b.LoginGuestAsync(T);
        await b.FetchTemplatesAsync(T);
        var here = await b.EnterGameAsync("DiXa001", 0, T);
        // From home to the first map that has an NPC with a destination on its first menu level.
        var (mapId, npc, entry) = w.Maps.Values.OrderBy(m => m.Id)
            .SelectMany(m => m.Npcs.Select(n => (m.Id, n)))
            .Select(p => (p.Id, p.n, Index: p.n.Menu?.ToList().FindIndex(e => e.Target != null) ?? -1))
            .First(p => p.Index >= 0 && w.Map(here.MapId)!.Exits.Any(e => e.TargetMap == p.Id));
        var exit = here.Exits[w.Map(here.MapId)!.Exits.ToList().FindIndex(e => e.TargetMap == mapId)];
        var there = await b.TakeExitAsync(exit, T);
        Assert.Equal(mapId, there.MapId);
        await b.WalkToAsync(npc.X, npc.Y);
        b.Send(Cmd.OPEN_UI_MENU, x => x.writeShort(npc.TemplateId));
        await b.ExpectAsync(Cmd.OPEN_UI_CONFIRM, T);
        // The same command serves both directions: the server used it to show the menu, and here
        // it carries the choice back as NPC template and entry index.
        b.Send(Cmd.OPEN_UI_CONFIRM, x => { x.writeShort(npc.TemplateId); x.writeByte(entry); });
        await b.ExpectAsync(Cmd.MAP_CLEAR, T);
        // Target is a function, not a fixed map. The 0 passed to it matches the 0 this character
        // entered the game with, so the two must change together.
        Assert.Equal(npc.Menu![entry].Target!(0), (await b.NextMapAsync(T)).MapId);
    }
}
