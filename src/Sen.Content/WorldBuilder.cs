namespace Sen.Content;

/// <summary>Builds every map of the world from the name table and the travel graph.</summary>
internal static class WorldBuilder
{
    const int T = MapDef.TileSize;
    // Tall enough that the ground (rows 9..13) stays more than 100 px above the bottom edge, where an arriving
    // player would be lifted up and pushed sideways.
    const int Rows = 18;

    sealed class Plan
    {
        public readonly List<(int Target, ExitPlace Place, bool Offline)> Exits = [];
        public readonly List<(int Template, List<NpcMenuEntry> Menu)> Npcs = [];
    }

    public static MapDef[] Build()
    {
        int count = MapNames.Count;
        var plans = new Plan[count];
        for (int i = 0; i < count; i++) plans[i] = new Plan();
        PlanExits(plans);
        PlanTravelNpcs(plans);
        Npcs.PlanResidents(id => plans[id].Npcs.Select(n => n.Template).ToList(),
            (id, tpl, menu) => plans[id].Npcs.Add((tpl, menu)));

        var maps = new MapDef[count];
        for (int id = 0; id < count; id++) maps[id] = BuildMap(id, plans[id]);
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
        foreach (var link in MapGraph.WalkLinks())
        {
            var plan = plans[link.From];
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
                if (!sides.TryAdd((link.From, place), link.To)) place = ExitPlace.Door;
            }
            plan.Exits.Add((link.To, place, homeLink && !IsHome(link.From)));
        }
    }

    static bool IsHome(int id) => id is 21 or 22 or 23;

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
            int npc = link.Info[0];
            var plan = plans[link.From];
            var slot = plan.Npcs.FindIndex(n => n.Template == npc);
            if (slot < 0) { plan.Npcs.Add((npc, [])); slot = plan.Npcs.Count - 1; }
            Place(plan.Npcs[slot].Menu, link.Info.Skip(1).ToArray(), link.To);
        }
        // The NPC that travels between the three forest villages and the future wanders in all of them.
        foreach (int v in new[] { 27, 28, 29 })
            if (!plans[v].Npcs.Any(n => n.Template == 38))
                plans[v].Npcs.Add((38, []));
        foreach (var plan in plans)
            foreach (var (_, menu) in plan.Npcs)
                FillGaps(menu);
    }

    static void Place(List<NpcMenuEntry> menu, int[] path, int target)
    {
        if (path.Length == 0) return;
        int i = path[0];
        while (menu.Count <= i) menu.Add(null!);
        if (path.Length > 1)
        {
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
        var stays = movable == target ? existing.TargetMap : target;
        menu[i] = new NpcMenuEntry(TravelCaption(stays), stays);
        menu.Add(new NpcMenuEntry(TravelCaption(movable), movable));
    }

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

    internal static sbyte PlanetOf(int id) => Blue.Contains(id) ? (sbyte)1 : Fire.Contains(id) ? (sbyte)2 : (sbyte)0;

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
        if (Has(n, "hang", "động", "tầng", "bóng đêm", "bóng tối", "đen", "chết", "quỷ", "qủy", "ngục", "tử thần", "bụng")) return Terrain.Cave;
        if (Has(n, "thành phố", "thị trấn", "trạm", "siêu thị", "đấu trường", "võ đài", "đại hội", "cổng", "phòng", "lâu đài", "tường thành", "nhà", "trại", "căn cứ", "lôi đài", "lãnh địa", "thánh", "sân"))
            return Terrain.City;
        if (Has(n, "rừng", "tre", "nấm", "dây leo", "bamboo")) return Terrain.Forest;
        if (Has(n, "đảo", "hải", "cảng", "sóng", "ngàn sao", "sỏi")) return Terrain.Island;
        if (Has(n, "đá", "vực", "cát", "sa mạc", "hoang mạc", "nham thạch", "khe", "núi", "ngũ hành", "sấm", "rắn")) return Terrain.RedRock;
        return Terrain.Grass;
    }

    static bool Has(string s, params string[] words) => words.Any(w => s.Contains(w, StringComparison.Ordinal));

    internal static sbyte KindOf(Terrain f, sbyte planet) => f switch
    {
        Terrain.Grass => planet == 1 ? (sbyte)4 : (sbyte)0,
        Terrain.Forest => planet switch { 1 => 6, 2 => 9, _ => 1 },
        Terrain.Island => planet == 1 ? (sbyte)7 : (sbyte)2,
        Terrain.RedRock => planet switch { 1 => 5, 2 => 8, _ => 3 },
        Terrain.City => 10,
        Terrain.Cave => 11,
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

    static sbyte BgOf(int id, Terrain f, string name) => f switch
    {
        Terrain.Grass => 0,
        Terrain.Forest => 1,
        Terrain.Island => 2,
        Terrain.RedRock => 3,
        Terrain.Snow => id is 45 or 46 or 48 or 50 or 6 or 111 or 146 ? (sbyte)8 : (sbyte)4,
        Terrain.Cave => Has(name.ToLowerInvariant(), "hang", "động", "tầng", "bụng") ? (sbyte)5 : (sbyte)6,
        _ => 7,
    };

    internal static bool IsAirMap(int id) => id is 45 or 46 or 48;

    static MapDef BuildMap(int id, Plan plan)
    {
        var name = MapNames.Of(id);
        var rng = Rng.For("map", id);
        var family = FamilyOf(id, name);
        var planet = PlanetOf(id);
        int doors = plan.Exits.Count(e => e.Place == ExitPlace.Door);
        int width = IsHome(id) ? 28 : id is 24 or 25 or 26 ? 36 : rng.Range(40, 60);
        width += 8 * doors + 4 * plan.Npcs.Count;
        width = Math.Min(width, 120);
        int height = Rows;

        // Reserved flat columns: the two edges, every door, every NPC.
        var reserved = new List<(int From, int To)> { (0, 6), (width - 6, width) };
        var doorCols = new List<int>();
        for (int j = 0; j < doors; j++)
        {
            int c = Math.Clamp(width * (j + 1) / (doors + 1) - 1, 8, width - 10);
            doorCols.Add(c);
            reserved.Add((c - 2, c + 4));
        }
        var npcCols = new List<int>();
        int nc = 7;
        foreach (var _ in plan.Npcs)
        {
            while (reserved.Any(r => nc + 1 >= r.From && nc - 1 < r.To) && nc < width - 8) nc++;
            npcCols.Add(nc);
            reserved.Add((nc - 1, nc + 2));
            nc += 3;
        }
        bool Reserved(int c) => reserved.Any(r => c >= r.From && c < r.To);

        // Heightmap: flat runs of 4..9 columns, steps of one or two rows, never inside a reserved run.
        var surface = new int[width];
        int h = 12, next = rng.Range(4, 10);
        for (int c = 0; c < width; c++)
        {
            if (c >= next && !Reserved(c) && !Reserved(c - 1) && !Reserved(c + 1) && !Reserved(c + 2) && c < width - 8)
            {
                int step = rng.Pick([-2, -1, 1, 2]);
                h = Math.Clamp(h + step, 9, 13);
                next = c + rng.Range(4, 10);
            }
            surface[c] = h;
        }

        var tiles = new byte[width * height];
        void Set(int x, int y, byte v) { if (x >= 0 && y >= 0 && x < width && y < height) tiles[y * width + x] = v; }
        byte Get(int x, int y) => x >= 0 && y >= 0 && x < width && y < height ? tiles[y * width + x] : (byte)0;

        for (int c = 0; c < width; c++)
        {
            int s = surface[c];
            Set(c, s, Tile.Top);
            for (int y = s + 1; y < height; y++) Set(c, y, y > s + 2 ? Tile.Deep : Tile.Fill);
            int left = c > 0 ? surface[c - 1] : s, right = c < width - 1 ? surface[c + 1] : s;
            if (left > s)
            {
                Set(c, s, Tile.TopLeft);
                for (int y = s + 1; y < left; y++) Set(c, y, Tile.FillLeft);
            }
            if (right > s)
            {
                Set(c, s, Tile.TopRight);
                for (int y = s + 1; y < right; y++) Set(c, y, Tile.FillRight);
            }
        }

        if (family == Terrain.Cave)
        {
            for (int c = 0; c < width; c++)
            {
                int depth = 2 + (rng.Chance(30) ? 1 : 0);
                for (int y = 0; y < depth; y++) Set(c, y, Tile.Ceiling);
            }
        }

        // Pools under bridges, on flat ground away from everything reserved.
        var used = new bool[width];
        foreach (var r in reserved) for (int c = Math.Max(0, r.From); c < Math.Min(width, r.To); c++) used[c] = true;
        if (family is Terrain.Grass or Terrain.Forest or Terrain.Island or Terrain.Snow && rng.Chance(60))
        {
            for (int attempt = 0; attempt < 20; attempt++)
            {
                int p = rng.Range(8, width - 12);
                int s = surface[p];
                if (s > 11 || Enumerable.Range(p - 1, 6).Any(c => used[c] || surface[c] != s)) continue;
                for (int c = p; c < p + 4; c++)
                {
                    Set(c, s, Tile.Bridge);
                    Set(c, s + 1, Tile.Water);
                    Set(c, s + 2, Tile.Underwater);
                    Set(c, s + 3, Tile.Top);
                    used[c] = true;
                }
                for (int y = s + 1; y <= s + 2; y++) { Set(p - 1, y, Tile.FillRight); Set(p + 4, y, Tile.FillLeft); }
                used[p - 1] = used[p + 4] = true;
                break;
            }
        }

        // Floating platforms, three or four rows above the ground, reachable with a jump.
        int platforms = width / 12;
        for (int k = 0, attempt = 0; k < platforms && attempt < 60; attempt++)
        {
            int w = rng.Range(3, 6);
            int p = rng.Range(7, width - 7 - w);
            if (Enumerable.Range(p - 1, w + 2).Any(c => used[c])) continue;
            int top = Enumerable.Range(p, w).Min(c => surface[c]) - rng.Range(3, 5);
            if (top < 4) continue;
            for (int c = p; c < p + w; c++)
            {
                Set(c, top, c == p ? Tile.PlatLeft : c == p + w - 1 ? Tile.PlatRight : Tile.Plat);
                used[c] = true;
            }
            k++;
        }

        // Waterfalls behind the scenery and small plants on the ground.
        if (family is Terrain.Forest or Terrain.Island or Terrain.Cave && rng.Chance(50))
        {
            int c = rng.Range(8, width - 8);
            if (!used[c])
            {
                int y0 = family == Terrain.Cave ? 3 : 0;
                Set(c, y0, Tile.TopFall);
                for (int y = y0 + 1; y < surface[c]; y++) Set(c, y, Tile.Waterfall);
                used[c] = true;
            }
        }
        for (int c = 1; c < width - 1; c++)
        {
            int s = surface[c];
            if (Get(c, s) != Tile.Top || Get(c, s - 1) != Tile.Empty || Reserved(c)) continue;
            int roll = rng.Range(0, 100);
            if (roll < 12) Set(c, s - 1, Tile.Bush);
            else if (roll < 30) Set(c, s - 1, Tile.Grass);
        }

        var map = new MapDef
        {
            Id = id,
            Name = name,
            PlanetId = planet,
            Family = family,
            TileId = (sbyte)((int)family + 1),
            BgId = BgOf(id, family, name),
            TypeMap = KindOf(family, planet),
            IsMapDouble = false,
            Width = width,
            Height = height,
            Tiles = tiles,
            Surface = surface,
            Level = Regions.LevelOf(id),
        };
        int mid = width / 2;
        while (Reserved(mid) && mid < width - 7) mid++;
        map.SpawnX = (short)(mid * T + T / 2);
        map.SpawnY = map.GroundY(map.SpawnX);

        int door = 0;
        foreach (var (target, place, offline) in plan.Exits)
        {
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
                    int c = doorCols[door++];
                    minX = (short)(c * T); maxX = (short)(c * T + 2 * T); maxY = (short)(surface[c] * T);
                    if (offline)
                    {
                        // The way home is walked into, not entered by its label (travel can only walk into it),
                        // so it sits on a ledge above the street where passers-by do not fall into it.
                        int row = surface[c] - 3;
                        for (int x = c - 1; x <= c + 2; x++)
                            tiles[row * width + x] = x == c - 1 ? Tile.PlatLeft : x == c + 2 ? Tile.PlatRight : Tile.Plat;
                        maxY = (short)(row * T);
                    }
                    break;
            }
            // On air maps only exits whose top is at 150 are kept by the client.
            minY = IsAirMap(id) ? (short)150 : (short)(maxY - (place == ExitPlace.Door ? 2 * T : 3 * T));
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
                ax = back.Place switch
                {
                    ExitPlace.Left => (short)(back.MaxX + 2 * T - 12),
                    ExitPlace.Right => (short)(back.MinX - 2 * T + 12),
                    _ => (short)((back.MinX + back.MaxX) / 2),
                };
                ay = dest.GroundY(ax);
            }
            m.Exits[i] = e with { ArriveX = ax, ArriveY = ay };
        }
    }
}
