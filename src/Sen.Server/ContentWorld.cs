using Sen.Content;
using CItem = Sen.Content.ItemDef;

namespace Sen.Server;

/// <summary>The authored world of Sen.Content in the server's shape, with its template blobs.</summary>
public static class ContentWorld
{
    public static ServerWorld Build() => Build(null);

    /// <summary>
    /// The authored world without the links in <paramref name="without"/> (from, to): those exits are gone and those
    /// NPC menu entries lead nowhere, keeping the other entries where they were. A world that differs from what
    /// clients expect, for trying their travel against it.
    /// </summary>
    public static ServerWorld Build(IReadOnlySet<(int From, int To)>? without)
    {
        var maps = new Dictionary<int, ServerMap>();
        foreach (var m in World.Maps)
        {
            bool Kept(int to) => without == null || !without.Contains((m.Id, to));
            maps[m.Id] = new ServerMap
            {
                Id = m.Id, Name = m.Name, PlanetId = m.PlanetId, TileId = m.TileId, BgId = m.BgId, BgType = m.BgType,
                TypeMap = m.TypeMap, IsMapDouble = m.IsMapDouble, Width = m.Width, Height = m.Height, Tiles = m.Tiles,
                Exits = m.Exits.Where(e => Kept(e.TargetMap)).Select(e => new ServerExit(e.MinX, e.MinY, e.MaxX, e.MaxY, e.IsEnter, e.IsOffline, e.Name, e.TargetMap, e.ArriveX, e.ArriveY)).ToArray(),
                Mobs = [.. m.Mobs.Select(s => new ServerMob(s.TemplateId, s.X, s.Y, s.Level, Mobs.All[s.TemplateId].Hp)), .. BossPlaces(m)],
                Effects = Weather.EffectValuesOf(m.Id),
                Npcs = m.Npcs.Select(n => new ServerNpc(n.TemplateId, n.X, n.Y, Npcs.All[n.TemplateId].HeadId, MenuOf(n.Menu, Kept), Npcs.TalkOf(n.TemplateId), Npcs.LinesOf(n.TemplateId))).ToArray(),
                Items = m.Items.Select(i => new ServerItem((short)i.ItemTemplateId, i.X, i.Y)).ToArray(),
                Decorations = m.Decorations.Select(d => ((short)d.TemplateId, d.TileX, d.TileY)).ToArray(),
                SpawnX = m.SpawnX, SpawnY = m.SpawnY,
            };
        }
        var blobs = Sen.Content.Blobs.Built;
        var ladders = Skills.Classes.Select(c => c.Skills
            .Select(s => (IReadOnlyList<SkillLevelOffer>)[.. s.Levels.Select(l => new SkillLevelOffer(s.Id, s.Name, l.SkillId, l.Point, l.PowRequire, l.Price))])
            .ToArray()).ToArray();
        return new ServerWorld
        {
            Name = World.Name,
            Maps = maps,
            TileSets = World.TileSets.Select(s => new ServerTileSet(s.Masks.Select(k => (k.Bits, k.Indexes.ToArray())).ToArray())).ToArray(),
            Blobs = blobs,
            // The pack is the five icon sheets; they go with the atlas table, so their version follows it.
            ResourceVersion = ResourceVersionOf(blobs.Data),
            ResourceSource = zoom => Enumerable.Range(0, Icons.Sheets)
                .Select(i => ("x" + zoom + "/img/Big" + i + ".png", Icons.Sheet(i).Scale(zoom).Png())).ToArray(),
            StartSkills = [.. Enumerable.Range(0, 3).Select(Skills.StarterSkills)],
            HeadOf = (race, hair) => (short)Races.Hair[Math.Clamp(race, 0, 2)][Math.Clamp(hair, 0, 2)],
            StartMap = World.StartMap,
            TaskOf = Tasks.Of,
            TravelNeedsTask = map => Regions.Of(map) == Region.BangGia ? Tasks.IcePlanetTask : 0,
            SocialNeedsTask = Tasks.SkillsTask,
            IsFightingGround = Arena.IsFightingGround,
            OrdersOf = (race, task) => [.. Orders.Of(race, task).Select(Order)],
            OrderFor = (mob, map) => Orders.For(mob, map) is { } o ? Order(o) : null,
            SkillLadderOf = race => ladders[Math.Clamp(race, 0, 2)],
            StarterKit = Kit,
            ItemPart = id => Items.Get(id)?.Part ?? -1,
            IconSource = Icons.Png,
            MobRulesOf = id => id >= 0 && id < Combat.Mobs.Count && Combat.Mobs[id] is { } c
                ? new MobRules(c.Hp, c.Damage, c.Defence, c.SpeedPx, Mobs.All[id].RangeMove, Mobs.All[id].Type >= 4, c.AttackRange, c.CooldownMs,
                    c.Aggressive, c.SightRange, c.LeashRange, c.RespawnMs, c.Power, c.Shy, c.Ranged)
                : Bosses.OfTemplate(id) is { } b
                    ? new MobRules(b.Hp, b.Damage, b.Defence, 60, 0, false, 80, 2000, false, 0, 100_000, int.MaxValue, b.Power)
                    : null,
            Races = Combat.Races.Select(r => new RaceRules(r.Hp, r.Mp, r.Damage, r.Defence, r.Critical, r.HpPerLevel, r.MpPerLevel, r.DamagePerLevel, r.DefencePerLevel)).ToArray(),
            OptionStat = id => Combat.OptionStat(id) is var (d, df, hp, mp, cr) ? new StatBonus(d, df, hp, mp, cr) : default,
            DropsOf = Loot.DropsOf,
            DropQuantityOf = Loot.QuantityOf,
            MaxStamina = Combat.MaxStamina,
            HpRegenPercent = Combat.HpRegenPercent,
            MpRegenPercent = Combat.MpRegenPercent,
            StaminaRegen = Combat.StaminaRegen,
            CombatCalmMs = Combat.CombatCalmSeconds * 1000,
            NamedPictureSource = Sen.Content.NamedArt.Png,
            MobGraphicsSource = MobGraphics,
            DecorationTemplates = (sbyte[])(Array)Sen.Content.Blobs.DecorationTemplatesMessage(),
            DecorationPictureSource = Sen.Content.Decorations.Png,
            EffectGraphicsSource = EffectGraphics,
        };
    }

    private static OrderDef Order(DailyOrderDef o) => new(o.MobTemplate, o.MapId, o.Count, o.Name, o.Description, o.Gold, o.Power);

    /// <summary>The places of the bosses that visit a map, after its monsters: in the middle of the map.</summary>
    private static IEnumerable<ServerMob> BossPlaces(MapDef m) =>
        Bosses.All.Where(b => b.Maps.Contains(m.Id)).Select(b =>
        {
            int x = m.PixelWidth / 2 + 48 * b.Key;
            return new ServerMob(b.TemplateId, (short)x, m.GroundY(x), (sbyte)b.Level, b.Hp) { IsBoss = true };
        });

    /// <summary>A monster's data and sprite row, as the built-in sheets hold it, at a zoom level.</summary>
    public static (byte[] Data, byte[] Png)? MobGraphics(int templateId, int zoom)
    {
        if (templateId < 0 || templateId >= Mobs.All.Count) return null;
        var t = Mobs.All[templateId];
        return (MobArt.Data(t), MobArt.Sheet(t).Scale(zoom).Png());
    }

    /// <summary>
    /// An effect as one row of equal cells: each frame sits in its cell at its offset from the cell's centre, so the
    /// client draws the cell centred on the effect's point.
    /// </summary>
    public static (byte[] Data, byte[] Png)? EffectGraphics(int id, int zoom)
    {
        var e = SkillAnimations.Effects.FirstOrDefault(d => d.Id == id);
        if (e == null || e.Frames.Count is 0 or > 64) return null;
        var frames = e.Frames.Select(f => (f, c: f.Draw())).ToArray();
        int hw = frames.Max(p => (p.c.W + 1) / 2 + Math.Abs(p.f.Dx)), hh = frames.Max(p => (p.c.H + 1) / 2 + Math.Abs(p.f.Dy));
        int cw = 2 * hw, ch = 2 * hh;
        var row = new Canvas(cw * frames.Length, ch);
        for (int i = 0; i < frames.Length; i++)
        {
            var (f, c) = frames[i];
            row.Blit(c, i * cw + hw + f.Dx - c.W / 2, hh + f.Dy - c.H / 2);
        }
        var data = new List<byte> { (byte)(cw >> 8), (byte)cw, (byte)(ch >> 8), (byte)ch, (byte)frames.Length, (byte)frames.Length };
        for (int i = 0; i < frames.Length; i++) data.Add((byte)i);
        return (data.ToArray(), row.Scale(zoom).Png());
    }

    private static ServerMenuEntry[] MenuOf(IReadOnlyList<NpcMenuEntry> menu, Func<int, bool> kept) =>
        menu.Select(e => new ServerMenuEntry(
            e.Caption,
            e.TargetMap == NpcMenuEntry.NoTarget ? null : race => kept(e.Resolve(race)) ? e.Resolve(race) : -1,
            e.Sub is { Count: > 0 } sub ? MenuOf(sub, kept) : null,
            e.Opens)).ToArray();

    private static int ResourceVersionOf(sbyte[] data)
    {
        var h = System.Security.Cryptography.SHA256.HashData((byte[])(Array)data);
        return 1 + (int)(BitConverter.ToUInt32(h, 0) % int.MaxValue);
    }

    private static ItemStack Stack(CItem d, int quantity) =>
        new((short)d.Id, quantity, "", d.Description, d.Options.Select(o => ((byte)o.Id, (ushort)Math.Clamp(o.Param, 0, ushort.MaxValue))).ToArray());

    /// <summary>The starter kit: clothing is worn in the slot of its type, the rest goes in the bag.</summary>
    private static (ItemStack?[] Body, ItemStack?[] Bag) Kit(int race)
    {
        var body = new ItemStack?[7];
        var bag = new ItemStack?[20];
        int next = 0;
        foreach (var id in Items.StarterKit(Math.Clamp(race, 0, 2)))
        {
            var d = Items.Get(id);
            if (d == null) continue;
            if (d.Type >= 0 && d.Type < body.Length && body[d.Type] == null && d.Type <= 5) body[d.Type] = Stack(d, 1);
            else if (next < bag.Length) bag[next++] = Stack(d, d.Type == 6 ? 10 : 1);
        }
        return (body, bag);
    }
}
