namespace Sen.Content;

/// <summary>The shape of a map: its ground, tunnels, caves, pools and platforms, and where its doors and people stand.</summary>
internal static partial class WorldBuilder
{
    sealed class Layout(int width)
    {
        public readonly int Width = width;
        public readonly int[] Surface = new int[width];
        public readonly byte[] Tiles = new byte[width * Rows];
        public readonly List<int> DoorCols = [];
        public readonly List<int> NpcCols = [];
        public readonly List<(int From, int To)> Reserved = [];
        /// <summary>Per column, the row of the lowest solid cell above the ground, or -1 when the sky is open.</summary>
        public readonly int[] CeilingRow = Enumerable.Repeat(-1, width).ToArray();
        /// <summary>Columns already given a feature (pool, platform, waterfall, tunnel).</summary>
        public readonly bool[] Used = new bool[width];
        /// <summary>A cave map: the back wall is everywhere, and things may stand in front of it.</summary>
        public bool IsCave;

        /// <summary>A cell where scenery or a platform may go: empty, or the back wall of a cave map.</summary>
        public bool Open(int x, int y) => Get(x, y) == Tile.Empty || IsCave && Get(x, y) == Tile.BackWall;

        public bool IsReserved(int c) => Reserved.Any(r => c >= r.From && c < r.To);

        public void Set(int x, int y, byte v) { if (x >= 0 && y >= 0 && x < Width && y < Rows) Tiles[y * Width + x] = v; }

        public byte Get(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Rows ? Tiles[y * Width + x] : (byte)0;
    }

    /// <summary>Villages, towns, stations and homes: a flat square where the people stand apart.</summary>
    internal static bool IsSettlement(int id, string name)
    {
        if (Regions.IsSafe(id) || id is 84 or 102 or 104 or 126 or 149 or 163) return true;
        if (id is 92 or 93 or 97) return false;
        return name.StartsWith("Làng", StringComparison.Ordinal) || name.StartsWith("Thị trấn", StringComparison.Ordinal)
            || name.StartsWith("Thành phố", StringComparison.Ordinal) && Regions.Of(id) != Region.TuongLai;
    }

    static Layout Lay(int id, string name, Terrain family, LookDef look, Rng rng, Plan plan)
    {
        bool town = IsSettlement(id, name);
        int doors = plan.Exits.Count(e => e.Place == ExitPlace.Door);
        int width = IsHome(id) ? 26 : id is 24 or 25 or 26 ? 34 : town ? rng.Range(40, 50) : rng.Range(44, 64);
        width += 8 * doors + (town ? 6 : 4) * plan.Npcs.Count;
        width = Math.Min(width, 120);
        var lay = new Layout(width) { IsCave = family == Terrain.Cave };
        var reserved = lay.Reserved;

        // Reserved flat columns: the two edges, every door, every NPC.
        reserved.Add((0, 6));
        reserved.Add((width - 6, width));
        for (int j = 0; j < doors; j++)
        {
            int c = Math.Clamp(width * (j + 1) / (doors + 1) - 1, 8, width - 10);
            lay.DoorCols.Add(c);
            reserved.Add((c - 2, c + 4));
        }
        // In a settlement the people stand on the square, six columns apart; elsewhere near the map's start.
        int gap = town ? 6 : 3;
        int nc = town ? Math.Max(8, (width - gap * plan.Npcs.Count) / 2) : 7;
        foreach (var _ in plan.Npcs)
        {
            while (reserved.Any(r => nc + 2 >= r.From && nc - 2 < r.To) && nc < width - 8) nc++;
            if (nc >= width - 8)
            {
                // No room left on the right: the rest go back to the first free column from the left.
                nc = 7;
                while (reserved.Any(r => nc + 1 >= r.From && nc - 1 < r.To) && nc < width - 8) nc++;
            }
            lay.NpcCols.Add(nc);
            reserved.Add((nc - 1, nc + 2));
            nc += gap;
        }
        int squareFrom = lay.NpcCols.Count > 0 ? lay.NpcCols.Min() - 3 : width / 2 - 4;
        int squareTo = lay.NpcCols.Count > 0 ? lay.NpcCols.Max() + 4 : width / 2 + 4;
        if (town) reserved.Add((squareFrom, squareTo));
        foreach (var r in reserved) for (int c = Math.Max(0, r.From); c < Math.Min(width, r.To); c++) lay.Used[c] = true;

        Heights(lay, family, town, rng);
        Fill(lay);
        if (family == Terrain.Cave) Cave(lay, rng);
        else if (!town && family is not (Terrain.Island or Terrain.City) && rng.Chance(45)) Tunnel(lay, rng);
        Ramps(lay);
        Pools(lay, family, look, town, rng);
        Platforms(lay, town, rng);
        Waterfall(lay, family, rng);
        Plants(lay, look, rng);
        return lay;
    }

    static void Heights(Layout lay, Terrain family, bool town, Rng rng)
    {
        int width = lay.Width;
        // A settlement is level from end to end: its square, its houses and the way to its training ground.
        if (town)
        {
            Array.Fill(lay.Surface, 11);
            return;
        }
        int[] steps = family switch
        {
            Terrain.RedRock or Terrain.Night => [-1, 1, -2, 2, -3, 3],
            Terrain.Snow => [-1, 1, -2, 2, -3, 3, -1, 1],
            Terrain.Cave => [-1, 1, -2, 2],
            Terrain.City => [-1, 1, -2, 2],
            _ => [-1, 1, -1, 1, -2, 2, -3, 3],
        };
        int h = rng.Range(10, 13), next = rng.Range(4, 9);
        bool Free(int c) => !lay.IsReserved(c);
        for (int c = 0; c < width; c++)
        {
            if (c >= next && Free(c) && Free(c - 1) && Free(c + 1) && Free(c + 2) && c < width - 8)
            {
                int step = rng.Pick(steps);
                // A cliff needs room on its top; the ground stays between rows 7 and 13.
                h = Math.Clamp(h + step, 7, 13);
                next = c + rng.Range(Math.Abs(step) >= 3 ? 6 : 3, 9);
            }
            lay.Surface[c] = h;
        }
    }

    static void Fill(Layout lay)
    {
        var surface = lay.Surface;
        for (int c = 0; c < lay.Width; c++)
        {
            int s = surface[c];
            lay.Set(c, s, Tile.Top);
            for (int y = s + 1; y < Rows; y++) lay.Set(c, y, y > s + 2 ? Tile.Deep : Tile.Fill);
            int left = c > 0 ? surface[c - 1] : s, right = c < lay.Width - 1 ? surface[c + 1] : s;
            if (left > s)
            {
                lay.Set(c, s, Tile.TopLeft);
                for (int y = s + 1; y < left; y++) lay.Set(c, y, Tile.FillLeft);
            }
            if (right > s)
            {
                lay.Set(c, s, Tile.TopRight);
                for (int y = s + 1; y < right; y++) lay.Set(c, y, Tile.FillRight);
            }
        }
    }

    /// <summary>A cave: rock overhead whose underside rises and falls, a back wall, hanging stone.</summary>
    static void Cave(Layout lay, Rng rng)
    {
        int gap = 6, next = 0;
        for (int c = 0; c < lay.Width; c++)
        {
            if (c >= next)
            {
                gap = rng.Range(5, 8);
                next = c + rng.Range(3, 7);
            }
            int s = lay.Surface[c];
            int bottom = Math.Max(1, s - gap);
            for (int y = 0; y < bottom; y++) lay.Set(c, y, y == bottom - 1 ? Tile.Ceiling : Tile.Deep);
            for (int y = bottom; y < s; y++) if (lay.Get(c, y) == Tile.Empty) lay.Set(c, y, Tile.BackWall);
            if (rng.Chance(30)) lay.Set(c, bottom, Tile.Stalactite);
            lay.CeilingRow[c] = bottom - 1;
        }
    }

    /// <summary>A tunnel through a hill: a rock mass over a flat stretch, walkable on top, hollow underneath.</summary>
    static void Tunnel(Layout lay, Rng rng)
    {
        for (int attempt = 0; attempt < 20; attempt++)
        {
            int len = rng.Range(6, 11);
            int p = rng.Range(8, lay.Width - 8 - len);
            int s = lay.Surface[p];
            if (s < 10 || Enumerable.Range(p - 1, len + 2).Any(c => lay.Used[c] || lay.Surface[c] != s)) continue;
            int top = s - 7, bottom = s - 5;
            for (int c = p; c < p + len; c++)
            {
                bool l = c == p, r = c == p + len - 1;
                lay.Set(c, top, l ? Tile.TopLeft : r ? Tile.TopRight : Tile.Top);
                lay.Set(c, top + 1, l ? Tile.FillLeft : r ? Tile.FillRight : Tile.Fill);
                lay.Set(c, bottom, Tile.Ceiling);
                for (int y = bottom + 1; y < s; y++) lay.Set(c, y, Tile.BackWall);
                if ((c - p) % 3 == 1) lay.Set(c, bottom + 1, Tile.Stalactite);
                lay.CeilingRow[c] = bottom;
                lay.Used[c] = true;
            }
            lay.Used[p - 1] = lay.Used[p + len] = true;
            return;
        }
    }

    /// <summary>One-row steps get a ramp in front of them: stood on from a hop, walked down without a fall.</summary>
    static void Ramps(Layout lay)
    {
        var s = lay.Surface;
        for (int c = 1; c < lay.Width; c++)
        {
            if (s[c - 1] - s[c] == 1 && !lay.IsReserved(c - 1) && lay.Open(c - 1, s[c - 1] - 1))
                lay.Set(c - 1, s[c - 1] - 1, Tile.SlopeUp);
            else if (s[c] - s[c - 1] == 1 && !lay.IsReserved(c) && lay.Open(c, s[c] - 1))
                lay.Set(c, s[c] - 1, Tile.SlopeDown);
        }
    }

    /// <summary>Pools (of lava on the lava planet) under railed bridges, on flat ground away from everything reserved.</summary>
    static void Pools(Layout lay, Terrain family, LookDef look, bool town, Rng rng)
    {
        bool wet = family is Terrain.Grass or Terrain.Forest or Terrain.Island or Terrain.Snow || look.Lava;
        if (town || !wet) return;
        int want = family == Terrain.Island ? 3 : look.Lava ? 2 : rng.Chance(60) ? 1 : 0;
        for (int k = 0, attempt = 0; k < want && attempt < 40; attempt++)
        {
            int w = rng.Range(4, family == Terrain.Island ? 8 : 6);
            int p = rng.Range(8, lay.Width - 9 - w);
            int s = lay.Surface[p];
            if (s > 12 || Enumerable.Range(p - 1, w + 2).Any(c => lay.Used[c] || lay.Surface[c] != s || lay.CeilingRow[c] >= 0)) continue;
            for (int c = p; c < p + w; c++)
            {
                lay.Set(c, s, Tile.Bridge);
                lay.Set(c, s + 1, Tile.Water);
                lay.Set(c, s + 2, Tile.Underwater);
                lay.Set(c, s + 3, Tile.Top);
                if (lay.Open(c, s - 1)) lay.Set(c, s - 1, Tile.Rail);
                lay.Used[c] = true;
            }
            for (int y = s + 1; y <= s + 2; y++) { lay.Set(p - 1, y, Tile.FillRight); lay.Set(p + w, y, Tile.FillLeft); }
            lay.Used[p - 1] = lay.Used[p + w] = true;
            k++;
        }
    }

    /// <summary>Platforms at several heights: a first tier a jump above the ground, some with a second above them.</summary>
    static void Platforms(Layout lay, bool town, Rng rng)
    {
        int width = lay.Width;
        int count = town ? width / 24 : width / 10;
        bool Fits(int p, int w, int row) => p >= 6 && p + w <= width - 6
            && Enumerable.Range(p, w).All(c => lay.CeilingRow[c] < 0 || row >= lay.CeilingRow[c] + 3)
            && Enumerable.Range(p - 1, w + 2).All(c => c < 0 || c >= width || lay.Open(c, row) && lay.Open(c, row - 1) && lay.Open(c, row + 1));
        void Put(int p, int w, int row)
        {
            for (int c = p; c < p + w; c++) lay.Set(c, row, c == p ? Tile.PlatLeft : c == p + w - 1 ? Tile.PlatRight : Tile.Plat);
        }
        for (int k = 0, attempt = 0; k < count && attempt < 80; attempt++)
        {
            int w = rng.Range(3, 6);
            int p = rng.Range(7, width - 7 - w);
            if (Enumerable.Range(p - 1, w + 2).Any(c => lay.Used[c])) continue;
            int ground = Enumerable.Range(p, w).Min(c => lay.Surface[c]);
            int row = ground - rng.Range(3, 5);
            if (row < 3 || !Fits(p, w, row)) continue;
            Put(p, w, row);
            for (int c = p; c < p + w; c++) lay.Used[c] = true;
            k++;
            // A higher tier, half a platform over, reached from this one.
            int p2 = p + (rng.Chance(50) ? w - 1 : 1 - w), row2 = row - 3;
            if (!town && rng.Chance(55) && row2 >= 2 && Fits(p2, w, row2))
            {
                Put(p2, w, row2);
                for (int c = Math.Max(0, p2); c < Math.Min(width, p2 + w); c++) lay.Used[c] = true;
            }
        }
        // A ledge in front of every high cliff, so it can be climbed with hops.
        var s = lay.Surface;
        for (int c = 1; c < width - 1; c++)
        {
            int d = s[c - 1] - s[c];
            if (Math.Abs(d) < 3) continue;
            int low = d > 0 ? c - 1 : c;
            int p = d > 0 ? low - 1 : low, row = s[low] - 2;
            if (p < 6 || p + 2 > width - 6 || lay.Used[p] || lay.Used[p + 1] || lay.IsReserved(p) || lay.IsReserved(p + 1)) continue;
            if (!lay.Open(p, row) || !lay.Open(p + 1, row)) continue;
            lay.Set(p, row, Tile.PlatLeft);
            lay.Set(p + 1, row, Tile.PlatRight);
            lay.Used[p] = lay.Used[p + 1] = true;
        }
    }

    static void Waterfall(Layout lay, Terrain family, Rng rng)
    {
        if (family is not (Terrain.Forest or Terrain.Island or Terrain.Cave) || !rng.Chance(50)) return;
        int c = rng.Range(8, lay.Width - 8);
        if (lay.Used[c]) return;
        int y0 = lay.CeilingRow[c] >= 0 ? lay.CeilingRow[c] + 1 : 0;
        lay.Set(c, y0, Tile.TopFall);
        for (int y = y0 + 1; y < lay.Surface[c]; y++) lay.Set(c, y, Tile.Waterfall);
        lay.Used[c] = true;
    }

    static void Plants(Layout lay, LookDef look, Rng rng)
    {
        if (look.Surface is "metal" or "paving" or "basalt") return;
        int bushes = look.Surface is "sand" or "rock" or "cave" ? 5 : 12, tufts = look.Surface is "grass" or "moss" or "snow" ? 30 : 14;
        for (int c = 1; c < lay.Width - 1; c++)
        {
            int s = lay.Surface[c];
            if (lay.Get(c, s) != Tile.Top || !lay.Open(c, s - 1) || lay.IsReserved(c)) continue;
            int roll = rng.Range(0, 100);
            if (roll < bushes) lay.Set(c, s - 1, Tile.Bush);
            else if (roll < tufts) lay.Set(c, s - 1, Tile.Grass);
        }
    }
}
