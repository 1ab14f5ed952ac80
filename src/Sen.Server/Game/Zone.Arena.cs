using Sen.Client;
using Sen.Client.Platform;

namespace Sen.Server;

/// <summary>
/// The fighting grounds' side of a zone: whoever arrives on one wears the fighting flag, which every client in the
/// map reads as "may be attacked" (and draws as a foe's name), and is told so; whoever arrives anywhere else after
/// one takes it off. The combat handlers decide the blows (<see cref="ServerWorld.IsFightingGround"/>).
/// </summary>
public sealed partial class Zone
{
    /// <summary>CHANGE_FLAG action 1: a character's flag.</summary>
    internal static sbyte[] FlagMessage(int charId, sbyte flag)
    {
        var w = new myWriter(6);
        w.writeByte(1);
        w.writeInt(charId);
        w.writeByte(flag);
        return w.getData()!;
    }

    /// <summary>Puts on or takes off the fighting flag of a player arriving here, before the others are told of it.</summary>
    private void ArenaArriving(Player p)
    {
        bool fighting = _server.World.IsFightingGround(Map.Id);
        sbyte flag = fighting ? Sen.Content.Arena.FightFlag : (sbyte)0;
        if (p.View.Flag == flag) return;
        p.View.Flag = flag;
        p.Client.Send(Cmd.CHANGE_FLAG, FlagMessage(p.CharId, flag));
        p.Client.Send(Cmd.SERVER_MESSAGE, Wire.Utf(fighting ? Sen.Content.Arena.Entered : Sen.Content.Arena.Left));
        Log.Info("[zone " + Map.Id + "/" + Id + "] character " + p.CharId + (fighting ? " entered the fighting ground" : " left the fighting ground"));
    }
}
