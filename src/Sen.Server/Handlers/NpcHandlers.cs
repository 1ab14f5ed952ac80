using Sen.Client;
using Sen.Client.Platform;

namespace Sen.Server;

/// <summary>Talking to NPCs: their menus and what a choice does.</summary>
public sealed partial class ClientSession
{
    internal static void RegisterNpc(CommandRegistrar t)
    {
        t.Add(Cmd.OPEN_UI_MENU, "OPEN_UI_MENU", Gate.InGame, static (s, r) => s.OpenNpcMenu(r.readShort()));
        t.Add(Cmd.OPEN_UI_CONFIRM, "OPEN_UI_CONFIRM", Gate.InGame, static (s, r) => s.ConfirmNpcMenu(r.readShort(), r.readSByte()));
    }

    // The NPC whose menu is open, and the sub-menu the player has walked into.
    private ServerNpc? _menuNpc;
    private IReadOnlyList<ServerMenuEntry>? _menu;

    private ServerNpc? NearNpc(Player p, int template)
    {
        var map = p.Zone?.Map;
        if (map == null) return null;
        ServerNpc? best = null;
        foreach (var n in map.Npcs)
            if (n.TemplateId == template && Math.Abs(n.X - p.View.X) <= NpcReach && (best == null || Math.Abs(n.X - p.View.X) < Math.Abs(best.X - p.View.X)))
                best = n;
        return best;
    }

    /// <summary>How far (horizontally) a player may stand from an NPC it talks to.</summary>
    internal const int NpcReach = 150;

    private void SendNpcMenu(ServerNpc npc, string text, IReadOnlyList<ServerMenuEntry> menu)
    {
        var w = new myWriter(128);
        w.writeShort(npc.TemplateId);
        w.writeUTF(text);
        int n = Math.Min(menu.Count, 127);
        w.writeByte(n);
        for (int i = 0; i < n; i++) w.writeUTF(menu[i].Caption);
        w.writeShort(npc.Avatar);
        Send(Cmd.OPEN_UI_CONFIRM, w.getData());
        _menuNpc = npc;
        _menu = menu;
    }

    private void NpcSay(ServerNpc npc, string text)
    {
        var w = new myWriter(64);
        w.writeShort(npc.TemplateId);
        w.writeUTF(text);
        w.writeShort(npc.Avatar);
        Send(Cmd.OPEN_UI_SAY, w.getData());
    }

    private void OpenNpcMenu(int template)
    {
        var p = InGame();
        _menuNpc = null;
        _menu = null;
        var npc = NearNpc(p, template);
        if (npc == null) return;
        if (npc.Menu is not { Count: > 0 } menu)
        {
            NpcSay(npc, npc.Talk);
            return;
        }
        SendNpcMenu(npc, npc.Talk, menu);
    }

    private void ConfirmNpcMenu(int template, int select)
    {
        var p = InGame();
        var npc = _menuNpc;
        var menu = _menu;
        _menuNpc = null;
        _menu = null;
        // The menu must be the one this NPC offered, and the player still beside it.
        if (npc == null || menu == null || npc.TemplateId != template || NearNpc(p, template) != npc) return;
        if (select < 0 || select >= menu.Count) return;
        var e = menu[select];
        if (e.Sub is { Count: > 0 } sub)
        {
            SendNpcMenu(npc, e.Caption, sub);
            return;
        }
        if (e.Target == null)
        {
            NpcSay(npc, npc.Talk);
            return;
        }
        var target = _server.World.Map(e.Target(p.Row.Gender));
        if (target == null) return;
        Send(Cmd.MAP_CLEAR, null);
        LeaveZone();
        SavePlace(target.Id, target.SpawnX, target.SpawnY);
        EnterMap(target, target.SpawnX, target.SpawnY, 0);
    }
}
