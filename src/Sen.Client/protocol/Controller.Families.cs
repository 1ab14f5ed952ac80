using Sen.Client.Platform;

namespace Sen.Client;

public sealed partial class Controller
{
    /// <summary>Handlers' lookup of a character: me when the id is mine, else a character of the map.</summary>
    internal static Char? findChar(int charId)
    {
        var me = Char.myCharz();
        if (me.charID == charId) return me;
        return GameScr.findCharInMap(charId);
    }

    /// <summary>A monster by its index in the map's list (u8 on the wire); out of range gives null.</summary>
    internal static Mob? mobAt(int index) =>
        index >= 0 && index < GameScr.vMob.Count ? GameScr.vMob[index] : null;

    internal static ItemMap? findItemMap(int itemMapId)
    {
        foreach (var it in GameScr.vItemMap)
            if (it.itemMapID == itemMapId) return it;
        return null;
    }

    private static void ResetHandlerState()
    {
        open3Hour = false;
        isDelAcc = false;
        userOpenZones = false;
        isShopInventoryOpen = false;
        menuNpc = null;
        meCuuSatBy = -1;
        cuuSat.Clear();
        clanImages.Clear();
        vItemTime.Clear();
        vMessageTime.Clear();
        optionTexts.Clear();
        skillBars.Clear();
        charPartIds = [new short[3], new short[3], new short[3]];
        Teleport.vTeleport.Clear();
        ClanMessage.vMessage.Clear();
        GameInfo.vGameInfo.Clear();
        ClanEmblems.reset();
        frameHT_NEWBOSS.Clear();
        EffectData.reset();
        Mob.newMob.Clear();
        Mob.lastMob.Clear();
    }

    /// <summary>NOT_LOGIN: the sub-command byte picks the handler; unknown ones are dropped.</summary>
    public static void messageNotLogin(Message msg) => family(Family.NotLogin, msg, null);

    /// <summary>NOT_MAP: version check and template data, and a few account messages.</summary>
    public static void messageNotMap(Message msg) => family(Family.NotMap, msg, null);

    /// <summary>SUB_COMMAND: character state. Failures are logged as "Loi tai Sub : ".</summary>
    public static void messageSubCommand(Message msg) => family(Family.Sub, msg, "byte: ");

    private static void family(Family f, Message msg, string? trace)
    {
        int sub = msg.reader().readUnsignedByte();
        if (trace != null && Log.Enabled(LogLevel.Trace)) Log.Trace(trace + sub);
        ref readonly var e = ref CommandTable.entry(f, sub);
        if (e.kind != HandlerKind.Main || e.handler == null) return;
        if (f == Family.Sub)
        {
            e.handler(msg); // the top-level entry logs "Loi tai Sub : " on failure
            return;
        }
        try
        {
            e.handler(msg);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Dispatcher.Fail(e, msg.command, ex);
        }
    }
}
