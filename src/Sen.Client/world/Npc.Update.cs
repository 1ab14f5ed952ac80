/*
 * Adds per-tick behaviour and drawing to an NPC. update works out effTask from the player's task
 * and class and picks the body frame cf; paint then draws the template's parts and that marker, so
 * both depend on the latest update.
 */
namespace Sen.Client;

/// <summary>NPC behaviour: the countdown, task markers, and painting from the template's parts.</summary>
public partial class Npc
{
    /// <summary>The task marker icon shown above the NPC (-1 none).</summary>
    public int effTask = -1;
    private long lastSecond;

    public const int MARKER_TASK = 940, MARKER_CLASS = 942;

    public override void update()
    {
        if (templateId == 51)
        {
            // lastSecond is set to now, so a long pause costs one second of countdown, not
            // several.
            long now = mSystem.currentTimeMillis();
            if (now - lastSecond >= 1000)
            {
                lastSecond = now;
                if (seconds > 0) seconds--;
            }
        }
        var me = myChar;
        effTask = -1;
        if (me?.taskMaint is { } task)
        {
            if (GameScr.getTaskNpcId() == templateId) effTask = MARKER_TASK;
            if (task.taskId is 9 or 10)
            {
                int cls = me.nClass?.classId ?? 0;
                // Classes pair up: class 4, for example, marks the NPC with template 10. This runs
                // after the task test, so the class marker wins when both apply.
                int want = cls switch { 1 or 2 => 9, 3 or 4 => 10, 5 or 6 => 11, _ => -1 };
                if (want == templateId) effTask = MARKER_CLASS;
            }
        }
        if (statusMe == A_HIDE) return;
        // Frame 0 holds for 5 ticks and frame 1 for 10, twice per cycle, with one extra tick of
        // frame 0 at cp1 30.
        cp1 = (cp1 + 1) % 31;
        cf = cp1 % 15 > 4 ? 1 : 0;
        if (TileMap.mapID == 51 && me != null)
        {
            cdir = me.cx >= cx ? 1 : -1;
            if (templateId % 2 == 0) cf = GameCanvas.gameTick % 2;
        }
    }

    public override void paint(mGraphics g)
    {
        if (isHide || statusMe == A_HIDE) return;
        if (template != null)
        {
            head = template.headId;
            body = template.bodyId;
            leg = template.legId;
        }
        if (templateId != 51) paintShadow(g);
        paintCharBody(g, cx, cy, cf);
        if (effTask < 0) return;
        SmallImage.drawSmallImage(g, effTask, cx, cy - ch - 22 + GameCanvas.gameTick / 4 % 3, 0, mGraphics.BOTTOM | mGraphics.HCENTER);
        // The marker bobs by 0..2 pixels; the reserved box ends at cy - ch - 20, its lowest
        // position, so labels keep clear.
        if (WorldLabels.collecting) WorldLabels.reserve(cx - 5, cy - ch - 38, 10, 18);
    }

    public override void paintName(mGraphics g, int y)
    {
        string name = template?.name ?? "";
        if (name.Length == 0) return;
        bool focused = ReferenceEquals(myChar?.npcFocus, this);
        var f = focused ? mFont.tahoma_7b_yellow : mFont.tahoma_7b_green;
        if (WorldLabels.collecting) WorldLabels.add(name, f, cx, y - ch - 14, false, focused);
        else f?.drawString(g, name, cx, y - ch - 14, mFont.CENTER);
    }
}
