/*
 * Checks the built world against MapGraph, the name table and the way the client moves a player
 * about. Pos, Inside and Ground reproduce the geometry of travel: where the player enters an exit,
 * whether a point lies in it, and whether there is floor there. FollowLikeTravel does the same for
 * trips made through an NPC's menu. The remaining tests go over the maps for grid layout,
 * placement of monsters, NPCs, decorations and items, and then over shop goods and monster drops.
 * Pixel y grows downwards throughout, so a smaller y is higher up.
 */
using Sen.Content;

namespace Sen.Content.Tests;

public class WorldMapTests
{
    /// <summary>
    /// Picks the x at which travel enters an exit: 15 px from the map's side for an exit at either
    /// edge, else 30 px in from the exit's left. In a map 1200 px wide, an exit from 1176 to 1200
    /// gives 1185, and one from 500 to 560 gives 530.
    /// </summary>
    static int Pos(ExitDef e, int pxw) => e.MaxX < 60 ? 15 : e.MinX > pxw - 60 ? pxw - 15 : e.MinX + 30;

    static bool Inside(ExitDef e, int x, int y) => e.MinX <= x && x <= e.MaxX && e.MinY <= y && y <= e.MaxY;

    static bool Ground(MapDef m, int x, int y)
    {
        var types = m.Types();
        // Integer division turns pixels into a row-major tile index. With 24 px tiles and a width
        // of 50, the point 60,240 is column 2, row 10, index 502. A y exactly on a tile's top edge
        // belongs to that tile, so feet resting on a surface count as grounded.
        int i = y / MapDef.TileSize * m.Width + x / MapDef.TileSize;
        return i >= 0 && i < types.Length && (types[i] & TileBits.T_TOP) != 0;
    }

    [Fact]
    public void Every_map_of_the_name_table_and_the_graph_exists_with_its_name()
    {
        Assert.Equal(165, World.Maps.Count);
        foreach (var id in MapGraph.MapIds()) Assert.NotNull(World.Map(id));
        // An id doubles as the position in World.Maps, so the list has to stay dense and in order.
        for (int id = 0; id < World.Maps.Count; id++)
        {
            Assert.Equal(id, World.Maps[id].Id);
            Assert.Equal(MapNames.All[id], World.Maps[id].Name);
        }
        // The double space is part of the expected name. Labels are compared after trimming and
        // lower-casing only, so inner spaces count.
        Assert.Equal("Lãnh  địa Gió Lạnh", World.Map(78)!.Name);
        Assert.Null(World.Map(165));
    }

    [Fact]
    public void Exits_are_exactly_the_walking_links_and_travel_finds_each_by_its_label()
    {
        // Compared in both directions: no exit may exist without a link here, and the second loop
        // requires each link to be reachable by its label.
        var links = MapGraph.WalkLinks().Select(l => (l.From, l.To)).ToHashSet();
        foreach (var m in World.Maps)
        {
            foreach (var e in m.Exits)
            {
                Assert.Contains((m.Id, e.TargetMap), links);
                Assert.Equal(MapNames.Of(e.TargetMap), e.Name);
            }
        }
        foreach (var (from, to) in links)
        {
            var m = World.Map(from)!;
            // The client takes the first exit whose label is the destination's name; on 123 towards 124 the last.
            var name = MapNames.Of(to).Trim().ToLowerInvariant();
            var found = from == 123 && to == 124 ? m.Exits[^1] : m.Exits.First(e => e.Name.Trim().ToLowerInvariant() == name);
            // If two destinations of a map carried the same name, First would return the earlier
            // exit and the link to the other would fail here.
            Assert.Equal(to, found.TargetMap);
        }
    }

    [Fact]
    public void Travel_lands_inside_each_exit_on_the_ground_and_arrival_is_clear_of_exits()
    {
        foreach (var m in World.Maps)
        {
            foreach (var e in m.Exits)
            {
                // The exit's bottom edge is taken as foot height, so the chosen x must be within
                // the exit and have floor at MaxY.
                int x = Pos(e, m.PixelWidth);
                Assert.True(Inside(e, x, e.MaxY), $"{m} exit to {e.TargetMap} at {x}");
                Assert.True(Ground(m, x, e.MaxY), $"{m} exit to {e.TargetMap} has no ground at {x},{e.MaxY}");
                var dest = World.Map(e.TargetMap)!;
                Assert.True(Ground(dest, e.ArriveX, e.ArriveY), $"arrival in {dest} from {m.Id}");
                Assert.InRange(e.ArriveX, 10, dest.PixelWidth - 10);
                // Arriving within 100 px of the bottom would lift the player and push it sideways.
                Assert.True(e.ArriveY < dest.PixelHeight - 100, $"arrival in {dest} too low");
                // Exits without IsEnter are walked into, so a player landing inside one would be
                // standing in a way out on arrival.
                Assert.DoesNotContain(dest.Exits, d => !d.IsEnter && Inside(d, e.ArriveX, e.ArriveY));
            }
            Assert.True(Ground(m, m.SpawnX, m.SpawnY), $"spawn of {m}");
        }
    }

    [Fact]
    public void Exits_survive_the_clients_filters()
    {
        // Maps 21 to 23 are the homes. The loop further down requires exactly one exit in each, so
        // this check cannot pass on an empty list.
        foreach (var id in new[] { 21, 22, 23 })
            Assert.All(World.Map(id)!.Exits, e => Assert.True(e.MinX >= 25));
        foreach (var id in new[] { 45, 46, 48 })
            Assert.All(World.Map(id)!.Exits, e => Assert.Equal(150, e.MinY));
        // The way from a village to its race's home is an offline exit walked into (travel cannot enter an offline
        // exit by its label), on a ledge above the street; the home leads back with a plain exit.
        for (int g = 0; g < 3; g++)
        {
            // Race g has its village at map 7 * g (0, 7, 14) and its home at map 21 + g.
            var village = World.Map(7 * g)!;
            var door = Assert.Single(village.Exits, e => e.TargetMap == 21 + g);
            Assert.True(door.IsOffline && !door.IsEnter);
            Assert.True(door.MaxY < village.GroundY(door.MinX + 30), "the home exit is above the street");
            var back = Assert.Single(World.Map(21 + g)!.Exits);
            Assert.Equal(7 * g, back.TargetMap);
            Assert.False(back.IsOffline || back.IsEnter);
        }
    }

    [Fact]
    public void Npc_links_resolve_through_the_npc_menus()
    {
        var links = MapGraph.NpcLinks().ToList();
        // Info holds the NPC's template id followed by menu positions, so [10, 0] means NPC 10,
        // first entry. These two trips are added to the ones the graph lists.
        links.Add(new MapLink(84, 25, LinkKind.NpcMenu, [10, 0]));
        links.Add(new MapLink(19, 109, LinkKind.NpcMenu, [12, 0]));
        foreach (var l in links)
        {
            var npc = World.Map(l.From)!.Npcs.First(n => n.TemplateId == l.Info[0]);
            // An entry's destination is resolved for a race, and the trip from map 84 to 25 is
            // checked as race 1.
            int race = l.From == 84 ? 1 : 0;
            Assert.Equal(l.To, FollowLikeTravel(npc.Menu, l.Info, l.To, race));
        }
    }

    // The client confirms the entry whose caption carries the destination's word, else the listed entries.
    static int FollowLikeTravel(IReadOnlyList<NpcMenuEntry> menu, IReadOnlyList<int> info, int to, int race)
    {
        // A caption match wins over the listed path and returns at once, but only if the
        // destination is in the range that goes with the word.
        for (int i = 0; i < menu.Count; i++)
        {
            var c = menu[i].Caption.Trim().ToLowerInvariant();
            if (c.Contains("võ thuật") && to == 129 || c.Contains("tương lai") && to is >= 92 and <= 103 || c.Contains("lục bảo") && to is >= 131 and <= 133)
                return menu[i].Resolve(race);
        }
        NpcMenuEntry? entry = null;
        IReadOnlyList<NpcMenuEntry> level = menu;
        // Starts at 1 because info[0] is the NPC. A path [n, 2, 1] takes menu[2] and then its
        // Sub[1]. With no menu position at all, entry would stay null.
        for (int k = 1; k < info.Count; k++)
        {
            entry = level[info[k]];
            level = entry.Sub ?? [];
        }
        return entry!.Resolve(race);
    }

    [Fact]
    public void Grids_have_ground_in_every_column_and_the_resource_layout()
    {
        foreach (var m in World.Maps)
        {
            var types = m.Types();
            for (int x = 0; x < m.Width; x++)
                Assert.Contains(Enumerable.Range(0, m.Height), y => (types[y * m.Width + x] & TileBits.T_TOP) != 0);
            var res = m.ResourceBytes();
            Assert.Equal(m.Width, res[0]);
            Assert.Equal(m.Height, res[1]);
            // Two size values and then one per tile: a map of 50 by 20 gives 1002.
            Assert.Equal(2 + m.Width * m.Height, res.Length);
            // Both bounds are allowed: frames are numbered from 1, which leaves 0 for a tile
            // without a frame.
            Assert.All(m.Tiles, t => Assert.InRange(t, 0, Tile.Count));
        }
    }

    [Fact]
    public void Monsters_and_npcs_stand_where_they_can_and_clear_of_exits()
    {
        int withMobs = 0;
        foreach (var m in World.Maps)
        {
            if (m.Mobs.Count > 0) withMobs++;
            foreach (var s in m.Mobs)
            {
                var t = Mobs.All[s.TemplateId];
                int ground = m.GroundY(s.X);
                // Types below 4 stand exactly on the ground line. Others hover 1 to 100 px above
                // it, so for ground at 480 the range is 380 to 479.
                if (t.Type < 4) Assert.True(s.Y == ground && Ground(m, s.X, s.Y), $"{t.Name} in {m} off the ground");
                else Assert.InRange(s.Y, ground - 100, ground - 1);
                // Distance is horizontal, from the middle of the exit: for an exit from 0 to 24
                // the middle is 12, so x = 60 passes and 59 fails.
                Assert.DoesNotContain(m.Exits, e => Math.Abs((e.MinX + e.MaxX) / 2 - s.X) < 48);
            }
            foreach (var d in m.Decorations)
            {
                var (w, _) = Decorations.Size(Decorations.All[d.TemplateId].PictureId);
                Assert.Equal(m.Surface[d.TileX], d.TileY);
                // A picture is centred on its tile column. With TileX 10 and width 60 it covers
                // 222 to 282, which may touch a walked-into exit but not overlap it.
                Assert.DoesNotContain(m.Exits, e => !e.IsEnter && d.TileX * 24 + 12 + w / 2 > e.MinX && d.TileX * 24 + 12 - w / 2 < e.MaxX);
            }
            foreach (var g in m.Items)
            {
                Assert.NotNull(Items.Get(g.ItemTemplateId));
                Assert.True(Ground(m, g.X, g.Y), $"item {g.ItemTemplateId} in {m} off the ground");
            }
            foreach (var n in m.Npcs)
            {
                Assert.InRange(n.TemplateId, 0, Math.Min(127, Npcs.All.Count - 1));
                Assert.True(Ground(m, n.X, n.Y), $"npc {n.TemplateId} in {m} off the ground");
                Assert.DoesNotContain(m.Exits, e => !e.IsEnter && Inside(e, n.X, n.Y));
            }
        }
        // Also shows that the monster checks above did not run over empty lists.
        Assert.True(withMobs > 80, "monsters live in most maps");
        // Homes are safe and have their elder; every village has a shop and a trainer.
        for (int g = 0; g < 3; g++)
        {
            Assert.Empty(World.Map(21 + g)!.Mobs);
            Assert.Contains(World.Map(21 + g)!.Npcs, n => n.TemplateId == g);
            Assert.Contains(World.Map(7 * g)!.Npcs, n => n.TemplateId == 30 + g);
            Assert.Contains(World.Map(7 * g)!.Npcs, n => n.TemplateId == 3);
        }
    }

    [Theory]
    [InlineData(3, 0)]
    [InlineData(13, 1)]
    [InlineData(26, 2)]
    public void Shops_sell_existing_items_and_only_gear_of_the_buyers_race(int npc, int race)
    {
        var goods = Loot.ShopOf(npc, race);
        Assert.NotEmpty(goods);
        foreach (var id in goods)
        {
            var it = Items.Get(id);
            Assert.NotNull(it);
            // Gender 3 suits every race; any other value has to equal the buyer's.
            Assert.True(it.Gender == 3 || it.Gender == race, $"{it.Name} is not for race {race}");
        }
        // An NPC without a shop yields an empty list. This line and the drop check below run again
        // for each row of the theory.
        Assert.Empty(Loot.ShopOf(0, race));
        Assert.All(Mobs.All, m => Assert.All(Loot.DropsOf(m.Id), d => Assert.NotNull(Items.Get(d.ItemId))));
    }
}
