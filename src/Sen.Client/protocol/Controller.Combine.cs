/*
 * Drives the crafting panel from one message, whose action byte opens it with two texts, replaces
 * its chosen slots or plays a result, the first two having no effect while there is no panel.
 */
using Sen.Client.Platform;

namespace Sen.Client;

public sealed partial class Controller
{
    /// <summary>COMBINNE: the crafting panel opens, the chosen items, and the results with their animation.</summary>
    internal static void onCombine(Message msg)
    {
        var r = msg.reader();
        int action = r.readSByte();
        var p = GameCanvas.panel;
        switch (action)
        {
            case 0:
            {
                string info = r.readUTF(), top = r.readUTF();
                if (p == null) return;
                // An open panel is closed first, so that it changes type while hidden.
                if (p.isShow) p.hideNow();
                p.setTypeCombine(info, top);
                p.show();
                Panel.showCraftBag();
                return;
            }
            case 1:
            {
                int n = r.readSByte();
                // A negative count is taken as 0 and hands over an empty choice.
                r.checkCount(Math.Max(0, n), 1);
                var slots = new int[Math.Max(0, n)];
                for (int i = 0; i < slots.Length; i++) slots[i] = r.readSByte();
                p?.setChosen(slots);
                return;
            }
            case >= 2 and <= 8:
            {
                int icon1 = -1, icon3 = -1;
                // Actions 4, 5 and 7 carry one icon, 6 carries two, and 2, 3 and 8 none, leaving
                // -1.
                if (action is 4 or 5 or 7) icon3 = r.readShort();
                else if (action == 6)
                {
                    icon1 = r.readShort();
                    icon3 = r.readShort();
                }
                // Every result ends with where it plays, also the one without an icon.
                int npc = r.readShort(), x = r.readShort(), y = r.readShort();
                Panel.combineResult(action, icon1, icon3, npc, x, y);
                return;
            }
            default:
                Log.Debug("COMBINNE action " + action);
                return;
        }
    }
}
