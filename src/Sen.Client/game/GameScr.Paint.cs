namespace Sen.Client;

/// <summary>The paint order of the world and the heads-up display.</summary>
public partial class GameScr
{
    public override void paint(mGraphics g)
    {
        g.setColor(0x88C8E8);
        g.fillRect(0, 0, GameCanvas.w, GameCanvas.h);
        paintBackground?.Invoke(g);
        int sx = shock_scr > 0 ? (shock_scr % 2 == 0 ? 2 : -2) : 0;
        g.translate(-cmx + sx, -cmy);
        TileMap.paintTilemap(g, cmx, cmy, GameCanvas.w, GameCanvas.h, GameCanvas.gameTick);
        foreach (var t in Teleport.vTeleport) TeleportShip.paint(g, t);
        foreach (var n in vNpc) n.paint(g);
        foreach (var m in vMob) m.paint(g);
        var me = Char.myChar;
        foreach (var c in vCharInMap)
            if (visible(c.cx, c.cy)) c.paint(g);
        me?.paint(g);
        foreach (var it in vItemMap)
            if (visible(it.x, it.y)) it.paint(g);
        foreach (var d in MonsterDart.vDart) d.paint(g);
        foreach (var n in vNpc)
            if (!n.isHide && n.statusMe != Char.A_HIDE) n.paintName(g, n.cy);
        if (me?.mobFocus is { } fm) fm.paintName(g);
        foreach (var c in vCharInMap) paintChatBubble(g, c);
        if (me != null) paintChatBubble(g, me);
        foreach (var p in vPopups) p.paint(g);
        foreach (var f in flyTexts)
            (f.kind == 1 ? mFont.tahoma_7b_red : f.kind == 2 ? mFont.tahoma_7b_green : mFont.tahoma_7b_white)?.drawString(g, f.text, f.x, f.y, mFont.CENTER);
        paintFocusMarker(g, me);
        g.translate(cmx - sx, cmy);
        paintHud(g, me);
        info1.paint(g);
        info2.paint(g);
        ChatTextField.gI().paint(g);
        ChatHistory.paint(g);
    }

    /// <summary>The map's background layers (set by the background painter when there is one).</summary>
    public static Action<mGraphics>? paintBackground;

    private static bool visible(int x, int y) => x > cmx - 60 && x < cmx + GameCanvas.w + 60 && y > cmy - 80 && y < cmy + GameCanvas.h + 80;

    private static void paintChatBubble(mGraphics g, Char c)
    {
        if (string.IsNullOrEmpty(c.chatText) || c.chatTextUntil < GameCanvas.gameTick) return;
        ChatBubble.paint(g, c.chatText, c.cx, c.cy - c.ch - 40);
    }

    private static void paintFocusMarker(mGraphics g, Char? me)
    {
        if (me == null) return;
        int x, y;
        if (me.mobFocus is { } m) (x, y) = (m.x, m.y - Math.Max(m.h, 20) - 6);
        else if (me.npcFocus is { } n) (x, y) = (n.cx, n.cy - n.ch - 26);
        else if (me.charFocus is { } c) (x, y) = (c.cx, c.cy - c.ch - 26);
        else return;
        int bob = GameCanvas.gameTick / 4 % 3;
        g.setColor(0xF8E040);
        g.fillRect(x - 3, y - 5 + bob, 7, 3);
        g.fillRect(x - 1, y - 2 + bob, 3, 2);
    }

    private static void paintHud(mGraphics g, Char? me)
    {
        if (me == null) return;
        int x = 4, y = 4, w = 80;
        g.setColor(0x1A2230, 0.75f);
        g.fillRect(x, y, w + 36, 30);
        SmallImage.drawSmallImage(g, partOf(me.headPart, 0), x + 14, y + 26, 0, mGraphics.BOTTOM | mGraphics.HCENTER);
        bar(g, x + 30, y + 5, w, me.cHP, me.cHPFull, 0xE03828);
        bar(g, x + 30, y + 13, w, me.cMP, me.cMPFull, isInjureMp && twMp++ % 4 < 2 ? 0xFFFFFF : 0x3890F0);
        if (twMp > 12) isInjureMp = false;
        mFont.tahoma_7_white?.drawString(g, me.cName, x + 30, y + 19, 0);
        if (hudMapId != TileMap.mapID || hudZone != TileMap.zoneID || hudTitle == null)
        {
            hudMapId = TileMap.mapID;
            hudZone = TileMap.zoneID;
            hudTitle = TileMap.mapName + " " + TileMap.zoneID;
        }
        mFont.tahoma_7_white?.drawString(g, hudTitle, GameCanvas.w - 4, 4, mFont.RIGHT);
    }

    private static string? hudTitle;
    private static int hudMapId = -1, hudZone = -1;

    private static int partOf(int part, int idx) =>
        Char.partOf(part)?.pi is { } pi && idx < pi.Length && pi[idx] != null ? pi[idx].id : -1;

    private static void bar(mGraphics g, int x, int y, int w, long v, long max, int color)
    {
        g.setColor(0x301818);
        g.fillRect(x, y, w, 6);
        if (max <= 0) return;
        g.setColor(color);
        g.fillRect(x, y, (int)(w * Math.Clamp(v, 0, max) / max), 6);
    }
}
