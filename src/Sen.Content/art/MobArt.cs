namespace Sen.Content;

/// <summary>
/// Monster sprite sheets: one row of frames facing right, each the template's size plus a 2-pixel margin.
/// Frames: 0-1 stand, 2-3 move, 4-5 attack, 6 hurt.
/// </summary>
public static class MobArt
{
    public const int Frames = 7;

    public const int Margin = 2;

    public static readonly string[] FrameNames = ["stand", "stand", "move", "move", "attack", "attack", "hurt"];

    public static (int W, int H) FrameSize(MobTemplateDef t) => (t.Width + 2 * Margin, t.Height + 2 * Margin);

    /// <summary>Frames of each animation in the sprite row: stand, move, fast move, melee, ranged, hurt.</summary>
    public static readonly int[][] Animations = [[0, 1], [2, 3], [2, 3], [4, 5], [4, 5, 4], [6]];

    /// <summary>
    /// The animation data sent with a monster's sprite row: frame width i16, frame height i16 (zoom-1 pixels),
    /// frame count i8, then for each animation of <see cref="Animations"/> a count i8 and that many frame
    /// indexes i8. The picture is the row itself (<see cref="Sheet"/>), frames left to right, facing right,
    /// feet <see cref="Margin"/> px above the bottom edge.
    /// </summary>
    public static byte[] Data(MobTemplateDef t)
    {
        var (w, h) = FrameSize(t);
        var b = new BeWriter().I16(w).I16(h).I8(Frames);
        foreach (var a in Animations)
        {
            b.I8(a.Length);
            foreach (var f in a) b.I8(f);
        }
        return b.ToArray();
    }

    public static Canvas Sheet(MobTemplateDef t)
    {
        var (fw, fh) = FrameSize(t);
        var sheet = new Canvas(fw * Frames, fh);
        for (int f = 0; f < Frames; f++) sheet.Blit(Frame(t, f), f * fw, 0);
        return sheet;
    }

    public static Canvas Frame(MobTemplateDef t, int f)
    {
        var (fw, fh) = FrameSize(t);
        var c = new Canvas(fw, fh);
        int w = t.Width, h = t.Height, x0 = Margin, y0 = Margin;
        int bob = f is 1 or 3 ? 1 : 0, lunge = f is 4 ? 2 : f is 5 ? 4 : 0, phase = f % 2;
        uint col = f == 6 ? Canvas.Mix(t.Color, 0xFFFFFF, 45) : t.Color;
        uint dark = Canvas.Shade(col, -30), light = Canvas.Shade(col, 35);
        int ex = x0 + w * 3 / 4 + lunge / 2;
        switch (t.Shape)
        {
            case MobShape.Dummy:
                c.Fill(x0 + w / 2 - 1, y0 + h / 3, 3, h * 2 / 3, 0x8A5A2E);
                c.Fill(x0 + 2, y0 + h / 3 + 2, w - 4, 3, 0x8A5A2E);
                c.Ellipse(x0 + w / 4, y0 + bob, w / 2, h / 3 + 2, col);
                c.Fill(x0 + w / 4, y0 + h / 3 + 1, w / 2, h / 3, Canvas.Shade(col, -15));
                ex = x0 + w / 2 + 2;
                c.Set(ex, y0 + h / 6 + bob, 0x202020); c.Set(ex - 4, y0 + h / 6 + bob, 0x202020);
                break;
            case MobShape.Slime when t.Name.StartsWith("Ếch", StringComparison.Ordinal):
            {
                int top = y0 + h / 3 - (f is 2 or 3 ? 3 * phase : 0);
                c.Line(x0 + 2, y0 + h - 1, x0 + 6 + lunge, top + h / 3, dark);
                c.Line(x0 + w - 4, y0 + h - 1, x0 + w - 8 + lunge, top + h / 3, dark);
                c.Ellipse(x0 + lunge, top, w - 2, h - h / 3, col);
                c.Ellipse(x0 + w / 2 + lunge, top - 3, 6, 6, col);
                c.Ellipse(x0 + w / 2 - 6 + lunge, top - 3, 6, 6, col);
                c.Fill(x0 + w / 2 + 2 + lunge, top - 1, 2, 2, 0x202020);
                c.Fill(x0 + w / 2 - 4 + lunge, top - 1, 2, 2, 0x202020);
                c.HLine(x0 + w / 2 - 4 + lunge, x0 + w - 4 + lunge, top + h / 3, Canvas.Shade(col, -40));
                c.Ellipse(x0 + 3 + lunge, top + 3, w / 3, 3, light);
                break;
            }
            case MobShape.Slime when t.Name.StartsWith("Rắn", StringComparison.Ordinal) || t.Name.StartsWith("Mãng", StringComparison.Ordinal):
            {
                int seg = Math.Max(4, h / 2);
                for (int k = 0; k < w - seg; k += 2)
                {
                    int yy = y0 + h - seg - 1 + (int)Math.Round(Math.Sin((k + phase * 6 + lunge) * 0.45) * 2);
                    c.Ellipse(x0 + k, yy, seg, seg, k % 6 < 3 ? col : dark);
                }
                int hx = x0 + w - seg - 2 + lunge, hy = y0 + h / 4;
                c.Ellipse(hx, hy, seg + 3, seg + 1, col);
                c.Fill(hx + seg - 1, hy + 2, 2, 2, 0xF0E040);
                if (f is 4 or 5) c.Line(hx + seg + 2, hy + seg / 2, hx + seg + 5, hy + seg / 2 + 1, 0xE03030);
                break;
            }
            case MobShape.Slime:
            {
                int top = y0 + h / 3 + bob;
                c.Ellipse(x0 + lunge, top, w - 2, h - h / 3 - bob, col);
                c.Ellipse(x0 + 3 + lunge, top + 2, w / 3, 3, light);
                if (t.Name.StartsWith("Ốc", StringComparison.Ordinal)) { c.Ellipse(x0 + 1, y0, w / 2 + 2, h * 2 / 3, 0xC89A5A); c.Ellipse(x0 + 5, y0 + 4, w / 4, h / 3, 0xE8C88A); }
                c.Fill(ex - 1, top + 2, 2, 3, 0x202020);
                c.Set(ex - 1, top + 2, 0xFFFFFF);
                break;
            }
            case MobShape.Beast:
            {
                int by = y0 + h / 4 + bob, bh = h / 2;
                for (int k = 0; k < 4; k++)
                {
                    int lx = x0 + 3 + k * (w - 8) / 3 + lunge / 2, sw = (k + phase) % 2 == 0 ? 2 : -2;
                    c.Line(lx, by + bh - 2, lx + (f is 2 or 3 ? sw : 0), y0 + h - 1, k % 2 == 0 ? dark : col);
                    c.Line(lx + 1, by + bh - 2, lx + 1 + (f is 2 or 3 ? sw : 0), y0 + h - 1, k % 2 == 0 ? dark : col);
                }
                c.Ellipse(x0 + lunge / 2, by, w - w / 4, bh, col);
                c.Ellipse(x0 + w - w / 3 - 2 + lunge, y0 + bob, w / 3 + 2, h / 2, col);
                c.Tri(x0 + w - w / 3 + lunge, y0 + bob + 2, x0 + w - w / 3 + 2 + lunge, y0 - 2 + bob + Margin, x0 + w - w / 3 + 5 + lunge, y0 + bob + 2, dark);
                c.Line(x0 + 1, by + 2, x0 - 1, by - 3, dark);
                c.Ellipse(x0 + 3 + lunge / 2, by + 1, w / 3, 3, light);
                ex = x0 + w - 4 + lunge;
                c.Fill(ex, y0 + bob + h / 6, 2, 2, 0x202020);
                break;
            }
            case MobShape.Bird:
            {
                int wing = phase == 0 ? -h / 3 : h / 4;
                c.Ellipse(x0 + w / 5 + lunge, y0 + h / 3 + bob, w * 3 / 5, h / 2, col);
                c.Tri(x0 + w / 3 + lunge, y0 + h / 2 + bob, x0 + w * 2 / 3 + lunge, y0 + h / 2 + bob, x0 + w / 4 + lunge, y0 + h / 2 + wing + bob, dark);
                c.Ellipse(x0 + w * 3 / 5 + lunge, y0 + h / 5 + bob, w / 3, h / 3, col);
                c.Tri(x0 + w - 3 + lunge, y0 + h / 3 + bob, x0 + w + 1 + lunge, y0 + h / 3 + 2 + bob, x0 + w - 3 + lunge, y0 + h / 3 + 4 + bob, 0xF0B030);
                c.Tri(x0 + w / 5, y0 + h / 2, x0, y0 + h / 2 - 3, x0, y0 + h / 2 + 4, dark);
                ex = x0 + w * 3 / 4 + 2 + lunge;
                c.Fill(ex, y0 + h / 3 + bob, 2, 2, 0x202020);
                break;
            }
            case MobShape.Bug:
            {
                int by = y0 + h / 3 + bob;
                for (int k = 0; k < 3; k++)
                {
                    int lx = x0 + 4 + k * (w - 8) / 2;
                    c.Line(lx, by + h / 3, lx + (k + phase) % 2 * 2 - 1, y0 + h - 1, dark);
                }
                c.Ellipse(x0 + lunge / 2, by, w * 2 / 3, h / 2, col);
                c.Ellipse(x0 + w / 2 + lunge, by - 1, w / 2 - 1, h / 2 - 1, Canvas.Shade(col, 10));
                c.Line(x0 + w - 4 + lunge, by, x0 + w - 1 + lunge, y0 + bob, dark);
                c.Ellipse(x0 + 3, by + 2, w / 3, 3, light);
                if (t.Type >= 4) c.Ellipse(x0 + w / 4, y0 + (phase == 0 ? 0 : 3), w / 3, h / 3, 0xE8F4FF);
                ex = x0 + w - 5 + lunge;
                c.Fill(ex, by + 2, 2, 2, 0x202020);
                break;
            }
            case MobShape.Plant:
                c.Fill(x0 + w / 3, y0 + h / 2, w / 3, h / 2, 0xF0E6D0);
                c.Ellipse(x0 + lunge / 2, y0 + bob, w, h * 3 / 5, col);
                for (int k = 0; k < 3; k++) c.Ellipse(x0 + 3 + k * w / 3, y0 + 3 + bob, 3, 3, 0xFFFFFF);
                ex = x0 + w * 2 / 3 - 2;
                c.Fill(ex, y0 + h * 2 / 3, 2, 2, 0x202020); c.Fill(ex - 5, y0 + h * 2 / 3, 2, 2, 0x202020);
                break;
            case MobShape.Golem:
                c.Fill(x0 + w / 5 + lunge / 2, y0 + h / 3 + bob, w * 3 / 5, h * 2 / 3 - bob - 3, col);
                c.Fill(x0 + w / 5 + 2, y0 + h - 4, 5, 4, dark);
                c.Fill(x0 + w * 4 / 5 - 7, y0 + h - 4, 5, 4, dark);
                c.Fill(x0 + w / 4 + lunge, y0 + bob, w / 2, h / 3 + 1, col);
                c.Fill(x0 + lunge, y0 + h / 3 + 2 + bob, w / 5, h / 3, dark);
                c.Fill(x0 + w * 4 / 5 + lunge, y0 + h / 3 + 2 + bob - (f >= 4 && f <= 5 ? 4 : 0), w / 5, h / 3, dark);
                c.HLine(x0 + w / 4 + lunge, x0 + w * 3 / 4 + lunge, y0 + bob, light);
                ex = x0 + w * 3 / 5 + lunge;
                c.Fill(ex, y0 + h / 6 + bob, 3, 2, t.Family() == Terrain.Cave ? 0xF0B050u : 0x202020u);
                break;
            case MobShape.Ghost:
            {
                // A wisp: round head, a tail that curls behind it, two small arms.
                int top = y0 + bob * 2;
                int hx = x0 + w / 4 + lunge / 2;
                c.Tri(hx + 2, top + h / 2, hx + w / 2, top + h / 2, x0 + (phase == 0 ? 0 : 3), y0 + h - 2, Canvas.Shade(col, -10));
                c.Ellipse(x0 + (phase == 0 ? 0 : 2), y0 + h - 7, 6, 6, Canvas.Shade(col, -10));
                c.Ellipse(hx, top, w * 3 / 4 - 2, h * 3 / 5, col);
                c.Line(hx + w / 2, top + h / 2, hx + w / 2 + 4 + lunge / 2, top + h / 2 + (phase == 0 ? -3 : 2), dark);
                ex = hx + w / 2 - 2;
                c.Fill(ex, top + h / 4, 2, 3, 0x202040);
                c.Fill(ex - 5, top + h / 4, 2, 3, 0x202040);
                c.HLine(ex - 4, ex, top + h / 4 + 5, Canvas.Shade(col, -35));
                c.Ellipse(hx + 3, top + 3, w / 4, 4, light);
                break;
            }
            case MobShape.Fish:
                c.Ellipse(x0 + w / 6 + lunge, y0 + h / 4 + bob, w * 2 / 3, h / 2, col);
                c.Tri(x0 + w / 5 + lunge, y0 + h / 2 + bob, x0, y0 + (phase == 0 ? 1 : 4), x0, y0 + h - (phase == 0 ? 2 : 5), dark);
                c.Tri(x0 + w / 3 + lunge, y0 + h / 4 + bob, x0 + w / 2 + lunge, y0 + bob, x0 + w * 2 / 3 + lunge, y0 + h / 4 + bob, dark);
                c.Ellipse(x0 + w / 4 + lunge, y0 + h / 3 + bob, w / 3, 3, light);
                ex = x0 + w * 3 / 4 + lunge;
                c.Fill(ex, y0 + h / 3 + 1 + bob, 2, 2, 0x202020);
                break;
            default:
                c.Fill(x0 + w / 4 + lunge / 2, y0 + h / 3 + bob, w / 2, h / 3, col);
                c.Fill(x0 + w / 4 + 1, y0 + h * 2 / 3, 3, h / 3, dark);
                c.Fill(x0 + w * 3 / 4 - 4, y0 + h * 2 / 3, 3, h / 3, dark);
                c.Fill(x0 + w / 4 + 1 + lunge, y0 + bob, w / 2 - 2, h / 3 - 1, Canvas.Shade(col, 10));
                c.Fill(x0 + w / 2 + lunge, y0 + h / 8 + bob, w / 4, 3, 0x60F0FF);
                c.Fill(x0 + w * 3 / 4 + lunge, y0 + h / 3 + 2 + bob, 4, h / 4, dark);
                c.HLine(x0 + w / 4 + lunge / 2, x0 + w * 3 / 4 + lunge / 2, y0 + h / 3 + bob, light);
                break;
        }
        c.Outline();
        return c;
    }

    static Terrain Family(this MobTemplateDef t) => t.Homes.Length > 0 ? t.Homes[0] : Terrain.Grass;
}
