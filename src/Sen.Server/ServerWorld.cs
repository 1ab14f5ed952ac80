namespace Sen.Server;

/// <summary>An exit of a map as the server sees it: the box the player must stand in and where it leads.</summary>
public sealed record ServerExit(
    short MinX, short MinY, short MaxX, short MaxY, bool IsEnter, bool IsOffline, string Name,
    int TargetMap, short ArriveX, short ArriveY)
{
    /// <summary>True when (x, y) lies in the box grown by <paramref name="slack"/> pixels on every side.</summary>
    public bool Contains(int x, int y, int slack) =>
        x >= MinX - slack && x <= MaxX + slack && y >= MinY - slack && y <= MaxY + slack;
}

/// <summary>A monster placed on a map.</summary>
public sealed record ServerMob(int TemplateId, short X, short Y, sbyte Level, long Hp)
{
    /// <summary>A scripted boss's place: empty until the boss comes (see <c>Bosses/</c>).</summary>
    public bool IsBoss { get; init; }
}

/// <summary>How the monsters of a template fight and move (see <c>Sen.Content.MobCombatDef</c> for the meaning of each).</summary>
public sealed record MobRules(
    long Hp, int Damage, int Defence, int SpeedPx, int RangeMove, bool Flies, int AttackRange, int CooldownMs,
    bool Aggressive, int SightRange, int LeashRange, int RespawnMs, long Power, bool Shy = false, bool Ranged = false)
{
    /// <summary>Rules for a template the world does not describe: a harmless, slow monster.</summary>
    public static MobRules Default(long hp, int level) =>
        new(Math.Max(1, hp), 4 + level * 3, level / 2, 40, 60, false, 40, 1800, false, 120, 240, 10_000, 10L * level + 5);
}

/// <summary>A race's starting stats and what each level adds to them.</summary>
public sealed record RaceRules(int Hp, int Mp, int Damage, int Defence, int Critical, int HpPerLevel, int MpPerLevel, int DamagePerLevel, int DefencePerLevel);

/// <summary>What worn items add to a character's stats.</summary>
public readonly record struct StatBonus(long Damage, long Defence, long Hp, long Mp, int Critical)
{
    public static StatBonus operator +(StatBonus a, StatBonus b) =>
        new(a.Damage + b.Damage, a.Defence + b.Defence, a.Hp + b.Hp, a.Mp + b.Mp, a.Critical + b.Critical);
}

/// <summary>
/// One entry of an NPC's menu: a caption, and either a destination (by the player's race; -1 for none) or a
/// sub-menu; an entry with neither is talk.
/// </summary>
public sealed record ServerMenuEntry(string Caption, Func<int, int>? Target = null, IReadOnlyList<ServerMenuEntry>? Sub = null, Sen.Content.NpcService Opens = Sen.Content.NpcService.None)
{
    /// <summary>What a choice of this entry does when the menu was made for one player (a teacher's offers).</summary>
    internal Action<Zone, Player, ServerNpc>? Run { get; init; }
}

/// <summary>One level of a skill a teacher can raise: the skill id of that level, what it asks for and what it costs.</summary>
public sealed record SkillLevelOffer(int TemplateId, string Name, short SkillId, int Level, long PowRequire, int Price);

/// <summary>A repeatable order: kill <paramref name="Count"/> monsters of a template on a map, for gold and power.</summary>
public sealed record OrderDef(int MobTemplate, int MapId, int Count, string Name, string Description, long Gold, long Power);

/// <summary>An NPC placed on a map, with its menu there.</summary>
public sealed record ServerNpc(int TemplateId, short X, short Y, short Avatar, IReadOnlyList<ServerMenuEntry>? Menu = null, string Talk = "",
    IReadOnlyList<string>? Lines = null)
{
    /// <summary>A voice that stands in no map (the intrinsic menu): its menu is answered wherever the player is.</summary>
    internal bool Anywhere { get; init; }
}

/// <summary>One map: identity, tile grid (graphic indexes row by row), exits, monsters, NPCs and the spawn point.</summary>
public sealed class ServerMap
{
    public required int Id { get; init; }
    public required string Name { get; init; }
    public sbyte PlanetId { get; init; }
    public sbyte TileId { get; init; } = 1;
    public sbyte BgId { get; init; }
    public sbyte BgType { get; init; }
    public sbyte TypeMap { get; init; }
    public bool IsMapDouble { get; init; }
    public required int Width { get; init; }
    public required int Height { get; init; }
    public required byte[] Tiles { get; init; }
    public IReadOnlyList<ServerExit> Exits { get; init; } = [];
    public IReadOnlyList<ServerMob> Mobs { get; init; } = [];
    public IReadOnlyList<ServerNpc> Npcs { get; init; } = [];
    public IReadOnlyList<ServerItem> Items { get; init; } = [];
    /// <summary>Scenery: the template and the tile (whose top edge it stands on) of each decoration.</summary>
    public IReadOnlyList<(short Template, short TileX, short TileY)> Decorations { get; init; } = [];
    /// <summary>The map's effect values the client gets with it (weather "beff", scenery "eff").</summary>
    public IReadOnlyList<(string Key, string Value)> Effects { get; init; } = [];
    public short SpawnX { get; init; }
    public short SpawnY { get; init; }

    /// <summary>A dead character may come back where it fell (else only at its home).</summary>
    public bool ReviveInPlace { get; init; } = true;

    public int PixelWidth => Width * 24;
    public int PixelHeight => Height * 24;

    /// <summary>The tile grid as the client's map resource holds it: width, height, then the cells.</summary>
    public sbyte[] GridBytes()
    {
        var b = new sbyte[2 + Tiles.Length];
        b[0] = unchecked((sbyte)Width);
        b[1] = unchecked((sbyte)Height);
        for (int i = 0; i < Tiles.Length; i++) b[i + 2] = unchecked((sbyte)Tiles[i]);
        return b;
    }
}

/// <summary>One tile set: for each mask its type bits and the graphic indexes that carry them.</summary>
public sealed record ServerTileSet(IReadOnlyList<(int Bits, byte[] Indexes)> Masks);

/// <summary>
/// Everything the server serves: the maps and the template data (already encoded as the client's blobs, with the
/// versions derived from their bytes). Built once at start and shared read-only by every connection.
/// </summary>
public sealed class ServerWorld
{
    public required string Name { get; init; }
    public required IReadOnlyDictionary<int, ServerMap> Maps { get; init; }
    public required IReadOnlyList<ServerTileSet> TileSets { get; init; }
    public required TemplateBlobs Blobs { get; init; }

    /// <summary>Skill ids a new character of each race knows (index = race 0..2).</summary>
    public required IReadOnlyList<IReadOnlyList<short>> StartSkills { get; init; }

    /// <summary>What a character of a race wears (slot = item type) and carries; empty when null.</summary>
    public Func<int, (ItemStack?[] Body, ItemStack?[] Bag)>? StarterKit { get; init; }

    /// <summary>The inventory rules of the item templates (stacking, wearing, use).</summary>
    public ItemCatalog ItemRules { get; init; } = ItemCatalog.Content;

    /// <summary>Head part id of a new character per race and hair choice.</summary>
    public required Func<int, int, short> HeadOf { get; init; }

    /// <summary>The map a new character of a race starts in.</summary>
    public required Func<int, int> StartMap { get; init; }

    /// <summary>Task <c>id</c> of the main line as a character of <c>race</c> follows it, or null past the end (a
    /// world without tasks gives none at all).</summary>
    public Func<int, int, Sen.Content.TaskDef?> TaskOf { get; init; } = (_, _) => null;

    /// <summary>The task id a travel to a map asks for (0: none).</summary>
    public Func<int, int> TravelNeedsTask { get; init; } = _ => 0;

    /// <summary>Whether players may fight each other on a map without a duel.</summary>
    public Func<int, bool> IsFightingGround { get; init; } = _ => false;

    /// <summary>The task from which a character picks its skills, makes friends and trades (0: from the start).</summary>
    public int SocialNeedsTask { get; init; }

    /// <summary>The side orders a character of a race on task <c>id</c> may take today.</summary>
    public Func<int, int, IReadOnlyList<OrderDef>> OrdersOf { get; init; } = (_, _) => [];

    /// <summary>The side order about a monster kind on a map (the kind and the map are all an order keeps), or null.</summary>
    public Func<int, int, OrderDef?> OrderFor { get; init; } = (_, _) => null;

    /// <summary>Every skill of a race as its levels (index = the skill's place, then level − 1).</summary>
    public Func<int, IReadOnlyList<IReadOnlyList<SkillLevelOffer>>> SkillLadderOf { get; init; } = _ => [];

    /// <summary>Resource pack files (path, bytes) sent by the resource download, and its version.</summary>
    public Func<int, IReadOnlyList<(string Path, byte[] Data)>> ResourceSource { get; init; } = _ => [];
    public int ResourceVersion { get; init; } = 1;

    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, Lazy<IReadOnlyList<(string Path, byte[] Data)>>> _packs = new();

    /// <summary>The resource pack for a zoom level (1..4), built once per zoom.</summary>
    public IReadOnlyList<(string Path, byte[] Data)> ResourceFiles(int zoom) =>
        _packs.GetOrAdd(Math.Clamp(zoom, 1, 4), z => new Lazy<IReadOnlyList<(string, byte[])>>(() => ResourceSource(z))).Value;

    /// <summary>The character part an item template puts on (-1 when none).</summary>
    public Func<short, short> ItemPart { get; init; } = _ => -1;

    /// <summary>The part shown for the item worn in <paramref name="slot"/>, or -1.</summary>
    public short PartOf(ItemStack?[] body, int slot) =>
        slot < body.Length && body[slot] is { } it ? ItemPart(it.TemplateId) : (short)-1;

    /// <summary>Draws an icon as PNG bytes at a zoom level (null: no such icon).</summary>
    public Func<int, int, byte[]?> IconSource { get; init; } = (_, _) => null;

    private readonly System.Collections.Concurrent.ConcurrentDictionary<(int, int), byte[]?> _icons = new();

    /// <summary>The PNG of an icon at a zoom level, drawn once and kept.</summary>
    public byte[]? IconPng(int id, int zoom)
    {
        if (id < 0 || id > 65535) return null;
        zoom = Math.Clamp(zoom, 1, 4);
        return _icons.GetOrAdd((id, zoom), k => IconSource(k.Item1, k.Item2));
    }

    /// <summary>
    /// A monster template's animation data and its row of frames as PNG at a zoom level (null: none). The data is
    /// laid out as the client reads it: frame width and height i16, frame count i8, then per animation a count i8
    /// and its frame numbers i8.
    /// </summary>
    public Func<int, int, (byte[] Data, byte[] Png)?> MobGraphicsSource { get; init; } = (_, _) => null;

    /// <summary>An effect's animation data (one animation) and its row of frames, laid out as for a monster.</summary>
    public Func<int, int, (byte[] Data, byte[] Png)?> EffectGraphicsSource { get; init; } = (_, _) => null;

    /// <summary>The decoration templates a client gets before its first map (ITEM_BACKGROUND), or none.</summary>
    public sbyte[]? DecorationTemplates { get; init; }

    /// <summary>A decoration picture as PNG at a zoom level (null: none).</summary>
    public Func<int, int, byte[]?> DecorationPictureSource { get; init; } = (_, _) => null;

    private readonly System.Collections.Concurrent.ConcurrentDictionary<(int, int), byte[]?> _decorationPictures = new();

    /// <summary>A decoration picture at a zoom level, drawn once and kept.</summary>
    public byte[]? DecorationPicture(int id, int zoom) =>
        id < 0 ? null : _decorationPictures.GetOrAdd((id, Math.Clamp(zoom, 1, 4)), k => DecorationPictureSource(k.Item1, k.Item2));

    private readonly System.Collections.Concurrent.ConcurrentDictionary<(int, int), (byte[] Data, byte[] Png)?> _mobGraphics = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(int, int), (byte[] Data, byte[] Png)?> _effectGraphics = new();

    /// <summary>A monster template's graphics at a zoom level, drawn once and kept.</summary>
    public (byte[] Data, byte[] Png)? MobGraphics(int templateId, int zoom) =>
        templateId is < 0 or > 255 ? null : _mobGraphics.GetOrAdd((templateId, Math.Clamp(zoom, 1, 4)), k => MobGraphicsSource(k.Item1, k.Item2));

    /// <summary>An effect's graphics at a zoom level, drawn once and kept.</summary>
    public (byte[] Data, byte[] Png)? EffectGraphics(int id, int zoom) =>
        id < 0 ? null : _effectGraphics.GetOrAdd((id, Math.Clamp(zoom, 1, 4)), k => EffectGraphicsSource(k.Item1, k.Item2));

    public ServerMap? Map(int id) => Maps.TryGetValue(id, out var m) ? m : null;

    /// <summary>Combat and movement of the monsters of a template; null gives rules derived from its HP and level.</summary>
    public Func<int, MobRules?> MobRulesOf { get; init; } = _ => null;

    /// <summary>Stats of each race (index = race); a race past the end takes the last entry.</summary>
    public IReadOnlyList<RaceRules> Races { get; init; } = [new(200, 150, 14, 2, 1, 30, 20, 3, 1)];

    /// <summary>What one unit of an item option adds while the item is worn.</summary>
    public Func<int, StatBonus> OptionStat { get; init; } = _ => default;

    /// <summary>What a monster of a template may drop: item template and chance in percent.</summary>
    public Func<int, IReadOnlyList<(int ItemId, int Percent)>> DropsOf { get; init; } = _ => [];

    /// <summary>How many of an item (monster template, item template) one drop holds: the gold in a bag.</summary>
    public Func<int, int, int> DropQuantityOf { get; init; } = (_, _) => 1;

    /// <summary>How long a monster's drop belongs to its killer alone, then to anyone, then is gone.</summary>
    public int DropOwnerMs { get; init; } = 15_000;
    public int DropLifeMs { get; init; } = 60_000;

    /// <summary>Stamina full and regeneration out of combat: percent of full HP and KI a second, stamina a second.</summary>
    public int MaxStamina { get; init; } = 1000;
    public int HpRegenPercent { get; init; } = 2;
    public int MpRegenPercent { get; init; } = 3;
    public int StaminaRegen { get; init; } = 10;
    public int CombatCalmMs { get; init; } = 5000;

    /// <summary>The level of a character with <paramref name="power"/> by the level table of the blobs (level 1 at least).</summary>
    public int LevelOf(long power)
    {
        var t = Blobs.Exps;
        int l = 1;
        while (l + 1 < t.Length && power >= t[l + 1]) l++;
        return l;
    }

    public RaceRules RaceOf(int race) => Races[Math.Clamp(race, 0, Races.Count - 1)];

    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, MapCollision> _collision = new();

    /// <summary>The wall and ground cells of a map, worked out once from its tile set.</summary>
    internal MapCollision CollisionOf(ServerMap map) =>
        _collision.GetOrAdd(map.Id, _ => MapCollision.Build(map, map.TileId >= 1 && map.TileId <= TileSets.Count ? TileSets[map.TileId - 1] : null));

    /// <summary>A picture the server names (PNG bytes and frame count) at a zoom level, or null.</summary>
    public Func<string, int, (byte[] Png, int Frames)?> NamedPictureSource { get; init; } = (_, _) => null;

    public (byte[] Png, int Frames)? NamedPicture(string name, int zoom) => NamedPictureSource(name, Math.Clamp(zoom, 1, 4));

    /// <summary>
    /// A small world of three maps in a row (0 ⇄ 1 ⇄ 2), ground along the bottom and a platform, two monster
    /// templates and one NPC. Tests use it when they must not depend on the authored world; they may give its
    /// monsters rules and drops (by default they are slow, gentle and drop nothing) and graphics (by default none).
    /// </summary>
    public static ServerWorld CreateTiny(Func<int, MobRules?>? mobRules = null, Func<int, IReadOnlyList<(int ItemId, int Percent)>>? drops = null,
        Func<int, int, (byte[] Data, byte[] Png)?>? mobGraphics = null, Func<int, int, (byte[] Data, byte[] Png)?>? effectGraphics = null)
    {
        const int w = 40, h = 12;
        ServerMap Make(int id, string name, int? left, int? right)
        {
            var tiles = new byte[w * h];
            for (int x = 0; x < w; x++)
            {
                tiles[(h - 2) * w + x] = 1;
                tiles[(h - 1) * w + x] = 2;
            }
            for (int x = 14; x < 20; x++) tiles[6 * w + x] = 1;
            var exits = new List<ServerExit>();
            short ground = (short)((h - 2) * 24);
            if (left is int l) exits.Add(new ServerExit(0, (short)(ground - 48), 24, ground, false, false, "Bến " + l, l, (short)(w * 24 - 60), ground));
            if (right is int r) exits.Add(new ServerExit((short)(w * 24 - 24), (short)(ground - 48), (short)(w * 24), ground, false, false, "Bến " + r, r, 60, ground));
            return new ServerMap
            {
                Id = id, Name = name, Width = w, Height = h, Tiles = tiles, Exits = exits,
                Mobs = [new ServerMob(0, 300, ground, 1, 120), new ServerMob(1, 500, ground, 2, 300)],
                Npcs = id == 0 ? [new ServerNpc(0, 200, ground, 0, [new("Trò chuyện"), new("Đi xa", Sub: [new("Suối Đá", _ => 2), new("Đồi Gió", _ => 1)]), new("Rương đồ", Opens: Sen.Content.NpcService.Chest), new("Ký gửi", Opens: Sen.Content.NpcService.Market), new("Chế tạo", Opens: Sen.Content.NpcService.Craft)], "Chào cháu.")] : [],
                Items = id == 0 ? [new ServerItem(0, 440, ground)] : [],
                SpawnX = 400, SpawnY = ground,
            };
        }
        var maps = new Dictionary<int, ServerMap>
        {
            [0] = Make(0, "Làng Sương", null, 1),
            [1] = Make(1, "Đồi Gió", 0, 2),
            [2] = Make(2, "Suối Đá", 1, null),
        };
        var t = new TemplateSet
        {
            MapNames = ["Làng Sương", "Đồi Gió", "Suối Đá"],
            Npcs = [new NpcDef("Bà Lành", 0, 1, 2, [["Nói chuyện"]])],
            Mobs = [new MobDef(0, "Thỏ Bông", 120, 2, 2, 0), new MobDef(4, "Chim Sẻ Lửa", 300, 3, 3, 0)],
            SkillOptions = ["Sát thương +#%"],
            Classes =
            [
                new ClassDef("Tộc Núi", [new SkillDef(0, "Đấm Đá", 7, 0, 1, 0, "", "Một cú đấm", [new SkillLevelDef(0, 1, 0, 1, 500, 40, 20, 1, 10, 0, "")])]),
                new ClassDef("Tộc Biển", [new SkillDef(1, "Sóng Nước", 7, 0, 1, 1, "", "Một làn sóng", [new SkillLevelDef(1, 1, 0, 1, 500, 40, 20, 1, 10, 0, "")])]),
                new ClassDef("Tộc Mây", [new SkillDef(2, "Gió Xoáy", 7, 0, 1, 2, "", "Một luồng gió", [new SkillLevelDef(2, 1, 0, 1, 500, 40, 20, 1, 10, 0, "")])]),
            ],
            ItemOptions = [("Tấn công +#", 0), ("HP +#", 0)],
            Items = [new ItemDef(0, 0, 3, "Áo Vải", "Áo mặc thường ngày", 1, 0, 0, -1, false)],
            Heads2Fr = [[1, 2]],
        };
        return new ServerWorld
        {
            Name = "Sen (tiny)",
            Maps = maps,
            // Tile 1 is ground to stand on, tile 2 the solid earth under it.
            TileSets = [new ServerTileSet([(2, [1]), (4096, [2])])],
            Blobs = TemplateBlobs.Build(t),
            StartSkills = [[(short)0], [(short)1], [(short)2]],
            HeadOf = (race, hair) => (short)(race * 3 + Math.Clamp(hair, 0, 2)),
            StartMap = _ => 0,
            ResourceSource = z => [("x" + z + "/tiny/readme.txt", "Sen"u8.ToArray())],
            MobRulesOf = mobRules ?? (_ => null),
            DropsOf = drops ?? (_ => []),
            MobGraphicsSource = mobGraphics ?? ((_, _) => null),
            EffectGraphicsSource = effectGraphics ?? ((_, _) => null),
        };
    }
}
