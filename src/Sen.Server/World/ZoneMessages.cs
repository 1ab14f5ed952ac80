using Sen.Client;

namespace Sen.Server;

/// <summary>A command of one character, applied only when that character is in the zone that receives it.</summary>
public abstract class PlayerMessage(int charId, string name) : ZoneMessage
{
    public int CharId { get; } = charId;

    internal sealed override void Apply(Zone zone)
    {
        var p = zone.Find(CharId);
        if (p == null)
        {
            zone.Refused(CharId, name, "not in this zone");
            Absent();
            return;
        }
        Apply(zone, p);
    }

    internal abstract void Apply(Zone zone, Player p);

    /// <summary>The character was not in the zone: undo what was prepared for the command.</summary>
    internal virtual void Absent() { }
}

/// <summary>Work of one domain on its character, run on the zone's loop (item operations, the operator).</summary>
public sealed class PlayerAction(int charId, string name, Action<Zone, Player> work) : PlayerMessage(charId, name)
{
    internal override void Apply(Zone zone, Player p) => work(zone, p);
}

/// <summary>A character arrives in the zone (its seat already taken).</summary>
internal sealed class JoinMessage(Player player, int x, int y, sbyte teleport3) : ZoneMessage
{
    internal override void Apply(Zone zone) => zone.Admit(player, x, y, teleport3);
}

/// <summary>The character's connection ended: it leaves and its place is saved.</summary>
internal sealed class LeaveMessage(int charId) : PlayerMessage(charId, "leave")
{
    internal override void Apply(Zone zone, Player p) => zone.Remove(p, save: true, tellOthers: true);
}

/// <summary>A reported position (PLAYER_MOVE); y is <see cref="NoY"/> when the report kept it.</summary>
internal sealed class MoveMessage(int charId, int x, int y) : PlayerMessage(charId, "PLAYER_MOVE")
{
    public const int NoY = int.MinValue;

    internal override void Apply(Zone zone, Player p) => zone.Move(p, x, y == NoY ? p.LastY : y);
}

internal sealed class ChatMessage(int charId, string text) : PlayerMessage(charId, "CHAT_MAP")
{
    internal override void Apply(Zone zone, Player p) => zone.Broadcast(Cmd.CHAT_MAP, Wire.ChatMap(p.CharId, text), null);
}

/// <summary>The client finished loading the map: it is now told who else is here.</summary>
internal sealed class LoadedMessage(int charId) : PlayerMessage(charId, "FINISH_LOADMAP")
{
    internal override void Apply(Zone zone, Player p)
    {
        if (p.Loaded) return;
        p.Loaded = true;
        foreach (var o in zone.Members)
            if (!ReferenceEquals(o, p)) p.Client.Send(Cmd.PLAYER_ADD, Wire.PlayerAdd(o.ViewNow(), o.Stats.Level));
        zone.PetsLoaded(p);
    }
}

/// <summary>MAP_CHANGE / MAP_OFFLINE: take the exit the character stands in (by the server's position).</summary>
internal sealed class ExitMessage(int charId) : PlayerMessage(charId, "MAP_CHANGE")
{
    internal override void Apply(Zone zone, Player p) => zone.TakeExit(p);
}

/// <summary>ZONE_CHANGE: the character goes to another zone of the map, whose seat is already taken.</summary>
internal sealed class ZoneChangeMessage(int charId, Zone target) : PlayerMessage(charId, "ZONE_CHANGE")
{
    internal override void Apply(Zone zone, Player p)
    {
        zone.Remove(p, save: false, tellOthers: true);
        p.Client.Send(Cmd.MAP_CLEAR, null);
        p.Link.Zone = target;
        target.Post(new JoinMessage(p, p.X, p.Y, 0));
    }

    internal override void Absent() => target.ReleaseSeat();
}

internal sealed class PickMessage(int charId, short itemId) : PlayerMessage(charId, "ITEMMAP_MYPICK")
{
    internal override void Apply(Zone zone, Player p) => zone.Pick(p, itemId);
}

internal sealed class NpcMenuMessage(int charId, int template) : PlayerMessage(charId, "OPEN_UI_MENU")
{
    internal override void Apply(Zone zone, Player p) => zone.OpenNpcMenu(p, template);
}

internal sealed class NpcChoiceMessage(int charId, int template, int select) : PlayerMessage(charId, "OPEN_UI_CONFIRM")
{
    internal override void Apply(Zone zone, Player p) => zone.ConfirmNpcMenu(p, template, select);
}

/// <summary>ME_LIVE (in place) and ME_BACK (home) of a dead character.</summary>
internal sealed class ReviveMessage(int charId, bool inPlace) : PlayerMessage(charId, inPlace ? "ME_LIVE" : "ME_BACK")
{
    internal override void Apply(Zone zone, Player p)
    {
        if (!p.Stats.IsDead)
        {
            zone.Refused(p, inPlace ? "ME_LIVE" : "ME_BACK", "not dead");
            return;
        }
        zone.Revive(p, inPlace && zone.Map.ReviveInPlace);
    }
}
