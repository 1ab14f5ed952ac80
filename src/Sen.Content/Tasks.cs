namespace Sen.Content;

/// <summary>What finishes a step of a task.</summary>
public enum TaskGoal
{
    /// <summary>A talk with the step's NPC on the step's map.</summary>
    Talk,
    /// <summary>Arriving on the step's map.</summary>
    Reach,
    /// <summary>Killing <see cref="TaskStepDef.Count"/> monsters of template <see cref="TaskStepDef.Target"/> on the step's map.</summary>
    Kill,
    /// <summary>Picking up <see cref="TaskStepDef.Count"/> of item <see cref="TaskStepDef.Target"/>, which the monsters of
    /// <see cref="TaskStepDef.Source"/> on the step's map leave for the player while the step is open.</summary>
    Collect,
    /// <summary>Bringing <see cref="TaskStepDef.Count"/> of item <see cref="TaskStepDef.Target"/> to the step's NPC, who keeps them.</summary>
    Deliver,
}

/// <summary>
/// One step of a task: whom to see (or what to do) and where, what the task book says about it, and what the NPC
/// says when the step is done with it. <paramref name="NpcTemplate"/> is -1 for steps done away from an NPC.
/// </summary>
public sealed record TaskStepDef(
    string Name, int NpcTemplate, int MapId, string Content, TaskGoal Goal = TaskGoal.Talk, int Target = -1, int Count = 0,
    int Source = -1, string Say = "", int Gives = -1);

/// <summary>What a finished task gives: power (and as much potential), gold, items and skills (template ids, learnt at level 1).</summary>
public sealed record TaskRewardDef(long Power, long Gold, IReadOnlyList<int> Items, IReadOnlyList<int> Skills)
{
    public static readonly TaskRewardDef None = new(0, 0, [], []);
}

/// <summary>A task of the main line, followed step by step.</summary>
public sealed record TaskDef(short Id, string Name, string Detail, IReadOnlyList<TaskStepDef> Steps, TaskRewardDef Reward);

/// <summary>
/// The main quest line, from the home out through the race's own planet, the forests beyond, the other stations
/// and the royal city to the ice planet. Every race follows the same task ids along its own maps; the client
/// opens features by task id (skill keys from 2, friends and trade from 2, the travellers' NPCs from 6 and 7,
/// duels from 14, the ice planet from 31), so the line is cut to match.
/// </summary>
public static class Tasks
{
    /// <summary>The first task whose holder may travel to the ice planet.</summary>
    public const short IcePlanetTask = 31;

    /// <summary>The first task whose holder may pick its skills (and make friends and trade).</summary>
    public const short SkillsTask = 2;

    static readonly Lazy<TaskDef[][]> lines = new(() => [.. Enumerable.Range(0, 3).Select(BuildLine)], LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The number of tasks in the main line.</summary>
    public static int Count => lines.Value[0].Length;

    /// <summary>Task <paramref name="id"/> as a player of <paramref name="race"/> follows it, or null past the end.</summary>
    public static TaskDef? Of(int id, int race)
    {
        var line = lines.Value[Math.Clamp(race, 0, 2)];
        return id >= 0 && id < line.Length ? line[id] : null;
    }

    /// <summary>The whole line of a race.</summary>
    public static IReadOnlyList<TaskDef> LineOf(int race) => lines.Value[Math.Clamp(race, 0, 2)];

    /// <summary>The first task of a new character.</summary>
    public static TaskDef FirstOf(int race) => Of(0, race)!;

    // ---- where each race goes -------------------------------------------------------------------------------

    /// <summary>The wild maps of a race's own chain, in the order the road meets them; [1] leads to the station,
    /// [2] to the forests.</summary>
    static readonly int[][] Wilds = [[1, 2, 3, 4, 5, 6], [8, 9, 11, 12, 13, 10], [15, 16, 17, 18, 20, 19]];

    /// <summary>The forests and valleys beyond, reached from wild map [2].</summary>
    static readonly int[][] Beyond = [[27, 28, 29, 30], [31, 32, 33, 34], [35, 36, 37, 38]];

    /// <summary>The high cliff left of each village.</summary>
    static readonly int[] Cliff = [42, 43, 44];

    public const int RoyalCity = 19, CityEdge = 20;

    /// <summary>Who waits for the player along the road: (map, NPC template). They are placed by <see cref="Npcs"/>.</summary>
    public static IEnumerable<(int Map, int Npc)> RoadNpcs()
    {
        for (int r = 0; r < 3; r++)
        {
            yield return (Wilds[r][1], Npcs.Messenger);
            yield return (Beyond[r][0], Npcs.Fisher);
            yield return (Beyond[r][2], Npcs.Miner);
            yield return (Cliff[r], Npcs.Monk);
        }
        yield return (RoyalCity, Npcs.Storyteller);
        yield return (MapGraph.IcePlanet, Npcs.IcePatrol);
    }

    /// <summary>The monster kind a hunt on <paramref name="mapId"/> is about: the weakest that lives there, or -1.</summary>
    public static int PreyOf(int mapId)
    {
        var m = World.Map(mapId);
        if (m == null || m.Mobs.Count == 0) return -1;
        var kinds = m.Mobs.Select(s => s.TemplateId).Distinct().Where(t => t > 0).ToList();
        if (kinds.Count == 0) kinds = m.Mobs.Select(s => s.TemplateId).Distinct().ToList();
        return kinds.OrderBy(t => Mobs.All[t].Level).ThenBy(t => t).First();
    }

    /// <summary>The first of <paramref name="maps"/> with monsters to hunt (the last one when none has).</summary>
    static int Hunting(params int[] maps) => maps.FirstOrDefault(m => PreyOf(m) >= 0, maps[^1]);

    // ---- texts ----------------------------------------------------------------------------------------------

    static string N(int npc) => Npcs.All[npc].Name;

    static string M(int map) => MapNames.Of(map);

    static string Mob(int tpl) => tpl >= 0 ? Mobs.All[tpl].Name : "quái vật";

    static string It(int item) => Items.Get(item)?.Name ?? "vật phẩm";

    static TaskStepDef Talk(int npc, int map, string say, int gives = -1) =>
        new("Gặp " + N(npc), npc, map, "Đến " + M(map) + " nói chuyện với " + N(npc) + ".", Say: say, Gives: gives);

    static TaskStepDef Reach(int map) =>
        new("Đến " + M(map), -1, map, "Lên đường đến " + M(map) + ".", TaskGoal.Reach);

    static TaskStepDef Kill(int map, int count, int prey = -1)
    {
        if (prey < 0) prey = PreyOf(map);
        return new("Hạ " + count + " " + Mob(prey), -1, map, "Ở " + M(map) + " hạ " + count + " con " + Mob(prey) + ".", TaskGoal.Kill, prey, count);
    }

    static TaskStepDef Collect(int map, int item, int count)
    {
        int prey = PreyOf(map);
        return new("Nhặt " + count + " " + It(item), -1, map,
            "Hạ " + Mob(prey) + " ở " + M(map) + " và nhặt " + count + " " + It(item) + " chúng đánh rơi.", TaskGoal.Collect, item, count, prey);
    }

    static TaskStepDef Deliver(int npc, int map, int item, int count, string say) =>
        new("Mang " + It(item) + " cho " + N(npc), npc, map, "Mang " + count + " " + It(item) + " đến " + N(npc) + " ở " + M(map) + ".",
            TaskGoal.Deliver, item, count, Say: say);

    static TaskRewardDef Reward(long power, long gold, int[]? items = null, int[]? skills = null) => new(power, gold, items ?? [], skills ?? []);

    // ---- the line -------------------------------------------------------------------------------------------

    static TaskDef[] BuildLine(int r)
    {
        int home = MapGraph.HomeOf(r), village = MapGraph.VillageOf(r), station = MapGraph.StationOf(r);
        int elder = r, bean = Npcs.BeanSeller, chest = Npcs.ChestKeeper, coach = Npcs.VillageCoachOf(r), master = Npcs.HomeTeacherOf(r);
        int smith = Npcs.OutfitterOf(r), captain = Npcs.CaptainOf(r), fisher = Npcs.Fisher, explorer = Npcs.Miner, monk = Npcs.Monk;
        var w = Wilds[r];
        var b = Beyond[r];
        int cliff = Cliff[r];
        int gear = r * 28;
        int[] skill = [.. Skills.TemplateIds[r].Select(t => (int)t)];
        string race = Races.Names[r];
        int next = MapGraph.StationOf((r + 1) % 3);
        int firstHunt = Hunting(village, w[0]);
        // The very first hunt is on the straw targets of the village square when it has some: they never strike back.
        int firstPrey = World.Map(firstHunt)!.Mobs.Any(m => m.TemplateId == 0) ? 0 : PreyOf(firstHunt);

        var t = new List<TaskDef>();
        void Add(string name, string detail, TaskRewardDef reward, params TaskStepDef[] steps) =>
            t.Add(new TaskDef((short)t.Count, name, detail, steps, reward));

        // 0..1: the skills are fixed to the first strike; the home and the village.
        Add("Ngày đầu tiên", "Làm quen với làng của mình và những người sẽ giúp mình lớn lên.", Reward(120, 200, [Loot.FirstBean, Loot.FirstBean]),
            Talk(elder, home, "Cháu dậy rồi à? Ra làng chào mọi người đi, nhớ cẩn thận lũ quái ngoài đồng."),
            Reach(village),
            Kill(firstHunt, 3, firstPrey),
            Talk(bean, village, "Đậu thần của cô ăn vào là lành vết thương ngay. Cầm lấy vài hạt mà dùng."),
            Talk(chest, village, "Đồ quý chưa dùng đến thì gửi bà, bà giữ cho, không mất đâu."),
            Talk(elder, home, "Giỏi lắm! Từ mai cháu đi xa hơn được rồi."));
        Add("Ra khỏi làng", "Đường ra " + M(w[0]) + " có nhiều quái nhỏ, vừa sức cháu.", Reward(300, 300, [gear + 2, gear + 3]),
            Reach(w[0]),
            Kill(Hunting(w[0], village), 5),
            Talk(elder, home, "Đôi chân đã vững rồi đấy. Găng và giày này của ông hồi trẻ, cháu dùng đi."));
        // 2: the other skills open.
        Add("Chiêu thức mới", N(coach) + " ở " + M(village) + " dạy những chiêu đầu tiên của " + race + ".", Reward(500, 300, [], [skill[2]]),
            Talk(coach, village, "Ta dạy cháu cách đổi chiêu. Ra ngoài kia thử cho quen tay."),
            Kill(Hunting(w[0], village), 8),
            Talk(coach, village, "Được lắm. Đây là chiêu phòng thân, lúc nguy thì dùng."));
        Add("Hạt giống sen", N(bean) + " cần hạt giống để trồng đậu thần.", Reward(700, 500, [Loot.FirstBean + 1, Loot.FirstBean + 1, Loot.FirstBean + 1]),
            Talk(bean, village, "Lũ quái ở " + M(Hunting(w[1], w[0])) + " tha mất hạt giống sen của cô rồi!"),
            Collect(Hunting(w[1], w[0]), Items.FirstQuest + 1, 5),
            Deliver(bean, village, Items.FirstQuest + 1, 5, "Đủ cả rồi! Cảm ơn cháu, đậu đỏ này bồi bổ lắm."));
        Add("Lá thư", "Ông nhờ mang thư cho " + N(Npcs.Messenger) + " ở " + M(w[1]) + ".", Reward(900, 600),
            Talk(elder, home, "Cháu mang lá thư này cho " + N(Npcs.Messenger) + " giúp ông.", Items.FirstQuest),
            Deliver(Npcs.Messenger, w[1], Items.FirstQuest, 1, "Thư của ông lão à? Quái quanh đây dạo này dữ lắm, cháu giúp ta với."),
            Kill(Hunting(w[1], w[0]), 10),
            Talk(Npcs.Messenger, w[1], "Đường thông rồi, ta đi đưa thư tiếp đây. Cảm ơn cháu!"));
        Add("Đồ mới", N(smith) + " có bộ đồ da vừa may xong.", Reward(1200, 500, [gear + 4, gear + 5]),
            Talk(smith, village, "Đồ mới phải thử mới biết. Ra " + M(Hunting(w[2], w[1])) + " xem có bền không."),
            Kill(Hunting(w[2], w[1]), 12),
            Talk(smith, village, "Vừa vặn lắm! Bộ này tặng cháu."));
        // 6: the storyteller appears.
        Add("Người kể chuyện", N(Npcs.Storyteller) + " biết chuyện về những vùng đất xa.", Reward(1500, 800, [Items.FirstAmulet]),
            Talk(Npcs.Storyteller, village, "Ngồi xuống đây, ta kể cho nghe về " + M(b[0]) + "... nhưng trước hết hãy dẹp lũ quái ở " + M(Hunting(w[2], w[1])) + "."),
            Kill(Hunting(w[2], w[1]), 12),
            Talk(Npcs.Storyteller, village, "Người dũng cảm nên đeo bùa hộ mệnh. Cái này của cháu."));
        // 7: the race's master appears at home from step 2.
        Add("Thầy của tộc", "Ông nói thầy của " + race + " đã về nhà.", Reward(1800, 800, [], [skill[3]]),
            Talk(elder, home, "Thầy của tộc ta vừa về. Cháu ra làng báo cho mọi người rồi về gặp thầy."),
            Reach(village),
            Talk(master, home, "Ta nghe nói về cháu rồi. Chiêu này dùng để cứu bạn bè, học cho kỹ."));
        Add("Chìa khóa gỉ", N(master) + " đánh rơi chìa khóa kho sách ở " + M(Hunting(w[3], w[2])) + ".", Reward(2500, 1000, [Loot.FirstBean + 2, Loot.FirstBean + 2]),
            Talk(master, home, "Chìa khóa kho sách của ta bị lũ quái nhặt mất rồi."),
            Collect(Hunting(w[3], w[2]), Items.FirstQuest + 2, 5),
            Deliver(master, home, Items.FirstQuest + 2, 5, "Đúng là chúng đây. Kho sách lại mở được rồi."));
        Add("Bài học thứ hai", "Luyện tập ở " + M(Hunting(w[3], w[2])) + " rồi về gặp thầy.", Reward(3200, 1200, [], [skill[4]]),
            Reach(Hunting(w[3], w[2])),
            Kill(Hunting(w[3], w[2]), 15),
            Talk(master, home, "Sức cháu đã đủ để học chiêu đánh cả đám. Nhìn kỹ nhé!"));
        Add("Bản đồ rách", "Những mảnh bản đồ chỉ đường đến trạm tàu vũ trụ.", Reward(4000, 1500, [gear + 10, gear + 11]),
            Talk(master, home, "Tấm bản đồ cũ bị xé vụn, các mảnh rơi khắp " + M(Hunting(w[4], w[3])) + "."),
            Collect(Hunting(w[4], w[3]), Items.FirstQuest + 3, 6),
            Deliver(master, home, Items.FirstQuest + 3, 6, "Ghép lại rồi! Nhìn này, trạm tàu vũ trụ ở ngay đây."));
        Add("Trạm tàu vũ trụ", "Đến " + M(station) + " gặp " + N(captain) + ".", Reward(4500, 2000),
            Reach(station),
            Talk(captain, station, "Tàu của ta bay đến khắp nơi. Khi nào cháu đủ mạnh, ta sẽ chở cháu đi."));

        // 12..26: the forests beyond and the cliff, three tasks a region.
        (int Map, int Npc, int Item)[] regions =
        [
            (b[0], fisher, Items.FirstQuest + 4),
            (Hunting(b[1], b[0]), fisher, Items.FirstQuest + 5),
            (Hunting(b[2], b[1]), explorer, Items.FirstQuest + 6),
            (Hunting(b[3], b[2]), explorer, Items.FirstQuest + 7),
            (Hunting(cliff, b[3]), monk, Items.FirstQuest + 8),
        ];
        int[] giver = [b[0], b[0], b[2], b[2], cliff];
        for (int k = 0; k < regions.Length; k++)
        {
            var (map, npc, item) = regions[k];
            int at = giver[k];
            int kills = 15 + 3 * k;
            int tier = 2 + (k + 1) / 2, piece = k % 2 == 0 ? 0 : 2;
            long basePower = 6000L + 9000L * k * k + 4000L * k;
            Add("Vùng đất " + M(map), N(npc) + " ở " + M(at) + " cần người giúp.", Reward(basePower, 2000 + 800 * k),
                Reach(at),
                Talk(npc, at, "Ở " + M(map) + " quái dữ lắm. Cháu dẹp giúp ta một ít được không?"),
                Kill(map, kills),
                Talk(npc, at, "Giỏi quá! Cháu còn sức thì quay lại, ta còn việc nhờ."));
            Add(It(item), N(npc) + " đang tìm " + It(item) + ".", Reward(basePower + 3000, 2500 + 800 * k, [gear + tier * 4 + piece, gear + tier * 4 + piece + 1]),
                Talk(npc, at, "Quái ở " + M(map) + " giữ " + It(item) + ". Ta cần " + (6 + k) + " cái."),
                Collect(map, item, 6 + k),
                Deliver(npc, at, item, 6 + k, "Đúng thứ ta cần. Bộ đồ này là quà cảm ơn."));
            // The first of these, task 14, is also when duels open: the race's strongest skill comes with it.
            Add("Thử thách ở " + M(map), "Trở lại " + M(map) + " rèn luyện thêm.", Reward(basePower + 6000, 3000 + 1000 * k, [Loot.FirstBean + Math.Min(3 + k / 2, 6)], k == 0 ? [skill[5]] : null),
                Kill(map, kills + 5),
                Talk(k < 4 ? coach : master, k < 4 ? village : home, "Cháu tiến bộ nhanh thật. Cứ thế mà giữ."));
        }

        // 27..30: the stations and the royal city at the edge of the cold.
        Add("Những hành tinh khác", N(captain) + " sẵn sàng chở cháu đi.", Reward(60_000, 8000),
            Talk(captain, station, "Lên tàu nào! Ta đưa cháu sang trạm bên kia."),
            Reach(next),
            Talk(Npcs.CaptainAt(next), next, "Chào mừng đến trạm của chúng ta. Đi xa thế này, chắc cháu đang tìm đường đến " + M(RoyalCity) + "."));
        Add("Thành phố Hoàng Gia", "Tìm đường đến " + M(RoyalCity) + ".", Reward(70_000, 9000),
            Reach(RoyalCity),
            Talk(Npcs.Storyteller, RoyalCity, "Ta lại gặp cháu ở đây! Vách núi ngoài thành có loài quái rất mạnh."));
        Add("Vách núi đen", "Dẹp quái ở " + M(Hunting(CityEdge, RoyalCity)) + ".", Reward(90_000, 10_000),
            Kill(Hunting(CityEdge, RoyalCity), 25),
            Talk(Npcs.Storyteller, RoyalCity, "Người gác cổng băng muốn biết cháu có chịu được lạnh không."));
        Add("Cổng băng", N(Npcs.IceCaptain) + " giữ đường sang hành tinh băng giá.", Reward(110_000, 12_000, [Items.FirstAmulet + 3]),
            Talk(Npcs.IceCaptain, RoyalCity, "Muốn sang hành tinh băng thì mang cho ta " + It(Items.FirstQuest + 9) + " để giữ ấm đường bay."),
            Collect(Hunting(CityEdge, RoyalCity), Items.FirstQuest + 9, 8),
            Deliver(Npcs.IceCaptain, RoyalCity, Items.FirstQuest + 9, 8, "Đủ rồi. Lần tới gặp ta, ta sẽ chở cháu sang hành tinh băng."));
        // 31: the ice planet opens.
        Add("Hành tinh băng giá", "Bay sang " + M(MapGraph.IcePlanet) + " cùng " + N(Npcs.IceCaptain) + ".", Reward(140_000, 15_000),
            Talk(Npcs.IceCaptain, RoyalCity, "Bám chắc nhé, tàu cất cánh đây!"),
            Reach(MapGraph.IcePlanet),
            Talk(Npcs.IcePatrol, MapGraph.IcePlanet, "Một người lạ giữa trời tuyết? Hiếm lắm đấy. Ở đây lạnh, cẩn thận nhé."));
        Add("Tuần tra mùa đông", N(Npcs.IcePatrol) + " cần người dẹp đường cho đội tuần tra.", Reward(170_000, 18_000),
            Kill(Hunting(MapGraph.IcePlanet), 25),
            Talk(Npcs.IcePatrol, MapGraph.IcePlanet, "Đường sạch rồi, đội tuần tra lại đi được. Băng giá còn nhiều bí mật lắm."));
        Add("Băng giá mênh mông", "Khám phá " + M(MapGraph.IcePlanet) + " và những vùng tuyết quanh đó.", Reward(200_000, 20_000),
            Kill(Hunting(MapGraph.IcePlanet), 30),
            Talk(Npcs.IcePatrol, MapGraph.IcePlanet, "Cháu đã đi xa hơn bất kỳ ai trong làng. Hãy tự hào về mình."));
        return [.. t];
    }
}
