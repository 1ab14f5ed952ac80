using Sen.Client;

namespace Sen.Server;

/// <summary>What the zone does with its players' commands: moves, exits, pick-ups and NPC menus, all judged by
/// the server's own position of the player.</summary>
public sealed partial class Zone
{
    /// <summary>How far (both axes) a player may stand from an item it picks up.</summary>
    public const int PickReach = 72;

    /// <summary>How far (horizontally) a player may stand from an NPC it talks to.</summary>
    public const int NpcReach = 150;

    internal void Move(Player p, int x, int y)
    {
        if (p.Stats.IsDead && (x != p.X || y != p.Y))
        {
            MoveRules.LogRefusal(this, p, x, y, "dead");
            p.Client.Send(Cmd.SET_POS, Wire.SetPos(p.CharId, p.X, p.Y));
            return;
        }
        var why = HeldStill(p, x, y) ?? MoveRules.Check(Collision, p, x, y, Environment.TickCount64, _server.MoveSpeedLimit, _server.MoveSlack);
        if (why != null)
        {
            MoveRules.LogRefusal(this, p, x, y, why);
            // The client is put back where the server has it, so both agree again.
            p.Client.Send(Cmd.SET_POS, Wire.SetPos(p.CharId, p.X, p.Y));
            return;
        }
        p.LastY = y;
        if (x == p.X && y == p.Y) return;
        p.X = x;
        p.Y = y;
        ClientSession.SavePlaceSoon(_server, p);
        Broadcast(Cmd.PLAYER_MOVE, Wire.PlayerMove(p.CharId, x, y), p);
        ClientSession.TradeMoved(p);
    }

    internal void TakeExit(Player p)
    {
        ServerExit? exit = null;
        foreach (var e in Map.Exits)
        {
            if (e.Contains(p.X, p.Y, ExitSlack) && _server.World.Map(e.TargetMap) != null)
            {
                exit = e;
                break;
            }
        }
        if (exit == null || p.Stats.IsDead)
        {
            // Not standing in an exit: show the player the map again where it is, so the client leaves its
            // waiting state.
            ShowMapAgain(p, p.X, p.Y);
            return;
        }
        var target = _server.World.Map(exit.TargetMap)!;
        if (_server.World.TravelNeedsTask(target.Id) is var needs and > 0 && p.Quest.TaskId < needs)
        {
            // A walking road into a region the quest has not opened yet is as closed as the flight there. The line
            // goes first, so the client's journey counts the step as failed before the map is shown again.
            p.Client.Send(Cmd.SERVER_MESSAGE, Wire.Utf(ClosedRegion));
            p.Client.Send(Cmd.SERVER_MESSAGE, Wire.Utf("Đường đến " + target.Name + " chưa mở. Hãy làm tiếp nhiệm vụ đã."));
            Refused(p, "MAP_CHANGE to " + target.Id, "task " + p.Quest.TaskId + " below " + needs);
            // beside the exit, not in it: standing in it would walk the player straight back into the refusal
            int aside = exit.MinX + exit.MaxX > Map.PixelWidth ? exit.MinX - ExitSlack - 24 : exit.MaxX + ExitSlack + 24;
            ShowMapAgain(p, Math.Clamp(aside, 0, Map.PixelWidth), p.Y);
            return;
        }
        SendToMap(p, target, Math.Clamp((int)exit.ArriveX, 0, target.PixelWidth), Math.Clamp((int)exit.ArriveY, 0, target.PixelHeight));
    }

    /// <summary>How far outside its box an exit still takes the player (the client's position lags the server's).</summary>
    private const int ExitSlack = 24;

    /// <summary>The line the client's journey reads as "this map is closed to you".</summary>
    internal const string ClosedRegion = "Bạn chưa thể đến khu vực này";

    /// <summary>The player stays on this map, shown it again at (x, y), so the client leaves its waiting state.</summary>
    private void ShowMapAgain(Player p, int x, int y)
    {
        Remove(p, save: false, tellOthers: true);
        p.Client.Send(Cmd.MAP_CLEAR, null);
        if (TryTakeSeat(int.MaxValue))
        {
            p.Link.Zone = this;
            Admit(p, x, y, 0);
        }
    }

    internal void Pick(Player p, short id)
    {
        if (p.Stats.IsDead)
        {
            Refused(p, "ITEMMAP_MYPICK", "dead");
            return;
        }
        // A full bag leaves the item lying, and says so.
        if (Ground.Peek(id) is { } lying && ClientSession.CanPick(p, lying.TemplateId) is var full && full != ItemRefusal.None)
        {
            ClientSession.Refused(this, p, "ITEMMAP_MYPICK", full, Place.Bag);
            return;
        }
        var why = Ground.TryTake(id, p.X, p.Y, PickReach, Now, p.CharId, out var it);
        if (why != null)
        {
            Refused(p, "ITEMMAP_MYPICK of item " + id, why);
            return;
        }
        if (!ClientSession.PutPicked(_server, p, it!.Id, it.TemplateId, it.Quantity)) return;
        Broadcast(Cmd.ITEMMAP_PLAYERPICK, ItemWire.PlayerPick(it.Id, p.CharId), p);
        TaskPicked(p, it.TemplateId);
    }

    private ServerNpc? NearNpc(Player p, int template)
    {
        ServerNpc? best = null;
        foreach (var n in Map.Npcs)
            if (n.TemplateId == template && Math.Abs(n.X - p.X) <= NpcReach && (best == null || Math.Abs(n.X - p.X) < Math.Abs(best.X - p.X)))
                best = n;
        return best;
    }

    private void SendNpcMenu(Player p, ServerNpc npc, string text, IReadOnlyList<ServerMenuEntry> menu)
    {
        var w = new myWriter(128);
        w.writeShort(npc.TemplateId);
        w.writeUTF(text);
        int n = Math.Min(menu.Count, 127);
        w.writeByte(n);
        for (int i = 0; i < n; i++) w.writeUTF(menu[i].Caption);
        w.writeShort(npc.Avatar);
        p.Client.Send(Cmd.OPEN_UI_CONFIRM, w.getData());
        p.MenuNpc = npc;
        p.Menu = menu;
    }

    /// <summary>One of the NPC's own lines, a different one now and then.</summary>
    private string Chat(ServerNpc npc) => npc.Lines is { Count: > 0 } lines ? lines[_rng.Next(lines.Count)] : npc.Talk;

    private static void NpcSay(Player p, ServerNpc npc, string text)
    {
        var w = new myWriter(64);
        w.writeShort(npc.TemplateId);
        w.writeUTF(text);
        w.writeShort(npc.Avatar);
        p.Client.Send(Cmd.OPEN_UI_SAY, w.getData());
    }

    internal void OpenNpcMenu(Player p, int template)
    {
        p.MenuNpc = null;
        p.Menu = null;
        var npc = NearNpc(p, template);
        if (npc == null)
        {
            Refused(p, "OPEN_UI_MENU of NPC " + template, "no such NPC within reach");
            return;
        }
        var said = TaskTalk(p, npc);
        if (npc.Menu is not { Count: > 0 } menu)
        {
            NpcSay(p, npc, said ?? npc.Talk);
            return;
        }
        SendNpcMenu(p, npc, said ?? npc.Talk, menu);
    }

    internal void ConfirmNpcMenu(Player p, int template, int select)
    {
        var npc = p.MenuNpc;
        var menu = p.Menu;
        p.MenuNpc = null;
        p.Menu = null;
        // The menu must be the one this NPC offered, and the player still beside it.
        if (npc == null || menu == null || npc.TemplateId != template || (!npc.Anywhere && NearNpc(p, template) != npc) || select < 0 || select >= menu.Count)
        {
            Refused(p, "OPEN_UI_CONFIRM of NPC " + template, "no such menu open");
            return;
        }
        var e = menu[select];
        if (e.Sub is { Count: > 0 } sub)
        {
            SendNpcMenu(p, npc, e.Caption, sub);
            return;
        }
        if (e.Run != null)
        {
            e.Run(this, p, npc);
            return;
        }
        if (e.Opens is Sen.Content.NpcService.Teach or Sen.Content.NpcService.Task)
        {
            if (e.Opens == Sen.Content.NpcService.Teach) OpenTeacher(p, npc);
            else TaskAsk(p, npc);
            return;
        }
        if (e.Opens != Sen.Content.NpcService.None)
        {
            ClientSession.OpenNpcService(this, p, npc, e.Opens);
            return;
        }
        if (e.Target == null)
        {
            NpcSay(p, npc, Chat(npc));
            return;
        }
        var target = _server.World.Map(e.Target(p.Race));
        if (target == null) return;
        if (_server.World.TravelNeedsTask(target.Id) is var needs and > 0 && p.Quest.TaskId < needs)
        {
            NpcSay(p, npc, "Đường đến " + target.Name + " chưa mở cho cháu. Hãy làm tiếp nhiệm vụ đã.");
            Refused(p, "OPEN_UI_CONFIRM travel to " + target.Id, "task " + p.Quest.TaskId + " below " + needs);
            return;
        }
        SendToMap(p, target, target.SpawnX, target.SpawnY);
    }
}
