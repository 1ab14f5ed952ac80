/*
 * Chooses what the player acts on, kept in four fields of which a search or key press that picks a
 * target leaves one set. The player's update runs searchFocus each frame after movement, so
 * distances use the new position. That search passes its gates first, then scans NPCs, items,
 * monsters and players, stopping early when the current target is still in reach.
 * findNextFocusByKey steps through what is on screen instead and sets isManualFocus, which makes
 * searchFocus leave the choice alone until its target is gone.
 */
namespace Sen.Client;

/// <summary>The player's focus: what fire and the actions apply to.</summary>
public partial class Char
{
    /// <summary>The automation layer holds a player focus of its own (the search leaves it alone).</summary>
    public static Func<bool> automationHoldsFocus = () => false;
    /// <summary>The bag is full (auto-play then picks up gold only).</summary>
    public static Func<bool> isBagFull = () => false;

    /// <summary>
    /// The larger of the two axis distances, so offsets 30 and -40 give 40. It suits the
    /// rectangular reach tests below, where each axis is limited on its own.
    /// </summary>
    private static int cheb(int dx, int dy) => Math.Max(Math.Abs(dx), Math.Abs(dy));

    private bool inScreen(int x, int y) =>
        x >= GameScr.cmx - 10 && x <= GameScr.cmx + GameScr.gW + 10 && y >= GameScr.cmy - 10 && y <= GameScr.cmy + GameScr.gH + 10;

    /// <summary>
    /// Compares by reference and clears each field that does not hold the kept object, so passing
    /// the current NPC drops a monster, player or item left beside it.
    /// </summary>
    private void onlyFocus(object? keep)
    {
        if (!ReferenceEquals(keep, mobFocus)) mobFocus = null;
        if (!ReferenceEquals(keep, npcFocus)) npcFocus = null;
        if (!ReferenceEquals(keep, charFocus)) charFocus = null;
        if (!ReferenceEquals(keep, itemFocus)) itemFocus = null;
    }

    /// <summary>The automatic target choice of the player, every other frame.</summary>
    public void searchFocus()
    {
        if (automationHoldsFocus() || ModFunc.KeepsLockedFocus(this)) return;
        if (skillPaint != null)
        {
            // Rearmed on each frame a skill is drawn, so the focus stays put during the skill and
            // for 200 further calls. The countdown sits above the tick test and therefore loses
            // one per call, not one per search.
            timeFocusToMob = 200;
            return;
        }
        if (timeFocusToMob > 0)
        {
            timeFocusToMob--;
            return;
        }
        if (GameCanvas.gameTick % 2 == 0) return;
        if (isManualFocus)
        {
            // A hidden or invisible player is dropped before the test below, which looks at
            // position alone for players and would otherwise keep it.
            if (charFocus != null && (charFocus.statusMe == A_HIDE || charFocus.isInvisiblez)) charFocus = null;
            bool keep = mobFocus is { status: >= 2 } m && inScreen(m.x, m.y)
                || npcFocus is { } n && inScreen(n.cx, n.cy)
                || charFocus is { } c && inScreen(c.cx, c.cy)
                || itemFocus is { } it && inScreen(it.x, it.y);
            if (keep) return;
            // Falling through here lets the automatic search choose a replacement in the same
            // call.
            isManualFocus = false;
        }
        // No distance is tested: a player who can be attacked stays the focus anywhere on the map,
        // and the scans below are skipped until he leaves the list or can no longer be attacked.
        if (charFocus != null && isMeCanAttackOtherPlayer(charFocus) && GameScr.vCharInMap.Contains(charFocus)) return;

        // NPC
        Npc? bestNpc = null;
        // A distance of -1 means nothing found yet. It lets the first candidate in whatever its
        // distance, and offer later rejects it.
        int dNpc = -1;
        foreach (var n in GameScr.vNpc)
        {
            if (n.statusMe == A_HIDE || n.isHide || !n.isFocus) continue;
            int bw = n.templateId == 6 ? 20 : 80, bh = n.templateId == 6 ? 10 : 30;
            if (Math.Abs(n.cx - cx) > bw || Math.Abs(n.cy - cy) > bh) continue;
            // The current NPC wins as soon as it is met within reach, even with a nearer one in
            // the list, so the focus does not flicker between neighbours. Items and monsters
            // follow the same rule, and the scan order decides which kind is asked first.
            if (ReferenceEquals(n, npcFocus))
            {
                onlyFocus(n);
                return;
            }
            int d = cheb(n.cx - cx, n.cy - cy);
            if (dNpc < 0 || d < dNpc)
            {
                dNpc = d;
                bestNpc = n;
            }
        }
        // ground item
        ItemMap? bestItem = null;
        int dItem = -1;
        foreach (var it in GameScr.vItemMap)
        {
            if (Math.Abs(it.x - cx) > 48 || Math.Abs(it.y - cy) > 48) continue;
            if (GameScr.isAutoPlay && isBagFull() && it.template?.type != 9) continue;
            if (ReferenceEquals(it, itemFocus))
            {
                onlyFocus(it);
                return;
            }
            int d = cheb(it.x - cx, it.y - cy);
            if (dItem < 0 || d < dItem)
            {
                dItem = d;
                bestItem = it;
            }
        }
        // monster
        int sdx = myskill?.dx ?? 0, sdy = myskill?.dy ?? 0;
        int classId = nClass?.classId ?? 0;
        int c0 = classId is 2 or 4 ? -20 : -60;
        // The box grows with the selected skill's reach. With cx 200, cy 300, sdx 40, sdy 30 and
        // c0 -60 it spans x 150 to 250 and y 210 to 330; downward it stops at cy + 30 however
        // large sdy is. The player scan reuses it.
        int x0 = cx - sdx - 10, x1 = cx + sdx + 10, y0 = cy + c0 - sdy, y1 = Math.Min(cy + sdy + 20, cy + 30);
        Mob? bestMob = null;
        int dMob = -1;
        foreach (var m in GameScr.vMob)
        {
            if (m.isMobMe || m.status < 2 || m.x < x0 || m.x > x1 || m.y < y0 || m.y > y1) continue;
            if (ReferenceEquals(m, mobFocus))
            {
                onlyFocus(m);
                return;
            }
            int d = cheb(m.x - cx, m.y - cy);
            if (dMob < 0 || d < dMob)
            {
                dMob = d;
                bestMob = m;
            }
        }
        // player
        Char? bestChar = null;
        int dChar = -1;
        if (wdx == 0 && wdy == 0)
        {
            foreach (var c in GameScr.vCharInMap)
            {
                if (c.statusMe == A_HIDE || c.isInvisiblez || c.isHide) continue;
                if (c.cx < x0 || c.cx > x1 || c.cy < y0 || c.cy > y1) continue;
                if (ReferenceEquals(c, charFocus)) return;
                int d = cheb(c.cx - cx, c.cy - cy);
                if (dChar < 0 || d < dChar)
                {
                    dChar = d;
                    bestChar = c;
                }
            }
        }
        if (cTypePk is PK_THIDAU or PK_LUYENTAP)
        {
            mobFocus = null;
            npcFocus = null;
            itemFocus = null;
            // Without a candidate the old player focus stays, unlike the general case below, which
            // clears all four fields when nothing was found.
            if (bestChar != null) charFocus = bestChar;
            return;
        }
        // The nearest kind wins; ties go to monster, NPC, player, item in that order.
        object? win = null;
        int best = int.MaxValue;
        // The strict comparison makes the order of the calls decide ties: a monster and an item
        // both at 24 leave the monster chosen. Reordering the calls changes the priority.
        void offer(object? o, int d)
        {
            if (o != null && d >= 0 && d < best)
            {
                best = d;
                win = o;
            }
        }
        offer(bestMob, dMob);
        offer(bestNpc, dNpc);
        offer(bestChar, dChar);
        offer(bestItem, dItem);
        mobFocus = win as Mob;
        npcFocus = win as Npc;
        // Testing for Npc first keeps an NPC out of charFocus, so one target never fills two
        // fields.
        charFocus = win is Npc ? null : win as Char;
        itemFocus = win as ItemMap;
    }

    /// <summary>Moves the focus to the next target by distance (the focus key).</summary>
    public void findNextFocusByKey()
    {
        var all = new List<(object o, int d)>();
        foreach (var m in GameScr.vMob)
            if (!m.isMobMe && m.status >= 2 && inScreen(m.x, m.y)) all.Add((m, cheb(m.x - cx, m.y - cy)));
        foreach (var n in GameScr.vNpc)
            if (!n.isHide && n.statusMe != A_HIDE && inScreen(n.cx, n.cy)) all.Add((n, cheb(n.cx - cx, n.cy - cy)));
        foreach (var c in GameScr.vCharInMap)
            if (!c.isInvisiblez && c.statusMe != A_HIDE && inScreen(c.cx, c.cy)) all.Add((c, cheb(c.cx - cx, c.cy - cy)));
        foreach (var it in GameScr.vItemMap)
            if (inScreen(it.x, it.y)) all.Add((it, cheb(it.x - cx, it.y - cy)));
        if (all.Count == 0) return;
        // The list is rebuilt and sorted at each key press, so the order follows present
        // distances. The sort is not stable, so targets at equal distance have no fixed order.
        all.Sort((a, b) => a.d.CompareTo(b.d));
        object? cur = (object?)mobFocus ?? (object?)npcFocus ?? (object?)charFocus ?? itemFocus;
        // No focus, or one off screen, gives -1, and the next line then takes index 0, the
        // nearest. With three targets and the current one at index 2, (2 + 1) % 3 wraps to 0.
        int i = all.FindIndex(e => ReferenceEquals(e.o, cur));
        var next = all[(i + 1) % all.Count].o;
        clearFocus();
        mobFocus = next as Mob;
        npcFocus = next as Npc;
        charFocus = next is Npc ? null : next as Char;
        itemFocus = next as ItemMap;
        isManualFocus = true;
    }

    /// <summary>Fire on the focus: talk to an NPC, pick up an item, attack a monster or a player.</summary>
    public void doFire() => GameScr.gI().doFire(false, false);
}
