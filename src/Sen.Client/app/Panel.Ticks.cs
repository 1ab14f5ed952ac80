namespace Sen.Client;

/// <summary>
/// The tick badge beside the names of the panel's views: the own name in the title, the senders of the clan's
/// messages, the clan's members, friends, enemies and the ranking's rows. The lists carry ids, not the mark, so a
/// name is marked when the server marked that character: the own one, or one in the map.
/// </summary>
public partial class Panel
{
    /// <summary>Whether the character with this id carries the badge, as far as the client has been told.</summary>
    public static bool isMarked(int charId)
    {
        if (Char.myChar is { } m && m.charID == charId) return m.isTichXanh;
        foreach (var c in GameScr.vCharInMap)
            if (c.charID == charId) return c.isTichXanh;
        return false;
    }

    /// <summary>The badge right after <paramref name="name"/>, drawn in <paramref name="f"/> from (x, y), when its character is marked.</summary>
    private static void paintNameTick(mGraphics g, mFont f, string name, int x, int y, int charId)
    {
        if (!isMarked(charId)) return;
        ModFunc.PaintTicks(g, x + f.getWidth(name) + 3, y + Math.Max(0, (f.getHeight() - OverlayArt.TickSize) / 2));
    }
}
