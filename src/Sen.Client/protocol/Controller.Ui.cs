/*
 * Turns server messages into what the player sees: dialogs, NPC talk, menus, input boxes, chat,
 * tasks, the pet panels and some side features. Most handlers read their fields in wire order and
 * pass the result to UiHooks, ChatPopup, GameScr or Panel; task, pet and tree messages also update
 * state kept on Char or GameScr. Menu entries carry an action number and a payload that come into
 * play when the player picks one, except in onOpenUiConfirm, whose entries answer the server
 * directly. Some handlers also notify ModFunc, which runs alongside the normal display.
 */
using Sen.Client.Platform;

namespace Sen.Client;

public sealed partial class Controller
{
    /// <summary>
    /// Compared letter by letter with the server's text in onDialogMessage, so it isn't mere
    /// wording: any change to it breaks the match.
    /// </summary>
    public const string TextStatLimit = "Vui lòng mở giới hạn sức mạnh";
    public const string TextStatMax = "Chỉ số đã đạt tối đa";

    /// <summary>Set when a dialog message told the automatic stat raising to stop (the automation layer reads it).</summary>
    public static Action? stopAutoPoint;

    internal static void onDialogMessage(Message msg)
    {
        string text = msg.reader().readUTF();
        UiHooks.ok(text);
        UiHooks.wait();
        Char.isLoadingMap = false;
        UiHooks.feat("dialogMessage", text);
        ModFunc.GI().OnServerDialog(text);
        // An empty dialog or the stat limit text ends automatic stat raising. The check is for the
        // whole text, so a longer message that contains the phrase doesn't count.
        if (text.Length == 0 || text == TextStatLimit)
        {
            stopAutoPoint?.Invoke();
            UiHooks.info(TextStatMax);
        }
    }

    internal static void onServerMessage(Message msg) => UiHooks.info(msg.reader().readUTF());

    internal static void onBigMessage(Message msg)
    {
        UiHooks.close();
        // While farming, open windows are still closed but the message itself is left unread and
        // nothing pops up.
        if (GameScr.isFarming) return;
        var r = msg.reader();
        short avatar = r.readShort();
        string text = r.readUTF();
        int buttons = r.readSByte();
        var npc = new Npc(-1, 0, 0, 0, -1, avatar);
        string? caption = null;
        Uri? link = null;
        // The caption and link are in the message only when this byte is 1.
        if (buttons == 1)
        {
            caption = r.readUTF();
            // the link button only opens web links; anything else is dropped with a log line
            link = safeLink(r.readUTF());
        }
        var box = ChatPopup.addBigMessage(text, 100000, npc);
        box.addButton(mResources.CLOSE, ChatPopup.ACTION_CLOSE, null);
        // A refused link leaves the box with the close button alone.
        if (caption != null && link != null) box.addButton(caption, ChatPopup.ACTION_LINK, link.ToString());
    }

    /// <summary>An http or https link with a host, or null (logged) for anything else.</summary>
    public static Uri? safeLink(string? link)
    {
        // Surrounding spaces are tolerated. Null, a relative address or another scheme such as
        // file fails here. The host check comes last because Host can be read only from an
        // absolute URI.
        if (Uri.TryCreate(link?.Trim(), UriKind.Absolute, out var u)
            && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && u.Host.Length > 0)
        {
            return u;
        }
        // At most 80 characters of a refused link are logged, so a huge text can't flood the log.
        Log.Warn("link ignored (not http/https): " + (link == null ? "null" : link.Length > 80 ? link[..80] : link));
        return null;
    }

    /// <summary>Opens a web link through the host; any other link is ignored and logged.</summary>
    public static bool openLink(string? link)
    {
        var u = safeLink(link);
        // False covers three cases: the link was refused, the platform has no link opener, or the
        // opener reported failure.
        return u != null && Host.Links != null && Host.Links.Open(u);
    }

    /// <summary>
    /// Gives the first NPC on the map with this template, or a stand-alone one made for the dialog,
    /// which isn't added to vNpc. onOpenUiConfirm recognises the latter by its npcId of -1.
    /// </summary>
    private static Npc npcOfTemplate(int template, short avatar = -1)
    {
        foreach (var n in GameScr.vNpc)
            if (n.templateId == template) return n;
        return new Npc(-1, 0, 0, 0, template, avatar);
    }

    internal static void onOpenUiSay(Message msg)
    {
        var r = msg.reader();
        short template = r.readShort();
        string text = r.readUTF();
        short avatar = r.readShort();
        UiHooks.wait();
        var npc = npcOfTemplate(template, avatar);
        // Set here as well because an NPC found on the map ignores the avatar argument.
        npc.avatar = avatar;
        ChatPopup.addChatPopupMultiLine(text, 100000, npc);
        GameCanvas.panel?.hide();
        ModFunc.GI().OnNpcSay(template, text);
    }

    /// <summary>The NPC whose menu is open (its entries answer with confirmMenu).</summary>
    public static Npc? menuNpc;

    internal static void onOpenUiConfirm(Message msg)
    {
        var r = msg.reader();
        short template = r.readShort();
        string text = r.readUTF();
        int n = r.readSByte();
        r.checkCount(n, 2);
        var options = new string[n];
        for (int i = 0; i < n; i++) options[i] = r.readUTF();
        var npc = npcOfTemplate(template);
        // The avatar is an optional trailing short, and it is used only when the NPC isn't on the
        // map; one that is keeps its own.
        if (npc.npcId == -1 && r.available() >= 2) npc.avatar = r.readShort();
        menuNpc = npc;
        var entries = new List<MenuEntry>(n);
        for (int i = 0; i < n; i++)
        {
            // The lambda needs its own copy: a for loop has a single i, so with 3 options each
            // entry would otherwise answer 3 instead of 0, 1 or 2.
            int select = i;
            entries.Add(new MenuEntry(options[i], -1, select, run: () => Service.gI().confirmMenu(template, select)));
        }
        UiHooks.menu(entries, 0);
        ChatPopup.addMenuQuestion(text, npc);
        if (template == AutomationIds.UpgradeNpc && text.Contains("tối đa", StringComparison.Ordinal)) ModFunc.GI().OnUpgradeMax();
    }

    internal static void onOpenUiMenu(Message msg)
    {
        var r = msg.reader();
        UiHooks.wait();
        var entries = new List<MenuEntry>();
        // There is no count, so captions are read until the bytes run out. A cut-off last string
        // ends the loop, and the captions read before it are kept.
        try
        {
            while (r.available() > 0) entries.Add(new MenuEntry(r.readUTF(), 88822));
        }
        catch (ReadException e)
        {
            Log.Debug("Loi OPEN_UI_MENU " + e.Message);
        }
        var npc = Char.myCharz().npcFocus;
        if (npc == null) return; // no focused NPC: no menu
        var own = npc.template?.menu;
        if (own != null)
        {
            // The NPC's own menu goes below the server's entries. The first string of each line is
            // the caption and the whole line is the payload; empty lines are skipped.
            foreach (var entry in own)
            {
                if (entry == null || entry.Length == 0) continue;
                entries.Add(new MenuEntry(entry[0], 88820, entry));
            }
        }
        UiHooks.menu(entries, 3);
    }

    internal static void onOpenMenuId(Message msg)
    {
        var r = msg.reader();
        // This string isn't used, but it has to be read to reach the count behind it.
        r.readUTF();
        int n = r.readSByte();
        r.checkCount(n, 4);
        var entries = new List<MenuEntry>(n);
        for (int i = 0; i < n; i++)
        {
            string caption = r.readUTF();
            short id = r.readShort();
            entries.Add(new MenuEntry(caption, 88819, id));
        }
        UiHooks.menu(entries, 0);
    }

    internal static void onOpenUiNewMenu(Message msg)
    {
        DebugLines.trace("SZ6");
        UiHooks.menu([new MenuEntry(msg.reader().readUTF(), 88817)], 3);
    }

    internal static void onOpenTextBoxId(Message msg)
    {
        var r = msg.reader();
        string title = r.readUTF();
        short id = r.readShort();
        UiHooks.input(title, 88818, id);
    }

    internal static void onChatWorld(Message msg)
    {
        var r = msg.reader();
        string sender = r.readUTF();
        string text = r.readUTF();
        if (GameCanvas.currentScreen is GameScr) UiHooks.close();
        // An empty sender marks a plain notice, and no character fields follow it.
        if (sender.Length == 0)
        {
            UiHooks.info(text);
        }
        else
        {
            // Initialisers run in the order written, which is the order on the wire, so these
            // assignments must not be rearranged.
            var c = new Char
            {
                cName = sender, charID = r.readInt(), head = r.readShort(), headICON = r.readShort(), body = r.readShort(),
                bag = r.readShort(), leg = r.readShort(),
            };
            // Skipped to reach the flag behind it.
            r.readSByte();
            c.isTichXanh = r.readSByte() == 1;
            UiHooks.world(text, c);
        }
        UiHooks.wait();
    }

    internal static void onChatVip(Message msg) => GameScr.chatVip(msg.reader().readUTF());

    internal static void onClearTaskOrder(Message msg) => ModFunc.AddNotifTichXanh(msg.reader().readUTF());

    internal static void onClientInput(Message msg)
    {
        var r = msg.reader();
        string title = r.readUTF();
        int n = r.readSByte();
        r.checkCount(n, 3);
        var fields = new (string label, int type)[n];
        // The tuple is evaluated left to right, label first. Together they take at least 3 bytes,
        // the figure passed to checkCount.
        for (int i = 0; i < n; i++) fields[i] = (r.readUTF(), r.readSByte());
        ClientInput.setInput(title, fields);
    }

    internal static void onAndroidIap(Message msg)
    {
        var r = msg.reader();
        // Only 0 brings a question; for any other value the rest is left unread.
        if (r.readSByte() != 0) return;
        string q = r.readUTF();
        string key = r.readUTF();
        UiHooks.yesNo(q, 888397, key, 888396);
    }

    internal static void onShowAds(Message msg)
    {
        var r = msg.reader();
        string id = r.readUTF();
        string text = r.readUTF();
        GameScr.showAds(id, text);
    }

    internal static void onInapp(Message msg)
    {
        var r = msg.reader();
        r.readUTF();
        GameScr.inappCount(r.readSByte(), r.readSByte());
    }

    // ---- tasks ----

    internal static void onTaskGet(Message msg)
    {
        var r = msg.reader();
        GameCanvas.taskTick = 150;
        short id = r.readShort();
        sbyte index = r.readSByte();
        string name = r.readUTF();
        string detail = r.readUTF();
        int n = r.readSByte();
        // A step takes at least 7 bytes: two string lengths of 2, one byte and one short.
        r.checkCount(n, 7);
        var subNames = new List<string>();
        var contents = new List<string>();
        GameScr.tasks = new int[n];
        GameScr.mapTasks = new int[n];
        for (int i = 0; i < n; i++)
        {
            string sub = r.readUTF();
            GameScr.tasks[i] = r.readSByte();
            GameScr.mapTasks[i] = r.readShort();
            string content = r.readUTF();
            // Steps with an empty name are left out of the names and contents, but stay in tasks,
            // mapTasks and counts. With 3 steps and the second unnamed there are 2 names and 3
            // counts, so equal indexes need not mean the same step.
            if (sub.Length == 0) continue;
            subNames.Add(sub);
            contents.Add(content);
        }
        // The progress of the current step comes first, then one short for each of the n steps,
        // unnamed ones included.
        short count = r.readShort();
        var counts = new short[n];
        Array.Fill(counts, (short)-1);
        for (int i = 0; i < n; i++) counts[i] = r.readShort();
        Char.myCharz().taskMaint = new Task(id, index, name, detail, [.. subNames], counts, count, [.. contents]);
    }

    internal static void onTaskNext(Message msg)
    {
        GameCanvas.taskTick = 100;
        var t = Char.myCharz().taskMaint;
        if (t == null) return;
        // The message has no body that is read here: the client moves to the next step itself and
        // starts its progress at zero.
        t.index++;
        t.count = 0;
    }

    internal static void onTaskUpdate(Message msg)
    {
        var r = msg.reader();
        GameCanvas.taskTick = 50;
        short count = r.readShort();
        var me = Char.myCharz();
        // The count is dropped when there is no main task, but the hint position behind it is
        // still read and stored.
        if (me.taskMaint != null) me.taskMaint.count = count;
        me.x_hint = r.readShort();
        me.y_hint = r.readShort();
        Log.Debug("CMD   TASK_UPDATE:43_mapID =    " + me.x_hint + "|" + me.y_hint);
    }

    internal static void onGetTaskOrder(Message msg)
    {
        var r = msg.reader();
        // The initialiser's order is the wire order, so it must stay as it is.
        var o = new TaskOrder
        {
            taskId = r.readSByte(), count = r.readShort(), maxCount = r.readShort(), name = r.readUTF(), description = r.readUTF(),
            killId = r.readSByte(), mapId = r.readSByte(),
        };
        Char.myCharz().taskOrders.Add(o);
    }

    internal static void onGetTaskUpdate(Message msg)
    {
        var r = msg.reader();
        int id = r.readSByte();
        short count = r.readShort();
        foreach (var o in Char.myCharz().taskOrders)
            if (o is TaskOrder t && t.taskId == id) t.count = count;
    }

    // ---- companions ----

    internal static void onPetInfo(Message msg, bool second)
    {
        var r = msg.reader();
        int kind = r.readSByte();
        var pet = second ? Char.MyPet2z() : Char.myPetz();
        Log.Debug("[PET-TRACE] response cmd=" + msg.command + " type=" + kind);
        // Kinds 0 and 1 only say whether there is a pet. Just kind 2 carries the full data, and it
        // doesn't touch havePet.
        if (kind is 0 or 1)
        {
            pet.havePet = kind == 1;
            return;
        }
        if (kind != 2) return;
        pet.head = r.readShort();
        int n = r.readUnsignedByte();
        var items = new Item?[n];
        for (int i = 0; i < n; i++)
        {
            var it = ItemRecord.read(r, i);
            // The record has already been read in full, so skipping it keeps the next slots
            // aligned; this slot simply stays null.
            if (it != null && it.template == null)
            {
                Log.Info((second ? "[PET-TRACE] ignored unknown pet2 item template=" : "[PET-TRACE] ignored unknown pet item template=") + it.templateId + " slot=" + i);
                continue;
            }
            items[i] = it;
        }
        pet.arrItemBody = items;
        pet.cHP = msg.readLong();
        pet.cHPFull = msg.readLong();
        pet.cMP = msg.readLong();
        pet.cMPFull = msg.readLong();
        pet.cDamFull = msg.readLong();
        pet.cName = r.readUTF();
        pet.currStrLevel = r.readUTF();
        pet.cPower = r.readLong();
        pet.cTiemNang = r.readLong();
        pet.petStatus = r.readSByte();
        pet.cStamina = r.readShort();
        pet.cMaxStamina = r.readShort();
        pet.cCriticalFull = r.readSByte();
        pet.cDefull = msg.readLong();
        int skills = r.readSByte();
        r.checkCount(skills, 2);
        var arr = new Skill?[skills];
        for (int i = 0; i < skills; i++)
        {
            short id = r.readShort();
            // An id of -1 is a locked skill slot, followed by a text with its requirement. The
            // slot stays null in the array, and the text goes out with its index.
            if (id == -1)
            {
                string requirement = r.readUTF();
                arr[i] = null;
                UiHooks.feat("petLockedSkill", (i, requirement));
            }
            else
            {
                arr[i] = Skills.get(id);
            }
        }
        pet.arrPetSkill = arr;
        // The second pet is handed over on each full update. The first opens its panel only if the
        // player asked for it or it is already showing, so a background refresh doesn't pop it up.
        if (second) UiHooks.feat("pet2Panel", pet);
        else if (ModFunc.userOpenPet || GameCanvas.panel is { isShow: true, type: Panel.TYPE_PET_MAIN }) Panel.openPet();
    }

    internal static void onPetStatUpdate(Message msg)
    {
        var r = msg.reader();
        var pet = Char.myPetz();
        pet.cHPGoc = msg.readLong();
        pet.cMPGoc = msg.readLong();
        pet.cDamGoc = msg.readLong();
        pet.cDefGoc = msg.readLong();
        pet.cCriticalGoc = r.readInt();
        // The five gain values come together or not at all. Without them the defaults below apply:
        // 20 for HP and KI, and 1 for the others.
        if (r.available() >= 5)
        {
            pet.hpFrom1000TiemNang = r.readSByte();
            pet.mpFrom1000TiemNang = r.readSByte();
            pet.damFrom1000TiemNang = r.readSByte();
            pet.defFrom1000TiemNang = r.readSByte();
            pet.criticalFrom1000Tiemnang = r.readSByte();
        }
        else
        {
            pet.hpFrom1000TiemNang = 20;
            pet.mpFrom1000TiemNang = 20;
            pet.damFrom1000TiemNang = 1;
            pet.defFrom1000TiemNang = 1;
            pet.criticalFrom1000Tiemnang = 1;
        }
        UiHooks.feat("petSnapshot", pet);
    }

    // ---- side features ----

    internal static void onMagicTree(Message msg)
    {
        var r = msg.reader();
        int action = r.readSByte();
        if (action == 0)
        {
            var t = new MagicTreeInfo
            {
                npcId = r.readShort(), name = r.readUTF(), x = r.readShort(), y = r.readShort(), level = r.readSByte(),
                currPeas = r.readShort(), maxPeas = r.readShort(), text = r.readUTF(), time = r.readInt(),
            };
            int n = r.readSByte();
            // Each point is a pair of single bytes, so 2 bytes per entry.
            r.checkCount(n, 2);
            t.peaPoints = new (sbyte, sbyte)[n];
            for (int i = 0; i < n; i++) t.peaPoints[i] = (r.readSByte(), r.readSByte());
            t.isPeasReady = r.readBool();
            // Published only when fully read, so a message that breaks off leaves the previous
            // tree in place.
            GameScr.magicTreeInfo = t;
        }
        else if (action == 1)
        {
            // A string needs at least its 2 length bytes, so a single leftover byte ends the list.
            var entries = new List<MenuEntry>();
            while (r.available() >= 2) entries.Add(new MenuEntry(r.readUTF(), 888392));
            UiHooks.menu(entries, 3);
        }
        else if (action == 2)
        {
            short peas = r.readShort();
            int time = r.readInt();
            // Only updates a tree that action 0 has already delivered; otherwise the values are
            // read and dropped.
            if (GameScr.magicTreeInfo is { } t)
            {
                t.currPeas = peas;
                t.time = time;
            }
        }
    }

    internal static void onCallWishSpirit(Message msg)
    {
        var r = msg.reader();
        int kind = r.readSByte();
        if (kind == 0)
        {
            short map = r.readShort(), bg = r.readShort();
            int zone = r.readUnsignedByte(), charId = r.readInt();
            // An unused string that has to be read to reach the coordinates.
            r.readUTF();
            short x = r.readShort(), y = r.readShort();
            bool alt = r.readSByte() == 1;
            GameScr.callWishSpirit(map, bg, zone, charId, x, y, alt);
        }
        else if (kind == 1)
        {
            GameScr.endWishSpirit();
        }
    }

    internal static void onQuaySo(Message msg)
    {
        var r = msg.reader();
        int kind = r.readSByte();
        Log.Debug("type quay= " + kind);
        if (kind == 1)
        {
            // Skipped so that the two texts behind it are read from the right place, first
            // argument first.
            r.readSByte();
            GameScr.showWinNumber(r.readUTF(), r.readUTF());
        }
        else if (kind == 0)
        {
            GameScr.showYourNumber(r.readUTF());
        }
    }
}

/// <summary>A side order of the player (kill count and target).</summary>
public sealed class TaskOrder
{
    /// <summary>
    /// Filled by onGetTaskOrder; afterwards onGetTaskUpdate changes count on each order with the
    /// same taskId.
    /// </summary>
    public int taskId, count, maxCount, killId, mapId;
    public string name = "", description = "";
}

/// <summary>The player's bean tree as the server reports it.</summary>
public sealed class MagicTreeInfo
{
    public short npcId, x, y, currPeas, maxPeas;
    public string name = "", text = "";
    public int level, time;
    /// <summary>
    /// Starts empty rather than null, so it can be looped over before a message has filled it.
    /// </summary>
    public (sbyte, sbyte)[] peaPoints = [];
    public bool isPeasReady;
}
