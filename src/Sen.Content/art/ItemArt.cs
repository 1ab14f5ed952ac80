/*
 * Draws small pictures from code, most of them item icons. Icon works out the tier and race
 * colours, draws by item type, and hands types it has no case for to Material, which tries single
 * ids first, then the quest range, then the drop materials, and last a plain bundle. These helpers
 * paint onto the canvas Icon passes in and leave the outline to Icon. Books also call SkillIcon
 * and shrink its picture onto their page. Spark, Marker, Soul and Grave stand apart and each
 * return their own canvas.
 */
namespace Sen.Content;

/// <summary>Draws the 24 × 24 item and skill icons and the small effect pictures.</summary>
public static class ItemArt
{
    /// <summary>Skill books 98.. follow the skill templates in order.</summary>
    const int FirstBook = 98;

    /// <summary>
    /// A level missing from Races.TierLevel gives IndexOf = -1, which the clamp turns into tier 0,
    /// so such an item gets the first tier's colour instead of failing.
    /// </summary>
    static uint TierColor(ItemDef it) => Races.TierColor[Math.Clamp(Array.IndexOf(Races.TierLevel, (int)it.Level), 0, 6)];

    public static Canvas Icon(ItemDef it)
    {
        var c = new Canvas(24, 24);
        uint col = TierColor(it);
        // An item whose gender is outside 0..2 gets a neutral brown here, while the trims below
        // clamp the gender and so borrow the nearest race's trim.
        uint race = it.Gender is >= 0 and <= 2 ? Races.Outfit[it.Gender] : 0x8A6A4A;
        // Cloth, the first tier, is the race's own outfit colour, as the part pictures draw it.
        bool cloth = it.Level == Races.TierLevel[0] && it.Gender is >= 0 and <= 2;
        uint shirt = cloth ? race : Canvas.Mix(col, race, 35), trousers = cloth ? Canvas.Shade(race, -20) : Canvas.Mix(col, 0x404040, 30);
        switch (it.Type)
        {
            case Items.Ao:
                c.Fill(6, 5, 12, 15, shirt);
                c.Tri(1, 10, 6, 5, 6, 12, shirt);
                c.Tri(22, 10, 17, 5, 17, 12, shirt);
                c.Fill(10, 5, 4, 3, Canvas.Shade(col, -40));
                c.VLine(7, 6, 18, Canvas.Shade(col, 35));
                c.Fill(6, 15, 12, 2, Races.OutfitTrim[Math.Clamp((int)it.Gender, 0, 2)]);
                break;
            case Items.Quan:
                c.Fill(6, 4, 12, 4, trousers);
                c.Fill(6, 8, 5, 12, trousers);
                c.Fill(13, 8, 5, 12, trousers);
                c.VLine(7, 5, 18, Canvas.Shade(col, 30));
                c.Fill(6, 5, 12, 2, Races.OutfitTrim[Math.Clamp((int)it.Gender, 0, 2)]); // the race's sash
                break;
            case Items.GangTay:
                c.Ellipse(5, 6, 13, 12, col);
                c.Fill(5, 15, 10, 5, Canvas.Shade(col, -20));
                c.Fill(15, 7, 4, 5, col);
                c.HLine(7, 13, 8, Canvas.Shade(col, 40));
                c.Fill(5, 18, 10, 2, race); // the cuff in the race's colour
                break;
            case Items.Giay:
                c.Fill(5, 5, 6, 12, col);
                c.Fill(5, 14, 15, 5, col);
                c.HLine(5, 19, 18, Canvas.Shade(col, -45));
                c.VLine(6, 6, 15, Canvas.Shade(col, 35));
                c.Fill(5, 8, 6, 2, race); // the strap in the race's colour
                break;
            case Items.Rada:
            {
                // Ids 84 to 90 map to the seven stones, so id 88 takes index 4. An id outside that
                // range takes the first or last colour.
                uint gem = AmuletColour[Math.Clamp(it.Id - 84, 0, AmuletColour.Length - 1)];
                c.Line(6, 3, 12, 12, 0xC8A060); c.Line(18, 3, 12, 12, 0xC8A060);
                c.Ellipse(7, 10, 11, 11, gem);
                c.Fill(10, 12, 3, 3, Canvas.Shade(gem, 50));
                break;
            }
            case Items.DauThan:
            {
                // Ids 91 to 97 index the bean colours in the same clamped way.
                uint bean = BeanColour[Math.Clamp(it.Id - 91, 0, BeanColour.Length - 1)];
                c.Ellipse(5, 7, 14, 11, bean);
                c.Ellipse(8, 9, 4, 3, Canvas.Shade(bean, 50));
                c.Fill(11, 4, 2, 4, 0x4E9A3A);
                break;
            }
            case Items.Sach:
            {
                c.Fill(4, 4, 16, 16, Races.Outfit[Math.Clamp((int)it.Gender, 0, 2)]);
                c.Fill(6, 5, 13, 14, 0xF4ECD8);
                c.VLine(6, 5, 18, Canvas.Shade(Races.Outfit[Math.Clamp((int)it.Gender, 0, 2)], -30));
                // The page carries the emblem of the skill the book teaches, at half size.
                var skill = Skills.AllTemplates.ElementAtOrDefault(it.Id - FirstBook);
                // ElementAtOrDefault gives null for an index before or past the templates, and
                // such a book shows three ruled lines instead of an emblem.
                if (skill != null)
                {
                    var emblem = SkillIcon(skill);
                    // Halves the 24 × 24 emblem by reading the odd pixels 1, 3, ... 21 into an 11
                    // × 11 area at (7, 6), inside the page. Source pixel (21, 21) lands on (17,
                    // 16). Pixels that are not opaque are skipped, so the paper shows there.
                    for (int y = 0; y < 11; y++)
                        for (int x = 0; x < 11; x++)
                            if (emblem.Opaque(1 + 2 * x, 1 + 2 * y)) c.SetArgb(7 + x, 6 + y, emblem.Get(1 + 2 * x, 1 + 2 * y));
                }
                else for (int y = 8; y < 17; y += 3) c.HLine(9, 16, y, 0x8A8070);
                break;
            }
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
                // The bag's place after Races.BagFirst chooses the shape; every value other than 0
                // and 1 gets the wings, so a new bag needs its own case above the default.
                switch (it.Part - Races.BagFirst)
                {
                    case 0: // leaf cape
                        c.Tri(5, 3, 19, 3, 3, 21, 0x4E9A3A);
                        c.Tri(19, 3, 3, 21, 21, 21, 0x3E7A2E);
                        c.Line(12, 4, 12, 19, 0x2E5A22);
                        break;
                    case 1: // bamboo quiver with feathered arrows
                        c.Fill(8, 7, 8, 15, 0xB8A050);
                        c.HLine(8, 15, 12, 0x8A7A30); c.HLine(8, 15, 17, 0x8A7A30);
                        c.Fill(9, 2, 2, 6, 0xE0E0E0); c.Fill(13, 3, 2, 5, 0xE0E0E0);
                        c.VLine(9, 8, 20, 0xD8C878);
                        break;
                    default: // dragonfly wings
                        c.Ellipse(1, 4, 11, 7, 0xB8E0F0); c.Ellipse(12, 4, 11, 7, 0xB8E0F0);
                        c.Ellipse(2, 11, 9, 6, 0xD0F0FF); c.Ellipse(13, 11, 9, 6, 0xD0F0FF);
                        c.Fill(11, 3, 2, 17, 0x4A8A9A);
                        break;
                }
                break;
            case Items.NgocUoc:
            {
                uint[] hue = [0xE0403A, 0xF08A30, 0xF0D040, 0x50B850, 0x4A90E0, 0x4A5AB8, 0x9A5AC8];
                // Ids 131 to 137 take the seven hues in order: id 133 gives index 2, 0xF0D040.
                uint g = hue[Math.Clamp(it.Id - 131, 0, 6)];
                c.Tri(12, 3, 4, 11, 20, 11, Canvas.Shade(g, 20));
                c.Tri(4, 11, 20, 11, 12, 21, g);
                c.Line(7, 11, 12, 5, Canvas.Shade(g, 60));
                c.HLine(5, 19, 11, Canvas.Shade(g, -30));
                break;
            }
            case Items.Hair:
            {
                // The style the name gives: short, long (falling to the shoulder) or a bun on top.
                uint hair = Races.HairColor[Math.Clamp((int)it.Gender, 0, 2)];
                // Styles repeat every three ids from 138, so id 142 gives 4 % 3 = 1, the long
                // style. The race does not come from the id: the colour is read from the gender.
                int style = Math.Clamp((it.Id - 138) % 3, 0, 2);
                c.Ellipse(4, 6, 16, 12, hair);
                if (style == 0) { c.Fill(5, 13, 3, 4, hair); c.Tri(8, 7, 11, 2, 13, 7, hair); }
                if (style == 1) { c.Fill(4, 12, 5, 10, hair); c.Fill(15, 12, 5, 10, hair); }
                if (style == 2) c.Ellipse(8, 1, 8, 7, hair);
                c.HLine(7, 15, 8, Canvas.Shade(hair, 40));
                break;
            }
            default:
                Material(c, it);
                break;
        }
        // Runs once for every item type, after the shape and any cleared holes are complete; a
        // drawing helper that outlined on its own would have its picture outlined twice.
        c.Outline();
        return c;
    }

    /// <summary>Amulets 84.. by their stone: wood, snail shell, pebble, amber, lapis, jade, golden lotus.</summary>
    static readonly uint[] AmuletColour = [0x9A6A3A, 0xE8D0B0, 0x9A9AA0, 0xE89A30, 0x3A5AC8, 0x3AB87A, 0xF0C830];

    /// <summary>Beans 91.. by the colour in their names: green, red, black, yellow, purple, silver, lotus pink.</summary>
    static readonly uint[] BeanColour = [0x5AB84A, 0xD8402E, 0x3A3440, 0xE8C030, 0x8A4AB8, 0xC8D0D8, 0xF0A0C0];

    /// <summary>The colour each colour word of a material name stands for.</summary>
    public static readonly uint[] MaterialColour = [0x3FA85A, 0xD8402E, 0xE8C030, 0x8A4AB8, 0xEEEEF2, 0x3A3A48];

    /// <summary>
    /// The order of tests matters: the capsules, the gold bar and the earrings are matched by exact
    /// id and return before the quest range and Items.MaterialOf are consulted. A return here
    /// leaves just this method, and Icon still adds the outline.
    /// </summary>
    static void Material(Canvas c, ItemDef it)
    {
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
        if (it.Id == Items.GoldBar)
        {
            // A trapezoid ingot lit from the upper left.
            c.Tri(3, 19, 7, 9, 7, 19, 0xD8A820);
            c.Tri(21, 19, 17, 9, 17, 19, 0xB8881A);
            c.Fill(7, 9, 10, 10, 0xF0C830);
            c.Fill(7, 9, 10, 2, 0xFFE880);
            c.HLine(3, 20, 19, 0x8A6410);
            return;
        }
        if (it.Id == Items.FusionEarrings)
        {
            // A pair of gold hoops, each with a jade drop.
            c.Ellipse(2, 4, 9, 9, 0xE8B923);
            c.Ellipse(13, 4, 9, 9, 0xE8B923);
            // Cuts the holes by clearing pixels within 2 px of (6, 8), the left hoop's centre. The
            // right hoop starts 11 px further on, at 13 instead of 2, so x + 11 clears the
            // matching pixel there. SetArgb with 0 is used because the hole must be transparent,
            // not black.
            for (int y = 6; y < 11; y++)
                for (int x = 4; x < 9; x++)
                    if ((x - 6) * (x - 6) + (y - 8) * (y - 8) <= 4) { c.SetArgb(x, y, 0); c.SetArgb(x + 11, y, 0); }
            c.Ellipse(4, 13, 5, 7, 0x3AB87A); c.Ellipse(15, 13, 5, 7, 0x3AB87A);
            c.SetArgb(5, 14, 0xFFB8F0D0); c.SetArgb(16, 14, 0xFFB8F0D0);
            return;
        }
        // The id's distance from FirstQuest is both the range test and the shape number:
        // FirstQuest + 2 draws case 2, the rusty key. QuestNames.Length sets where the range ends.
        int quest = it.Id - Items.FirstQuest;
        if (quest >= 0 && quest < Items.QuestNames.Length)
        {
            QuestItem(c, quest);
            return;
        }
        var (kind, colour) = Items.MaterialOf(it.Id);
        // A negative kind means that the id is no known material, and the colour index is then
        // left unread.
        if (kind < 0)
        {
            // Anything unnamed here: a plain bundle.
            c.Ellipse(5, 6, 14, 13, 0xB89A6A);
            c.HLine(7, 16, 10, 0x8A6A3A);
            return;
        }
        // The colour index is not clamped, so Items.MaterialOf must return 0 to 5 whenever its
        // kind is not negative.
        DrawMaterial(c, kind, MaterialColour[colour]);
    }

    /// <summary>One drop material: the kind's shape in the colour its name gives.</summary>
    static void DrawMaterial(Canvas c, int kind, uint col)
    {
        uint hi = Canvas.Shade(col, 45), lo = Canvas.Shade(col, -30);
        switch (kind)
        {
            case 0: // stone
                c.Ellipse(3, 8, 18, 13, col);
                c.Ellipse(6, 5, 11, 9, col);
                c.Fill(7, 8, 4, 2, hi);
                c.HLine(6, 18, 18, lo);
                break;
            case 1: // fur tuft
                // Four tufts overlap, 7 px wide but 4 px apart; the odd ones are darker and 2 px
                // lower, which separates the strands.
                for (int k = 0; k < 4; k++) c.Ellipse(3 + k * 4, 8 + (k % 2) * 2, 7, 12, k % 2 == 0 ? col : lo);
                c.Tri(5, 10, 8, 3, 10, 10, col);
                c.Tri(12, 9, 15, 2, 17, 9, col);
                c.Line(7, 12, 8, 18, hi);
                break;
            case 2: // scale
                c.Ellipse(4, 3, 16, 14, col);
                c.Tri(4, 10, 20, 10, 12, 21, col);
                c.Line(12, 6, 12, 18, lo);
                c.Line(8, 7, 12, 12, lo);
                c.Line(16, 7, 12, 12, lo);
                c.Fill(7, 5, 3, 2, hi);
                break;
            case 3: // horn, curving up from a wide base
                c.Tri(4, 21, 14, 21, 15, 8, col);
                c.Tri(11, 12, 15, 8, 19, 2, col);
                c.HLine(4, 14, 20, lo);
                c.HLine(6, 12, 17, lo);
                c.Line(7, 19, 14, 7, hi);
                break;
            case 4: // fang
                c.Fill(8, 3, 8, 4, lo);
                c.Tri(8, 6, 16, 6, 13, 21, col);
                c.Line(10, 7, 12, 17, hi);
                break;
            case 5: // leaf with its stem and vein
                c.Ellipse(4, 3, 14, 18, col);
                c.Line(11, 5, 11, 22, lo);
                c.Line(11, 10, 7, 7, lo);
                c.Line(11, 14, 15, 11, lo);
                c.Line(11, 22, 9, 23, lo);
                c.Set(8, 6, hi);
                break;
            case 6: // root: a cut stem that splits into winding strands
            {
                // Draws the line twice, one pixel apart, to thicken it. Each call below starts
                // where an earlier one ended or on its way, so the short pieces join into bent
                // strands.
                void Strand(int x0, int y0, int x1, int y1) { c.Line(x0, y0, x1, y1, col); c.Line(x0 + 1, y0, x1 + 1, y1, col); }
                c.Fill(8, 2, 9, 4, col);
                c.HLine(8, 16, 2, hi);
                Strand(11, 5, 9, 11); Strand(9, 11, 11, 16); Strand(11, 16, 9, 21);
                Strand(13, 5, 17, 10); Strand(17, 10, 16, 15); Strand(16, 15, 19, 20);
                Strand(9, 8, 4, 13); Strand(4, 13, 5, 19);
                c.Line(12, 14, 14, 20, lo);
                break;
            }
            // Catches every kind not listed above, so a new kind looks like a wing until it has a
            // case.
            default: // wing
                c.Tri(3, 5, 21, 9, 6, 19, col);
                c.Ellipse(3, 3, 7, 6, col);
                c.Line(5, 8, 18, 10, lo);
                c.Line(5, 12, 15, 12, lo);
                c.Line(5, 15, 11, 15, lo);
                c.HLine(4, 9, 4, hi);
                break;
        }
    }

    /// <summary>The ten quest items, each drawn as what its name says.</summary>
    static void QuestItem(Canvas c, int q)
    {
        switch (q)
        {
            case 0: // the old man's letter: an envelope with a red seal
                c.Fill(3, 6, 18, 13, 0xF2E8CC);
                c.Line(3, 6, 12, 13, 0xB8A880); c.Line(20, 6, 12, 13, 0xB8A880);
                c.Ellipse(10, 11, 5, 5, 0xC8382E);
                break;
            case 1: // lotus seeds
                c.Ellipse(4, 7, 9, 11, 0x6A8A3A); c.Ellipse(12, 5, 9, 11, 0x7A9A44);
                c.Fill(6, 9, 2, 2, 0xB8D080); c.Fill(14, 7, 2, 2, 0xC8E090);
                c.Line(16, 5, 18, 2, 0x4A6A2A);
                break;
            case 2: // rusty key
                c.Ellipse(2, 7, 9, 9, 0xA8582A);
                // Clears 3 × 3 pixels around (6, 11), the centre of the ring, before the shaft is
                // drawn from column 10.
                for (int y = 10; y < 13; y++) for (int x = 5; x < 8; x++) c.SetArgb(x, y, 0); // the ring's hole
                c.Fill(10, 10, 11, 3, 0xA8582A);
                c.Fill(17, 13, 2, 4, 0xA8582A); c.Fill(20, 13, 1, 3, 0xA8582A);
                c.Set(13, 11, 0xD88A4A); c.Set(4, 9, 0xD88A4A);
                break;
            case 3: // torn map: parchment with a trail and a red cross
                c.Fill(3, 4, 18, 16, 0xE8D8A8);
                // Clears columns 4, 7, 10, 13, 16 and 19 of row 19, the lowest row of the
                // parchment.
                for (int x = 3; x < 21; x += 3) c.SetArgb(x + 1, 19, 0); // a ragged bottom edge
                c.Line(6, 16, 10, 10, 0x8A6A3A); c.Line(10, 10, 14, 13, 0x8A6A3A);
                c.Line(15, 7, 18, 10, 0xC8382E); c.Line(18, 7, 15, 10, 0xC8382E);
                c.VLine(20, 4, 19, 0xC8B888);
                break;
            case 4: // wind feather, pale blue
                c.Line(5, 21, 17, 4, 0x6A8AA8);
                c.Ellipse(9, 3, 9, 15, 0xD8ECFA);
                c.Line(17, 4, 8, 18, 0x9AC0E0);
                c.Line(2, 10, 7, 9, 0xB8D8F0); c.Line(3, 13, 7, 12, 0xB8D8F0);
                break;
            case 5: // blue fish scale
                c.Ellipse(4, 4, 16, 15, 0x3A8AD8);
                c.Tri(4, 11, 20, 11, 12, 21, 0x3A8AD8);
                c.Line(6, 9, 12, 14, 0x8AC8F8); c.Line(18, 9, 12, 14, 0x8AC8F8);
                c.Fill(8, 6, 3, 2, 0xC8E8FF);
                break;
            case 6: // ember: dark coal glowing orange
                c.Ellipse(4, 7, 16, 13, 0x3A3034);
                c.Ellipse(7, 10, 8, 6, 0xF07830);
                c.Ellipse(9, 11, 4, 3, 0xFFD060);
                c.Set(16, 9, 0xF07830);
                break;
            case 7: // rainbow shell: a fan of five colour bands
            {
                uint[] band = [0xE0503A, 0xF0A030, 0xF0E050, 0x50B060, 0x4A80D8];
                // The five triangles share the point (12, 20), and each starts where its neighbour
                // ends, since 7 + 4k is the next one's 3 + 4k. Their top edges lie at rows 8, 7,
                // 6, 7 and 8, which arches the fan.
                for (int k = 0; k < 5; k++) c.Tri(12, 20, 3 + k * 4, 6 + Math.Abs(2 - k), 7 + k * 4, 6 + Math.Abs(2 - k), band[k]);
                c.Fill(9, 19, 7, 3, 0xE8D8C0);
                break;
            }
            case 8: // night candle with its flame
                c.Fill(9, 10, 6, 11, 0xF0EAD8);
                c.VLine(9, 10, 20, 0xFFFFFF);
                c.Fill(7, 20, 10, 2, 0x8A6A3A);
                c.Ellipse(10, 3, 4, 7, 0xF8B030);
                c.Fill(11, 6, 2, 3, 0xFFF0A0);
                break;
            // Quest 9 lands here, as would a higher number if QuestNames grew without a new case.
            default: // small bronze bell
                c.Ellipse(6, 4, 12, 12, 0xC88A3A);
                c.Fill(6, 10, 12, 7, 0xC88A3A);
                c.Fill(4, 16, 16, 2, 0xA86A2A);
                c.Ellipse(10, 17, 4, 4, 0x6A4A2A);
                c.Fill(11, 2, 2, 3, 0xA86A2A);
                c.VLine(8, 7, 14, 0xF0C070);
                break;
        }
    }

    public static Canvas SkillIcon(SkillTemplateDef s)
    {
        var c = new Canvas(24, 24);
        // Skills.Locate can give a negative race, which is raised to 0 so that the outfit lookup
        // below stays in range.
        int race = Math.Max(0, Skills.Locate(s.Id).Race);
        uint bg = Canvas.Shade(Races.Outfit[race], -30), fg = race switch { 0 => 0xF0E070, 1 => 0x90E0FF, _ => 0xFF9040 };
        c.Fill(1, 1, 22, 22, bg);
        c.HLine(1, 22, 1, Canvas.Shade(bg, 40));
        // The cases for type 1 are tried from the top, so a skill with MaxFight 3 and Dx 200 gets
        // the rings, not the flying ball. Both tests read the first level alone, so a skill of
        // type 1 must have at least one. The rings are three discs of 16, 12 and 8 px in fg, bg
        // and fg, each covering the middle of the one before.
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
        // k carries two choices: the remainder by 6 picks the colour and the quotient the size. So
        // k = 0 to 5 have radius 2, and k = 8 takes colour 2 with radius 4. k must not be
        // negative, or the colour index would be too.
        int r = 2 + k / cols.Length * 2;
        c.Ellipse(8 - r, 8 - r, 2 * r, 2 * r, col);
        // The disc covers 8 - r to 8 + r - 1, so ends at - 3 and + 2 let the arms stick out 3 px
        // on either side.
        c.Line(8, 8 - r - 3, 8, 8 + r + 2, Canvas.Shade(col, 40));
        c.Line(8 - r - 3, 8, 8 + r + 2, 8, Canvas.Shade(col, 40));
        return c;
    }

    public static Canvas Marker(uint col, bool bang)
    {
        var c = new Canvas(10, 16);
        // The exclamation mark is a bar and a dot; the question mark is built from three stepped
        // blocks above its dot.
        if (bang) { c.Fill(3, 1, 4, 9, col); c.Fill(3, 12, 4, 3, col); }
        else { c.Fill(2, 1, 6, 3, col); c.Fill(6, 3, 3, 4, col); c.Fill(4, 6, 3, 4, col); c.Fill(4, 12, 3, 3, col); }
        c.Outline();
        return c;
    }

    public static Canvas Soul()
    {
        var c = new Canvas(12, 16);
        c.Ellipse(1, 5, 10, 10, 0x9AD8FF);
        // The triangle's base lies across the middle of the round body, so the two merge into one
        // drop with its tip at the top.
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
        // The grass is drawn after the stone and covers its lowest row, so the stone looks set
        // into the ground.
        c.Fill(0, 15, 16, 3, 0x6A8A4A);
        c.Fill(7, 3, 2, 8, 0x6A6A72);
        c.Fill(5, 5, 6, 2, 0x6A6A72);
        c.VLine(3, 2, 14, 0xC0C0C8);
        c.Outline();
        return c;
    }
}
