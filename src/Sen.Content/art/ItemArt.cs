namespace Sen.Content;

/// <summary>Draws the 24 × 24 item and skill icons and the small effect pictures.</summary>
public static class ItemArt
{
    static uint TierColor(ItemDef it) => Races.TierColor[Math.Clamp(Array.IndexOf(Races.TierLevel, (int)it.Level), 0, 6)];

    public static Canvas Icon(ItemDef it)
    {
        var c = new Canvas(24, 24);
        uint col = TierColor(it);
        uint race = it.Gender is >= 0 and <= 2 ? Races.Outfit[it.Gender] : 0x8A6A4A;
        switch (it.Type)
        {
            case Items.Ao:
                c.Fill(6, 5, 12, 15, Canvas.Mix(col, race, 35));
                c.Tri(1, 10, 6, 5, 6, 12, Canvas.Mix(col, race, 35));
                c.Tri(22, 10, 17, 5, 17, 12, Canvas.Mix(col, race, 35));
                c.Fill(10, 5, 4, 3, Canvas.Shade(col, -40));
                c.VLine(7, 6, 18, Canvas.Shade(col, 35));
                c.Fill(6, 15, 12, 2, Races.OutfitTrim[Math.Clamp((int)it.Gender, 0, 2)]);
                break;
            case Items.Quan:
                c.Fill(6, 4, 12, 4, Canvas.Mix(col, 0x404040, 30));
                c.Fill(6, 8, 5, 12, Canvas.Mix(col, 0x404040, 30));
                c.Fill(13, 8, 5, 12, Canvas.Mix(col, 0x404040, 30));
                c.VLine(7, 5, 18, Canvas.Shade(col, 30));
                break;
            case Items.GangTay:
                c.Ellipse(5, 6, 13, 12, col);
                c.Fill(5, 15, 10, 5, Canvas.Shade(col, -20));
                c.Fill(15, 7, 4, 5, col);
                c.HLine(7, 13, 8, Canvas.Shade(col, 40));
                break;
            case Items.Giay:
                c.Fill(5, 5, 6, 12, col);
                c.Fill(5, 14, 15, 5, col);
                c.HLine(5, 19, 18, Canvas.Shade(col, -45));
                c.VLine(6, 6, 15, Canvas.Shade(col, 35));
                break;
            case Items.Rada:
                c.Line(6, 3, 12, 12, 0xC8A060); c.Line(18, 3, 12, 12, 0xC8A060);
                c.Ellipse(7, 10, 11, 11, col);
                c.Fill(10, 12, 3, 3, Canvas.Shade(col, 50));
                break;
            case Items.DauThan:
                c.Ellipse(5, 7, 14, 11, col);
                c.Ellipse(8, 9, 4, 3, Canvas.Shade(col, 50));
                c.Fill(11, 4, 2, 4, 0x4E9A3A);
                break;
            case Items.Sach:
                c.Fill(4, 4, 16, 16, Races.Outfit[Math.Clamp((int)it.Gender, 0, 2)]);
                c.Fill(6, 5, 13, 14, 0xF4ECD8);
                c.VLine(6, 5, 18, Canvas.Shade(Races.Outfit[Math.Clamp((int)it.Gender, 0, 2)], -30));
                for (int y = 8; y < 17; y += 3) c.HLine(9, 16, y, 0x8A8070);
                break;
            case Items.Gold:
                c.Ellipse(4, 7, 16, 14, 0xB88A3A);
                c.Fill(9, 4, 6, 4, 0x9A6A2A);
                c.Ellipse(9, 11, 7, 7, 0xF0C830);
                break;
            case Items.Diamond:
                c.Tri(4, 9, 12, 3, 20, 9, 0x60D0F0);
                c.Tri(4, 9, 20, 9, 12, 21, 0x3AA0D8);
                c.Line(7, 9, 12, 4, 0xE0F8FF);
                break;
            case Items.Balo:
                c.Tri(5, 3, 19, 3, 3, 21, 0x4E9A3A);
                c.Tri(19, 3, 3, 21, 21, 21, 0x3E7A2E);
                break;
            case Items.NgocUoc:
            {
                uint[] hue = [0xE0403A, 0xF08A30, 0xF0D040, 0x50B850, 0x4A90E0, 0x4A5AB8, 0x9A5AC8];
                uint g = hue[Math.Clamp(it.Id - 131, 0, 6)];
                c.Tri(12, 3, 4, 11, 20, 11, Canvas.Shade(g, 20));
                c.Tri(4, 11, 20, 11, 12, 21, g);
                c.Line(7, 11, 12, 5, Canvas.Shade(g, 60));
                c.HLine(5, 19, 11, Canvas.Shade(g, -30));
                break;
            }
            case Items.Hair:
                c.Ellipse(4, 4, 16, 14, Races.HairColor[Math.Clamp((int)it.Gender, 0, 2)]);
                c.Fill(6, 14, 4, 7, Races.HairColor[Math.Clamp((int)it.Gender, 0, 2)]);
                c.HLine(7, 15, 6, Canvas.Shade(Races.HairColor[Math.Clamp((int)it.Gender, 0, 2)], 40));
                break;
            default:
                Material(c, it);
                break;
        }
        c.Outline();
        return c;
    }

    static void Material(Canvas c, ItemDef it)
    {
        var rng = Rng.For("item", it.Id);
        uint col = (uint)rng.Range(0x404040, 0xF0F0F0) & 0xF8F8F8;
        if (it.Id is Items.CapsuleNormal or Items.CapsuleVip)
        {
            uint cap = it.Id == Items.CapsuleVip ? 0xE8B923u : 0xD84A3Au;
            c.Ellipse(4, 4, 16, 16, 0xE0E8F0);
            c.Fill(4, 4, 16, 8, cap);
            c.Ellipse(4, 4, 16, 8, cap);
            c.HLine(5, 18, 12, Canvas.Shade(cap, -40));
            c.Fill(8, 6, 3, 2, Canvas.Shade(cap, 50));
            return;
        }
        switch (it.Id % 6)
        {
            case 0: c.Fill(5, 6, 14, 12, 0xF4ECD8); c.Fill(4, 5, 3, 14, 0xC8B898); c.Fill(17, 5, 3, 14, 0xC8B898); break; // scroll
            case 1: c.Ellipse(4, 4, 8, 8, col); c.Fill(10, 7, 10, 2, col); c.Fill(17, 9, 2, 4, col); break;            // key
            case 2: c.Ellipse(3, 6, 18, 13, col); c.Ellipse(6, 8, 5, 4, Canvas.Shade(col, 40)); break;                  // stone
            case 3: c.Line(5, 20, 18, 4, col); c.Ellipse(10, 4, 8, 14, col); break;                                     // feather
            case 4: c.Tri(4, 20, 12, 3, 20, 20, col); c.Line(12, 6, 12, 18, Canvas.Shade(col, 40)); break;               // horn / leaf
            default: c.Fill(7, 4, 10, 16, 0xE0E8F0); c.Fill(7, 4, 10, 8, col); c.HLine(8, 15, 5, 0xFFFFFF); break;       // capsule
        }
    }

    public static Canvas SkillIcon(SkillTemplateDef s)
    {
        var c = new Canvas(24, 24);
        int race = Math.Max(0, Skills.Locate(s.Id).Race);
        uint bg = Canvas.Shade(Races.Outfit[race], -30), fg = race switch { 0 => 0xF0E070, 1 => 0x90E0FF, _ => 0xFF9040 };
        c.Fill(1, 1, 22, 22, bg);
        c.HLine(1, 22, 1, Canvas.Shade(bg, 40));
        switch (s.Type)
        {
            case 1 when s.Levels[0].MaxFight > 1: for (int r = 0; r < 3; r++) c.Ellipse(4 + r * 2, 4 + r * 2, 16 - r * 4, 16 - r * 4, r % 2 == 0 ? fg : bg); break;
            case 1 when s.Levels[0].Dx > 100: c.Ellipse(11, 7, 10, 10, fg); c.Line(3, 12, 11, 12, Canvas.Shade(fg, -20)); c.Line(4, 9, 11, 10, Canvas.Shade(fg, -20)); break;
            case 1: c.Ellipse(6, 6, 12, 12, fg); c.Fill(9, 9, 3, 3, Canvas.Shade(fg, 50)); break;
            case 2: c.Fill(10, 5, 4, 14, fg); c.Fill(5, 10, 14, 4, fg); break;
            case 3: c.Tri(4, 5, 20, 5, 12, 20, fg); c.Tri(7, 7, 17, 7, 12, 16, bg); break;
            default: c.Tri(12, 3, 15, 10, 9, 10, fg); c.Tri(4, 10, 20, 10, 12, 15, fg); c.Tri(12, 13, 18, 21, 6, 21, fg); break;
        }
        c.Outline();
        return c;
    }

    public static Canvas Spark(int k)
    {
        var c = new Canvas(16, 16);
        uint[] cols = [0xFFF080, 0xFFB040, 0x80E0FF, 0xA0FFA0, 0xFF70A0, 0xFFFFFF];
        uint col = cols[k % cols.Length];
        int r = 2 + k / cols.Length * 2;
        c.Ellipse(8 - r, 8 - r, 2 * r, 2 * r, col);
        c.Line(8, 8 - r - 3, 8, 8 + r + 2, Canvas.Shade(col, 40));
        c.Line(8 - r - 3, 8, 8 + r + 2, 8, Canvas.Shade(col, 40));
        return c;
    }

    public static Canvas Marker(uint col, bool bang)
    {
        var c = new Canvas(10, 16);
        if (bang) { c.Fill(3, 1, 4, 9, col); c.Fill(3, 12, 4, 3, col); }
        else { c.Fill(2, 1, 6, 3, col); c.Fill(6, 3, 3, 4, col); c.Fill(4, 6, 3, 4, col); c.Fill(4, 12, 3, 3, col); }
        c.Outline();
        return c;
    }

    public static Canvas Soul()
    {
        var c = new Canvas(12, 16);
        c.Ellipse(1, 5, 10, 10, 0x9AD8FF);
        c.Tri(1, 10, 6, 0, 11, 10, 0x9AD8FF);
        c.Ellipse(4, 8, 4, 4, 0xE8F8FF);
        c.Outline();
        return c;
    }

    public static Canvas Grave()
    {
        var c = new Canvas(16, 18);
        c.Ellipse(2, 0, 12, 10, 0x9A9AA2);
        c.Fill(2, 5, 12, 11, 0x9A9AA2);
        c.Fill(0, 15, 16, 3, 0x6A8A4A);
        c.Fill(7, 3, 2, 8, 0x6A6A72);
        c.Fill(5, 5, 6, 2, 0x6A6A72);
        c.VLine(3, 2, 14, 0xC0C0C8);
        c.Outline();
        return c;
    }
}
