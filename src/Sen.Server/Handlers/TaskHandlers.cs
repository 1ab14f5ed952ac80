using Sen.Client;
using Sen.Client.Platform;
using Sen.Content;

namespace Sen.Server;

/// <summary>The task record and the side orders a character gets when it enters the game.</summary>
public sealed partial class ClientSession
{
    /// <summary>Sends the record of the character's task (where the store left it) and today's side orders.</summary>
    private void SendTask(Player p, TaskProgress? stored)
    {
        var world = _server.World;
        var q = stored ?? TaskProgress.New;
        // A line shortened since the save leaves the character at its end, never past it.
        int last = LastTaskId(world, p.Race);
        if (q.TaskId > last + 1) q = q with { TaskId = last + 1, Step = 0, Count = 0 };
        if (world.TaskOf(q.TaskId, p.Race) is { } t && q.Step >= t.Steps.Count) q = q with { Step = t.Steps.Count - 1, Count = 0 };
        p.Quest = Zone.WithTodaysOrders(world, p.Race, q, DateTime.UtcNow);
        if (!ReferenceEquals(p.Quest, stored)) Saved(_server, p);
        Zone.SendTaskState(world, p, orders: true);
    }

    /// <summary>The id of the last task of the line for a race (-1: the world has none).</summary>
    internal static int LastTaskId(ServerWorld world, int race)
    {
        int id = -1;
        while (id < 10_000 && world.TaskOf(id + 1, race) != null) id++;
        return id;
    }

    /// <summary>TASK_GET: id, step, name, detail, the steps (name, NPC, map, text), the count and each step's target count.</summary>
    internal static sbyte[] TaskRecord(TaskDef t, int step, int count)
    {
        var w = new myWriter(512);
        w.writeShort(t.Id);
        w.writeByte(step);
        w.writeUTF(t.Name);
        w.writeUTF(t.Detail);
        int n = Math.Min(t.Steps.Count, 100);
        w.writeByte(n);
        for (int i = 0; i < n; i++)
        {
            var s = t.Steps[i];
            w.writeUTF(s.Name);
            w.writeByte(s.NpcTemplate);
            w.writeShort(s.MapId);
            w.writeUTF(s.Content);
        }
        w.writeShort(count);
        for (int i = 0; i < n; i++) w.writeShort(t.Steps[i].Goal is TaskGoal.Kill or TaskGoal.Collect or TaskGoal.Deliver ? t.Steps[i].Count : -1);
        return w.getData()!;
    }

    /// <summary>GET_TASK_ORDER: one side order; null when its id, monster or map does not fit the signed byte the
    /// message carries it in (0..127), or its count the 16 bits.</summary>
    internal static sbyte[]? OrderRecord(int id, OrderDef d, int count)
    {
        if (id is < 0 or > sbyte.MaxValue || d.MobTemplate is < 0 or > sbyte.MaxValue || d.MapId is < 0 or > sbyte.MaxValue
            || d.Count is < 0 or > short.MaxValue)
            return null;
        var w = new myWriter(128);
        w.writeByte(id);
        w.writeShort(Math.Min(count, d.Count));
        w.writeShort(d.Count);
        w.writeUTF(d.Name);
        w.writeUTF(d.Description);
        w.writeByte(d.MobTemplate);
        w.writeByte(d.MapId);
        return w.getData()!;
    }
}

/// <summary>
/// The main line and the side orders as the zone drives them: talks, arrivals, kills and pick-ups move the
/// character's task on; a finished task pays its reward and hands out the next. Everything here runs on the zone's
/// loop, and every change goes to the store with the rest of the character.
/// </summary>
public sealed partial class Zone
{
    /// <summary>Chance in percent that a monster of a collect step leaves the item for the player.</summary>
    internal const int CollectDropPercent = 60;

    internal static void SendTaskState(ServerWorld world, Player p, bool orders)
    {
        var q = p.Quest;
        if (world.TaskOf(q.TaskId, p.Race) is { } t)
            p.Client.Send(Cmd.TASK_GET, ClientSession.TaskRecord(t, q.Step, q.Count));
        else if (q.TaskId > 0 && world.TaskOf(q.TaskId - 1, p.Race) is { } done)
            // Every task is done: the last one stays in the book, past its last step.
            p.Client.Send(Cmd.TASK_GET, ClientSession.TaskRecord(done, done.Steps.Count, 0));
        for (int i = 0; orders && i < q.Orders.Count; i++)
            if (world.OrderFor(q.Orders[i].MobTemplate, q.Orders[i].MapId) is { } d2)
            {
                if (ClientSession.OrderRecord(i, d2, q.Orders[i].Count) is { } record) p.Client.Send(Cmd.GET_TASK_ORDER, record);
                else Log.Error("[server] character " + p.CharId + ": order " + i + " (monster " + d2.MobTemplate + ", map " + d2.MapId + ") does not fit GET_TASK_ORDER");
            }
    }

    /// <summary>The progress with today's orders: kept when they were handed out today, else new ones for the task.</summary>
    internal static TaskProgress WithTodaysOrders(ServerWorld world, int race, TaskProgress q, DateTime utcNow)
    {
        int today = TaskProgress.Today(utcNow);
        if (q.OrdersDay == today) return q;
        var orders = world.OrdersOf(race, q.TaskId).Select(d => new OrderProgress(d.MobTemplate, d.MapId, 0)).ToArray();
        return q with { OrdersDay = today, Orders = orders };
    }

    /// <summary>Puts a player at the start of a task (the operator's task command): it gets the new record at once.</summary>
    internal void SetTask(Player p, int taskId)
    {
        p.Quest = p.Quest with { TaskId = Math.Max(0, taskId), Step = 0, Count = 0 };
        SendTaskState(_server.World, p, orders: false);
        Save(p);
        StartStep(p);
    }

    private TaskDef? CurrentTask(Player p) => _server.World.TaskOf(p.Quest.TaskId, p.Race);

    private TaskStepDef? CurrentStep(Player p) =>
        CurrentTask(p) is { } t && p.Quest.Step >= 0 && p.Quest.Step < t.Steps.Count ? t.Steps[p.Quest.Step] : null;

    private static int BagCount(Player p, int template)
    {
        int n = 0;
        foreach (var it in p.Inventory.Of(Place.Bag))
            if (it?.TemplateId == template) n += it.Quantity;
        return n;
    }

    private static int FreeBagSlots(Player p) => p.Inventory.Of(Place.Bag).Count(s => s == null);

    /// <summary>
    /// A talk with <paramref name="npc"/>: when the current step is to talk to it (or bring it something the bag
    /// holds), the step is done and the NPC says its part; null when the talk has nothing to do with the task.
    /// </summary>
    private string? TaskTalk(Player p, ServerNpc npc)
    {
        var t = CurrentTask(p);
        var step = CurrentStep(p);
        if (t == null || step == null || step.NpcTemplate != npc.TemplateId || step.MapId != p.MapId) return null;
        if (step.Goal is not (TaskGoal.Talk or TaskGoal.Deliver)) return null;
        bool lastStep = p.Quest.Step == t.Steps.Count - 1;
        int room = (step.Gives >= 0 ? 1 : 0) + (lastStep ? t.Reward.Items.Count : 0);
        if (room > 0 && FreeBagSlots(p) < room)
            return "Hành trang của cháu đầy rồi. Bỏ bớt đồ rồi quay lại gặp ta nhé.";
        if (step.Goal == TaskGoal.Deliver)
        {
            int have = BagCount(p, step.Target);
            if (have < step.Count)
                return "Ta cần " + step.Count + " " + ItemName(step.Target) + ", cháu mới có " + have + ".";
            TakeFromBag(p, step.Target, step.Count);
        }
        string say = step.Say.Length > 0 ? step.Say : Npcs.TalkOf(npc.TemplateId);
        string? paid = CompleteStep(p);
        return paid == null ? say : say + "\n" + paid;
    }

    /// <summary>The "Nhiệm vụ" entry: the NPC reminds the player what its task asks now.</summary>
    internal void TaskAsk(Player p, ServerNpc npc)
    {
        var step = CurrentStep(p);
        string text = step == null
            ? "Cháu đã làm xong mọi việc rồi. Nghỉ ngơi đi, rồi sẽ có việc mới."
            : "Việc của cháu bây giờ: " + step.Name + ". " + step.Content
              + (step.Goal is TaskGoal.Kill or TaskGoal.Collect ? " (" + p.Quest.Count + "/" + step.Count + ")" : "");
        NpcSay(p, npc, text);
    }

    /// <summary>The player has arrived on this zone's map.</summary>
    private void TaskArrived(Player p)
    {
        if (CurrentStep(p) is { Goal: TaskGoal.Reach } step && step.MapId == Map.Id) CompleteStep(p);
    }

    /// <summary>A monster died by <paramref name="killer"/>'s hand: kill steps and orders count it; a collect step may get its item.</summary>
    private void TaskKilled(Player killer, ZoneMob m, List<GroundItem> drops, long now)
    {
        var step = CurrentStep(killer);
        if (step != null && killer.MapId == Map.Id && step.MapId == Map.Id)
        {
            if (step.Goal == TaskGoal.Kill && step.Target == m.TemplateId)
            {
                int count = killer.Quest.Count + 1;
                killer.Quest = killer.Quest with { Count = count };
                killer.Client.Send(Cmd.TASK_UPDATE, TaskUpdate(count, (int)m.X, (int)m.Y));
                if (count >= step.Count) CompleteStep(killer);
                else Save(killer);
            }
            else if (step.Goal == TaskGoal.Collect && step.Source == m.TemplateId && drops.Count < 8 && _rng.Next(100) < CollectDropPercent)
            {
                int x = Math.Clamp((int)m.X - 10 + 20 * drops.Count, 12, Map.PixelWidth - 12);
                int y = Collision.GroundBelow(x, (int)m.Y);
                drops.Add(Ground.Drop((short)step.Target, (short)x, (short)y, killer.CharId, now + _server.World.DropOwnerMs, now + _server.World.DropLifeMs));
            }
        }
        OrderKilled(killer, m);
    }

    /// <summary>An item went into the player's bag from the ground: a collect step counts what the bag holds.</summary>
    private void TaskPicked(Player p, int template)
    {
        if (CurrentStep(p) is not { Goal: TaskGoal.Collect } step || step.Target != template) return;
        int count = Math.Min(BagCount(p, template), step.Count);
        if (count == p.Quest.Count) return;
        p.Quest = p.Quest with { Count = count };
        p.Client.Send(Cmd.TASK_UPDATE, TaskUpdate(count, p.X, p.Y));
        if (count >= step.Count) CompleteStep(p);
        else Save(p);
    }

    private static sbyte[] TaskUpdate(int count, int x, int y)
    {
        var w = new myWriter(6);
        w.writeShort(Math.Min(count, short.MaxValue));
        w.writeShort(x);
        w.writeShort(y);
        return w.getData()!;
    }

    /// <summary>
    /// The current step is done: the next one starts (TASK_NEXT), or the task is paid and the next task is handed
    /// out. Returns the text of what a finished task paid, or null.
    /// </summary>
    private string? CompleteStep(Player p)
    {
        var t = CurrentTask(p);
        if (t == null) return null;
        var step = t.Steps[p.Quest.Step];
        if (step.Gives >= 0) GiveItem(p, step.Gives, 1);
        int next = p.Quest.Step + 1;
        p.Client.Send(Cmd.TASK_NEXT, null);
        if (next < t.Steps.Count)
        {
            p.Quest = p.Quest with { Step = next, Count = 0 };
            Log.Debug("[zone " + Map.Id + "/" + Id + "] character " + p.CharId + " task " + t.Id + " step " + next);
            Save(p);
            StartStep(p);
            return null;
        }
        p.Quest = p.Quest with { TaskId = t.Id + 1, Step = 0, Count = 0 };
        Log.Info("[zone " + Map.Id + "/" + Id + "] character " + p.CharId + " finished task " + t.Id);
        string paid = PayReward(p, t.Reward);
        var notice = "Hoàn thành nhiệm vụ \"" + t.Name + "\"" + (paid.Length > 0 ? ": " + paid : ".");
        p.Client.Send(Cmd.SERVER_MESSAGE, Wire.Utf(notice));
        if (_server.World.TaskOf(t.Id + 1, p.Race) is { } nt)
            p.Client.Send(Cmd.TASK_GET, ClientSession.TaskRecord(nt, 0, 0));
        Save(p);
        StartStep(p);
        return paid.Length > 0 ? "Phần thưởng: " + paid + "." : null;
    }

    /// <summary>A step that is already done when it starts (the player stands on the map it asks for, or the bag
    /// already holds what it asks to collect) is done at once.</summary>
    private void StartStep(Player p)
    {
        var step = CurrentStep(p);
        if (step == null) return;
        if (step.Goal == TaskGoal.Reach && step.MapId == p.MapId && p.Zone == this) CompleteStep(p);
        else if (step.Goal == TaskGoal.Collect && BagCount(p, step.Target) > 0) TaskPicked(p, step.Target);
    }

    private string PayReward(Player p, TaskRewardDef r)
    {
        var parts = new List<string>();
        if (r.Power > 0)
        {
            GrantPower(p, r.Power);
            parts.Add("+" + r.Power.ToString("N0", System.Globalization.CultureInfo.GetCultureInfo("vi-VN")) + " sức mạnh");
        }
        if (r.Gold > 0)
        {
            var o = p.Inventory.AddMoney(Money.Gold, r.Gold);
            if (o.Ok)
            {
                ClientSession.ApplyItems(_server, p, o);
                parts.Add("+" + r.Gold.ToString("N0", System.Globalization.CultureInfo.GetCultureInfo("vi-VN")) + " vàng");
            }
        }
        foreach (var item in r.Items)
            if (GiveItem(p, item, 1)) parts.Add(ItemName(item));
        foreach (var tpl in r.Skills)
            if (LearnFirstLevel(p, tpl) is { } name) parts.Add("chiêu " + name);
        return string.Join(", ", parts);
    }

    private string ItemName(int template) => _server.World.ItemRules.Get((short)template)?.Name ?? "vật phẩm";

    private bool GiveItem(Player p, int template, int quantity)
    {
        var o = p.Inventory.Add(template, quantity);
        if (!o.Ok)
        {
            Log.Error("[zone " + Map.Id + "/" + Id + "] character " + p.CharId + ": task item " + template + " not given: " + o.Refusal);
            return false;
        }
        ClientSession.ApplyItems(_server, p, o);
        p.Client.Send(Cmd.SERVER_MESSAGE, Wire.Utf("Nhận được " + ItemName(template)));
        return true;
    }

    private void TakeFromBag(Player p, int template, int quantity)
    {
        var bag = p.Inventory.Of(Place.Bag);
        for (int i = 0; i < bag.Count && quantity > 0; i++)
        {
            if (bag[i] is not { } it || it.TemplateId != template) continue;
            int take = Math.Min(quantity, it.Quantity);
            var o = p.Inventory.Remove(Place.Bag, i, take);
            if (!o.Ok) continue;
            quantity -= take;
            ClientSession.ApplyItems(_server, p, o);
        }
    }

    /// <summary>Adds the first level of a skill the character does not know yet; its name, or null.</summary>
    private string? LearnFirstLevel(Player p, int templateId)
    {
        var row = _server.World.SkillLadderOf(p.Race).FirstOrDefault(r => r.Count > 0 && r[0].TemplateId == templateId);
        if (row == null || row.Any(l => p.Skills.Contains(l.SkillId))) return null;
        p.Skills = [.. p.Skills, row[0].SkillId];
        p.Client.Send(Cmd.SUB_COMMAND, SkillList(p.Skills));
        Save(p);
        return row[0].Name;
    }

    /// <summary>SUB_COMMAND ME_LOAD_SKILL: the character's whole skill list.</summary>
    internal static sbyte[] SkillList(IReadOnlyList<short> skills)
    {
        var w = new myWriter(2 + skills.Count * 2);
        w.writeByte(Cmd.ME_LOAD_SKILL);
        int n = Math.Min(skills.Count, 127);
        w.writeByte(n);
        for (int i = 0; i < n; i++) w.writeShort(skills[i]);
        return w.getData()!;
    }

    // ---- side orders ----

    private void OrderKilled(Player p, ZoneMob m)
    {
        var q = p.Quest;
        for (int i = 0; i < q.Orders.Count; i++)
        {
            var o = q.Orders[i];
            if (o.MobTemplate != m.TemplateId || o.MapId != Map.Id) continue;
            var def = _server.World.OrderFor(o.MobTemplate, o.MapId);
            if (def == null || o.Count >= def.Count) continue;
            var orders = q.Orders.ToArray();
            orders[i] = o with { Count = o.Count + 1 };
            p.Quest = q with { Orders = orders };
            var w = new myWriter(3);
            w.writeByte(i);
            w.writeShort(orders[i].Count);
            p.Client.Send(Cmd.GET_TASK_UPDATE, w.getData());
            if (orders[i].Count >= def.Count)
            {
                var money = p.Inventory.AddMoney(Money.Gold, def.Gold);
                if (money.Ok) ClientSession.ApplyItems(_server, p, money);
                GrantPower(p, def.Power);
                p.Client.Send(Cmd.SERVER_MESSAGE, Wire.Utf("Xong việc \"" + def.Name + "\": +" + def.Gold + " vàng, +" + def.Power + " sức mạnh"));
            }
            Save(p);
            return;
        }
    }
}
