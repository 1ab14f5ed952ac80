/*
 * Checks the link tables TravelData builds for a race and task, first alone and then against the
 * authored world. Most tests take a new graph from Built and query it with Has or GetMapNexts. The
 * last theory walks MyLinkMaps and hands links to CheckExit or CheckNpc, which return null when
 * the link can be taken and a reason when it can't. Some tests write client statics such as
 * TileMap.mapNames, so the class sits in the ClientStatics collection, whose classes xUnit does
 * not run in parallel with one another.
 */
using Sen.Client;
using Sen.Content;
using AuthoredWorld = Sen.Content.World;

namespace Sen.Client.Tests.automation;

[Collection("ClientStatics")]
public sealed class TravelGraphTests
{
    private static TravelData Built(int race, int task)
    {
        var d = new TravelData();
        d.LoadLinkMapBase(new TravelData.Traveller(race, task));
        return d;
    }

    /// <summary>
    /// GetMapNexts gives null for a map without links; comparing with true turns that into false
    /// instead of an exception.
    /// </summary>
    private static bool Has(TravelData d, int from, int to, TypeMapNext kind) =>
        d.GetMapNexts(from)?.Any(l => l.MapID == to && l.Type == kind) == true;

    [Theory]
    [InlineData(0, 21, 0)]
    [InlineData(1, 22, 7)]
    [InlineData(2, 23, 14)]
    public void Each_race_has_its_own_home_station_and_groups(int race, int home, int village)
    {
        var d = Built(race, -1);
        Assert.True(Has(d, village, home, TypeMapNext.AutoWaypoint));
        Assert.True(Has(d, home, village, TypeMapNext.AutoWaypoint));
        // Single also proves there is no duplicate: map 84 must have exactly one link to the
        // race's station, 24 + race, so map 26 for race 2.
        Assert.Equal([10, 0], d.GetMapNexts(84)!.Single(l => l.MapID == 24 + race).Info!);
        d.LoadGroupMaps(race);
        var all = d.GroupMaps.SelectMany(g => g.IdMaps).ToList();
        Assert.Contains(home, all);
        // The homes of the other two races must be absent: for race 0 the groups hold 21 but
        // neither 22 nor 23.
        Assert.DoesNotContain(all, id => id is 21 or 22 or 23 && id != home);
        Assert.Equal(["Hỏa Tinh", "Trái Đất", "Lam Tinh", "Cát Đỏ", "Tương Lai", "Băng Giá", "Ngũ Hành Sơn"], d.GroupMaps.Select(g => g.NameGroup));
    }

    /// <summary>
    /// 30 and 31 stand on either side of the threshold; -1 is the task the other tests use for a
    /// traveller with nothing opened.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(30, false)]
    [InlineData(31, true)]
    public void The_ice_planet_opens_at_task_31(int task, bool open) =>
        Assert.Equal(open, Has(Built(0, task), 19, 109, TypeMapNext.NpcMenu));

    [Fact]
    public void Chains_link_both_neighbours_previous_first_and_repeated_table_lines_stay()
    {
        var d = Built(0, -1);
        // Order matters here, not just presence, because the route search settles ties by which
        // link is listed first. Links after the first two are not checked.
        Assert.Equal([1, 3], d.GetMapNexts(2)!.Take(2).Select(l => l.MapID));
        Assert.Equal(2, d.GetMapNexts(24)!.Count(l => l.MapID == 139));
        Assert.Null(d.GetMapNexts(500));
        Assert.False(d.CanGetMapNexts(500));
    }

    [Fact]
    public void Blank_and_comment_lines_are_skipped_and_a_bad_line_ends_its_table_keeping_what_came_before()
    {
        GameScr.info1 = new InfoMe();
        var d = new TravelData
        {
            DataXMap = ["", "  # a note", "1 2 1 5 0", "3 x 1", "4 5 1 6 0"],
            DataWayPoint = ["7 8", "#", "9 10"],
        };
        // In the first table "3 x 1" has a field that is no number, so the valid row for map 4
        // after it is lost while 1 to 2 stays. The waypoint table is read on its own and is not
        // cut short.
        d.LoadLinkMapBase(new TravelData.Traveller(0, -1));
        Assert.True(Has(d, 1, 2, TypeMapNext.NpcMenu));
        Assert.False(d.CanGetMapNexts(4));
        // Waypoint rows are chains walked both ways, so "7 8" also yields the link back from 8 to
        // 7.
        Assert.True(Has(d, 8, 7, TypeMapNext.AutoWaypoint));
        Assert.True(Has(d, 10, 9, TypeMapNext.AutoWaypoint));
    }

    [Fact]
    public void Transport_rows_name_their_maps()
    {
        TileMap.mapNames = [.. TravelController.mapNames];
        // Home and station depend on the race: 21 + 1 = 22 here, and 24 + 2 = 26 for the station
        // in the next call.
        Assert.Equal(22, TravelData.GetIdMapFromName("Về nhà", 1, -1));
        Assert.Equal(26, TravelData.GetIdMapFromName("Trạm tàu vũ trụ", 2, -1));
        Assert.Equal(5, TravelData.GetIdMapFromName("Về chỗ cũ: " + TravelController.mapNames[5], 0, 5));
        Assert.Equal(-1, TravelData.GetIdMapFromName("Rừng đá", 0, -1));
        // 0 is a real map id, which is why a name that is not found must give -1.
        Assert.Equal(0, TravelData.GetIdMapFromName(TravelController.mapNames[0], 0, -1));
        Assert.Equal(-1, TravelData.GetIdMapFromName("Nowhere", 0, -1));
        // The panel's id is read from the square brackets; a caption without them gives -1.
        Assert.Equal(47, TravelData.GetIdMapFromPanelTravel("Rừng Mây Trắng [47]"));
        Assert.Equal(-1, TravelData.GetIdMapFromPanelTravel("Rừng Mây Trắng"));
        var d = new TravelData();
        AutoTravel.IdMapCapsuleReturn = -1;
        d.LoadLinkMapCapsule(3, ["Về nhà", "Nowhere", TravelController.mapNames[9]]);
        // The unknown row yields no link but still counts as a row: the third caption keeps index
        // 2 in Info, not 1, because that number selects the row in the transport panel.
        Assert.Equal([(TravelData.ID_MAP_HOME_BASE + TravelData.Me().Race, 0), (9, 2)],
            d.GetMapNexts(3)!.Select(l => (l.MapID, l.Info![0])));
        TileMap.mapNames = [];
    }

    [Fact]
    public void The_names_agree_with_the_worlds_maps()
    {
        for (int id = 0; id < TravelController.mapNames.Length; id++)
        {
            // Ids the world has no map for are skipped; only names present on both sides are
            // compared.
            var map = AuthoredWorld.Map(id);
            if (map != null) Assert.Equal(TravelController.mapNames[id], map.Name);
        }
    }

    /// <summary>
    /// Every link of the client's tables can be taken in the authored world: an exit labelled with the
    /// destination's name that leads there, or the NPC whose menu entries lead there.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_world_offers_every_link_of_the_tables(int race)
    {
        // Task 31 is the first that opens the ice planet, so its links are checked as well.
        var d = Built(race, 31);
        // Failures are gathered rather than asserted one by one, so a single run reports them all.
        // Distinct later folds the repeats that come from repeated table lines.
        var missing = new List<string>();
        foreach (var (from, links) in d.MyLinkMaps!)
        {
            var map = AuthoredWorld.Map(from);
            if (map == null) { missing.Add(from + ": no such map"); continue; }
            foreach (var l in links)
            {
                string? why = l.Type switch
                {
                    TypeMapNext.AutoWaypoint => CheckExit(map, l.MapID),
                    TypeMapNext.NpcMenu => CheckNpc(map, l, race),
                    _ => "kind " + l.Type,
                };
                if (why != null) missing.Add(from + " -> " + l.MapID + ": " + why);
            }
        }
        Assert.True(missing.Count == 0, string.Join("\n", missing.Distinct()));
    }

    /// <summary>
    /// Returns null if the exit found by its label leads to the wanted map, otherwise the reason.
    /// Both names are lower-cased before they are compared.
    /// </summary>
    private static string? CheckExit(MapDef map, int to)
    {
        var wanted = TravelController.GetMapName(to).Trim().ToLowerInvariant();
        // From 123 to 124 the last exit is taken whatever its label says; elsewhere the first exit
        // with a matching label decides, even if a later one has the same label.
        var exit = map.Id == 123 && to == 124
            ? map.Exits.LastOrDefault()
            : map.Exits.FirstOrDefault(e => TravelData.GetTextPopup(e.Name).ToLowerInvariant() == wanted);
        if (exit == null) return "no exit labelled \"" + wanted + "\"";
        return exit.TargetMap == to ? null : "the exit labelled \"" + wanted + "\" leads to " + exit.TargetMap;
    }

    /// <summary>
    /// Info[0] is the NPC's template id and the numbers after it are menu positions, one per menu
    /// level. Returns null if following them ends at the link's map for this race.
    /// </summary>
    private static string? CheckNpc(MapDef map, MapNext l, int race)
    {
        int npc = l.Info![0];
        // The traveller's NPC wanders between three villages; the journey looks for it in each.
        var places = map.Id is 27 or 28 or 29 ? [AuthoredWorld.Map(27)!, AuthoredWorld.Map(28)!, AuthoredWorld.Map(29)!] : new[] { map };
        var spawn = places.SelectMany(m => m.Npcs).FirstOrDefault(n => n.TemplateId == npc);
        if (spawn == null) return "no NPC " + npc;
        // A journey to these maps picks the entry by a word of its caption before it tries the table's entries.
        string? word = l.MapID switch { 129 => "võ thuật", >= 92 and <= 103 => "tương lai", >= 131 and <= 133 => "lục bảo", _ => null };
        // Only the top menu level is searched. A link to map 102, for example, looks for a caption
        // containing "tương lai".
        var byWord = word == null ? null : spawn.Menu.FirstOrDefault(e => e.Caption.Trim().ToLowerInvariant().Contains(word));
        // Once a caption matches, it alone decides; the positions in Info are not tried even if it
        // leads elsewhere.
        if (byWord != null)
            return byWord.Resolve(race) == l.MapID ? null : "NPC " + npc + " entry \"" + byWord.Caption + "\" leads to " + byWord.Resolve(race);
        IReadOnlyList<NpcMenuEntry>? menu = spawn.Menu;
        NpcMenuEntry? entry = null;
        // Info [5, 2, 0] would take entry 2 of NPC 5 and then entry 0 of its submenu. A position
        // past the end, or one left over when there is no submenu, is reported with the path up to
        // that point.
        for (int k = 1; k < l.Info.Length; k++)
        {
            if (menu == null || l.Info[k] >= menu.Count) return "NPC " + npc + " has no entry " + string.Join(",", l.Info[1..(k + 1)]);
            entry = menu[l.Info[k]];
            menu = entry.Sub;
        }
        // Reached with no entry when Info names only the NPC and no menu position.
        if (entry == null) return "no entry";
        return entry.Resolve(race) == l.MapID ? null : "NPC " + npc + " entry \"" + entry.Caption + "\" leads to " + entry.Resolve(race);
    }
}
