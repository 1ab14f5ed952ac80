/*
 * Plans maps first and builds them second. Build gives each map id a Plan, lets the planners add
 * exits and NPC menus to it, and then BuildMap turns the plan into a MapDef with terrain, spawn
 * point, exits and NPCs. Exits leave BuildMap with placeholder arrival points, because these
 * depend on the map at the other end; ResolveArrivals fills them once the whole array exists.
 * Mobs, loot and decorations are populated last, in that order, on the finished maps.
 */
namespace Sen.Content;

/// <summary>Builds every map of the world from the name table and the travel graph.</summary>
internal static partial class WorldBuilder
{
    const int T = MapDef.TileSize;
    // Tall enough that the ground (rows 9..13) stays more than 100 px above the bottom edge, where an arriving
    // player would be lifted up and pushed sideways.
    const int Rows = 18;

    /// <summary>
    /// What the planners decide for one map before its terrain exists. List order matters: BuildMap
    /// pairs the n-th NPC with the n-th NPC column and the n-th door exit with the n-th door
    /// column.
    /// </summary>
    sealed class Plan
    {
        public readonly List<(int Target, ExitPlace Place, bool Offline)> Exits = [];
        public readonly List<(int Template, List<NpcMenuEntry> Menu)> Npcs = [];
    }

    public static MapDef[] Build()
    {
        // Ids run from 0 to count - 1 and index both arrays directly, so a link naming an id
        // outside that range throws.
        int count = MapNames.Count;
        var plans = new Plan[count];
        for (int i = 0; i < count; i++) plans[i] = new Plan();
        PlanExits(plans);
        PlanTravelNpcs(plans);
        // Runs after the travel NPCs so that the templates already planned for a map can be seen.
        // The list handed over is a snapshot. Menus added here come after FillGaps has run, so
        // they must arrive without null entries.
        Npcs.PlanResidents(id => plans[id].Npcs.Select(n => n.Template).ToList(),
            (id, tpl, menu) => plans[id].Npcs.Add((tpl, menu)));
        PlanAutomationNpcs(plans);
        PlanArena(plans);

        var maps = new MapDef[count];
        for (int id = 0; id < count; id++) maps[id] = BuildMap(id, plans[id]);
        // Needs its own pass: an exit's arrival point is read from the destination's exits, spawn
        // and ground, and the destination may have a higher id than the map itself.
        foreach (var m in maps) ResolveArrivals(m, maps);
        foreach (var m in maps) Mobs.Populate(m);
        foreach (var m in maps) Loot.Populate(m);
        foreach (var m in maps) Sen.Content.Decorations.Populate(m);
        return maps;
    }

    // ---- exits -------------------------------------------------------------------------------------------

    static void PlanExits(Plan[] plans)
    {
        // Chain order decides the side: the previous map of a chain is on the left, the next on the right; a
        // neighbour whose side is taken gets a door. Home links: a door (offline) in the village, the right edge
        // at home (home exits near the left edge are not shown).
        var sides = new Dictionary<(int, ExitPlace), int>();
        // Link order matters: the first link to claim a side keeps it and later claimants become
        // doors.
        foreach (var link in MapGraph.WalkLinks())
        {
            var plan = plans[link.From];
            // One exit per destination; ResolveArrivals can therefore take the first exit leading
            // back as the right one.
            if (plan.Exits.Any(e => e.Target == link.To)) continue;
            bool homeLink = IsHome(link.From) || IsHome(link.To);
            ExitPlace place;
            if (homeLink)
                place = IsHome(link.From) ? ExitPlace.Right : ExitPlace.Door;
            else
            {
                place = PreferredSide(link);
                if (sides.ContainsKey((link.From, place))) place = ExitPlace.Door;
            }
            if (place != ExitPlace.Door)
            {
                // Records the claim. Home exits skip the check above, so a second link out of a
                // home map finds the right edge taken here and falls back to a door.
                if (!sides.TryAdd((link.From, place), link.To)) place = ExitPlace.Door;
            }
            // The offline flag is set on the village's side of a home link, not on the home's own
            // exit.
            plan.Exits.Add((link.To, place, homeLink && !IsHome(link.From)));
        }
    }

    static bool IsHome(int id) => id is 21 or 22 or 23;

    /// <summary>
    /// Looks for the two maps side by side in a chain row. With a row "1 2 3", going from 2 to 1
    /// gives Left and from 2 to 3 gives Right, while 1 to 3 are not neighbours and give Door unless
    /// another row joins them. The first matching row wins.
    /// </summary>
    static ExitPlace PreferredSide(MapLink link)
    {
        foreach (var raw in MapGraph.ChainTable)
        {
            var ids = raw.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
            for (int i = 0; i < ids.Length; i++)
            {
                if (ids[i] != link.From) continue;
                if (i > 0 && ids[i - 1] == link.To) return ExitPlace.Left;
                if (i < ids.Length - 1 && ids[i + 1] == link.To) return ExitPlace.Right;
            }
        }
        return ExitPlace.Door;
    }

    // ---- NPC travel menus --------------------------------------------------------------------------------

    /// <summary>The word the client looks for in a menu caption when it travels to <paramref name="target"/>.</summary>
    internal static string? CaptionWord(int target) => target switch
    {
        129 => "võ thuật",
        >= 92 and <= 103 => "tương lai",
        >= 131 and <= 133 => "lục bảo",
        _ => null,
    };

    /// <summary>
    /// Guarantees that the caption contains the word from CaptionWord. If the caption for target 95
    /// lacks "tương lai", " (tương lai)" is appended.
    /// </summary>
    static string TravelCaption(int target)
    {
        string name = target switch
        {
            NpcMenuEntry.RaceStation => "Trạm tàu vũ trụ",
            NpcMenuEntry.RaceHome => "Về nhà",
            _ => MapNames.Of(target),
        };
        var caption = "Đến " + name;
        var word = CaptionWord(target);
        if (word != null && !caption.Contains(word, StringComparison.OrdinalIgnoreCase))
            caption += " (" + word + ")";
        return caption;
    }

    static void PlanTravelNpcs(Plan[] plans)
    {
        var links = MapGraph.NpcLinks().ToList();
        links.Add(new MapLink(MapGraph.Supermarket, NpcMenuEntry.RaceStation, LinkKind.NpcMenu, [10, 0]));
        links.Add(new MapLink(MapGraph.IceGate, MapGraph.IcePlanet, LinkKind.NpcMenu, [12, 0]));
        foreach (var link in links)
        {
            // Info starts with the NPC's template; the rest is the path of menu indexes. [10, 0]
            // means template 10, entry 0 of its top menu.
            int npc = link.Info[0];
            var plan = plans[link.From];
            var slot = plan.Npcs.FindIndex(n => n.Template == npc);
            // Links served by the same NPC on one map share a single menu, so Place may find
            // entries already filled.
            if (slot < 0) { plan.Npcs.Add((npc, [])); slot = plan.Npcs.Count - 1; }
            Place(plan.Npcs[slot].Menu, link.Info.Skip(1).ToArray(), link.To);
        }
        // The NPC that travels between the three forest villages and the future wanders in all of them.
        foreach (int v in new[] { 27, 28, 29 })
            if (!plans[v].Npcs.Any(n => n.Template == 38))
                plans[v].Npcs.Add((38, []));
        // Must wait until all links are placed, since a null entry is how Place recognises a free
        // one.
        foreach (var plan in plans)
            foreach (var (_, menu) in plan.Npcs)
                FillGaps(menu);
    }

    /// <summary>
    /// Walks the index path, padding with nulls as it goes. Path [1, 0] on an empty menu grows it
    /// to two entries, makes entry 1 a submenu and puts the target at entry 0 of that submenu. An
    /// empty path places nothing.
    /// </summary>
    static void Place(List<NpcMenuEntry> menu, int[] path, int target)
    {
        if (path.Length == 0) return;
        int i = path[0];
        while (menu.Count <= i) menu.Add(null!);
        if (path.Length > 1)
        {
            // Reuses an existing submenu list so that a second link into it joins the first. The
            // new entry is created before the list is filled, so it has to hold this same list.
            var sub = menu[i]?.Sub as List<NpcMenuEntry> ?? [];
            menu[i] = new NpcMenuEntry("Đi nơi khác", NpcMenuEntry.NoTarget, sub);
            Place(sub, path[1..], target);
            return;
        }
        var existing = menu[i];
        if (existing == null || existing.TargetMap == target || existing.Sub != null && existing.TargetMap == NpcMenuEntry.NoTarget && existing.Sub.Count == 0)
        {
            menu[i] = new NpcMenuEntry(TravelCaption(target), target);
            return;
        }
        // Two destinations on one entry: the one the client finds by its caption word moves to a free entry.
        var movable = CaptionWord(target) != null ? target : existing.TargetMap;
        // Example: the entry holds map 5 and target 95 arrives. 95 has a caption word, so 5 stays
        // and 95 goes to the end. Had the new target no word, it would take the entry and the
        // existing destination would move instead.
        var stays = movable == target ? existing.TargetMap : target;
        menu[i] = new NpcMenuEntry(TravelCaption(stays), stays);
        menu.Add(new NpcMenuEntry(TravelCaption(movable), movable));
    }

    /// <summary>
    /// Replaces the nulls left by Place, descending into submenus, so that no null reaches the
    /// map's menus. Entry indexes stay unchanged, which the link paths depend on.
    /// </summary>
    static void FillGaps(List<NpcMenuEntry> menu)
    {
        for (int i = 0; i < menu.Count; i++)
        {
            if (menu[i] == null) menu[i] = new NpcMenuEntry(i == 0 ? "Trò chuyện" : "Hỏi đường");
            else if (menu[i].Sub is List<NpcMenuEntry> sub) FillGaps(sub);
        }
    }

    // ---- terrain -----------------------------------------------------------------------------------------

    static readonly int[] Earth = [42, 21, 0, 1, 2, 3, 4, 5, 6, 27, 28, 29, 30, 47, 46, 45, 48, 50, 111, 24, 53, 58, 59, 60, 61, 62, 55, 56, 54, 57, 39, 41, 122, 123, 124, 149, 147, 152, 151, 148];
    static readonly int[] Blue = [43, 22, 7, 8, 9, 11, 12, 13, 10, 31, 32, 33, 34, 25, 40, 164, 139, 140];
    static readonly int[] Fire = [44, 23, 14, 15, 16, 17, 18, 20, 19, 35, 36, 37, 38, 26, 52, 84, 129, 68, 69, 70, 71, 72, 64, 65, 63, 66, 67, 73, 74, 75, 76, 77, 81, 82, 83, 79, 80, 131, 132, 133, 160, 161, 162, 163];

    /// <summary>
    /// Ids found in neither Blue nor Fire count as planet 0.
    /// </summary>
    internal static sbyte PlanetOf(int id) => Blue.Contains(id) ? (sbyte)1 : Fire.Contains(id) ? (sbyte)2 : (sbyte)0;

    /// <summary>
    /// Fixed ids come first, then the name is tested word group by word group, and the first hit
    /// wins. The order is therefore part of the result: "rừng tuyết" is Snow, not Forest, because
    /// the snow words are tested earlier. A name with no hit is Grass.
    /// </summary>
    internal static Terrain FamilyOf(int id, string name)
    {
        switch (id)
        {
            case 21 or 22 or 23: return Terrain.Grass;
            case 45 or 46 or 48 or 50 or 6 or 111 or 146: return Terrain.Snow;
            case 47: return Terrain.Forest;
        }
        var n = name.ToLowerInvariant();
        if (Has(n, "tuyết", "băng", "sương giá", "bắc cực")) return Terrain.Snow;
        if (Has(n, "hang", "động", "tầng", "bụng")) return Terrain.Cave;
        if (Has(n, "bóng đêm", "bóng tối", "đen", "chết", "quỷ", "qủy", "ngục", "tử thần")) return Terrain.Night;
        if (Has(n, "thành phố", "thị trấn", "trạm", "siêu thị", "đấu trường", "võ đài", "đại hội", "cổng", "phòng", "lâu đài", "tường thành", "nhà", "trại", "căn cứ", "lôi đài", "lãnh địa", "thánh", "sân"))
            return Terrain.City;
        if (Has(n, "rừng", "tre", "nấm", "dây leo", "bamboo")) return Terrain.Forest;
        if (Has(n, "đảo", "hải", "cảng", "sóng", "ngàn sao", "sỏi")) return Terrain.Island;
        if (Has(n, "đá", "vực", "cát", "sa mạc", "hoang mạc", "nham thạch", "khe", "núi", "ngũ hành", "sấm", "rắn")) return Terrain.RedRock;
        return Terrain.Grass;
    }

    /// <summary>
    /// Matches substrings, not whole words, and compares ordinally, so names must use the same
    /// Unicode composition as the word lists.
    /// </summary>
    static bool Has(string s, params string[] words) => words.Any(w => s.Contains(w, StringComparison.Ordinal));

    /// <summary>
    /// FamilyOfKind maps these numbers back to a family, so change both together. Night shares kind
    /// 11 with Cave and comes back as Cave.
    /// </summary>
    internal static sbyte KindOf(Terrain f, sbyte planet) => f switch
    {
        Terrain.Grass => planet == 1 ? (sbyte)4 : (sbyte)0,
        Terrain.Forest => planet switch { 1 => 6, 2 => 9, _ => 1 },
        Terrain.Island => planet == 1 ? (sbyte)7 : (sbyte)2,
        Terrain.RedRock => planet switch { 1 => 5, 2 => 8, _ => 3 },
        Terrain.City => 10,
        Terrain.Cave or Terrain.Night => 11,
        _ => 12,
    };

    /// <summary>The family each map kind draws with (one family per kind).</summary>
    public static Terrain FamilyOfKind(int kind) => kind switch
    {
        0 or 4 => Terrain.Grass,
        1 or 6 or 9 => Terrain.Forest,
        2 or 7 => Terrain.Island,
        3 or 5 or 8 or 15 => Terrain.RedRock,
        10 or 16 => Terrain.City,
        11 or 13 or 19 => Terrain.Cave,
        _ => Terrain.Snow,
    };

    internal static bool IsAirMap(int id) => id is 45 or 46 or 48;

    static MapDef BuildMap(int id, Plan plan)
    {
        var name = MapNames.Of(id);
        var rng = Rng.For("map", id);
        var family = FamilyOf(id, name);
        var look = Looks.For(Regions.Of(id), family);
        var planet = PlanetOf(id);
        var lay = Lay(id, name, family, look, rng, plan);
        int width = lay.Width, height = Rows;
        var surface = lay.Surface;
        var tiles = lay.Tiles;
        var doorCols = lay.DoorCols;
        var npcCols = lay.NpcCols;

        var map = new MapDef
        {
            Id = id,
            Name = name,
            PlanetId = planet,
            Family = family,
            TileId = (sbyte)(look.Id + 1),
            BgId = (sbyte)look.Id,
            TypeMap = KindOf(family, planet),
            IsMapDouble = false,
            Width = width,
            Height = height,
            Tiles = tiles,
            Surface = surface,
            Level = Regions.LevelOf(id),
        };
        // Arrivals without an exit land mid-map on level ground, clear of doors, people and steps.
        int mid = width / 2;
        // A door covers columns d and d + 1; with two more kept free on both sides, d - 2 to d + 3
        // are refused. The edge test must come first: it keeps the seven-column flatness check
        // inside the surface array.
        bool Clear(int c) => c >= 7 && c < width - 7 && !doorCols.Any(d => c >= d - 2 && c < d + 4) && !npcCols.Any(n => Math.Abs(n - c) <= 1)
            && Enumerable.Range(c - 3, 7).All(k => surface[k] == surface[c]);
        // Searches outwards from the middle, right before left: for width 60 it tries 30, 31, 29,
        // 32, 28. If no column is clear, the middle is used anyway.
        for (int d = 0; d < width; d++)
        {
            if (Clear(width / 2 + d)) { mid = width / 2 + d; break; }
            if (Clear(width / 2 - d)) { mid = width / 2 - d; break; }
        }
        // Centre of the column. Pixel positions are shorts, so width times T must stay within
        // 32767.
        map.SpawnX = (short)(mid * T + T / 2);
        map.SpawnY = map.GroundY(map.SpawnX);

        int door = 0;
        foreach (var (target, place, offline) in plan.Exits)
        {
            // The trigger box stands on the ground: one tile wide and three high at an edge, two
            // wide and two high for a door. Air maps override the top.
            short minX, maxX, maxY, minY;
            switch (place)
            {
                case ExitPlace.Left:
                    minX = 0; maxX = T; maxY = (short)(surface[0] * T);
                    break;
                case ExitPlace.Right:
                    minX = (short)(map.PixelWidth - T); maxX = (short)map.PixelWidth; maxY = (short)(surface[width - 1] * T);
                    break;
                default:
                    // The counter advances for doors alone, so DoorCols needs one column per door
                    // exit, in plan order.
                    int c = doorCols[door++];
                    minX = (short)(c * T); maxX = (short)(c * T + 2 * T); maxY = (short)(surface[c] * T);
                    if (offline)
                    {
                        // The way home is walked into, not entered by its label (travel can only walk into it),
                        // so it sits on a ledge above the street where passers-by do not fall into it.
                        int row = surface[c] - 3;
                        // The ledge is four tiles wide: an end piece on either side of the two
                        // tiles beneath the exit. Column c needs one free column to its left and
                        // two to its right, or the flat index would run into a neighbouring row.
                        for (int x = c - 1; x <= c + 2; x++)
                            tiles[row * width + x] = x == c - 1 ? Tile.PlatLeft : x == c + 2 ? Tile.PlatRight : Tile.Plat;
                        maxY = (short)(row * T);
                    }
                    break;
            }
            // On air maps only exits whose top is at 150 are kept by the client.
            minY = IsAirMap(id) ? (short)150 : (short)(maxY - (place == ExitPlace.Door ? 2 * T : 3 * T));
            // The two zeros are the arrival point, filled later by ResolveArrivals.
            map.Exits.Add(new ExitDef(minX, minY, maxX, maxY, place == ExitPlace.Door && !offline, offline,
                MapNames.Of(target), target, 0, 0, place));
        }

        for (int i = 0; i < plan.Npcs.Count; i++)
        {
            var (tpl, menu) = plan.Npcs[i];
            short x = (short)(npcCols[i] * T + T / 2);
            map.Npcs.Add(new NpcSpawn(tpl, x, map.GroundY(x), menu));
        }
        return map;
    }

    /// <summary>
    /// Places the player beside the exit that leads back here, or at the destination's spawn point
    /// if there is none.
    /// </summary>
    static void ResolveArrivals(MapDef m, MapDef[] maps)
    {
        for (int i = 0; i < m.Exits.Count; i++)
        {
            var e = m.Exits[i];
            var dest = maps[e.TargetMap];
            var back = dest.Exits.FirstOrDefault(x => x.TargetMap == m.Id);
            short ax, ay;
            if (back == null) { ax = dest.SpawnX; ay = dest.SpawnY; }
            else
            {
                // At an edge the player lands 2T - 12 pixels inward of the trigger box, outside
                // it; for a left exit spanning 0 to T that is x = 3T - 12. At a door it is the
                // middle of the box.
                ax = back.Place switch
                {
                    ExitPlace.Left => (short)(back.MaxX + 2 * T - 12),
                    ExitPlace.Right => (short)(back.MinX - 2 * T + 12),
                    _ => (short)((back.MinX + back.MaxX) / 2),
                };
                ay = dest.GroundY(ax);
            }
            // The exit is replaced by a changed copy, hence the index loop: assigning to the list
            // inside a foreach would invalidate its enumerator.
            m.Exits[i] = e with { ArriveX = ax, ArriveY = ay };
        }
    }
}
