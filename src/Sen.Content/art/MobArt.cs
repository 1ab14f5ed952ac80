/*
 * Draws monsters from ellipses, lines and triangles: Sheet lays the results of Frame side by side,
 * and Data packs the frame size and animation table that go with that picture. Frame turns a frame
 * number into a Pose through PoseOf and hands both to a fresh Body, whose Draw picks a drawing
 * method by the template's Shape; tint and outline are then applied to the finished pixels. The
 * dead frame takes its own path, reworking the standing drawing. Frame numbers tie it together:
 * PoseOf, FrameNames, Animations and the parity tests on f must agree.
 */
namespace Sen.Content;

/// <summary>
/// Monster sprite sheets: one row of frames facing right, each the template's size plus a 2-pixel margin.
/// Frames: 0-1 stand, 2-5 walk (or fly), 6-7 attack (wind-up, blow), 8 hurt, 9 dead.
/// </summary>
public static class MobArt
{
    /// <summary>
    /// Data writes this as one byte and Sheet multiplies the picture's width by it. A further frame
    /// also needs a name in FrameNames, a pose in PoseOf and a place in Animations; without a pose
    /// of its own it would be drawn as the flinch.
    /// </summary>
    public const int Frames = 10;

    /// <summary>
    /// Free pixels on each side of the template's box, which overhanging parts use, such as the
    /// crab's left claw at x0 - 1. MapPreview and Dead count from it to put the feet on the ground.
    /// </summary>
    public const int Margin = 2;

    /// <summary>
    /// The position is the frame number, so there must be as many names as Frames.
    /// </summary>
    public static readonly string[] FrameNames = ["stand", "stand", "walk", "walk", "walk", "walk", "wind-up", "attack", "hurt", "dead"];

    /// <summary>
    /// The margin counts on both sides, so a 24 by 20 template gives frames of 28 by 24. Data and
    /// Sheet both size from here, which keeps the numbers sent in step with the picture.
    /// </summary>
    public static (int W, int H) FrameSize(MobTemplateDef t) => (t.Width + 2 * Margin, t.Height + 2 * Margin);

    /// <summary>Frames of each animation in the sprite row: stand, move, fast move, melee, ranged, hurt, dead.</summary>
    public static readonly int[][] Animations = [[0, 1], [2, 3, 4, 5], [2, 4], [6, 7], [6, 7, 7], [8], [9]];

    /// <summary>
    /// The animation data sent with a monster's sprite row: frame width i16, frame height i16 (zoom-1 pixels),
    /// frame count i8, then for each animation of <see cref="Animations"/> a count i8 and that many frame
    /// indexes i8. The picture is the row itself (<see cref="Sheet"/>), frames left to right, facing right,
    /// feet <see cref="Margin"/> px above the bottom edge.
    /// </summary>
    public static byte[] Data(MobTemplateDef t)
    {
        // With the present table the result is 27 bytes: 5 of header, 7 counts and 15 frame
        // indexes. The order of the writes is the format, so it can't be changed on this side
        // alone.
        var (w, h) = FrameSize(t);
        var b = new BeWriter().I16(w).I16(h).I8(Frames);
        foreach (var a in Animations)
        {
            b.I8(a.Length);
            foreach (var f in a) b.I8(f);
        }
        return b.ToArray();
    }

    /// <summary>
    /// Frame f starts at column f * fw, so neighbours are parted only by their own margins. A
    /// template 24 pixels wide gives a row of 280.
    /// </summary>
    public static Canvas Sheet(MobTemplateDef t)
    {
        var (fw, fh) = FrameSize(t);
        var sheet = new Canvas(fw * Frames, fh);
        for (int f = 0; f < Frames; f++) sheet.Blit(Frame(t, f), f * fw, 0);
        return sheet;
    }

    /// <summary>What a frame shows: the body's bob, the step of the legs (0..3), the lunge and the flinch.</summary>
    readonly record struct Pose(int Bob, int Step, int Lunge, bool Windup, bool Strike, bool Hurt)
    {
        /// <summary>A leg's forward swing, in pixels, for leg <paramref name="k"/> of a walking cycle.</summary>
        public int Swing(int k) => Step < 0 ? 0 : ((Step + k) % 4) switch { 0 => 0, 1 => 2, 2 => 0, _ => -2 };

        /// <summary>Wings up (true) or down: flyers beat their wings in every frame but the dead one.</summary>
        public bool WingUp(int f) => f % 2 == 0;
    }

    /// <summary>
    /// Bob is added to y, so 1 lowers the body by a pixel. Step is -1 outside walking, which makes
    /// Swing return 0. Frame 3 has Bob 1 and Step 1, so legs 0 to 3 swing by 2, 0, -2 and 0. The
    /// last arm is the flinch and takes every other number; 9 would land there too, but Frame sends
    /// it to Dead first.
    /// </summary>
    static Pose PoseOf(int f) => f switch
    {
        0 => new(0, -1, 0, false, false, false),
        1 => new(1, -1, 0, false, false, false),
        2 or 3 or 4 or 5 => new(f % 2, f - 2, 0, false, false, false),
        6 => new(0, -1, -1, true, false, false),
        7 => new(0, -1, 3, false, true, false),
        _ => new(0, -1, -2, false, false, true),
    };

    /// <summary>
    /// Every call draws from an empty canvas and nothing is kept, so one Sheet runs the drawing
    /// code once for each frame.
    /// </summary>
    public static Canvas Frame(MobTemplateDef t, int f)
    {
        var (fw, fh) = FrameSize(t);
        if (f == 9) return Dead(t);
        var c = new Canvas(fw, fh);
        var pose = PoseOf(f);
        // The body needs f besides the pose, because wings, rotors, flames and tails alternate
        // with the frame number even where the pose has no step.
        var body = new Body(c, t, pose, f);
        body.Draw();
        if (pose.Hurt)
        {
            // The flinch: the whole body flashes pale for its frame.
            for (int i = 0; i < c.Px.Length; i++)
                if ((c.Px[i] >> 24) != 0) c.Px[i] = 0xFF000000u | Canvas.Mix(c.Px[i] & 0xFFFFFF, 0xFFFFFF, 45);
        }
        // The outline comes after the flash, so the pale mix is not applied to it.
        c.Outline(t.Named ? -70 : -55);
        return c;
    }

    /// <summary>The dead frame: the standing body turned over onto its back, flattened and greyed.</summary>
    static Canvas Dead(MobTemplateDef t)
    {
        var (fw, fh) = FrameSize(t);
        var src = new Canvas(fw, fh);
        // Starts from frame 0 with the eyes shut and without an outline. Outlining waits until the
        // squash is done, or the outline would be squeezed and greyed along with the body.
        new Body(src, t, PoseOf(0), 0) { Closed = true }.Draw();
        var c = new Canvas(fw, fh);
        int top = src.H, bottom = 0;
        for (int y = 0; y < src.H; y++)
            for (int x = 0; x < src.W; x++)
                if (src.Opaque(x, y)) { top = Math.Min(top, y); bottom = Math.Max(bottom, y); }
        // Nothing opaque was drawn: top still holds src.H and bottom 0, so the empty frame is
        // returned.
        if (top > bottom) return c;
        // Two thirds of the height really drawn, not of the template's, and at least 3 rows: a
        // body 24 rows tall lies 16 high.
        int h = bottom - top + 1, nh = Math.Max(3, h * 2 / 3);
        for (int y = 0; y < nh; y++)
        {
            // Row 0 reads the feet and later rows read upward, which turns the body over. With h =
            // 24 and nh = 16 the offsets run 0, 1, 3, 4, 6, so every third source row is dropped.
            // The offset stays below h, so sy never rises above top.
            int sy = bottom - y * h / nh;
            for (int x = 0; x < src.W; x++)
            {
                uint p = src.Get(x, sy);
                if ((p >> 24) == 0) continue;
                // The last row, y = nh - 1, lands on fh - Margin - 1, the same row as Bottom in
                // Body, so the corpse lies where the feet stood. Columns are not mirrored, so the
                // head stays on the right.
                c.Set(x, fh - Margin - nh + y, Canvas.Mix(p & 0xFFFFFF, 0x8A8A8A, 40));
            }
        }
        c.Outline(-55);
        return c;
    }

    /// <summary>One body drawn in one pose: flat fills, a shadow and a highlight tone, light from the upper left.</summary>
    sealed class Body(Canvas c, MobTemplateDef t, Pose p, int f)
    {
        /// <summary>
        /// x0 and y0 are the top left corner of the template's box inside the margin, w and h its
        /// size. The shape methods place everything from these four, so they scale with the
        /// template.
        /// </summary>
        readonly int x0 = Margin, y0 = Margin, w = t.Width, h = t.Height;
        /// <summary>
        /// An Accent of 0 means none was chosen, and a lighter shade of the body colour takes its
        /// place. Code that must know whether there is a real accent has to test t.Accent, as Slime
        /// does, not acc.
        /// </summary>
        readonly uint col = t.Color, acc = t.Accent == 0 ? Canvas.Shade(t.Color, 40) : t.Accent;
        uint Dark => Canvas.Shade(col, -28);
        uint Light => Canvas.Shade(col, 35);

        /// <summary>Eyes drawn shut (the dead frame).</summary>
        public bool Closed { get; init; }

        /// <summary>
        /// An exact match on the start of the template's name. Shapes choose their variants with
        /// it, so renaming a monster can change how it is drawn.
        /// </summary>
        bool Is(string prefix) => t.Name.StartsWith(prefix, StringComparison.Ordinal);

        /// <summary>
        /// The ground row, the last one inside the template's box: with h = 20 it is 21, and two
        /// margin rows lie below it.
        /// </summary>
        int Bottom => y0 + h - 1;

        /// <summary>A shaded ellipse: shadow underneath, the colour, a highlight at the upper left.</summary>
        void Blob(int x, int y, int bw, int bh, uint colour, bool shine = true)
        {
            // Sizes come from integer divisions of w and h, which can reach 0 on small templates;
            // such a part is left out.
            if (bw <= 0 || bh <= 0) return;
            c.Ellipse(x, y, bw, bh, Canvas.Shade(colour, -25));
            // The fill shares the shadow's top left corner but is at least a pixel smaller each
            // way, so the shadow shows as a rim at the right and bottom. A 16 by 12 blob gets a 14
            // by 10 fill.
            c.Ellipse(x, y, bw - Math.Max(1, bw / 8), bh - Math.Max(1, bh / 6), colour);
            // Small blobs go without a highlight. On a 16 by 12 blob it measures 4 by 2 pixels, 3
            // in from the left and 2 down.
            if (shine && bw >= 6 && bh >= 5) c.Ellipse(x + bw / 5, y + bh / 6, Math.Max(2, bw / 4), Math.Max(2, bh / 5), Canvas.Shade(colour, 35));
        }

        /// <summary>
        /// A bevelled rectangle whose edges overlap at the corners, so their order counts: the
        /// bottom edge takes the lower left corner from the left edge, and the right edge starts a
        /// row down to keep the upper right corner light.
        /// </summary>
        void Box(int x, int y, int bw, int bh, uint colour)
        {
            if (bw <= 0 || bh <= 0) return;
            c.Fill(x, y, bw, bh, colour);
            c.HLine(x, x + bw - 1, y, Canvas.Shade(colour, 30));
            c.VLine(x, y, y + bh - 1, Canvas.Shade(colour, 18));
            c.HLine(x, x + bw - 1, y + bh - 1, Canvas.Shade(colour, -30));
            c.VLine(x + bw - 1, y + 1, y + bh - 1, Canvas.Shade(colour, -22));
        }

        /// <summary>
        /// Shut eyes ignore the iris colour and become a line that reaches a pixel past the eye on
        /// each side. Shapes that draw eyes or lenses without this method, such as Dummy, Golem,
        /// Drone and Robot, have to test Closed and Hurt themselves.
        /// </summary>
        void Eye(int x, int y, int size = 2, uint iris = 0x202020)
        {
            if (Closed || p.Hurt)
            {
                c.HLine(x - 1, x + size, y + size / 2, 0x202020);
                return;
            }
            c.Fill(x, y, size, size, iris);
            // The glint takes the top left pixel. An eye of size 1 has no other, so it goes
            // without, or its iris colour would vanish.
            if (size >= 2) c.Set(x, y, 0xFFFFFF);
        }

        /// <summary>
        /// Only the foot moves by swing; the hip stays at x. A thick above 1 adds a single second
        /// line beside the first.
        /// </summary>
        void Leg(int x, int top, int len, int swing, uint colour, int thick = 2)
        {
            c.Line(x, top, x + swing, top + len, colour);
            if (thick > 1) c.Line(x + 1, top, x + 1 + swing, top + len, colour);
        }

        /// <summary>
        /// Within each shape method later parts paint over earlier ones, so the order of statements
        /// is the depth order. A Shape without a case is drawn as a robot, so a new one needs its
        /// line here.
        /// </summary>
        public void Draw()
        {
            switch (t.Shape)
            {
                case MobShape.Dummy: Dummy(); break;
                case MobShape.Slime: Slime(); break;
                case MobShape.Snail: Snail(); break;
                case MobShape.Rabbit: Rabbit(); break;
                case MobShape.Beast: Beast(); break;
                case MobShape.Bird: Bird(); break;
                case MobShape.Bat: Bat(); break;
                case MobShape.Bee: Bee(); break;
                case MobShape.Bug: Bug(); break;
                case MobShape.Spider: Spider(); break;
                case MobShape.Crab: Crab(); break;
                case MobShape.Frog: Frog(); break;
                case MobShape.Snake: Snake(); break;
                case MobShape.Turtle: Turtle(); break;
                case MobShape.Monkey: Monkey(); break;
                case MobShape.Yeti: Yeti(); break;
                case MobShape.Scorpion: Scorpion(); break;
                case MobShape.Lizard: Lizard(); break;
                case MobShape.Golem: Golem(); break;
                case MobShape.Ghost: Ghost(); break;
                case MobShape.Flame: Flame(); break;
                case MobShape.Fish: Fish(); break;
                case MobShape.Jelly: Jelly(); break;
                case MobShape.Drone: Drone(); break;
                case MobShape.Plant: Mushroom(); break;
                case MobShape.Flower: Flower(); break;
                case MobShape.Cactus: Cactus(); break;
                case MobShape.Penguin: Penguin(); break;
                default: Robot(); break;
            }
        }

        void Dummy()
        {
            // Integer division drops the fraction toward zero, so Lunge / 2 gives 0 on the
            // wind-up, 1 on the blow and -1 on the flinch. Other shapes use the same half lunge
            // for parts that should move less than the head or arm.
            int cx = x0 + w / 2 + (p.Step < 0 ? 0 : p.Swing(0) / 2) + p.Lunge / 2;
            c.Fill(cx - 1, y0 + h / 3, 3, h * 2 / 3, 0x8A5A2E);
            c.VLine(cx - 1, y0 + h / 3, Bottom, 0xA8743F);
            int arm = y0 + h / 3 + 3 + (p.Strike ? -2 : 0);
            c.Fill(x0 + 1, arm, w - 2, 3, 0x8A5A2E);
            c.Fill(x0, arm - 1, 3, 5, 0xE8D08A);
            c.Fill(x0 + w - 3, arm - 1, 3, 5, 0xE8D08A);
            // Bob reaches only the head and face; post, arms and clothes stay still while it nods.
            Blob(cx - w / 4 - 1, y0 + p.Bob, w / 2 + 2, h / 3 + 2, col);
            c.Fill(cx - w / 4, y0 + h / 3 + 1, w / 2, h / 4, Canvas.Shade(col, -12));
            c.HLine(cx - w / 4, cx + w / 4 - 1, y0 + h / 3 + 1, acc);
            c.HLine(cx - w / 4, cx + w / 4 - 1, y0 + h / 3 + 2, acc);
            int ey = y0 + h / 6 + p.Bob;
            if (Closed || p.Hurt) { c.HLine(cx, cx + 2, ey, 0x202020); c.HLine(cx - 5, cx - 3, ey, 0x202020); }
            else { c.Set(cx + 1, ey, 0x202020); c.Set(cx + 2, ey + 1, 0x202020); c.Set(cx - 4, ey, 0x202020); c.Set(cx - 3, ey + 1, 0x202020); }
            c.HLine(cx - 3, cx + 1, ey + 4, 0x6A4A2A);
        }

        void Slime()
        {
            // Squash and stretch as it creeps: wide and low, then tall and narrow.
            int s = p.Step < 0 ? p.Bob : p.Step % 2 == 0 ? 0 : 2;
            // Only s == 2, the odd walking steps, counts as tall. With w = 24 and h = 20 the body
            // is 22 by 16 on even steps and 20 by 18 on odd ones.
            int bw = w - 2 + (s == 2 ? -2 : 0) + (p.Strike ? 2 : 0), bh = h - 2 - (s == 2 ? 0 : 2) + (p.Windup ? -2 : 0);
            int x = x0 + (w - bw) / 2 + p.Lunge;
            // Measuring up from Bottom keeps the underside on the ground whatever height the
            // squash gives.
            Blob(x, Bottom - bh + 1, bw, bh, col);
            if (t.Accent != 0)
            {
                // Glowing cracks or bubbles inside the body.
                c.Line(x + bw / 3, Bottom - bh / 2, x + bw / 2, Bottom - 2, acc);
                c.Line(x + bw / 2, Bottom - bh / 2 + 1, x + bw * 2 / 3, Bottom - bh / 3, acc);
                c.Set(x + bw / 4, Bottom - 3, acc);
            }
            Eye(x + bw * 3 / 5, Bottom - bh * 2 / 3, 2);
            Eye(x + bw * 3 / 5 + 4, Bottom - bh * 2 / 3, 2);
        }

        void Snail()
        {
            // On odd walking steps the foot and head reach 2 pixels further while the shell keeps
            // its place, which gives the creeping look.
            int stretch = p.Step < 0 ? 0 : p.Step % 2 * 2;
            int footY = Bottom - 4;
            c.Fill(x0 + 1, footY, w - 4 + stretch + p.Lunge / 2, 5, col);
            c.HLine(x0 + 1, x0 + w - 4 + stretch, footY, Canvas.Shade(col, 30));
            int hx = x0 + w - 6 + stretch + p.Lunge / 2;
            c.Fill(hx, footY - 5, 4, 6, col);
            c.Line(hx + 1, footY - 5, hx, footY - 9 + p.Bob, col);
            c.Line(hx + 3, footY - 5, hx + 4, footY - 9 + p.Bob, col);
            Eye(hx - 1, footY - 10 + p.Bob, 2);
            Eye(hx + 4, footY - 10 + p.Bob, 2);
            // Capping the width at h + 2 keeps the shell roundish on a long, low snail: 40 by 16
            // gives a shell 18 wide and 13 high, not 26 wide.
            int sw = Math.Min(w * 2 / 3, h + 2), sh = h - 3;
            Blob(x0 + 1, Bottom - sh - 2 + p.Bob, sw, sh, acc);
            int sx = x0 + 1 + sw / 2, sy = Bottom - sh / 2 - 2 + p.Bob;
            // Three nested ellipses, inset by 2, 4 and 6 pixels on each side and alternating dark
            // and accent, read as the coils of the shell.
            for (int k = 0; k < 3; k++) c.Ellipse(sx - sw / 2 + 2 + k * 2, sy - sh / 2 + 2 + k * 2, Math.Max(2, sw - 4 - k * 4), Math.Max(2, sh - 4 - k * 4), k % 2 == 0 ? Canvas.Shade(acc, -25) : acc);
        }

        void Rabbit()
        {
            // Hops: up in the middle of the cycle, feet tucked.
            int lift = p.Step is 1 or 2 ? 3 : 0;
            // The lift is 3 in steps 1 and 2, but step 1 also has Bob 1, so the body rises by 2,
            // then by 3.
            int by = Bottom - h * 3 / 5 - lift + p.Bob;
            int bx = x0 + p.Lunge;
            Blob(bx + 1, by, w * 2 / 3, h / 2, col);
            Blob(bx + w / 2 - 1, by - h / 5, w / 2, h * 2 / 5, col);
            int ex = bx + w / 2 + 2;
            c.Fill(ex, by - h / 2 - 2, 3, h / 3 + 1, col);
            c.Fill(ex + 1, by - h / 2 - 1, 1, h / 3 - 1, acc);
            c.Fill(ex + 4, by - h / 2, 3, h / 3, Canvas.Shade(col, -10));
            // The feet take the lift but not the bob, so they leave the ground fully in both
            // raised steps.
            c.Fill(bx + 3, Bottom - 2 - lift, 5, 3, Canvas.Shade(col, -15));
            c.Fill(bx + w / 2, Bottom - 2 - lift, 4, 3, Canvas.Shade(col, -15));
            c.Ellipse(bx - 1, by + 2, 4, 4, 0xFFFFFF);
            Eye(bx + w - 5, by - h / 10, 2);
            c.Set(bx + w - 2, by, acc);
        }

        void Beast()
        {
            // Is looks only at the start of the name, so the second boar prefix has to be listed
            // on its own.
            bool boar = Is("Heo") || Is("Vua Heo"), fox = Is("Cáo"), wolf = Is("Sói");
            int by = y0 + h / 4 + p.Bob, bh = h / 2 + 1;
            int lx0 = x0 + 3 + p.Lunge / 2;
            for (int k = 0; k < 4; k++)
            {
                // Legs 0 and 1 stand at the rear and 2 and 3 near the front, 4 pixels apart within
                // a pair: for w = 32 the offsets are 0, 4, 16 and 20.
                int lx = lx0 + (k < 2 ? k * 4 : w - 16 + (k - 2) * 4);
                // Each leg starts 3 rows above the belly line and is drawn before the body, which
                // hides the joint. Its length is what remains to Bottom, so the feet stay down
                // while the body bobs.
                Leg(lx, by + bh - 3, Bottom - (by + bh - 3), p.Swing(k), k % 2 == 0 ? Dark : col);
            }
            if (fox)
            {
                // The brush: long, bushy, white at the tip.
                Blob(x0 - 1, by - 2 + p.Swing(1) / 2, w / 3 + 2, h / 3, col, false);
                c.Ellipse(x0 - 1, by - 1 + p.Swing(1) / 2, 4, 4, 0xFFFFFF);
            }
            else c.Line(x0 + 2, by + 2, x0, by - 3 + p.Bob, Dark);
            Blob(x0 + 2 + p.Lunge / 2, by, w - w / 4, bh, col);
            c.Ellipse(x0 + w / 4 + p.Lunge / 2, by + bh - 4, w / 2 - 2, 3, acc);
            if (wolf) c.Tri(x0 + w / 2 + p.Lunge / 2, by - 1, x0 + w * 3 / 4 + p.Lunge / 2, by - 3, x0 + w * 3 / 4 + p.Lunge / 2, by + bh / 2, Canvas.Shade(col, 15));
            // The head takes the whole lunge and the trunk only half, so on the blow the head
            // moves 3 pixels and the trunk 1. The wind-up also lowers the head by 2.
            int hx = x0 + w - w / 3 - 2 + p.Lunge, hy = y0 + p.Bob + (p.Windup ? 2 : 0);
            Blob(hx, hy, w / 3 + 2, h / 2, col);
            c.Tri(hx + 2, hy + 2, hx + 4, hy - 3, hx + 6, hy + 2, Dark);
            if (!boar) c.Tri(hx + 6, hy + 2, hx + 8, hy - 3, hx + 9, hy + 3, Dark);
            int sx = hx + w / 3 - 1;
            c.Fill(sx, hy + h / 4, 4, h / 6 + 1, boar ? Canvas.Shade(col, 15) : acc);
            c.Set(sx + 3, hy + h / 4, 0x202020);
            // The boar's snout is a shade of its hide, which leaves the accent colour for the
            // tusk.
            if (boar) { c.Line(sx, hy + h / 4 + h / 6 + 1, sx + 3, hy + h / 4 - 1, acc); }
            if (p.Strike) c.HLine(sx, sx + 3, hy + h / 4 + h / 6 + 1, 0xF8F8F8);
            Eye(hx + w / 5 + 1, hy + h / 8 + 1, 2);
        }

        void Bird()
        {
            // These three change the build as well as the colours; a name with none of the
            // prefixes gives the plain bird.
            bool owl = Is("Cú"), phoenix = Is("Phượng"), vulture = Is("Kền");
            int by = y0 + h / 3 + p.Bob, bx = x0 + w / 6 + p.Lunge;
            int bw = w * 3 / 5, bh = h / 2;
            // Tail feathers first, behind the body.
            uint tail = phoenix ? acc : Dark;
            c.Tri(bx + 2, by + bh / 2, x0, by + (phoenix ? -3 : 0), x0, by + bh + 2, tail);
            if (phoenix) c.Tri(bx + 2, by + bh / 2, x0 + 2, by + bh + 4, x0 - 1, by + bh, Canvas.Shade(acc, -20));
            Blob(bx, by, bw, bh, col);
            c.Ellipse(bx + bw / 4, by + bh / 2, bw / 2, bh / 2 - 1, acc);
            // An owl's head sits over the middle of the body and is wide; on other birds it is a
            // smaller one at the front edge.
            int hx = owl ? bx + bw / 3 : bx + bw - 3, hy = owl ? by - h / 4 : by - h / 5;
            int hw = owl ? bw * 3 / 4 : w / 3, hh = owl ? h / 2 : h / 3 + 1;
            Blob(hx, hy, hw, hh, vulture ? 0xE8B8A0u : col);
            if (vulture) c.Fill(hx - 1, hy + hh - 2, hw / 2 + 2, 3, 0xF0E0D0);
            if (owl)
            {
                c.Tri(hx + 1, hy + 1, hx + 3, hy - 3, hx + 5, hy + 1, Dark);
                c.Tri(hx + hw - 5, hy + 1, hx + hw - 3, hy - 3, hx + hw - 1, hy + 1, Dark);
                c.Ellipse(hx + 2, hy + 3, 5, 5, 0xF8F8F0); c.Ellipse(hx + hw - 7, hy + 3, 5, 5, 0xF8F8F0);
                Eye(hx + 3, hy + 4, 2, acc == 0xF0C030 ? 0x3A2A10u : 0x202020u);
                Eye(hx + hw - 6, hy + 4, 2);
                c.Tri(hx + hw / 2 - 1, hy + 7, hx + hw / 2 + 1, hy + 7, hx + hw / 2, hy + 10, 0xF0B030);
            }
            else
            {
                int bk = hx + hw - 1;
                c.Tri(bk - 1, hy + hh / 3, bk + 4 + (p.Strike ? 1 : 0), hy + hh / 2, bk - 1, hy + hh * 2 / 3 + 1, vulture ? 0xD8C060u : 0xF0B030u);
                Eye(hx + hw / 2, hy + hh / 3, 2);
            }
            // The wing beats in every frame; on the blow it sweeps forward.
            int wx = bx + bw / 3, wy = by + bh / 3;
            // The tip trails 3 pixels behind the root, except on the blow, when it goes a body
            // width ahead. The blow is frame 7, an odd one, so that forward sweep is drawn with
            // the wing down.
            int tip = p.Strike ? wx + bw : wx - 3;
            if (p.WingUp(f)) c.Tri(wx, wy, wx + bw / 2, wy, tip, wy - h / 3 - 2, Canvas.Shade(col, -15));
            else c.Tri(wx, wy, wx + bw / 2, wy, tip, wy + h / 3, Canvas.Shade(col, -15));
            if (phoenix) c.Line(wx, wy, tip, p.WingUp(f) ? wy - h / 3 - 2 : wy + h / 3, acc);
            // Type below 4 decides whether there are legs, the same threshold that Bug and Fish
            // test. The length is worked out so that the feet end exactly on Bottom.
            if (!owl && t.Type < 4) { Leg(bx + bw / 3, by + bh - 1, Bottom - by - bh + 1, 0, 0xD8A040, 1); Leg(bx + bw / 2, by + bh - 1, Bottom - by - bh + 1, 0, 0xD8A040, 1); }
        }

        void Bat()
        {
            int cx = x0 + w / 2 + p.Lunge, cy = y0 + h / 2 + p.Bob;
            bool up = p.WingUp(f);
            int span = w / 2;
            uint wing = acc == 0 ? Dark : Canvas.Mix(col, acc, 35);
            // Wing tips swing almost the full height: for h = 16 they lie 7 rows above the centre
            // on even frames and 7 below on odd ones.
            int wy = up ? cy - h / 2 + 1 : cy + h / 2 - 1;
            c.Tri(cx - 2, cy - 1, cx - span, wy, cx - span / 2, cy + 2, wing);
            c.Tri(cx + 2, cy - 1, cx + span - 1, wy, cx + span / 2, cy + 2, wing);
            c.Tri(cx - span / 2, cy + 2, cx - span, wy, cx - span + 3, cy + 1, Canvas.Shade(wing, -15));
            // The small body has a fixed size and covers the wing roots; only the wings grow with
            // the template.
            Blob(cx - 4, cy - 3, 9, 8, col);
            c.Tri(cx - 3, cy - 2, cx - 2, cy - 6, cx, cy - 2, col);
            c.Tri(cx + 1, cy - 2, cx + 3, cy - 6, cx + 4, cy - 2, col);
            Eye(cx, cy, 1, 0xF04040);
            Eye(cx + 3, cy, 1, 0xF04040);
            if (p.Strike) { c.Set(cx + 1, cy + 3, 0xFFFFFF); c.Set(cx + 3, cy + 3, 0xFFFFFF); }
        }

        void Bee()
        {
            bool mosquito = Is("Muỗi");
            // The 2 pixels added to bx make room at the back for the sting, whose point is 3
            // pixels behind the body.
            int by = y0 + h / 3 + p.Bob, bx = x0 + 2 + p.Lunge;
            int bw = w * 2 / 3, bh = h / 2 + 1;
            uint wing = 0xE8F4FF;
            // Wings are drawn before the body, so their roots are hidden. The lowered wing is a
            // single flat ellipse, the raised ones are a pair.
            if (p.WingUp(f)) { c.Ellipse(bx + bw / 4, y0 - 1 + p.Bob, w / 3, h / 3 + 1, wing); c.Ellipse(bx + bw / 2, y0 + p.Bob, w / 4, h / 3, Canvas.Shade(wing, -8)); }
            else { c.Ellipse(bx + bw / 5, by - 2, w / 3 + 2, h / 4, wing); }
            if (mosquito)
            {
                // Three thin legs hang to Bottom. They are drawn only for this variant; the other
                // one shows none.
                for (int k = 0; k < 3; k++) c.Line(bx + bw / 3 + k * 3, by + bh - 2, bx + bw / 3 + k * 3 - 2 + p.Swing(k) / 2, Bottom, Dark);
                Blob(bx, by + 1, bw, bh - 2, col);
                c.Ellipse(bx + 2, by + 3, bw / 2, bh / 3, acc);
            }
            else
            {
                Blob(bx, by, bw, bh, col);
                // Two stripes, at one third and two thirds of the body's length, stopping short of
                // its upper and lower edge.
                for (int k = 1; k < 3; k++) c.VLine(bx + k * bw / 3, by + 1, by + bh - 2, acc);
                c.Tri(bx, by + bh / 2 - 1, bx - 3, by + bh / 2, bx, by + bh / 2 + 2, 0x3A2A1A);
            }
            int hx = bx + bw - 2;
            Blob(hx, by - 1, w / 3, bh - 1, mosquito ? Canvas.Shade(col, 10) : 0x3A2A1Au);
            Eye(hx + w / 6, by + 1, 2, mosquito ? 0xF04040u : 0xF8F8F8u);
            if (mosquito) c.Line(hx + w / 3 - 1, by + bh / 2, hx + w / 3 + 3 + (p.Strike ? 2 : 0), by + bh / 2 + 2, 0x3A2A1A);
            c.Line(hx + 2, by - 1, hx + 4, by - 4, 0x3A2A1A);
        }

        void Bug()
        {
            // One Shape holds two insects, told apart by Type and not by name. The first is
            // finished inside its own block and returns early.
            bool dragonfly = t.Type >= 4;
            int by = y0 + h / 3 + p.Bob;
            if (dragonfly)
            {
                int bx = x0 + p.Lunge;
                uint wing = Canvas.Mix(0xE8F4FF, acc, 20);
                // Even frames hold the wings at the top of the box, odd ones drop them to the
                // level of the body.
                int wy = p.WingUp(f) ? y0 + p.Bob : by + 2;
                c.Ellipse(x0 + w / 3, wy, w / 3, 4, wing);
                c.Ellipse(x0 + w / 2, wy + 1, w / 3, 3, Canvas.Shade(wing, -6));
                c.Fill(bx, by + 2, w * 2 / 3, 3, col);
                c.HLine(bx, bx + w * 2 / 3 - 1, by + 2, Light);
                for (int k = 0; k < w * 2 / 3; k += 4) c.Set(bx + k, by + 3, Dark);
                Blob(bx + w * 2 / 3 - 2, by - 1, w / 3, 8, col);
                Eye(bx + w - 5, by, 3, 0x204040);
                return;
            }
            // A beetle: six legs, a shell split in two, horns in front.
            int sx = x0 + p.Lunge / 2, sw = w * 3 / 4;
            // Spreads the legs evenly between 4 pixels from each end of the shell: with w = 32 the
            // shell is 24 wide and they stand at 4, 12 and 20.
            for (int k = 0; k < 3; k++) Leg(sx + 4 + k * (sw - 8) / 2, by + h / 3, Bottom - by - h / 3, p.Swing(k), Dark, 1);
            Blob(sx, by, sw, h / 2 + 1, col);
            c.Line(sx + sw / 2, by + 1, sx + sw / 2 - 2, by + h / 2 - 1, Dark);
            c.Ellipse(sx + 3, by + 2, sw / 4, 3, acc);
            // sx already holds half the lunge, so adding it again moves the head 2 pixels on the
            // blow while the shell moves 1.
            int hx = sx + sw - 3 + p.Lunge / 2;
            Blob(hx, by + 2, w / 4 + 2, h / 3, Dark);
            c.Line(hx + w / 4, by + 2, hx + w / 4 + 3, by - 2, Dark);
            Eye(hx + 3, by + 4, 1, 0xF8F8F8);
        }

        void Spider()
        {
            int by = y0 + h / 4 + p.Bob, cx = x0 + w / 2 + p.Lunge / 2;
            for (int k = 0; k < 4; k++)
            {
                int sw = p.Swing(k);
                int kx = cx - 6 + k * 4;
                // Each pass draws one leg per side, eight in all, as two lines: hip up to the
                // knee, then knee down to Bottom. The swing is subtracted on the left and added on
                // the right, so a pair spreads and closes together.
                c.Line(kx, by + h / 3, kx - 6 + k - sw, by - 1, Dark);
                c.Line(kx - 6 + k - sw, by - 1, kx - 9 + k * 2 - sw, Bottom, Dark);
                c.Line(kx + 1, by + h / 3, kx + 6 + k + sw, by, col);
                c.Line(kx + 6 + k + sw, by, kx + 8 + k + sw, Bottom, col);
            }
            // Comes after the legs to cover their hips. The bulky rear part starts from x0 and
            // ignores the lunge, so only the front part and the legs move.
            Blob(x0 + 1, by, w / 2 + 2, h / 2 + 2, col);
            c.Tri(x0 + w / 4, by + 3, x0 + w / 4 + 3, by + 7, x0 + w / 4 - 3, by + 7, acc);
            Blob(cx + 1, by + 3, w / 3, h / 3 + 1, Canvas.Shade(col, -10));
            Eye(cx + w / 6, by + 5, 1, 0xF04040);
            Eye(cx + w / 6 + 3, by + 5, 1, 0xF04040);
            Eye(cx + w / 6 + 2, by + 7, 1, 0xF04040);
            if (p.Strike) c.Line(cx + w / 3, by + h / 3 + 3, cx + w / 3 + 3, by + h / 3 + 5, 0xF8F8F8);
        }

        void Crab()
        {
            int by = y0 + h / 3 + p.Bob, bx = x0 + w / 6;
            for (int k = 0; k < 3; k++)
            {
                // Legs are set inward from both edges of the shell with mirrored swings: the left
                // foot shifts by -2 to 0 pixels, the right by 0 to 2, so they splay outward.
                Leg(bx + 2 + k * 3, by + h / 3, Bottom - by - h / 3, -1 + p.Swing(k) / 2, Dark, 1);
                Leg(bx + w * 2 / 3 - 4 - k * 3, by + h / 3, Bottom - by - h / 3, 1 - p.Swing(k) / 2, Dark, 1);
            }
            Blob(bx, by, w * 2 / 3, h / 2 + 1, col);
            c.Ellipse(bx + 3, by + h / 3, w / 2, 3, acc);
            // Claws up; on the blow they snap forward.
            int cy = p.Strike ? by + 1 : by - h / 4 - (p.Windup ? 2 : 0);
            // The body doesn't use the lunge; the claws carry the attack. On the blow the right
            // one goes 3 pixels forward, the left 2, and both drop from above the shell to its
            // upper edge.
            int lx = x0 - 1 + (p.Strike ? 2 : 0), rx = x0 + w - w / 4 + (p.Strike ? p.Lunge : 0);
            Blob(lx, cy, w / 4 + 1, h / 3 + 1, col);
            Blob(rx, cy, w / 4 + 1, h / 3 + 1, col);
            c.HLine(rx + 2, rx + w / 4 - 1, cy + h / 6, Dark);
            c.HLine(lx + 1, lx + w / 4 - 2, cy + h / 6, Dark);
            c.VLine(bx + w / 4, by - 3, by, Dark); c.VLine(bx + w / 2 - 1, by - 3, by, Dark);
            Eye(bx + w / 4 - 1, by - 5, 2); Eye(bx + w / 2 - 2, by - 5, 2);
        }

        void Frog()
        {
            int lift = p.Step is 1 or 2 ? 4 : 0;
            // In steps 1 and 2 the body rises by 4, less the bob; on the wind-up it crouches by 2.
            int by = Bottom - h * 2 / 3 - lift + p.Bob + (p.Windup ? 2 : 0);
            int bx = x0 + p.Lunge / 2;
            // In the air the legs are lines stretched from the raised body down to the ground; at
            // rest they are two folded blocks.
            if (lift > 0) { c.Line(x0 + 2, Bottom - lift, x0 - 1, Bottom, Dark); c.Line(x0 + w - 6, Bottom - lift, x0 + w - 3, Bottom, Dark); }
            else { c.Fill(x0 + 1, Bottom - 3, 6, 3, Dark); c.Fill(x0 + w - 8, Bottom - 3, 6, 3, Dark); }
            Blob(bx, by, w - 2, h * 2 / 3, col);
            c.Ellipse(bx + w / 4, by + h / 3, w / 2, h / 4, acc);
            int ey = by - 3;
            // Eye bumps without a highlight, partly over the top of the body; the eyes are then
            // set inside them.
            Blob(bx + w / 2 - 2, ey, 7, 7, col, false);
            Blob(bx + w - 9, ey, 7, 7, col, false);
            Eye(bx + w / 2 + 1, ey + 2, 2); Eye(bx + w - 6, ey + 2, 2);
            int my = by + h / 3 - 1;
            c.HLine(bx + w / 2, bx + w - 3, my, Canvas.Shade(col, -40));
            if (p.Strike) { c.HLine(bx + w - 3, bx + w + 2, my, 0xE85A7A); c.Fill(bx + w + 1, my - 1, 2, 3, 0xE85A7A); }
        }

        void Snake()
        {
            // The body is a chain of discs set 3 pixels apart and overlapping. With w = 30 and h =
            // 20 a disc is 10 wide and there are 6; the lower limits keep a tiny snake in one
            // piece.
            int seg = Math.Max(4, h / 2);
            int n = Math.Max(3, (w - seg) / 3);
            for (int k = 0; k < n; k++)
            {
                // A disc's phase depends on k plus the step, so each step moves the wave one disc
                // toward the tail. Standing uses Bob instead, which shifts it by one disc in frame
                // 1.
                double ph = (k + (p.Step < 0 ? p.Bob : p.Step)) * 0.9;
                int sx = x0 + k * 3, sy = Bottom - seg + 1 + (int)Math.Round(Math.Sin(ph) * 2) - 1;
                c.Ellipse(sx, sy, seg, seg - 1, k % 3 == 0 ? acc : col);
            }
            int hx = x0 + w - seg - 3 + p.Lunge, hy = y0 + h / 5 + (p.Windup ? -2 : 0) + p.Bob;
            // The neck fills the gap from the raised head down to the coils, so the two never come
            // apart.
            c.Fill(hx, hy + seg / 2, seg - 1, Bottom - hy - seg / 2 - 1, col);
            Blob(hx - 1, hy, seg + 4, seg + 1, col);
            Eye(hx + seg - 1, hy + 2, 2, 0xF0E040);
            // The tongue also shows in frame 1, so it flicks while the snake just stands.
            if (p.Strike || f == 1) c.Line(hx + seg + 3, hy + seg / 2 + 1, hx + seg + 6, hy + seg / 2 + 2, 0xE03030);
        }

        void Turtle()
        {
            int by = y0 + h / 4 + p.Bob;
            for (int k = 0; k < 2; k++) c.Fill(x0 + 4 + k * (w - 14) + p.Swing(k) / 2, Bottom - 4, 5, 5, Dark);
            // The wind-up draws the head in by 4 pixels, 1 from the lunge and 3 here, and the blow
            // puts it 3 forward. The shell is drawn later, so the drawn-in head slips under it.
            int hx = x0 + w - w / 4 + p.Lunge - (p.Windup ? 3 : 0);
            Blob(hx, by + h / 4, w / 4 + 1, h / 3 + 1, Canvas.Shade(col, 15));
            Eye(hx + w / 8 + 1, by + h / 4 + 2, 2);
            c.Tri(x0, by + h / 2, x0 + 4, by + h / 2 - 2, x0 + 4, by + h / 2 + 2, Dark);
            // The shell: a dome with plates.
            int sw = w * 3 / 4, sh = h * 2 / 3;
            Blob(x0 + 2, by - 1, sw, sh, acc);
            c.HLine(x0 + 2, x0 + sw + 1, by + sh - 3, Canvas.Shade(acc, -30));
            // Three plates spread along the dome, the middle one lighter than the outer two.
            for (int k = 0; k < 3; k++) c.Ellipse(x0 + 4 + k * sw / 3, by + sh / 4, Math.Max(3, sw / 4), Math.Max(3, sh / 3), Canvas.Shade(acc, k % 2 == 0 ? -15 : 10));
            // This name prefix alone gets a small brown stem with a green top on the shell.
            if (Is("Rùa Cổ")) { c.Fill(x0 + sw / 2 - 2, by - 4, 2, 4, 0x6A4A2A); c.Ellipse(x0 + sw / 2 - 5, by - 7, 8, 4, 0x5AA04A); }
        }

        void Monkey()
        {
            int cx = x0 + w / 2 + p.Lunge / 2, by = y0 + h / 3 + p.Bob;
            int legTop = y0 + h * 2 / 3;
            // Swing indexes 0 and 2 are half a cycle apart, so one leg goes forward as the other
            // goes back. Yeti, Golem and Robot use the same pair.
            Leg(cx - 4, legTop, Bottom - legTop, p.Swing(0), Dark);
            Leg(cx + 2, legTop, Bottom - legTop, p.Swing(2), Dark);
            c.Line(cx - w / 3, legTop, x0, y0 + h / 3 + p.Bob, col);
            c.Line(x0, y0 + h / 3 + p.Bob, x0 + 2, y0 + h / 4 + p.Bob, col);
            Blob(cx - w / 4, by, w / 2, h / 2 - 1, col);
            c.Ellipse(cx - w / 8, by + 3, w / 4, h / 4, acc);
            // Long arms: the throwing arm goes up on the wind-up and forward on the blow.
            int sy = by + 3;
            // Picks where the hand ends: above the head on the wind-up, level with the shoulder
            // and forward on the blow, hanging otherwise. The arm lines below run from a fixed
            // shoulder to this point.
            int ax = p.Windup ? cx + 2 : p.Strike ? cx + w / 2 + 2 : cx + w / 3, ay = p.Windup ? y0 - 1 : p.Strike ? sy + 2 : sy + h / 3;
            c.Line(cx + w / 5, sy, ax, ay, col); c.Line(cx + w / 5 + 1, sy, ax + 1, ay, col);
            // A ranged attacker holds its missile in both attack frames, at the hand's position.
            if (t.Ranged && (p.Windup || p.Strike)) c.Ellipse(ax, ay - 1, 4, 4, 0x9A8A7A);
            c.Line(cx - w / 5, sy, cx - w / 3, sy + h / 3 - p.Swing(1) / 2, Dark);
            int hy = y0 + p.Bob;
            Blob(cx - w / 4 + 1, hy, w / 2 + 1, h / 3 + 1, col);
            c.Ellipse(cx - w / 4 - 1, hy + h / 8, 4, 4, acc);
            c.Ellipse(cx - w / 8 + 1, hy + h / 8, w / 3, h / 4 - 1, acc);
            Eye(cx, hy + h / 8 + 1, 2); Eye(cx + 4, hy + h / 8 + 1, 2);
            if (t.Named) { c.Tri(cx - 4, hy, cx - 2, hy - 3, cx, hy, 0xF0D040); c.Tri(cx, hy, cx + 2, hy - 4, cx + 4, hy, 0xF0D040); }
        }

        void Yeti()
        {
            // The bear variant shares the trunk and limbs and differs in muzzle, ears, nose and
            // eye colour.
            bool bear = Is("Gấu");
            int cx = x0 + w / 2 + p.Lunge / 2, by = y0 + h / 4 + p.Bob;
            int legTop = Bottom - h / 4;
            c.Fill(cx - w / 3 + p.Swing(0) / 2, legTop, w / 4, h / 4, Canvas.Shade(col, -12));
            c.Fill(cx + w / 12 + p.Swing(2) / 2, legTop, w / 4, h / 4, Canvas.Shade(col, -12));
            Blob(cx - w / 2 + 1, by, w - 2, h * 3 / 5, col);
            c.Ellipse(cx - w / 5, by + h / 6, w * 2 / 5, h / 3, Canvas.Shade(col, -8));
            // Fur tufts along the flanks.
            for (int k = 0; k < 3; k++) c.Tri(cx - w / 2 + 1, by + 4 + k * 5, cx - w / 2 - 2, by + 6 + k * 5, cx - w / 2 + 2, by + 8 + k * 5, col);
            // The near paw is lifted 4 rows above the shoulder line on the wind-up and comes down
            // 8 rows on the blow, where it also reaches 3 pixels further.
            int ax = p.Windup ? cx + w / 3 : cx + w / 2 - 1, ay = p.Windup ? by - 4 : p.Strike ? by + 4 : by + h / 3;
            Blob(ax - 3 + (p.Strike ? 3 : 0), ay, w / 4, h / 3, col);
            int hy = y0 + p.Bob;
            Blob(cx - w / 4, hy, w / 2, h / 3, col);
            c.Ellipse(cx - w / 8, hy + h / 10, w / 3, h / 5, bear ? Canvas.Shade(col, -10) : acc);
            if (bear) { c.Ellipse(cx - w / 4, hy - 2, 5, 5, col); c.Ellipse(cx + w / 5 - 2, hy - 2, 5, 5, col); c.Fill(cx + w / 6, hy + h / 6, 3, 2, acc); }
            Eye(cx - 1, hy + h / 8, 2, bear ? 0x202020u : 0x2A4A8Au);
            Eye(cx + 4, hy + h / 8, 2, bear ? 0x202020u : 0x2A4A8Au);
            if (p.Strike) c.HLine(cx, cx + 4, hy + h / 4, 0xF8F8F8);
        }

        void Scorpion()
        {
            // Another insect kept under this Shape by name prefix. It shares the legs and trunk,
            // then draws its ball and returns before the tail and claws.
            bool beetle = t.Name.StartsWith("Bọ Hung", StringComparison.Ordinal);
            int by = y0 + h / 2 + p.Bob, bx = x0 + w / 5 + p.Lunge / 2;
            for (int k = 0; k < 3; k++) Leg(bx + 2 + k * w / 6, by + 3, Bottom - by - 3, p.Swing(k), Dark, 1);
            Blob(bx, by - 2, w / 2 + 2, h / 2 + 1, col);
            if (beetle)
            {
                // A dung beetle pushing its ball.
                c.Ellipse(x0 + w - w / 3, by - 3 - p.Swing(0) / 2, w / 3, w / 3, acc);
                c.Line(bx + w / 2, by - 1, x0 + w - w / 3, by - 3, Dark);
                Eye(bx + w / 2 - 2, by, 1, 0xF8F8F8);
                return;
            }
            // The tail arches over the back, the sting strikes forward.
            int tx = bx, ty = by;
            // Heights of the five tail joints in twelfths of h, negative being up. Both rows must
            // have the same number of entries to keep the tail in one piece in either pose.
            int[] arch = p.Strike ? [-2, -4, -5, -4, -1] : [-3, -5, -6, -5, -3];
            for (int k = 0; k < arch.Length; k++)
            {
                // For h = 24 the last joint lies 6 pixels ahead of bx and 14 rows above by at
                // rest, and 14 ahead and 10 above on the blow, which brings the sting over the
                // head.
                int nx = tx - 2 + k * (p.Strike ? 4 : 2), ny = by + arch[k] * h / 12 - k * 2;
                c.Ellipse(nx, ny, 5, 5, k % 2 == 0 ? col : Dark);
                // The sting hangs on the last joint only. One dark accent is swapped for a pale
                // yellow here, so the sting stands out from the tail.
                if (k == arch.Length - 1) c.Tri(nx + 3, ny, nx + 8, ny + 1, nx + 4, ny + 4, acc == 0x3A1A1A ? 0xF0E060 : acc);
            }
            int cx = bx + w / 2;
            c.Line(cx, by, cx + w / 4 + p.Lunge / 2, by - 3, col);
            Blob(cx + w / 4 - 1 + p.Lunge / 2, by - 6, 6, 5, col);
            c.Line(cx, by + 2, cx + w / 4 + p.Lunge / 2, by + 4, col);
            Eye(cx - 1, by - 1, 1, 0xF8F8F8);
        }

        void Lizard()
        {
            // Unlike Is, this looks for the text anywhere in the name, with the same upper and
            // lower case. A match gives the upright build, which returns before the low one.
            bool dino = t.Name.Contains("Long", StringComparison.Ordinal);
            if (dino)
            {
                // Walks upright: big head, strong hind legs, small arms, a long tail as counterweight.
                int hip = y0 + h / 2 + p.Bob;
                Leg(x0 + w / 3, hip, Bottom - hip, p.Swing(0), Dark, 3);
                Leg(x0 + w / 2, hip, Bottom - hip, p.Swing(2), col, 3);
                c.Tri(x0 + w / 3, hip - 2, x0, hip + h / 6, x0 + w / 3, hip + 4, col);
                Blob(x0 + w / 5, y0 + h / 4 + p.Bob, w / 2, h / 2, col);
                c.Ellipse(x0 + w / 3, y0 + h / 3 + p.Bob + 2, w / 4, h / 4, acc);
                for (int k = 0; k < 4; k++) c.Tri(x0 + w / 4 + k * 4, y0 + h / 4 + p.Bob + 1, x0 + w / 4 + k * 4 + 2, y0 + h / 4 + p.Bob - 3, x0 + w / 4 + k * 4 + 4, y0 + h / 4 + p.Bob + 1, acc);
                int hx = x0 + w / 2 + p.Lunge, hy = y0 + p.Bob;
                Blob(hx, hy, w / 2 - 1, h / 3, col);
                // The lower jaw drops by this many rows: 2 on the wind-up, 4 on the blow. Teeth
                // are drawn only while it is open, in the gap above the jaw.
                int jaw = p.Strike ? 4 : p.Windup ? 2 : 0;
                c.Fill(hx + w / 6, hy + h / 3 - 3 + jaw, w / 3 - 2, 3, Canvas.Shade(col, -10));
                if (jaw > 0) for (int k = 0; k < 3; k++) c.Set(hx + w / 6 + 2 + k * 3, hy + h / 3 - 2, 0xF8F8F8);
                Eye(hx + w / 4, hy + h / 10, 2);
                c.Line(x0 + w / 2, y0 + h / 2 + p.Bob, x0 + w / 2 + 3, y0 + h / 2 + 3 + p.Bob, Dark);
                return;
            }
            int by = Bottom - h / 2 - 1 + p.Bob;
            for (int k = 0; k < 4; k++)
            {
                // k % 2 gives just two hips, each shared by two legs. Their swings are opposite,
                // so a pair opens in walking and falls together as one leg when standing.
                int lx = x0 + w / 4 + (k % 2) * w / 3;
                c.Line(lx, by + 2, lx - 3 + p.Swing(k), Bottom, Dark);
            }
            c.Tri(x0 + w / 4, by, x0 - 1, by + 4 + p.Swing(1) / 2, x0 + w / 4, by + h / 3, col);
            Blob(x0 + w / 5, by - 1, w * 3 / 5, h / 2, col);
            for (int k = 0; k < 3; k++) c.Ellipse(x0 + w / 4 + k * w / 6, by, 3, 2, acc);
            int hx2 = x0 + w * 3 / 4 - 2 + p.Lunge;
            Blob(hx2, by - h / 6, w / 4 + 2, h / 2 - 1, col);
            Eye(hx2 + w / 8, by - h / 12, 2, 0xF0D040);
            // The tongue starts just past the muzzle and is drawn only on the blow.
            if (p.Strike) c.Line(hx2 + w / 4 + 1, by + 1, hx2 + w / 4 + 5, by + 2, 0xF04040);
        }

        void Golem()
        {
            int cx = x0 + w / 2 + p.Lunge / 2, by = y0 + h / 3 + p.Bob;
            c.Fill(cx - w / 3 + p.Swing(0) / 2, Bottom - h / 5, w / 4, h / 5, Dark);
            c.Fill(cx + w / 12 + p.Swing(2) / 2, Bottom - h / 5, w / 4, h / 5, Dark);
            Box(cx - w / 3, by, w * 2 / 3, h / 2, col);
            c.Line(cx - w / 6, by + 2, cx, by + h / 4, Dark);
            c.Line(cx, by + h / 4, cx - 2, by + h / 2 - 2, Dark);
            c.Fill(cx - 2, by + h / 6, 4, 4, acc);
            // Arms of stacked stones: the fist comes down on the blow.
            int ay = p.Windup ? by - h / 6 : p.Strike ? by + h / 4 : by + 2;
            Box(x0, by + 2, w / 5, h / 3, Canvas.Shade(col, -10));
            // cx holds half the lunge and the blow adds the whole, so this arm goes 4 pixels
            // forward. The other arm is tied to x0 and stays back.
            Box(cx + w / 3 - 1 + (p.Strike ? p.Lunge : 0), ay, w / 5 + 1, h / 3, Canvas.Shade(col, -5));
            Box(cx - w / 4, y0 + p.Bob, w / 2, h / 3 + 1, col);
            c.Fill(cx, y0 + h / 8 + p.Bob, 3, 2, Closed || p.Hurt ? Dark : acc);
            c.Fill(cx + 5, y0 + h / 8 + p.Bob, 3, 2, Closed || p.Hurt ? Dark : acc);
            // A named golem wears five coloured dots along the top of its head, w / 10 apart: for
            // w = 40 they are 4 pixels from one another.
            if (t.Named) for (int k = 0; k < 5; k++) c.Set(cx - w / 4 + 2 + k * w / 10, y0 + p.Bob + 1, new uint[] { 0x5AC85A, 0xE04A2A, 0xF0D040, 0x4A8AE0, 0xF8F8F8 }[k]);
        }

        void Ghost()
        {
            // The bob is doubled, so this hovering body moves 2 pixels where walkers move 1.
            int top = y0 + p.Bob * 2;
            int hx = x0 + w / 4 + p.Lunge / 2;
            // The tail tip alternates by frame parity, not by step, so it also waves while
            // standing and attacking. The arm below follows the same switch.
            int tail = f % 2 == 0 ? 0 : 3;
            c.Tri(hx + 2, top + h / 2, hx + w / 2, top + h / 2, x0 + tail, Bottom - 1, Canvas.Shade(col, -10));
            c.Ellipse(x0 + tail, Bottom - 6, 6, 6, Canvas.Shade(col, -10));
            Blob(hx, top, w * 3 / 4 - 2, h * 3 / 5, col);
            c.Line(hx + w / 2, top + h / 2, hx + w / 2 + 4 + p.Lunge / 2, top + h / 2 + (tail == 0 ? -3 : 2), Dark);
            int ex = hx + w / 2 - 2;
            Eye(ex, top + h / 4, 2, 0x202040);
            Eye(ex - 5, top + h / 4, 2, 0x202040);
            c.HLine(ex - 4, ex, top + h / 4 + 5, Canvas.Shade(col, -35));
            if (p.Strike) c.Ellipse(ex - 3, top + h / 4 + 4, 4, 3, 0x202040);
        }

        void Flame()
        {
            // Licks of flame (or shards of ice) that flicker from frame to frame.
            bool ice = Is("Tinh Linh Băng");
            int cx = x0 + w / 2 + p.Lunge / 2, by = y0 + h / 3 + p.Bob;
            // The flicker repeats every 3 frames, so the walking frames 2 to 5 give 2, 0, 1 and 2,
            // and the two standing frames differ as well.
            int fl = f % 3;
            if (ice)
            {
                c.Tri(cx, y0 + p.Bob, cx - w / 3, by + h / 3, cx + w / 3, by + h / 3, col);
                // The lower shards move against each other: as fl grows, the left tip rises while
                // the right one sinks.
                c.Tri(cx - w / 3, by, cx - w / 2, Bottom - 2 - fl, cx - w / 6, by + h / 3, Canvas.Shade(col, -15));
                c.Tri(cx + w / 3, by, cx + w / 2, Bottom - 4 + fl, cx + w / 6, by + h / 3, Canvas.Shade(col, 15));
                c.Tri(cx - w / 4, by + h / 3, cx + w / 4, by + h / 3, cx, Bottom, Canvas.Shade(col, -10));
                c.Line(cx - 1, y0 + 3 + p.Bob, cx - 3, by + h / 4, acc);
            }
            else
            {
                for (int k = 0; k < 3; k++)
                {
                    // Each tongue's tip is lowered by 0, 3 or 6 pixels, and the values change
                    // places with every frame: for fl = 1 they are 3, 6 and 0 from left to right.
                    int tx = cx - w / 3 + k * w / 3, th = (k + fl) % 3 * 3;
                    c.Tri(tx - w / 5, by + h / 4, tx + w / 5, by + h / 4, tx + (k - 1) * 2, y0 + th + p.Bob, k == 1 ? col : Canvas.Shade(col, -15));
                }
                // The round body goes over the feet of the tongues, so only their tips rise above
                // it.
                Blob(cx - w / 2 + 1, by, w - 2, h * 2 / 3 - 2, col);
                c.Ellipse(cx - w / 4, by + h / 6, w / 2, h / 3, acc);
                c.Tri(cx - w / 4, Bottom - h / 5, cx + w / 4, Bottom - h / 5, cx + (fl - 1) * 2, Bottom, col);
            }
            Eye(cx - 4, by + h / 6, 2, ice ? 0x2A4A8Au : 0x6A1A0Au);
            Eye(cx + 2, by + h / 6, 2, ice ? 0x2A4A8Au : 0x6A1A0Au);
        }

        void Fish()
        {
            bool shark = Is("Cá Mập");
            int by = y0 + h / 4 + p.Bob, bx = x0 + w / 6 + p.Lunge;
            // Pulls in both tips of the tail fin: by 3 pixels on odd walking steps, by 2 on the
            // odd frames outside walking.
            int wag = p.Step < 0 ? f % 2 * 2 : p.Step % 2 * 3;
            c.Tri(bx + 2, by + h / 4, x0, y0 + 1 + wag, x0, Bottom - 1 - wag, Dark);
            Blob(bx, by, w * 2 / 3 + 1, h / 2 + 1, col);
            c.Ellipse(bx + w / 6, by + h / 4, w / 2, h / 5 + 1, acc);
            c.Tri(bx + w / 4, by + 1, bx + w / 3 + (shark ? 3 : 0), y0 - (shark ? 2 : 0) + p.Bob, bx + w / 2, by + 1, Dark);
            int mx = bx + w * 2 / 3 - 1, my = by + h / 3;
            Eye(mx - w / 8, by + h / 8 + 1, 2);
            // A shark shows its open mouth and teeth in every pose, other fish only on the blow.
            if (shark || p.Strike)
            {
                c.Tri(mx - w / 6, my, mx + 1, my - 2, mx + 1, my + 2, Canvas.Shade(col, -45));
                for (int k = 0; k < 3; k++) c.Set(mx - w / 8 + k * 2, my, 0xF8F8F8);
            }
            if (t.Type < 4 && !shark) { c.Fill(x0 + w / 3, Bottom - 2, 4, 2, Dark); c.Fill(x0 + w / 2 + 1, Bottom - 2, 4, 2, Dark); }
        }

        void Jelly()
        {
            // Doubled bob as with the ghost; the wind-up sinks the bell by another 2.
            int top = y0 + p.Bob * 2 + (p.Windup ? 2 : 0);
            int bh = h / 2;
            for (int k = 0; k < 4; k++)
            {
                // Four tentacles from 3 pixels inside one edge to 3 inside the other: for w = 30
                // they hang at 3, 11, 19 and 27.
                int tx = x0 + 3 + k * (w - 6) / 3;
                // The rounded sine bends each row by at most one pixel. Adding f * 2 moves the
                // wave on in each frame and k keeps the tentacles out of step. They start 2 rows
                // inside the bell, which is drawn over them.
                for (int y = top + bh - 2; y < Bottom; y++) c.Set(tx + (int)Math.Round(Math.Sin((y + f * 2 + k) * 0.6)), y, k % 2 == 0 ? acc : Canvas.Shade(col, -15));
            }
            c.Ellipse(x0, top, w, bh, Canvas.Mix(col, 0xFFFFFF, 10));
            c.HLine(x0 + 1, x0 + w - 2, top + bh - 2, Canvas.Shade(col, -20));
            c.Ellipse(x0 + w / 5, top + 2, w / 4, bh / 3, Canvas.Shade(col, 40));
            c.Ellipse(x0 + w / 3, top + bh / 3, w / 3, bh / 3, acc);
            Eye(x0 + w / 2 + 1, top + bh / 2 - 1, 2);
        }

        void Drone()
        {
            // For this shape Named picks the heavier build, with two gun barrels and a slab below
            // the hull.
            bool fort = t.Named;
            int by = y0 + h / 3 + p.Bob, cx = x0 + w / 2 + p.Lunge / 2;
            // Rotors blur between two positions.
            int rw = f % 2 == 0 ? w / 3 : w / 5;
            // The masts run from the rotors down to the hull; the rotor lines then change between
            // w / 3 and w / 5 in width, 10 and 6 pixels for w = 30.
            c.Fill(cx - w / 3, y0 + p.Bob, 2, by - y0, Dark);
            c.Fill(cx + w / 3 - 1, y0 + p.Bob, 2, by - y0, Dark);
            c.HLine(cx - w / 3 - rw / 2, cx - w / 3 + rw / 2, y0 + p.Bob, 0xC8D0D8);
            c.HLine(cx + w / 3 - rw / 2, cx + w / 3 + rw / 2, y0 + p.Bob, 0xC8D0D8);
            Box(cx - w / 2 + 1, by, w - 2, h / 2, col);
            c.HLine(cx - w / 2 + 3, cx + w / 2 - 4, by + h / 4, Dark);
            Blob(cx + w / 6, by + 1, w / 4, h / 3, 0x2A2A3A, false);
            c.Fill(cx + w / 6 + w / 12, by + h / 8 + 1, 3, 3, Closed || p.Hurt ? Dark : acc);
            if (fort)
            {
                // The barrels grow 3 pixels longer on the blow, when the muzzle flash is also
                // drawn.
                for (int k = 0; k < 2; k++) c.Fill(cx + w / 4, by + h / 4 + 2 + k * 4, w / 4 + (p.Strike ? 3 : 0), 2, Canvas.Shade(col, -35));
                c.Fill(cx - w / 3, by + h / 2 - 1, w * 2 / 3, 3, Canvas.Shade(col, -20));
            }
            if (p.Strike) c.Fill(cx + w / 2 - 2, by + h / 4 - 1, 3, 3, 0xFFF0A0);
        }

        void Mushroom()
        {
            bool hop = t.Type == 2;
            int lift = hop && p.Step is 1 or 2 ? 3 : 0;
            int stemTop = y0 + h / 2 - lift + (p.Windup ? 2 : 0);
            // stemTop already contains the lift, and subtracting it again from the height ends the
            // stem at Bottom - lift. The stem keeps its length and the whole mushroom leaves the
            // ground.
            c.Fill(x0 + w / 4, stemTop, w / 2, Bottom - stemTop - lift + 1, 0xF0E6D0);
            c.VLine(x0 + w / 4, stemTop, Bottom - lift, 0xFFFFF0);
            int capH = h * 3 / 5 - (p.Strike ? 3 : 0);
            // On the blow the cap starts 3 rows lower and is 3 rows shorter, so its lower edge
            // stays put and it looks pressed down from above.
            Blob(x0 + p.Lunge / 2, y0 + p.Bob - lift + (p.Strike ? 3 : 0), w, capH, col);
            for (int k = 0; k < 3; k++) c.Ellipse(x0 + 2 + k * w / 3 + p.Lunge / 2, y0 + 3 + (k % 2) * 3 + p.Bob - lift, 4, 3, acc);
            int ex = x0 + w / 2;
            Eye(ex, stemTop + 3, 2);
            Eye(ex - 5, stemTop + 3, 2);
            // A ranged one throws four spores in a slanting line from the cap's right edge, on the
            // blow only.
            if (t.Ranged && p.Strike) for (int k = 0; k < 4; k++) c.Set(x0 + w - 2 + k, y0 + 2 + k * 2, acc);
        }

        void Flower()
        {
            // The stem is rooted: cx leaves out the lunge, and only the head bends forward.
            int cx = x0 + w / 2;
            c.Fill(cx - 1, y0 + h / 2, 3, h / 2, Canvas.Shade(col, -10));
            c.Tri(cx, Bottom - 4, x0, Bottom - h / 4 - (f % 2), cx - 2, Bottom - 2, col);
            c.Tri(cx, Bottom - 6, x0 + w, Bottom - h / 3 + (f % 2), cx + 2, Bottom - 3, Canvas.Shade(col, 10));
            // The head: a pod whose jaws gape on the wind-up and snap shut on the blow.
            int hx = cx - w / 3 + p.Lunge, hy = y0 + p.Bob;
            // The gap between the jaws: 5 on the wind-up, closed on the blow, else 2 or 3 by
            // frame, so the mouth works a little at rest.
            int gape = p.Windup ? 5 : p.Strike ? 0 : 2 + f % 2;
            Blob(hx, hy, w * 2 / 3 + 1, h / 4 + 1, acc);
            Blob(hx, hy + h / 4 + gape - 1, w * 2 / 3 + 1, h / 5 + 1, Canvas.Shade(acc, -15));
            // Closed jaws meet with nothing between them, so the mouth's inside and the teeth are
            // left out. This shape has no eyes, so Closed changes nothing in its dead frame.
            if (gape > 0)
            {
                c.Fill(hx + 2, hy + h / 4 - 1, w * 2 / 3 - 3, gape, 0x5A1A2A);
                for (int k = 0; k < 4; k++) c.Set(hx + 3 + k * (w / 6), hy + h / 4 - 1, 0xF8F8F8);
            }
            for (int k = 0; k < 3; k++) c.Set(hx + 3 + k * w / 5, hy + 2, 0xF8E8F0);
        }

        void Cactus()
        {
            // Neither bob nor lunge is used in this shape, as the plant stands fast; life comes
            // from the arms, which sway with the frame's parity.
            int cx = x0 + w / 2, sway = f % 2;
            c.Fill(cx - w / 4, y0 + 3, w / 2, h - 3, col);
            c.VLine(cx - w / 4 + 1, y0 + 4, Bottom, Canvas.Shade(col, 30));
            c.VLine(cx + w / 4 - 1, y0 + 4, Bottom, Canvas.Shade(col, -25));
            c.Ellipse(cx - w / 4, y0, w / 2, 6, col);
            int armY = y0 + h / 3 + (p.Windup ? -3 : 0);
            // sway is added on this side and subtracted on the other, so one forearm goes down a
            // pixel as the other goes up.
            c.Fill(x0, armY, w / 4 + 1, 4, col); c.Fill(x0, armY - 6 + sway, 3, 7, col);
            c.Fill(cx + w / 4, armY + 4, w / 4, 4, col); c.Fill(x0 + w - 3, armY - 2 - sway, 3, 8, col);
            // Thorns every 4 rows just outside the left edge and on the right one, with the right
            // ones 2 rows lower so the sides don't match.
            for (int y = y0 + 6; y < Bottom - 2; y += 4) { c.Set(cx - w / 4 - 1, y, 0xF8F0D0); c.Set(cx + w / 4, y + 2, 0xF8F0D0); }
            c.Ellipse(cx - 2, y0 - 1, 5, 4, acc);
            Eye(cx - 3, y0 + h / 4, 2); Eye(cx + 2, y0 + h / 4, 2);
            c.HLine(cx - 2, cx + 2, y0 + h / 4 + 5, Canvas.Shade(col, -45));
            if (p.Strike) for (int k = 0; k < 3; k++) c.Set(x0 + w - 1 - k, armY - 4 + k * 3, 0xF8F0D0);
        }

        void Penguin()
        {
            bool chick = Is("Gà");
            int cx = x0 + w / 2 + p.Lunge / 2, sway = p.Step < 0 ? 0 : p.Swing(0) / 2;
            // The chick shares the box but starts h / 5 lower, so it comes out smaller with its
            // feet still on the ground.
            int top = y0 + p.Bob + (chick ? h / 5 : 0);
            // The feet shift by a pixel in opposite directions, apart in step 1 and together in
            // step 3.
            c.Fill(cx - w / 3 - sway, Bottom - 2, w / 3, 3, 0xF0A030);
            c.Fill(cx + sway, Bottom - 2, w / 3, 3, 0xF0A030);
            // The height is measured from top to the ground, so the bob shortens the body a little
            // instead of pushing it into the feet.
            Blob(cx - w / 2 + 1, top, w - 2, Bottom - top - 1, col);
            if (!chick) c.Ellipse(cx - w / 4 + 1, top + h / 4, w / 2 + 1, h * 3 / 5 - 2, 0xF8F8F0);
            // Added to the flipper's tip: 4 rows up on the wind-up, back level on the blow, else a
            // one-pixel flap.
            int flap = p.Windup ? -4 : p.Strike ? 0 : f % 2;
            c.Tri(cx - w / 2 + 1, top + h / 3, cx - w / 2 - 2, top + h / 2 + flap + 2, cx - w / 2 + 3, top + h / 2 + 2, Canvas.Shade(col, -20));
            if (chick) { c.Tri(cx - 1, top, cx + 1, top - 4, cx + 3, top, acc); c.Tri(cx + 2, top, cx + 4, top - 3, cx + 5, top + 1, acc); }
            Eye(cx + w / 6 - 1, top + h / 6, 2);
            int bk = cx + w / 2 - 2;
            c.Tri(bk - 1, top + h / 5, bk + 3 + (p.Strike ? 2 : 0), top + h / 5 + 2, bk - 1, top + h / 5 + 4, chick ? 0xF0D040u : acc);
        }

        void Robot()
        {
            // This shape is also the fallback in Draw, so the plain build has to suit templates of
            // unlisted shapes.
            bool knight = Is("Hiệp Sĩ");
            int cx = x0 + w / 2 + p.Lunge / 2, by = y0 + h / 3 + p.Bob;
            int legTop = y0 + h * 2 / 3;
            Box(cx - w / 4 + p.Swing(0) / 2, legTop, w / 5, Bottom - legTop + 1, Dark);
            Box(cx + w / 12 + p.Swing(2) / 2, legTop, w / 5, Bottom - legTop + 1, Dark);
            Box(cx - w / 3, by, w * 2 / 3, h / 3 + 2, col);
            c.Fill(cx - 2, by + 3, 4, 3, acc);
            if (Is("Người Máy Gỉ")) { c.Fill(cx - w / 4, by + h / 5, 3, 2, 0x7A4A2A); c.Fill(cx + 2, by + 2, 2, 3, 0x8A5A3A); }
            int hy = y0 + p.Bob;
            Box(cx - w / 4, hy, w / 2, h / 3 - 1, Canvas.Shade(col, 10));
            // The visor stands for the eyes: it goes dark when shut or hurt, and that test comes
            // before the knight's own visor colour.
            c.Fill(cx - w / 8, hy + h / 8, w / 3, 3, Closed || p.Hurt ? Dark : knight ? 0x202020u : acc);
            if (knight) c.Tri(cx - w / 4, hy, cx - w / 4 - 4, hy - 4, cx, hy - 2, acc);
            else { c.VLine(cx, hy - 3, hy, Dark); c.Set(cx, hy - 4, acc); }
            // The arm: a blade for the knight, a gun for the soldier, a fist for the rest.
            int ay = p.Windup ? by - 3 : by + 3;
            // On the blow the arm gains the full lunge on top of the half already in cx, 4 pixels
            // in all.
            int ax = cx + w / 3 + (p.Strike ? p.Lunge : 0);
            Box(ax - 1, ay, 4, h / 4, Canvas.Shade(col, -10));
            // The blade runs from the fist to 12 rows above ay, upright, and on the blow swings
            // down to a point 8 pixels further forward and 2 rows above ay.
            if (knight) c.Line(ax + 2, ay + h / 4 - 1, ax + (p.Strike ? 10 : 2), ay - (p.Strike ? 2 : 12), 0xE8ECF0);
            else if (t.Ranged) { c.Fill(ax + 2, ay + 2, 5, 3, 0x3A3A4A); if (p.Strike) c.Fill(ax + 7, ay + 2, 2, 3, 0xFFF0A0); }
            // The shield comes last, so it covers the edge of the torso on the far side from the
            // blade.
            if (knight) Box(cx - w / 3 - 3, by + 1, 5, h / 3, acc);
        }
    }
}
