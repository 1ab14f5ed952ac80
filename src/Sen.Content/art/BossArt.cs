namespace Sen.Content;

/// <summary>
/// The bosses' sprite rows, in the monsters' layout (frames 0-1 stand, 2-3 stride, 4-5 strike, 6 hurt; facing
/// right; feet <see cref="MobArt.Margin"/> px above the bottom): a stone crab with one huge claw, an old tree
/// with a mossy crown and glowing eyes, and a shaggy snow giant.
/// </summary>
public static class BossArt
{
    public static Canvas Sheet(BossDef b)
    {
        int fw = b.Width + 2 * MobArt.Margin, fh = b.Height + 2 * MobArt.Margin;
        var sheet = new Canvas(fw * MobArt.Frames, fh);
        for (int f = 0; f < MobArt.Frames; f++) sheet.Blit(Frame(b, f), f * fw, 0);
        return sheet;
    }

    public static Canvas Frame(BossDef b, int f)
    {
        int fw = b.Width + 2 * MobArt.Margin, fh = b.Height + 2 * MobArt.Margin;
        var c = new Canvas(fw, fh);
        uint col = f == 6 ? Canvas.Mix(b.Color, 0xFFFFFF, 45) : b.Color;
        int bob = f is 1 or 3 ? 1 : 0, step = f == 2 ? 1 : f == 3 ? -1 : 0, strike = f == 4 ? 1 : f == 5 ? 2 : 0;
        switch (b.Key)
        {
            case 0: Crab(c, col, bob, step, strike); break;
            case 1: Tree(c, col, bob, step, strike); break;
            default: Yeti(c, col, bob, step, strike); break;
        }
        c.Outline(-55);
        return c;
    }

    static void Crab(Canvas c, uint col, int bob, int step, int strike)
    {
        int m = MobArt.Margin, w = c.W - 2 * m, h = c.H - 2 * m, floor = m + h;
        uint dark = Canvas.Shade(col, -30), light = Canvas.Shade(col, 30);
        // Legs: three a side, splayed, stepping in turn.
        for (int k = 0; k < 3; k++)
        {
            int lx = m + 12 + k * 9, lift = (k % 2 == 0 ? step : -step);
            c.Line(lx, floor - 14, lx - 6, floor - 1 - Math.Max(0, lift) * 2, dark);
            c.Line(lx + 1, floor - 14, lx - 5, floor - 1 - Math.Max(0, lift) * 2, dark);
        }
        // Shell: a wide dome of stone plates.
        int top = m + h / 3 + bob;
        c.Ellipse(m + 6, top, w - 22, h / 2, col);
        c.Ellipse(m + 10, top + 3, w - 32, h / 4, light);
        for (int i = 0; i < 4; i++) c.Fill(m + 14 + i * 8, top + h / 4 + 2, 5, 2, dark);
        // Eyes on stalks.
        int ex = m + w - 24;
        c.VLine(ex, top - 8, top, dark);
        c.VLine(ex + 6, top - 9, top, dark);
        c.Ellipse(ex - 2, top - 12, 5, 5, 0xFFFFFF);
        c.Ellipse(ex + 4, top - 13, 5, 5, 0xFFFFFF);
        c.Set(ex, top - 10, 0x101010);
        c.Set(ex + 6, top - 11, 0x101010);
        // The great claw: raised on the wind-up, slammed forward on the strike.
        int cx = m + w - 14 + strike * 2, cy = strike == 1 ? m + 2 : strike == 2 ? top + 6 : m + 8 + bob;
        c.Line(m + w - 22, top + 8, cx, cy + 8, dark);
        c.Ellipse(cx - 8, cy, 18, 14, col);
        c.Tri(cx + 2, cy + 5, cx + 13, cy - 2 + strike, cx + 10, cy + 8, light);
        c.Fill(cx - 4, cy + 3, 6, 2, light);
        // Small claw behind.
        c.Ellipse(m + 2, top + 6 - bob, 10, 8, dark);
    }

    static void Tree(Canvas c, uint col, int bob, int step, int strike)
    {
        int m = MobArt.Margin, w = c.W - 2 * m, h = c.H - 2 * m, floor = m + h;
        uint bark = 0x6A4A2A, barkDark = 0x4A321C, moss = col, mossLight = Canvas.Shade(col, 35);
        int cx = m + w / 2;
        // Roots as feet.
        c.Tri(cx - 12 + step * 2, floor - 10, cx - 20 + step * 2, floor - 1, cx - 6, floor - 1, barkDark);
        c.Tri(cx + 12 - step * 2, floor - 10, cx + 6, floor - 1, cx + 20 - step * 2, floor - 1, barkDark);
        // Trunk with a face.
        c.Fill(cx - 10, m + h / 3 + bob, 20, h * 2 / 3 - 6, bark);
        c.Fill(cx - 7, m + h / 3 + 4 + bob, 3, h / 2, Canvas.Shade(bark, 20));
        int fy = m + h / 2 + bob;
        c.Fill(cx - 6, fy, 4, 3, 0xF8E040);
        c.Fill(cx + 3, fy, 4, 3, 0xF8E040);
        c.Fill(cx - 4, fy + 7, 9, 2 + strike, barkDark);
        // Branch arms: swung high to strike.
        int ay = strike == 1 ? m + 6 : strike == 2 ? fy + 10 : fy + 2;
        c.Line(cx + 9, fy + 4, cx + w / 2 - 2, ay, barkDark);
        c.Line(cx + 9, fy + 5, cx + w / 2 - 2, ay + 1, bark);
        c.Ellipse(cx + w / 2 - 8, ay - 4, 9, 8, moss);
        c.Line(cx - 9, fy + 4, cx - w / 2 + 3, fy - 2 - bob, barkDark);
        c.Ellipse(cx - w / 2, fy - 7 - bob, 9, 8, moss);
        // Mossy crown.
        c.Ellipse(cx - 20, m + bob, 40, h / 3 + 6, moss);
        c.Ellipse(cx - 14, m + 3 + bob, 18, 9, mossLight);
        c.Ellipse(cx + 4, m + 8 + bob, 12, 7, mossLight);
    }

    static void Yeti(Canvas c, uint col, int bob, int step, int strike)
    {
        int m = MobArt.Margin, w = c.W - 2 * m, h = c.H - 2 * m, floor = m + h;
        uint fur = col, shade = Canvas.Shade(col, -18), skin = 0x8AA8C8;
        int cx = m + w / 2 - 2;
        // Legs.
        c.Fill(cx - 12 + step * 2, floor - 16, 10, 16, shade);
        c.Fill(cx + 3 - step * 2, floor - 16, 10, 16, shade);
        c.Fill(cx - 14 + step * 2, floor - 3, 13, 3, skin);
        c.Fill(cx + 2 - step * 2, floor - 3, 13, 3, skin);
        // Body.
        c.Ellipse(cx - 18, m + 14 + bob, 36, h - 26, fur);
        c.Ellipse(cx - 8, m + 26 + bob, 16, h / 3, 0xFFFFFF);
        // Head with a blue face.
        c.Ellipse(cx - 10, m + 2 + bob, 22, 20, fur);
        c.Ellipse(cx - 4, m + 8 + bob, 14, 10, skin);
        c.Fill(cx - 1, m + 11 + bob, 2, 2, 0x101828);
        c.Fill(cx + 5, m + 11 + bob, 2, 2, 0x101828);
        c.Fill(cx, m + 15 + bob, 6, 1 + strike, 0x3A4A68);
        // Arms: both fists up, then down on the ground.
        int fy = strike == 1 ? m + 2 : strike == 2 ? floor - 12 : m + 30 + bob;
        c.Line(cx + 14, m + 22 + bob, cx + w / 2 - 2, fy + 4, shade);
        c.Ellipse(cx + w / 2 - 8, fy, 11, 10, fur);
        c.Line(cx - 14, m + 22 + bob, cx - w / 2 + 4, fy + 6, shade);
        c.Ellipse(cx - w / 2 + 1, fy + 2, 10, 10, fur);
        // Ice spikes on the back.
        c.Tri(cx - 16, m + 16 + bob, cx - 22, m + 8 + bob, cx - 12, m + 14 + bob, 0xA8DCF4);
    }
}

/// <summary>Radar card emblems and the crack-ball pictures: icons the server serves on request.</summary>
public static class CardArt
{
    static readonly uint[] RankFrames = [0xB08A5A, 0xB8C0C8, 0xF0C040, 0xD05AE0];

    /// <summary>Every card icon and the balls, as icon definitions.</summary>
    public static IEnumerable<IconDef> IconDefs()
    {
        foreach (var card in Cards.All)
        {
            var c = card;
            yield return new IconDef(c.IconId, 24, 24, "card" + c.Id, () => Card(c));
        }
        for (int b = 0; b < CrackBall.Balls; b++)
        {
            int k = b;
            yield return new IconDef(CrackBall.IconBase + k, 24, 24, "ball" + k, () => Ball(k, false));
            yield return new IconDef(CrackBall.IconBase + CrackBall.Balls + k, 24, 24, "ballopen" + k, () => Ball(k, true));
        }
    }

    /// <summary>A card: a frame of its rank's metal around an emblem in its monster's colour and shape.</summary>
    public static Canvas Card(CardDef card)
    {
        var c = new Canvas(24, 24);
        uint frame = RankFrames[Math.Clamp(card.Rank, 0, RankFrames.Length - 1)];
        c.Fill(3, 1, 18, 22, frame);
        c.Fill(5, 3, 14, 18, 0x28324A);
        var m = Mobs.All.ElementAtOrDefault(card.MobTemplateId);
        var boss = Bosses.OfTemplate(card.MobTemplateId);
        uint col = m?.Color ?? boss?.Color ?? 0xC0C0C0;
        if (boss != null)
        {
            c.Ellipse(6, 5, 12, 12, col);
            c.Tri(7, 8, 9, 3, 11, 8, 0xF0C040);
            c.Tri(11, 7, 12, 2, 14, 7, 0xF0C040);
            c.Tri(14, 8, 16, 3, 17, 8, 0xF0C040);
        }
        else
        {
            switch (m?.Shape)
            {
                case MobShape.Bird or MobShape.Bug:
                    c.Ellipse(9, 8, 6, 8, col);
                    c.Tri(9, 10, 5, 6, 7, 13, Canvas.Shade(col, 25));
                    c.Tri(15, 10, 19, 6, 17, 13, Canvas.Shade(col, 25));
                    break;
                case MobShape.Slime or MobShape.Fish:
                    c.Ellipse(6, 9, 12, 8, col);
                    break;
                default:
                    c.Ellipse(7, 6, 10, 12, col);
                    break;
            }
            c.Set(10, 10, 0x101010);
            c.Set(13, 10, 0x101010);
        }
        for (int s = 0; s <= card.Rank; s++) c.Set(7 + s * 3, 19, 0xFFF0A0);
        c.Outline(-50);
        return c;
    }

    static readonly uint[] BallColours = [0xE84A3A, 0xF08A2A, 0xF0D040, 0x5AC85A, 0x3AA8E8, 0x5A5AE0, 0xB05AE0];

    /// <summary>A glossy ball of one of seven colours, whole or cracked open with light spilling out.</summary>
    public static Canvas Ball(int k, bool open)
    {
        var c = new Canvas(24, 24);
        uint col = BallColours[k % BallColours.Length];
        if (!open)
        {
            c.Ellipse(2, 2, 20, 20, col);
            c.Ellipse(5, 5, 7, 5, Canvas.Shade(col, 55));
            c.Fill(7, 6, 2, 2, 0xFFFFFF);
            c.Ellipse(9, 17, 10, 4, Canvas.Shade(col, -25));
        }
        else
        {
            c.Ellipse(2, 12, 20, 10, col);
            c.Tri(2, 14, 6, 10, 10, 14, col);
            c.Tri(14, 14, 18, 10, 22, 14, col);
            for (int r = 0; r < 5; r++) c.Line(12, 12, 4 + r * 4, 1, 0xFFF4B0);
            c.Ellipse(8, 9, 8, 5, 0xFFFFFF);
        }
        c.Outline(-50);
        return c;
    }
}
