namespace Sen.Client;

/// <summary>
/// The task line under the map's title at the top right: what the current step of the player's task asks, with the
/// count of a hunt or a collection, so the player always knows where the line leads. It lights up for a moment when
/// the server moves the task on.
/// </summary>
public partial class GameScr
{
    public const int TASK_LINE_H = 13;

    private static string taskLineText = "";
    private static (Task? task, short id, sbyte index, short count, int width) taskLineKey = (null, -1, -1, -1, -1);

    /// <summary>The text of the line, or null when there is no step to show (no task, or every step done).</summary>
    internal static string? taskLine(Char me, mFont font, int width)
    {
        var t = me.taskMaint;
        if (t == null || t.index < 0 || t.index >= t.subNames.Length) return null;
        var key = (t, t.taskId, t.index, t.count, width);
        if (key == taskLineKey) return taskLineText;
        taskLineKey = key;
        string text = t.subNames[t.index];
        int need = t.index < t.counts.Length ? t.counts[t.index] : -1;
        string count = need > 0 ? " (" + Math.Min((int)t.count, need) + "/" + need + ")" : "";
        if (font.getWidth(text + count) > width)
        {
            // The name is cut (at a whole character, marked), the count stays whole.
            while (text.Length > 1 && font.getWidth(text + "…" + count) > width) text = text[..^1];
            text += "…";
        }
        text += count;
        taskLineText = text;
        return text;
    }

    /// <summary>The widest the line gets: half the view, and never under the heads-up panel.</summary>
    private static int taskLineWidth => Math.Max(60, Math.Min(GameCanvas.w / 2, GameCanvas.w - HUD_X - HUD_W - 16));

    /// <summary>The line's box this frame (screen pixels), or null when it shows nothing; world names keep clear of it.</summary>
    private static (int x, int y, int w, int h)? taskLineBox(Char? me)
    {
        if (me == null || mFont.tahoma_7_yellow is not { } font) return null;
        var text = taskLine(me, font, taskLineWidth);
        if (text == null) return null;
        int w = font.getWidth(text) + 8;
        // left of the chat button while the touch controls show it, as the title is
        return (titleRight - w, TITLE_H, w, TASK_LINE_H);
    }

    private static void paintTaskLine(mGraphics g, Char? me)
    {
        if (taskLineBox(me) is not var (x, y, w, h)) return;
        bool lit = GameCanvas.taskTick > 0 && GameCanvas.taskTick / 8 % 2 == 0;
        g.setColor(lit ? 0x6A5028 : 0x1A2230, 0.7f);
        g.fillRect(x, y, w, h);
        mFont.tahoma_7_yellow.drawString(g, taskLineText, x + 4, y, 0, mFont.tahoma_7);
    }
}
