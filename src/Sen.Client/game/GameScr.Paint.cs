namespace Sen.Client;

/// <summary>The paint order of the world and the heads-up display.</summary>
public partial class GameScr
{
    public override void paint(mGraphics g)
    {
        GameCanvas.paintBGGameScr(g, cmx, cmy, cmyLim);
        int sx = shock_scr > 0 ? (shock_scr % 2 == 0 ? 2 : -2) : 0;
        g.translate(-cmx + sx, -cmy);
        GameCanvas.paintBgItems(g, 1, cmx, GameCanvas.w);
        TileMap.paintTilemap(g, cmx, cmy, GameCanvas.w, GameCanvas.h, GameCanvas.gameTick);
        GameCanvas.paintBgItems(g, 2, cmx, GameCanvas.w);
        var me = Char.myChar;
        // Names are collected while the figures are drawn and laid out together after them.
        WorldLabels.begin(cmx, cmy, GameCanvas.w, GameCanvas.h);
        WorldLabels.reserve(cmx + HUD_X, cmy + HUD_Y, HUD_W, HUD_H);
        ModFunc.ReserveOverlay(cmx, cmy);
        WorldLabels.reserve(cmx + titleRight + 4 - titleW, cmy, titleW, TITLE_H);
        if (taskLineBox(me) is var (tx, ty, tw, th)) WorldLabels.reserve(cmx + tx, cmy + ty, tw, th);
        bubbles.Clear();
        foreach (var c in vCharInMap) addChatBubble(c);
        foreach (var n in vNpc) addChatBubble(n);
        if (me != null) addChatBubble(me);
        foreach (var (bx, by, bw, bh) in bubbles) WorldLabels.reserve(bx, by, bw, bh);
        // Exit labels keep off one another and off the own name, which keeps its spot; a passing chat bubble
        // may lie under one for its few seconds rather than push it down onto the figures.
        ownName.Clear();
        if (me != null && me.cName.Length > 0 && mFont.tahoma_7b_yellow is { } nf)
        {
            int nw = nf.getWidth(me.cName) + 2, nh = nf.getHeight();
            ownName.Add((me.cx - nw / 2, me.cy - me.ch - 4 - nh, nw, nh));
        }
        PopUp.layoutAll(vPopups, ownName);
        foreach (var p in vPopups) p.reserveSpace();
        EffectsLayer.paintBehind(g);
        foreach (var t in Teleport.vTeleport) TeleportShip.paint(g, t);
        foreach (var n in vNpc) n.paint(g);
        foreach (var m in vMob) m.paint(g);
        foreach (var c in vCharInMap)
            if (visible(c.cx, c.cy)) c.paint(g);
        me?.paint(g);
        foreach (var it in vItemMap)
            if (visible(it.x, it.y)) it.paint(g);
        foreach (var d in MonsterDart.vDart) d.paint(g);
        foreach (var n in vNpc)
            if (!n.isHide && n.statusMe != Char.A_HIDE) n.paintName(g, n.cy);
        if (me?.mobFocus is { } fm) fm.paintName(g);
        WorldLabels.paint(g, focusPoint(me));
        foreach (var c in vCharInMap) paintChatBubble(g, c);
        foreach (var n in vNpc) paintChatBubble(g, n);
        if (me != null) paintChatBubble(g, me);
        foreach (var p in vPopups) p.paint(g);
        Effect2.paintAll(g);
        paintClickMarker(g);
        EffectsLayer.paintFront(g);
        paintFlyText(g);
        g.translate(cmx - sx, cmy);
        EffectsLayer.paintScreen(g);
        paintHud(g, me);
        paintTaskLine(g, me);
        paintItemTimes(g);
        paintTouchControl(g);
        paintAutoPlayLabel(g);
        ModFunc.Paint(g);
        info1.paint(g);
        info2.paint(g);
        popUpYesNo?.paint(g);
        ChatTextField.gI().paint(g);
        ChatHistory.paint(g);
        FarmTrace.paint(g);
        NewBagUI.GI().Paint(g);
    }

    private static bool visible(int x, int y) => x > cmx - 60 && x < cmx + GameCanvas.w + 60 && y > cmy - 80 && y < cmy + GameCanvas.h + 80;

    /// <summary>This frame's chat bubbles (names keep clear of them) and the own name's box (exit labels keep clear of it).</summary>
    private static readonly List<(int x, int y, int w, int h)> bubbles = [], ownName = [];

    private static void addChatBubble(Char c)
    {
        if (string.IsNullOrEmpty(c.chatText) || c.chatTextUntil < GameCanvas.gameTick) return;
        if (ChatBubble.box(c.chatText, c.cx, c.cy - c.ch - 40) is { } b) bubbles.Add(b);
    }

    private static void paintChatBubble(mGraphics g, Char c)
    {
        if (string.IsNullOrEmpty(c.chatText) || c.chatTextUntil < GameCanvas.gameTick) return;
        ChatBubble.paint(g, c.chatText, c.cx, c.cy - c.ch - 40);
    }

    /// <summary>Where the focus arrow points when the focused target shows no name: just above its head.</summary>
    private static (int x, int y)? focusPoint(Char? me)
    {
        if (me == null) return null;
        if (me.mobFocus is { } m) return (m.x, m.y - Math.Max(m.h, 20) - 2);
        if (me.npcFocus is { } n) return (n.cx, n.cy - n.ch - 16);
        if (me.charFocus is { } c) return (c.cx, c.cy - c.ch - 16);
        return null;
    }

    /// <summary>The heads-up panel at the top left (world names keep clear of it) and the map title's band at the top right.</summary>
    public const int HUD_X = 4, HUD_Y = 4, HUD_W = 150, HUD_H = 58, TITLE_H = 18;

    /// <summary>The title's right end: left of the chat button while the touch controls show it.</summary>
    private static int titleRight => GameCanvas.w - 4 - (isNotPaintTouchControl() ? 0 : GameCanvas.w - xC + 2);

    private static int titleW => (mFont.tahoma_7_white?.getWidth(hudTitle ?? "") ?? 0) + 8;

    /// <summary>
    /// The heads-up panel: the portrait, the name and level, the HP and KI bars with their numbers, the power and
    /// the gold; the map's name and zone at the top right.
    /// </summary>
    private static void paintHud(mGraphics g, Char? me)
    {
        if (me == null) return;
        int x = HUD_X, y = HUD_Y, w = HUD_W;
        hud.refresh(me);
        g.setColor(0x1A2230, 0.78f);
        g.fillRect(x, y, w, HUD_H);
        g.setColor(0x6A5028);
        g.drawRect(x, y, w, HUD_H);
        g.setColor(0x2A3448);
        g.fillRect(x + 3, y + 3, 28, 28);
        SmallImage.drawSmallImage(g, partOf(me.headPart, 0), x + 17, y + 29, 0, mGraphics.BOTTOM | mGraphics.HCENTER);
        int bx = x + 35, bw = w - 39;
        mFont.tahoma_7b_white?.drawString(g, hud.name, bx, y + 1, 0);
        if (hud.level.Length > 0) mFont.tahoma_7b_yellow?.drawString(g, hud.level, x + w - 3, y + 1, mFont.RIGHT);
        bool flashHp = isInjureHp && twHp++ % 4 < 2, flashMp = isInjureMp && twMp++ % 4 < 2;
        if (twHp > 12) isInjureHp = false;
        if (twMp > 12) isInjureMp = false;
        bar(g, bx, y + 16, bw, me.cHP, me.cHPFull, flashHp ? 0xFFFFFF : 0xD83428, hud.hp);
        bar(g, bx, y + 30, bw, me.cMP, me.cMPFull, flashMp ? 0xFFFFFF : 0x3080E0, hud.ki);
        mFont.tahoma_7_white?.drawString(g, hud.power, x + 4, y + 44, 0);
        // The way to the next level, a thin line along the panel's foot.
        int toNext = levelProgress(me);
        if (toNext >= 0)
        {
            g.setColor(0x0C0C14);
            g.fillRect(x + 3, y + HUD_H - 3, w - 6, 2);
            g.setColor(0xF0C830);
            g.fillRect(x + 3, y + HUD_H - 3, (w - 6) * toNext / 100, 2);
        }
        int gx = x + w - 4 - hud.goldW;
        mFont.tahoma_7_yellow?.drawString(g, hud.gold, x + w - 3, y + 44, mFont.RIGHT);
        paintCoin(g, gx - 9, y + 48);
        // the name too: a map's name arrives with its information, after its id may already be set
        if (hudMapId != TileMap.mapID || hudZone != TileMap.zoneID || hudTitle == null || !ReferenceEquals(hudMapName, TileMap.mapName))
        {
            hudMapId = TileMap.mapID;
            hudMapName = TileMap.mapName;
            hudZone = TileMap.zoneID;
            hudTitle = TileMap.mapName + " " + TileMap.zoneID;
        }
        // Shadowed: the title sits over the sky, often as light as the text.
        mFont.tahoma_7_white?.drawString(g, hudTitle, titleRight, 4, mFont.RIGHT, mFont.tahoma_7);
    }

    /// <summary>The screen's HP bar flash (the KI bar's is <see cref="isInjureMp"/>).</summary>
    public static bool isInjureHp;
    public static int twHp;

    private static void paintCoin(mGraphics g, int x, int y)
    {
        g.setColor(0x8A5A10);
        g.fillRect(x, y + 1, 7, 5);
        g.fillRect(x + 1, y, 5, 7);
        g.setColor(0xF0C830);
        g.fillRect(x + 1, y + 1, 5, 5);
        g.setColor(0xFFF0A0);
        g.fillRect(x + 2, y + 2, 2, 2);
    }

    /// <summary>
    /// The panel's texts, rebuilt only when a value changes so a frame allocates nothing. The name, the power and
    /// the gold are fitted to the panel in the font of the zoom (larger zooms draw wider letters): a long name
    /// gives way to the level, and the power and gold row shortens its texts (see <see cref="fitPowerAndGold"/>),
    /// so nothing on the panel runs into its neighbour.
    /// </summary>
    private sealed class HudTexts
    {
        public string hp = "", ki = "", power = "", gold = "", level = "", name = "";
        public int goldW;
        private long hpV = -1, hpMax = -1, kiV = -1, kiMax = -1, powerV = -1, goldV = -1;
        private int levelV = -1;
        private string? nameV;
        private mFont? fontV;

        public void refresh(Char me)
        {
            // a new zoom brings new fonts, and with them new widths
            bool refit = !ReferenceEquals(fontV, mFont.tahoma_7_white);
            fontV = mFont.tahoma_7_white;
            if (me.cHP != hpV || me.cHPFull != hpMax)
            {
                (hpV, hpMax) = (me.cHP, me.cHPFull);
                hp = mResources.HP + " " + NumberText.getMoneys(Math.Max(0, hpV)) + "/" + NumberText.getMoneys(Math.Max(0, hpMax));
            }
            if (me.cMP != kiV || me.cMPFull != kiMax)
            {
                (kiV, kiMax) = (me.cMP, me.cMPFull);
                ki = mResources.KI + " " + NumberText.getMoneys(Math.Max(0, kiV)) + "/" + NumberText.getMoneys(Math.Max(0, kiMax));
            }
            if (me.cPower != powerV || me.xu != goldV || refit)
            {
                powerV = me.cPower;
                goldV = me.xu;
                (power, gold) = fitPowerAndGold(powerV, goldV);
                goldW = mFont.tahoma_7_yellow?.getWidth(gold) ?? 0;
            }
            int lv = levelOf(me);
            if (lv != levelV || !ReferenceEquals(nameV, me.cName) || refit)
            {
                levelV = lv;
                nameV = me.cName;
                level = lv > 0 ? mResources.level + " " + lv : "";
                int levelW = level.Length > 0 ? mFont.tahoma_7b_yellow?.getWidth(level) ?? 0 : 0;
                name = mFont.tahoma_7b_white?.fit(me.cName, NameRoom - (levelW > 0 ? levelW + HudGap : 0)) ?? me.cName;
            }
        }
    }

    /// <summary>Gap kept between two texts of the panel.</summary>
    private const int HudGap = 4;

    /// <summary>Room of the name row: from the name's start (right of the portrait) to the level's right end.</summary>
    private const int NameRoom = HUD_W - 35 - 3;

    /// <summary>Room of the power and gold row: from the power's start to the gold's right end, less the coin.</summary>
    private const int MoneyRoom = HUD_W - 4 - 3 - 10;

    /// <summary>
    /// The power and the gold as the panel's last row shows them: both whole when they fit; else the power under
    /// its short label ("SM", as the automation's lines write it), then the gold in its short form as well, and
    /// last the power's text cut.
    /// </summary>
    public static (string power, string gold) fitPowerAndGold(long power, long gold)
    {
        string number = NumberText.numberTostring(power), full = NumberText.getMoneys(gold);
        string label = mResources.power + " " + number;
        var pf = mFont.tahoma_7_white;
        var gf = mFont.tahoma_7_yellow;
        if (pf == null || gf == null) return (label, full);
        int fw = gf.getWidth(full);
        if (pf.getWidth(label) + HudGap + fw <= MoneyRoom) return (label, full);
        string brief = "SM " + number;
        int bw = pf.getWidth(brief);
        if (bw + HudGap + fw <= MoneyRoom) return (brief, full);
        string shortGold = NumberText.numberTostring(gold);
        int gw = gf.getWidth(shortGold);
        if (bw + HudGap + gw <= MoneyRoom) return (brief, shortGold);
        return (pf.fit(brief, MoneyRoom - HudGap - gw), shortGold);
    }

    /// <summary>The name, level, power and gold the panel shows for <paramref name="me"/> at the zoom in force.</summary>
    public static (string name, string level, string power, string gold) hudTexts(Char me)
    {
        hud.refresh(me);
        return (hud.name, hud.level, hud.power, hud.gold);
    }

    private static readonly HudTexts hud = new();

    /// <summary>
    /// The character's level as the server counts it: level n once the power reaches entry n of the level table,
    /// level 1 below entry 2; the level the server sent when there is no table; 0 when neither is known.
    /// </summary>
    public static int levelOf(Char c)
    {
        var e = exps;
        if (e.Length == 0) return c.clevel;
        int l = 1;
        while (l + 1 < e.Length && c.cPower >= e[l + 1]) l++;
        return l;
    }

    /// <summary>Percent of the way from the character's level to the next by the level table, or -1 without a table or at the top.</summary>
    public static int levelProgress(Char c)
    {
        int p = levelProgressHundredths(c);
        return p < 0 ? -1 : p / 100;
    }

    /// <summary>The same in hundredths of a percent (0..10000), or -1.</summary>
    public static int levelProgressHundredths(Char c)
    {
        var e = exps;
        int l = levelOf(c);
        if (e.Length == 0 || l + 1 >= e.Length) return -1;
        long from = l < e.Length ? e[l] : 0, to = e[l + 1];
        if (l == 1) from = 0;
        if (to <= from) return 10000;
        return (int)Math.Clamp((decimal)(c.cPower - from) * 10000 / (to - from), 0, 10000);
    }

    private static string? hudTitle, hudMapName;
    private static int hudMapId = -1, hudZone = -1;

    private static int partOf(int part, int idx) =>
        Char.partOf(part)?.pi is { } pi && idx < pi.Length && pi[idx] != null ? pi[idx].id : -1;

    /// <summary>A bar with its numbers written over it, on a dark well so an empty bar still reads as a bar.</summary>
    private static void bar(mGraphics g, int x, int y, int w, long v, long max, int color, string text)
    {
        const int h = 12;
        g.setColor(0x0C0C14);
        g.fillRect(x, y, w, h);
        if (max > 0)
        {
            g.setColor(color);
            g.fillRect(x + 1, y + 1, (int)((w - 2) * (decimal)Math.Clamp(v, 0, max) / max), h - 2);
        }
        mFont.tahoma_7_white?.drawString(g, text, x + w / 2, y - 1, mFont.CENTER);
    }
}
