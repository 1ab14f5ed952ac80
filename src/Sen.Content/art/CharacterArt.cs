/*
 * Turns a part id and a picture index into a drawn picture of one character part. PartImage is the
 * entry: it finds the part's look, picks a drawer by part type, and the drawer paints a fresh
 * transparent canvas from back to front. Colours come from the race and the armour tier, poses
 * from two tables of arm angles and foot offsets. Outline has to come last in each drawer, because
 * it only fills transparent pixels beside shapes already painted.
 */
namespace Sen.Content;

/// <summary>Draws the character parts: heads with the races' hair styles, bodies and legs in every pose.</summary>
public static class CharacterArt
{
    public static Canvas PartImage(int part, int image)
    {
        // A part with no entry in Looks is drawn with a default look instead of failing.
        var look = Parts.Looks.GetValueOrDefault(part) ?? new PartLook(0, PartLook.Plain, 0, -1, -1);
        // Types other than 0, 1 and 2 end up as back pieces, so a new part type needs its own arm
        // here.
        return Parts.TypeOf(part) switch
        {
            0 => Head(look, image),
            1 => Body(look, image),
            2 => Legs(look, image),
            _ => Bag(look.Bag, image),
        };
    }

    // The first tier (cloth) is the race's own outfit, so a new character looks in the game as it did when created.
    static bool IsPlain(PartLook l) => l.Tier <= 0;

    /// <summary>
    /// IsPlain is tested first, so TierColor is indexed only with tiers of 1 or more. Those keep 35
    /// percent of the race's colour: a tier channel of 200 and a race channel of 100 give (200 * 65
    /// + 100 * 35) / 100 = 165.
    /// </summary>
    static uint OutfitOf(PartLook l) => IsPlain(l) ? Races.Outfit[l.Race] : Canvas.Mix(Races.TierColor[l.Tier], Races.Outfit[l.Race], 35);

    /// <summary>
    /// Legs changes the shoe colour at the same tier 5, so moving one threshold alone would split
    /// the look.
    /// </summary>
    static uint TrimOf(PartLook l) => l.Tier >= 5 ? 0xFFF0A0 : Races.OutfitTrim[l.Race];

    // ---- heads -------------------------------------------------------------------------------------------

    static Canvas Head(PartLook l, int image)
    {
        var c = new Canvas(Parts.HeadW, Parts.HeadH);
        uint skin = Races.Skin[l.Race], hair = Races.HairColor[l.Race];
        // The shapes below are placed relative to (fx, fy), so picture 1 is the same head moved
        // one pixel right. Picture 2 changes only the eye and mouth; other indexes draw like
        // picture 0.
        int fx = image == 1 ? 6 : 5, fy = 8;
        // For NPC heads this variable becomes the main colour of the beard or headgear, with 7 and
        // above sharing the last value.
        if (l.NpcHead >= 0) hair = l.NpcHead switch { 0 => 0xF0F0F0, 1 => 0xD8B868, 2 => 0x8C959C, 3 => 0x6A4A8A, 4 => 0xC84A3A, 5 => 0xF0E8D0, 6 => 0xE8B923, _ => 0x5A8AC8 };
        // Hair behind the face.
        if (l.NpcHead < 0)
        {
            switch (l.Hair)
            {
                // With fx = 5 the block spans x 3 to 8, but the face drawn next starts at x 5 and
                // covers most of it, leaving a strip at the back.
                case 1: c.Fill(fx - 2, fy + 1, 6, 12, hair); break;                // long hair falling behind
                case 2: c.Ellipse(fx - 2, fy - 6, 8, 8, hair); break;             // bun at the back
            }
        }
        // Face.
        c.Ellipse(fx, fy, 14, 14, skin);
        c.Fill(fx + 9, fy + 6, 2, 2, Canvas.Shade(skin, -15));                  // cheek shadow
        if (l.Race == 1) c.Tri(fx + 1, fy + 5, fx - 2, fy + 3, fx + 1, fy + 8, Canvas.Shade(skin, -20)); // fin ear
        // Hair on top.
        if (l.NpcHead < 0)
        {
            // The hair overlaps the face, which begins at y 8, while this ellipse spans y 5 to 13.
            // The fill after it carries the hair down the back of the head to y 14.
            c.Ellipse(fx - 1, fy - 3, 15, 9, hair);
            c.Fill(fx, fy + 2, 4, 5, hair);
            if (l.Race == 0 && l.Hair == 0) { c.Tri(fx + 3, fy - 3, fx + 6, fy - 7, fx + 8, fy - 2, hair); c.Tri(fx + 8, fy - 3, fx + 12, fy - 6, fx + 12, fy, hair); }
            if (l.Race == 1) c.Tri(fx + 10, fy - 2, fx + 16, fy + 2, fx + 11, fy + 4, hair);
            if (l.Race == 2) { c.Tri(fx + 3, fy - 1, fx + 4, fy - 6, fx + 6, fy - 1, 0xD8C8A8); c.Tri(fx + 9, fy - 1, fx + 11, fy - 6, fx + 12, fy - 1, 0xD8C8A8); }
            c.HLine(fx + 1, fx + 10, fy - 2, Canvas.Shade(hair, 35));            // highlight
        }
        else
        {
            switch (l.NpcHead)
            {
                case 0: c.Ellipse(fx + 4, fy + 9, 10, 8, hair); c.HLine(fx + 2, fx + 11, fy, Canvas.Shade(skin, 25)); break;     // elder with beard
                case 1: c.Tri(fx - 4, fy + 3, fx + 7, fy - 7, fx + 18, fy + 3, hair); break;                                   // conical hat
                case 2: c.Ellipse(fx - 1, fy - 3, 16, 10, hair); c.Fill(fx + 5, fy - 6, 3, 4, 0xC84A3A); break;              // helmet
                // A large disc with a smaller skin disc repainted on top. With fx = 5 they span x
                // 3 to 20 and x 7 to 18, so the cloth is 4 pixels wide at the back and 2 at the
                // front.
                case 3: c.Ellipse(fx - 2, fy - 3, 18, 18, hair); c.Ellipse(fx + 2, fy + 1, 12, 12, skin); break;              // hood
                case 4: c.Fill(fx - 1, fy - 1, 15, 4, hair); c.Fill(fx + 10, fy + 1, 6, 2, hair); break;                       // cap
                case 5: c.Ellipse(fx - 1, fy - 5, 16, 9, hair); c.Fill(fx + 6, fy - 5, 3, 3, 0xC84A3A); break;                 // turban
                // The three points sit 4 pixels apart. With fy = 8 their tips are at y 0, so a
                // taller crown would be clipped.
                case 6: c.Fill(fx + 1, fy - 4, 12, 4, hair); for (int i = 0; i < 3; i++) c.Tri(fx + 1 + i * 4, fy - 4, fx + 3 + i * 4, fy - 8, fx + 5 + i * 4, fy - 4, hair); break; // crown
                default: c.Ellipse(fx - 1, fy - 3, 15, 9, hair); c.Fill(fx - 2, fy + 2, 3, 12, Canvas.Shade(hair, 30)); break; // veil
            }
        }
        // Eye and mouth (facing right).
        if (image == 2) { c.HLine(fx + 9, fx + 11, fy + 6, 0x202020); c.Fill(fx + 9, fy + 10, 3, 2, 0x802020); }
        else { c.Fill(fx + 9, fy + 5, 2, 3, 0x202020); c.Set(fx + 9, fy + 5, 0xFFFFFF); c.HLine(fx + 9, fx + 11, fy + 10, Canvas.Shade(skin, -40)); }
        c.Outline();
        return c;
    }

    // ---- bodies ------------------------------------------------------------------------------------------

    // Arm angles (degrees, 0 = straight down, 90 = forward) of the front and back arm for each body picture.
    static readonly (int Front, int Back)[] BodyPoses =
    [
        (10, -10), (8, -8), (40, -40), (15, -15), (-30, 30), (-15, 15), (20, -20), (150, 120), (90, -20),
        (100, 60), (120, 100), (170, 160), (60, 30), (90, 90), (45, -45), (135, -30), (80, 80),
    ];

    static Canvas Body(PartLook l, int image)
    {
        var c = new Canvas(Parts.BodyW, Parts.BodyH);
        uint cloth = OutfitOf(l), trim = TrimOf(l), skin = Races.Skin[l.Race];
        // Clamping gives any index a pose: the table has 17 entries, so image 20 uses the last
        // one, (80, 80).
        var (front, back) = BodyPoses[Math.Clamp(image, 0, BodyPoses.Length - 1)];
        // Picture 1 lowers the torso and both shoulders by one pixel.
        int sy = image == 1 ? 2 : 1;
        // The far arm goes first, in darker tones, so that the torso covers its shoulder. The near
        // arm is drawn after the torso and the shoulder plate so that it lies over them.
        Arm(c, 8, sy + 1, back, Canvas.Shade(cloth, -30), Canvas.Shade(skin, -20));
        c.Fill(5, sy, 8, 9, cloth);                                     // torso
        c.VLine(5, sy, sy + 8, Canvas.Shade(cloth, 30));                // light from the upper left
        c.VLine(12, sy + 1, sy + 8, Canvas.Shade(cloth, -25));
        // Painted after the light and dark columns, so the belt cuts across both.
        c.Fill(5, sy + 6, 8, 2, trim);                                  // belt
        c.Fill(8, sy, 3, 2, skin);                                      // neck opening
        if (l.Tier >= 3) c.Fill(4, sy, 3, 3, Canvas.Shade(Races.TierColor[l.Tier], 20)); // shoulder plate
        Arm(c, 10, sy + 1, front, cloth, skin);
        c.Outline();
        return c;
    }

    /// <summary>
    /// Draws a five-pixel arm from the shoulder (x, y). Sine gives the forward step and cosine the
    /// downward one, since y grows downward: 10 degrees ends at (+1, +5), 90 at (+5, 0) and 170 at
    /// (+1, -5). Rows above the canvas are clipped.
    /// </summary>
    static void Arm(Canvas c, int x, int y, int angle, uint sleeve, uint hand)
    {
        double a = angle * Math.PI / 180;
        int ex = x + (int)Math.Round(Math.Sin(a) * 5), ey = y + (int)Math.Round(Math.Cos(a) * 5);
        c.Line(x, y, ex, ey, sleeve);
        // A second line one pixel to the right thickens the sleeve. At 90 degrees both lines share
        // a row, so a level arm stays one pixel high.
        c.Line(x + 1, y, ex + 1, ey, sleeve);
        c.Fill(ex, ey, 2, 2, hand);
    }

    // ---- legs --------------------------------------------------------------------------------------------

    // Hip-to-foot offsets of the front and back leg for each leg picture.
    static readonly ((int X, int Y) Front, (int X, int Y) Back)[] LegPoses =
    [
        ((-6, 4), (-7, 2)), ((1, 8), (-1, 8)), ((4, 7), (-4, 7)), ((2, 8), (-2, 8)), ((-3, 7), (4, 7)), ((0, 8), (0, 8)),
        ((5, 6), (-5, 7)), ((3, 5), (-2, 6)), ((5, 8), (-5, 8)), ((2, 8), (-4, 8)), ((6, 7), (-3, 8)), ((4, 4), (-4, 8)),
        ((-2, 8), (5, 6)), ((6, 8), (-6, 8)),
    ];

    static Canvas Legs(PartLook l, int image)
    {
        var c = new Canvas(Parts.LegW, Parts.LegH);
        uint pants = IsPlain(l) ? Canvas.Shade(Races.Outfit[l.Race], -20) : Canvas.Mix(Races.TierColor[l.Tier], 0x404040, 30);
        uint shoe = l.Tier >= 5 ? 0xC89A20u : 0x4A3020u;
        // The table has 14 entries, so indexes past 13 repeat the last stance.
        var (f, b) = LegPoses[Math.Clamp(image, 0, LegPoses.Length - 1)];
        // The hip block painted next hides the top of this leg. The largest backward offset, -7 in
        // pose 0, lands exactly on column 0 from this hip at x 7.
        Leg(c, 7, 0, b, Canvas.Shade(pants, -25), Canvas.Shade(shoe, -20));
        c.Fill(5, 0, 6, 2, pants);
        Leg(c, 8, 0, f, pants, shoe);
        c.Outline();
        return c;
    }

    /// <summary>
    /// The leg stops one row short of the offset, and the two-row shoe covers that row and the
    /// next. From (8, 0) with offset (1, 8) the leg runs to (9, 7) and the shoe fills x 9 to 11, y
    /// 7 to 8.
    /// </summary>
    static void Leg(Canvas c, int x, int y, (int X, int Y) d, uint pants, uint shoe)
    {
        c.Line(x, y, x + d.X, y + d.Y - 1, pants);
        c.Line(x + 1, y, x + d.X + 1, y + d.Y - 1, pants);
        c.Fill(x + d.X, y + d.Y - 1, 3, 2, shoe);
    }

    // ---- back pieces -------------------------------------------------------------------------------------

    static Canvas Bag(int bag, int image)
    {
        var c = new Canvas(Parts.BagW, Parts.BagH);
        // Any image other than 0 moves a corner of the cape's hem in by two pixels or drops both
        // wings by two; the quiver ignores it. Any bag other than 0 or 1 is drawn as wings.
        switch (bag)
        {
            case 0: c.Tri(2, 0, 11, 0, image == 0 ? 0 : 2, 15, 0x4E9A3A); c.Tri(11, 0, 2, 15, 12, 15, 0x3E7A2E); break;    // leaf cape
            case 1: c.Fill(4, 1, 5, 13, 0xB8864F); c.Fill(4, 0, 1, 3, 0xE0E0E0); c.Fill(7, 0, 1, 3, 0xE0E0E0); break;   // quiver
            default: c.Ellipse(0, image == 0 ? 1 : 3, 8, 12, 0xB8E0F0); c.Ellipse(6, image == 0 ? 0 : 2, 8, 12, 0xD0F0FF); break; // wings
        }
        c.Outline();
        return c;
    }
}
