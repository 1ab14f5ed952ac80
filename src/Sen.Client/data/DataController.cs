using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// The template version handshake and the template messages: compares the server's four versions with the cached
/// ones, parses what is current from the record store, asks for what is stale, stores each blob that arrives with
/// its version, and reports CLIENT_OK once everything matches.
/// </summary>
public static class DataController
{
    public const string KeyData = "ZQdata", KeyDataVersion = "ZQdataVersion";
    public const string KeyMap = "ZQmap", KeyMapVersion = "ZQmapVersion";
    public const string KeySkill = "ZQskill", KeySkillVersion = "ZQskillVersion";
    public const string KeyItemVersion = "ZQitemVersion";

    public static string ItemKey(int kind) => "ZQitem" + kind;

    /// <summary>CLIENT_OK was sent for the current version message (it is sent once per handshake).</summary>
    public static bool clientOkSent;

    /// <summary>Called when a version message arrives, before the versions are compared (login bookkeeping).</summary>
    public static event Action? VersionMessageArrived;

    /// <summary>Resets the cached versions and tables (start-up, tests).</summary>
    public static void Reset()
    {
        GameScr.vcData = GameScr.vcMap = GameScr.vcSkill = GameScr.vcItem = 0;
        GameScr.vsData = GameScr.vsMap = GameScr.vsSkill = GameScr.vsItem = 0;
        GameScr.isLoadAllData = false;
        GameScr.iOptionTemplates = [];
        GameScr.sOptionTemplates = [];
        GameScr.nClasss = [];
        GameScr.darts = [];
        GameScr.arrs = [];
        GameScr.efs = [];
        GameScr.parts = [];
        GameScr.sks = [];
        GameScr.exps = [];
        SmallImage.smallImg = [];
        Char.Arr_Head_2Fr = [[542, 543]];
        Mob.arrMobTemplate = [];
        Npc.arrNpcTemplate = [];
        TileMap.mapNames = [];
        ItemTemplates.itemTemplates = [];
        Skills.skills = [];
        LoginScr.isUpdateAll = LoginScr.isUpdateData = LoginScr.isUpdateMap = LoginScr.isUpdateSkill = LoginScr.isUpdateItem = false;
        clientOkSent = false;
        versionsLoaded = false;
        VersionMessageArrived = null;
    }

    /// <summary>The cached versions were read from the store in this run.</summary>
    public static bool versionsLoaded;

    /// <summary>Start-up: the four cached versions from their records (missing or empty gives 0).</summary>
    public static void loadVersions()
    {
        versionsLoaded = true;
        GameScr.vcData = StoredVersion(KeyDataVersion);
        GameScr.vcMap = StoredVersion(KeyMapVersion);
        GameScr.vcSkill = StoredVersion(KeySkillVersion);
        GameScr.vcItem = StoredVersion(KeyItemVersion);
    }

    private static sbyte StoredVersion(string key)
    {
        var b = Rms.loadRMS(key);
        return b == null || b.Length == 0 ? (sbyte)0 : b[0];
    }

    public static bool AllCurrent =>
        GameScr.vcData == GameScr.vsData && GameScr.vcMap == GameScr.vsMap
        && GameScr.vcSkill == GameScr.vsSkill && GameScr.vcItem == GameScr.vsItem;

    // ---- UPDATE_VERSION (NOT_MAP 4) ----

    /// <summary>The version message; <paramref name="d"/> starts after the sub-command byte.</summary>
    public static void onUpdateVersion(myReader d)
    {
        VersionMessageArrived?.Invoke();
        if (!versionsLoaded) loadVersions();
        LoginScr.isUpdateAll = LoginScr.isUpdateData = LoginScr.isUpdateMap = LoginScr.isUpdateSkill = LoginScr.isUpdateItem = true;
        clientOkSent = false;
        GameScr.vsData = d.readSByte();
        GameScr.vsMap = d.readSByte();
        GameScr.vsSkill = d.readSByte();
        GameScr.vsItem = d.readSByte();
        d.readSByte();

        // Data: the six animation and icon blobs must all be in the store for a matching version to count.
        if (GameScr.vsData == GameScr.vcData && DataBlobsPresent())
        {
            LoginScr.isUpdateData = false;
        }
        else
        {
            MarkStale(ref GameScr.vcData, GameScr.vsData);
            Service.gI().updateData();
        }

        if (GameScr.vsMap == GameScr.vcMap && (GameScr.isLoadAllData || LoadStored(KeyMap, createMap)))
        {
            LoginScr.isUpdateMap = false;
        }
        else
        {
            MarkStale(ref GameScr.vcMap, GameScr.vsMap);
            Service.gI().updateMap();
        }

        if (GameScr.vsSkill == GameScr.vcSkill && (GameScr.isLoadAllData || LoadStored(KeySkill, createSkill)))
        {
            LoginScr.isUpdateSkill = false;
        }
        else
        {
            MarkStale(ref GameScr.vcSkill, GameScr.vsSkill);
            Service.gI().updateSkill();
        }

        // The item records are parsed at every login, even when the tables are already in memory.
        if (GameScr.vsItem == GameScr.vcItem && LoadStoredItems())
        {
            LoginScr.isUpdateItem = false;
        }
        else
        {
            MarkStale(ref GameScr.vcItem, GameScr.vsItem);
            Service.gI().updateItem();
        }

        if (AllCurrent)
        {
            if (!GameScr.isLoadAllData) ReadStoredAnimations();
            SendClientOk();
        }

        int n = d.checkCount(d.readSByte(), 8);
        var exps = new long[n];
        for (int i = 0; i < n; i++) exps[i] = d.readLong();
        GameScr.exps = exps;
    }

    /// <summary>
    /// A version that matched but whose cache could not be used: it differs from the server's until the download
    /// arrives, so the completion check waits for it.
    /// </summary>
    private static void MarkStale(ref sbyte cached, sbyte server)
    {
        GameScr.isLoadAllData = false;
        if (cached == server) cached = unchecked((sbyte)(server - 1));
    }

    private static readonly Action<myReader>[] DataBlobChecks =
    [
        r => TemplateReader.ReadDarts(r), r => TemplateReader.ReadArrows(r), r => TemplateReader.ReadEffects(r),
        r => TemplateReader.ReadIconAtlas(r), r => TemplateReader.ReadParts(r), r => TemplateReader.ReadSkillPaints(r, 0),
    ];

    /// <summary>All six data blobs are stored and parse.</summary>
    private static bool DataBlobsPresent()
    {
        for (int i = 0; i < TemplateReader.DataBlobKeys.Length; i++)
        {
            var key = TemplateReader.DataBlobKeys[i];
            var b = Rms.loadRMS(key);
            if (b == null || b.Length == 0)
            {
                Log.Warn("cached " + key + " is missing; downloading the data again");
                return false;
            }
            try
            {
                DataBlobChecks[i](new myReader(b));
            }
            catch (ReadException e)
            {
                Log.Warn("cached " + key + " is unreadable (" + e.Message + "); downloading the data again");
                return false;
            }
        }
        return true;
    }

    private static bool LoadStored(string key, Action<myReader> parse)
    {
        var b = Rms.loadRMS(key);
        if (b == null || b.Length == 0)
        {
            Log.Warn("cached " + key + " is missing; downloading it again");
            return false;
        }
        try
        {
            parse(new myReader(b));
            return true;
        }
        catch (ReadException e)
        {
            Log.Warn("cached " + key + " is unreadable (" + e.Message + "); downloading it again");
            return false;
        }
    }

    private static bool LoadStoredItems()
    {
        foreach (int kind in (int[])[0, 1, 2, 100])
        {
            var key = ItemKey(kind);
            var b = Rms.loadRMS(key);
            if (b == null || b.Length == 0)
            {
                if (kind == 100) continue; // the two-frame head table is optional: the built-in row stays
                Log.Warn("cached " + key + " is missing; downloading the items again");
                return false;
            }
            try
            {
                loadItemNew(new myReader(b), kind, false);
            }
            catch (ReadException e)
            {
                Log.Warn("cached " + key + " is unreadable (" + e.Message + "); downloading the items again");
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The login screen's tick: true once per version check, at the first tick where every kind is current
    /// (the screen then sends FINISH_UPDATE).
    /// </summary>
    public static bool takeUpdateFinished()
    {
        if (!LoginScr.isUpdateAll || LoginScr.isUpdateData || LoginScr.isUpdateMap || LoginScr.isUpdateSkill || LoginScr.isUpdateItem)
            return false;
        LoginScr.isUpdateAll = false;
        return true;
    }

    /// <summary>When all four versions match: the stored animations are parsed and CLIENT_OK is sent (once).</summary>
    public static void checkAllUpdated()
    {
        if (!AllCurrent) return;
        ReadStoredAnimations();
        SendClientOk();
    }

    private static void SendClientOk()
    {
        if (clientOkSent) return;
        clientOkSent = true;
        Service.gI().clientOk();
    }

    private static void ReadStoredAnimations()
    {
        readDart();
        readEfect();
        readArrow();
        readSkill();
    }

    // ---- UPDATE_DATA (-87) ----

    /// <summary>The data message: stores the six blobs and the version, then runs the completion check.</summary>
    public static void createData(myReader d, bool isSaveRMS)
    {
        if (!isSaveRMS)
        {
            GameScr.vcData = d.readSByte();
            return;
        }
        var (v, blobs) = TemplateReader.ReadDataMessage(d);
        for (int i = 0; i < blobs.Length; i++) Rms.saveRMS(TemplateReader.DataBlobKeys[i], blobs[i]);
        Rms.DeleteStorage(KeyData);
        GameScr.vcData = v;
        Rms.saveRMS(KeyDataVersion, [v]);
        LoginScr.isUpdateData = false;
        checkAllUpdated();
    }

    public static void onUpdateData(myReader d) => createData(d, true);

    // ---- UPDATE_MAP (NOT_MAP 6) ----

    public static void createMap(myReader d)
    {
        var t = TemplateReader.ReadMapTemplates(d);
        GameScr.vcMap = t.version;
        TileMap.mapNames = t.mapNames;
        Npc.arrNpcTemplate = t.npcs;
        Mob.arrMobTemplate = t.mobs;
    }

    public static void onUpdateMap(myReader d)
    {
        var record = RecordFrom(d);
        createMap(new myReader(record));
        Rms.saveRMS(KeyMap, record);
        Rms.saveRMS(KeyMapVersion, [GameScr.vcMap]);
        LoginScr.isUpdateMap = false;
        checkAllUpdated();
    }

    // ---- UPDATE_SKILL (NOT_MAP 7) ----

    public static void createSkill(myReader d)
    {
        var t = TemplateReader.ReadSkillTemplates(d);
        GameScr.vcSkill = t.version;
        GameScr.sOptionTemplates = t.options;
        GameScr.nClasss = t.classes;
        var table = new Dictionary<short, Skill>(t.skills.Count);
        foreach (var s in t.skills) table[s.skillId] = s;
        Skills.skills = table;
    }

    public static void onUpdateSkill(myReader d)
    {
        var record = RecordFrom(d);
        createSkill(new myReader(record));
        Rms.saveRMS(KeySkill, record);
        Rms.saveRMS(KeySkillVersion, [GameScr.vcSkill]);
        LoginScr.isUpdateSkill = false;
        checkAllUpdated();
    }

    // ---- UPDATE_ITEM (NOT_MAP 8) ----

    /// <summary>
    /// One item blob; its own kind byte decides what it is. When <paramref name="isSave"/> the bytes are stored under
    /// their kind's record and the version follows the blob; kind 2 completes the item download.
    /// </summary>
    public static void loadItemNew(myReader d, int type, bool isSave)
    {
        _ = type; // the blob's own kind byte decides
        d.mark(0);
        int start = d.posRead;
        var blob = TemplateReader.ReadItemBlob(d);
        switch (blob.kind)
        {
            case 0:
                GameScr.iOptionTemplates = blob.options!;
                break;
            case 1:
                ItemTemplates.itemTemplates = new Dictionary<short, ItemTemplate>(blob.templates!.Count);
                foreach (var it in blob.templates) ItemTemplates.add(it);
                break;
            case 2:
                foreach (var it in blob.templates!) ItemTemplates.add(it);
                break;
            case 100:
                Char.Arr_Head_2Fr = blob.heads!;
                break;
            default:
                return;
        }
        if (!isSave) return;
        GameScr.vcItem = blob.version;
        d.posRead = start;
        Rms.saveRMS(ItemKey(blob.kind), d.readBytes(d.available()));
        if (blob.kind == 2)
        {
            Rms.saveRMS(KeyItemVersion, [blob.version]);
            LoginScr.isUpdateItem = false;
            checkAllUpdated();
        }
    }

    public static void createItemNew(myReader d) => loadItemNew(d, -1, true);

    public static void onUpdateItem(myReader d) => createItemNew(d);

    /// <summary>The rest of the message as the record to store (the same bytes the parser reads).</summary>
    private static sbyte[] RecordFrom(myReader d) => d.readBytes(d.available());

    // ---- the stored animation and icon tables ----

    private static void ReadTable(string key, Action<myReader> apply)
    {
        var b = Rms.loadRMS(key);
        if (b == null) return;
        try
        {
            apply(new myReader(b));
        }
        catch (ReadException e)
        {
            TemplateReader.LogBad("doc " + key, e);
        }
    }

    public static void readDart() => ReadTable("ZQ_dart", r => GameScr.darts = TemplateReader.ReadDarts(r));
    public static void readArrow() => ReadTable("ZQ_arrow", r => GameScr.arrs = TemplateReader.ReadArrows(r));
    public static void readEfect() => ReadTable("ZQ_effect", r => GameScr.efs = TemplateReader.ReadEffects(r));
    public static void readPart() => ReadTable("ZQ_part", r => GameScr.parts = TemplateReader.ReadParts(r));
    public static void readSkill() => ReadTable("ZQ_skill", r => GameScr.sks = TemplateReader.ReadSkillPaints(r, Skills.skills.Count));
    public static void readImage() => ReadTable("ZQ_image", r => SmallImage.smallImg = TemplateReader.ReadIconAtlas(r));

    /// <summary>The part table and the icon atlas, parsed when the game screen is set up for a map.</summary>
    public static void initSelectChar()
    {
        readPart();
        readImage();
    }

    /// <summary>
    /// The optional 64-bit trailer of an item list: an "L" section of exact option values, then a "B" section of
    /// crystal bonuses. Each test that fails simply stops reading; it never throws.
    /// </summary>
    public static void readLongItemOptions(myReader d, Item?[] items)
    {
        ArgumentNullException.ThrowIfNull(items);
        try
        {
            if (d.available() < 3 || d.readUnsignedByte() != 0x4C) return;
            int n = d.readUnsignedShort();
            if (d.available() < (long)n * 11) return;
            var templates = GameScr.iOptionTemplates;
            for (int i = 0; i < n; i++)
            {
                int itemIndex = d.readUnsignedByte(), optionIndex = d.readUnsignedByte(), templateId = d.readUnsignedByte();
                long value = d.readLong();
                if (itemIndex >= items.Length) continue;
                var opts = items[itemIndex]?.itemOption;
                if (opts == null || optionIndex >= opts.Length || templateId >= templates.Length) continue;
                var o = opts[optionIndex];
                if (o == null) continue;
                o.sourceTemplateId = templateId;
                int shown = ItemOption.displayTemplateId(templateId);
                o.optionTemplate = shown < templates.Length ? templates[shown] : null;
                o.setWireParam(value);
            }
            if (d.available() < 3 || d.readUnsignedByte() != 0x42) return;
            int m = d.readUnsignedShort();
            if (m == 0 || d.available() < (long)m * 10) return;
            for (int i = 0; i < m; i++)
            {
                int itemIndex = d.readUnsignedByte(), key = d.readUnsignedByte();
                long value = d.readLong();
                if (itemIndex < items.Length && items[itemIndex] is { } it && value > 0) it.crystalBonuses[key] = value;
            }
        }
        catch (ReadException)
        {
            // the trailer is optional: whatever was applied stays
        }
    }

    public static void readLongItemOptions(Message msg, Item?[] items) => readLongItemOptions(msg.reader(), items);

    /// <summary>Signed bytes to 0..255 integers.</summary>
    public static int[] arrayByte2Int(sbyte[] b)
    {
        ArgumentNullException.ThrowIfNull(b);
        var a = new int[b.Length];
        for (int i = 0; i < b.Length; i++) a[i] = (byte)b[i];
        return a;
    }
}
