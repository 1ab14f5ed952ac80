namespace Sen.Client;

/// <summary>
/// The body of MAP_INFO as read, section by section. A message cut short keeps the sections read before the cut
/// (<see cref="error"/> tells where it stopped), so the map entry can finish with what arrived. The lists grow as
/// entries are read, never sized from a count, so a count larger than the message costs nothing.
/// </summary>
public sealed class MapInfo
{
    public readonly record struct ExitInfo(short minX, short minY, short maxX, short maxY, bool isEnter, bool isOffline, string name);

    public readonly record struct MobInfo(bool isDisable, bool isDontMove, bool isFire, bool isIce, bool isWind, int templateId,
        sbyte sys, long hp, sbyte level, long maxHp, short x, short y, sbyte status, sbyte levelBoss, bool isBoss);

    public readonly record struct NpcInfo(sbyte status, short x, short y, sbyte templateId, short avatar);

    public readonly record struct GroundItemInfo(short itemMapID, short itemTemplateID, short x, short y, int playerId, short range);

    public readonly record struct DecorationInfo(short id, short x, short y);

    public bool hasIdentity;
    public int mapID;
    public sbyte planetID, tileID, bgID, typeMap;
    public string mapName = string.Empty;
    public sbyte zoneID;

    public bool hasPlayer;
    public short playerX, playerY;

    public List<ExitInfo> exits = [];
    public List<MobInfo> mobs = [];
    public List<NpcInfo> npcs = [];
    public List<GroundItemInfo> items = [];
    public List<DecorationInfo> decorations = [];
    public List<(string key, string value)> effects = [];

    /// <summary>Sections read whole, in message order: 0 none ... 7 effects; then the trailing fields.</summary>
    public int sectionsRead;

    public bool hasTail;
    public sbyte bgType, teleport3, isMapDouble;

    /// <summary>Why reading stopped early, or null when the whole body was read.</summary>
    public ReadException? error;

    public bool complete => error == null && hasTail;

    /// <summary>Reads MAP_INFO; never throws for a short body (see <see cref="error"/>).</summary>
    public static MapInfo Read(Message msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        var info = new MapInfo();
        var d = msg.reader();
        try
        {
            info.mapID = d.readUnsignedByte();
            info.planetID = d.readSByte();
            info.tileID = d.readSByte();
            info.bgID = d.readSByte();
            info.typeMap = d.readSByte();
            info.mapName = d.readUTF();
            info.zoneID = d.readSByte();
            info.hasIdentity = true;

            info.playerX = d.readShort();
            info.playerY = d.readShort();
            info.hasPlayer = true;

            int nExit = d.checkCount(d.readSByte(), 0);
            for (int i = 0; i < nExit; i++)
                info.exits.Add(new ExitInfo(d.readShort(), d.readShort(), d.readShort(), d.readShort(), d.readBool(), d.readBool(), d.readUTF()));
            info.sectionsRead = 1;

            int nMob = d.readUnsignedByte();
            for (int i = 0; i < nMob; i++)
            {
                bool dis = d.readBool(), dont = d.readBool(), fire = d.readBool(), ice = d.readBool(), wind = d.readBool();
                int tpl = d.readUnsignedByte();
                sbyte sys = d.readSByte();
                long hp = msg.readLong();
                sbyte level = d.readSByte();
                long maxHp = msg.readLong();
                short x = d.readShort(), y = d.readShort();
                sbyte status = d.readSByte(), levelBoss = d.readSByte();
                bool isBoss = d.readBool();
                info.mobs.Add(new MobInfo(dis, dont, fire, ice, wind, tpl, sys, hp, level, maxHp, x, y, status, levelBoss, isBoss));
            }
            d.readSByte(); // a count with no elements
            info.sectionsRead = 2;

            int nNpc = d.checkCount(d.readSByte(), 0);
            for (int i = 0; i < nNpc; i++)
                info.npcs.Add(new NpcInfo(d.readSByte(), d.readShort(), d.readShort(), d.readSByte(), d.readShort()));
            info.sectionsRead = 3;

            int nItem = d.checkCount(d.readSByte(), 0);
            for (int i = 0; i < nItem; i++)
            {
                short id = d.readShort(), tpl = d.readShort(), x = d.readShort(), y = d.readShort();
                int owner = d.readInt();
                short range = owner == -2 ? d.readShort() : (short)0;
                info.items.Add(new GroundItemInfo(id, tpl, x, y, owner, range));
            }
            info.sectionsRead = 4;

            int nDeco = d.checkCount(d.readShort(), 0);
            for (int i = 0; i < nDeco; i++) info.decorations.Add(new DecorationInfo(d.readShort(), d.readShort(), d.readShort()));
            info.sectionsRead = 5;

            int nEff = d.checkCount(d.readShort(), 0);
            for (int i = 0; i < nEff; i++) info.effects.Add((d.readUTF(), d.readUTF()));
            info.sectionsRead = 6;

            info.bgType = d.readSByte();
            info.teleport3 = d.readSByte();
            info.hasTail = true;
            info.isMapDouble = d.available() > 0 ? d.readSByte() : (sbyte)0;
            info.sectionsRead = 7;
        }
        catch (ReadException e)
        {
            info.error = e;
        }
        return info;
    }
}
