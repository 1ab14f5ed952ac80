namespace Sen.Client;

/// <summary>One queued balloon text.</summary>
public sealed class InfoItem(string s, int speed, Char? charInfo, bool isChatServer)
{
    public string s = s;
    public mFont? f;
    public int speed = speed;
    public Char? charInfo = charInfo;
    public bool isChatServer = isChatServer;
    public int timeCount, maxTime;
    public long last, curr;
}

/// <summary>The queue of a balloon and the item it shows.</summary>
public sealed class Info
{
    public readonly List<InfoItem> infoWaitToShow = [];
    public InfoItem? info;
    public int time, timeW, W, H;
    public string[] says = [];

    public void addInfo(string text, int type, Char? c, bool isChatServer)
    {
        if (infoWaitToShow.Count > 10) infoWaitToShow.RemoveAt(0);
        int speed = type == 0 ? Math.Max(70, text.Length) : 70;
        var it = new InfoItem(text, speed, c, isChatServer);
        if (type == 1) it.speed = 10_000_000;
        if (type == 3)
        {
            it.speed = 300;
            it.timeCount = it.maxTime = 80;
            it.last = mSystem.currentTimeMillis();
        }
        infoWaitToShow.Add(it);
        if (infoWaitToShow.Count == 1) getInfo();
    }

    /// <summary>The narrowest a balloon gets, and the widest (less on a narrow screen).</summary>
    public const int MIN_W = 100, MAX_W = 200, LINE_H = 12;

    public void getInfo()
    {
        info = infoWaitToShow.Count > 0 ? infoWaitToShow[0] : null;
        time = 0;
        int most = Math.Max(MIN_W, Math.Min(MAX_W, GameCanvas.w - 8));
        var f = mFont.tahoma_7;
        says = info == null ? [] : split(info.s, most - 10, f);
        int widest = 0;
        foreach (var l in says) widest = Math.Max(widest, width(l, f));
        W = GameCanvas.w == 128 ? 128 : Math.Clamp(widest + 12, MIN_W, most);
        H = says.Length * LINE_H + 10;
    }

    private static int width(string s, mFont? f) => f?.getWidth(s) ?? s.Length * 5;

    /// <summary>Words wrapped to lines no wider than <paramref name="width"/>, measured with the balloon's font.</summary>
    private static string[] split(string s, int width, mFont? f)
    {
        var lines = new List<string>();
        var cur = "";
        foreach (var w in s.Split(' '))
        {
            string next = cur.Length == 0 ? w : cur + " " + w;
            if (cur.Length > 0 && Info.width(next, f) > width)
            {
                lines.Add(cur);
                cur = w;
            }
            else cur = next;
        }
        if (cur.Length > 0) lines.Add(cur);
        return lines.ToArray();
    }
}

/// <summary>
/// A notice balloon beside the own character: queued texts shown one at a time, sliding away when empty. Texts may
/// be added from any thread; calls off the frame thread are queued and run by the frame thread.
/// </summary>
public sealed class InfoMe
{
    public Info info = new();
    public int cmx, cmy = -40, cmtoX, cmtoY = -40, cmdx, cmdy, cmvx, cmvy;
    public int dir, f, tF;
    public bool isDone = true, isUpdate = true, isShow;
    public int timeDelay;
    public int playerID;
    private string? lastText;

    public static InfoMe? me;
    private static readonly List<Action> pendingNotifications = [];
    private static readonly Lock pendingLock = new();

    public static InfoMe gI() => me ??= new InfoMe();

    public static void clearPending()
    {
        lock (pendingLock) pendingNotifications.Clear();
    }

    /// <summary>Runs the call now on the frame thread, else queues it for the next frame.</summary>
    public static void DeferToMainThread(Action call)
    {
        if (Main.mainThreadId != 0 && Environment.CurrentManagedThreadId == Main.mainThreadId)
        {
            call();
            return;
        }
        lock (pendingLock) pendingNotifications.Add(call);
    }

    /// <summary>Once per rendered frame: the queued calls run in order, outside the lock.</summary>
    public static void DrainPendingNotifications()
    {
        Action[] calls;
        lock (pendingLock)
        {
            if (pendingNotifications.Count == 0) return;
            calls = pendingNotifications.ToArray();
            pendingNotifications.Clear();
        }
        foreach (var c in calls) c();
    }

    public int waiting => info.infoWaitToShow.Count;

    public void addInfo(string text, int type) => DeferToMainThread(() => addInfoNow(text, type, null, false));

    public void addInfoWithChar(string text, Char c, bool isChatServer) =>
        DeferToMainThread(() =>
        {
            playerID = c.charID;
            addInfoNow(text, 3, c, isChatServer);
        });

    private void addInfoNow(string text, int type, Char? c, bool chatServer)
    {
        if (text == lastText && info.infoWaitToShow.Count > 0) return;
        if (info.infoWaitToShow.Count > 10) info.infoWaitToShow.RemoveRange(0, 5);
        lastText = text;
        TravelController.Info(text);
        if (!ModFunc.GI().OnInfo(ref text)) return;
        info.addInfo(text, type, c, chatServer);
        if (info.infoWaitToShow.Count == 1)
        {
            var meC = Char.myChar;
            cmy = 0;
            cmx = (meC?.cx ?? 0) - GameScr.cmx - 20 + (meC?.cdir < 0 ? 20 : 0);
        }
        isDone = false;
    }

    public void update()
    {
        if (info.infoWaitToShow.Count == 0 && cmy != -40)
        {
            if (--info.timeW <= 0)
            {
                cmy = -40;
                info.info = null;
                info.timeW = 200;
            }
        }
        if (!isUpdate) return;
        if (++tF % 5 == 0) f ^= 1;
        moveCamera();
        var it = info.info;
        if (it == null || isDone) return;
        if (GameCanvas.gameTick % 3 == 0)
        {
            var c = Char.myChar;
            if (it.charInfo != null)
            {
                cmtoX = GameCanvas.w - info.W / 2 - 60;
                cmtoY = info.H + 10;
            }
            else if (c != null)
            {
                cmtoX = c.cx - GameScr.cmx + (c.cdir > 0 ? -20 : 20);
                // Above the character's name, which the balloon must not hide.
                cmtoY = Math.Max(info.says.Length * 12 + 22, c.cy - GameScr.cmy - c.ch - 22);
            }
        }
        bool expired;
        if (it.timeCount > 0 || it.maxTime > 0)
        {
            long now = mSystem.currentTimeMillis();
            while (now - it.last >= 100 && it.timeCount > 0)
            {
                it.timeCount--;
                it.last += 100;
            }
            expired = it.timeCount <= 0;
        }
        else expired = ++info.time >= it.speed;
        if (!expired) return;
        if (info.infoWaitToShow.Count > 1)
        {
            info.infoWaitToShow.RemoveAt(0);
            info.getInfo();
        }
        else
        {
            isDone = true;
            cmtoY = -40;
            info.infoWaitToShow.Clear();
            info.timeW = 20;
        }
    }

    private void moveCamera()
    {
        cmvx = (cmtoX - cmx) << 2;
        cmdx += cmvx;
        cmx += cmdx >> 4;
        cmdx &= 15;
        cmvy = (cmtoY - cmy) << 2;
        cmdy += cmvy;
        cmy += cmdy >> 4;
        cmdy &= 15;
    }

    /// <summary>Where the balloon is drawn this frame (screen pixels), or null while it is hidden.</summary>
    public (int x, int y, int w, int h)? box()
    {
        if (info.info == null || cmy <= -30) return null;
        // Kept whole on the screen, whatever the character's place.
        int bx = Math.Clamp(cmx - info.W / 2, 2, Math.Max(2, GameCanvas.w - info.W - 2));
        int by = Math.Clamp(cmy - info.H, 2, Math.Max(2, GameCanvas.h - info.H - 2));
        // Never over the heads-up panel: beside it when there is room, else below it.
        const int hx = GameScr.HUD_X, hy = GameScr.HUD_Y, hw = GameScr.HUD_W, hh = GameScr.HUD_H;
        if (bx < hx + hw + 2 && bx + info.W > hx - 2 && by < hy + hh + 2 && by + info.H > hy - 2)
        {
            if (hx + hw + 2 + info.W <= GameCanvas.w - 2) bx = hx + hw + 2;
            else by = hy + hh + 2;
        }
        return (bx, by, info.W, info.H);
    }

    public void paint(mGraphics g)
    {
        if (box() is not var (bx, by, bw, bh)) return;
        g.setColor(0xFFF8E0, 0.92f);
        g.fillRect(bx, by, bw, bh);
        g.setColor(0x6A5028);
        g.drawRect(bx, by, bw, bh);
        for (int i = 0; i < info.says.Length; i++)
            mFont.tahoma_7?.drawString(g, info.says[i], bx + bw / 2, by + 4 + i * Info.LINE_H, mFont.CENTER);
        // a line from a verified player carries the tick badge in the balloon's corner
        if (info.info?.charInfo is { isTichXanh: true }) ModFunc.PaintTicks(g, bx + 2, by + 2);
    }
}
