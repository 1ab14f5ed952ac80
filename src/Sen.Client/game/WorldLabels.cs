namespace Sen.Client;

/// <summary>
/// The names over figures in the world, laid out once a frame so that none covers another. While a frame is
/// collected the figures hand their names here instead of drawing them; <see cref="paint"/> then places the
/// player's own name first, the focused target's name and the focus arrow above it next (the arrow alone over the
/// target when the name finds no room), then the others nearest the player first. A name whose spot is taken
/// climbs one line at a time (at most <see cref="MaxLift"/> lines); one that finds no room is left out until the
/// player comes nearer. The own name is drawn last, on top. Exit labels, chat bubbles, HP bars, task markers and
/// the heads-up panel are reserved before any name is placed, so names keep clear of them as well.
/// </summary>
public static class WorldLabels
{
    /// <summary>How many lines a name may climb above its own spot before it is left out.</summary>
    public const int MaxLift = 3;

    /// <summary>Free space kept around every placed name: wider sideways, so two names on one line never read as one.</summary>
    public const int Gap = 1, GapX = 6;

    public readonly record struct Rect(int X, int Y, int W, int H)
    {
        public bool Overlaps(Rect o) => X < o.X + o.W && o.X < X + W && Y < o.Y + o.H && o.Y < Y + H;
    }

    private struct Label
    {
        public string text;
        public mFont font;
        public int cx, top, w, h, distance, kind, order;
        public bool tick;
        public Rect at;
    }

    private const int KIND_ME = 0, KIND_FOCUS = 1, KIND_OTHER = 2;

    private static readonly List<Label> labels = [];
    private static readonly List<Rect> taken = [];
    private static readonly List<Label> shown = [];
    private static readonly Comparison<Label> byRank = (a, b) =>
        a.kind != b.kind ? a.kind.CompareTo(b.kind) : a.distance != b.distance ? a.distance.CompareTo(b.distance) : a.order.CompareTo(b.order);

    /// <summary>True between <see cref="begin"/> and <see cref="paint"/>: names go to the layout, not to the screen.</summary>
    public static bool collecting { get; private set; }

    /// <summary>Where the focus arrow went in the last frame (its tip at the bottom centre), or null without a focus.</summary>
    public static Rect? arrow { get; private set; }

    /// <summary>The names drawn in the last frame with where they went.</summary>
    public static IReadOnlyList<(string Text, Rect At)> lastShown => lastShownList;

    private static readonly List<(string, Rect)> lastShownList = [];

    public static void reset()
    {
        labels.Clear();
        taken.Clear();
        shown.Clear();
        lastShownList.Clear();
        collecting = false;
        arrow = null;
    }

    private static int viewX, viewY, viewW, viewH;

    /// <summary>Starts collecting the names of one frame seen through the view (world pixels); names stay inside it.</summary>
    public static void begin(int x, int y, int w, int h)
    {
        labels.Clear();
        taken.Clear();
        (viewX, viewY, viewW, viewH) = (x, y, w, h);
        collecting = true;
    }

    /// <summary>Keeps a rectangle (world pixels) free of names, e.g. an exit label.</summary>
    public static void reserve(int x, int y, int w, int h) => taken.Add(new Rect(x - Gap, y - Gap, w + 2 * Gap, h + 2 * Gap));

    /// <summary>
    /// A name centred on <paramref name="cx"/> whose own spot starts at <paramref name="top"/> (world pixels).
    /// <paramref name="isMe"/> marks the player's own name, <paramref name="isFocus"/> the focused target's.
    /// </summary>
    /// <paramref name="tick"/> puts the tick badge before the name (a verified player).
    public static void add(string text, mFont? font, int cx, int top, bool isMe = false, bool isFocus = false, bool tick = false)
    {
        if (string.IsNullOrEmpty(text) || font == null) return;
        // A figure whose middle is out of view shows no name: a name held at the edge would point at nothing.
        if (viewW > 0 && (cx < viewX || cx > viewX + viewW)) return;
        var me = Char.myChar;
        int d = me == null ? 0 : Math.Max(Math.Abs(cx - me.cx), Math.Abs(top - me.cy));
        labels.Add(new Label
        {
            text = text, font = font, cx = cx, top = top, w = font.getWidth(text) + 2 + (tick ? TickW : 0), h = Math.Max(8, font.getHeight()), tick = tick,
            distance = d, kind = isMe ? KIND_ME : isFocus ? KIND_FOCUS : KIND_OTHER, order = labels.Count,
        });
    }

    /// <summary>Lays the collected names out and draws them; <paramref name="focusPoint"/> is where the focus arrow points when the target has no name.</summary>
    public static void paint(mGraphics g, (int x, int y)? focusPoint)
    {
        collecting = false;
        labels.Sort(byRank);
        shown.Clear();
        arrow = null;
        bool arrowDone = focusPoint == null;
        foreach (var l0 in labels)
        {
            var l = l0;
            if (!arrowDone && l.kind != KIND_ME)
            {
                // With no room for the focused name and its arrow, the arrow alone marks the target's head.
                if (l.kind == KIND_FOCUS && place(ref l, false)) focusPoint = (Math.Clamp(l.cx, l.at.X + 3, l.at.X + l.w - 4), l.at.Y);
                placeArrow(focusPoint!.Value);
                arrowDone = true;
                if (l.kind == KIND_FOCUS) continue;
            }
            if (place(ref l, l.kind == KIND_ME)) shown.Add(l);
        }
        if (!arrowDone) placeArrow(focusPoint!.Value);
        lastShownList.Clear();
        // Farthest first, so the own name (first in rank) is drawn last, on top.
        for (int i = shown.Count - 1; i >= 0; i--)
        {
            var l = shown[i];
            // A dark shadow keeps light names readable over the sky.
            var shadow = ReferenceEquals(l.font, mFont.tahoma_7_white) ? mFont.tahoma_7 : mFont.tahoma_7b_dark;
            int tx = l.at.X + (l.tick ? TickW : 0) + (l.w - (l.tick ? TickW : 0)) / 2;
            if (l.tick) ModFunc.PaintTicks(g, l.at.X, l.at.Y + (l.h - OverlayArt.TickSize) / 2);
            if (shadow != null) l.font.drawString(g, l.text, tx, l.at.Y, mFont.CENTER, shadow);
            else l.font.drawString(g, l.text, tx, l.at.Y, mFont.CENTER);
            lastShownList.Add((l.text, l.at));
        }
        if (arrow is { } a) paintArrow(g, a);
        labels.Clear();
        taken.Clear();

        void placeArrow((int x, int y) p)
        {
            var r = new Rect(p.x - 3, p.y - ArrowH - 1, 7, ArrowH);
            arrow = r;
            taken.Add(r);
        }

        // The first free spot climbing from the label's own. The own name, which must show, takes the spot that
        // overlaps least when none is free.
        bool place(ref Label l, bool always)
        {
            // The focused name may climb twice as far: it is the one the player is looking for.
            int most = l.kind == KIND_FOCUS ? 2 * MaxLift : MaxLift;
            Rect best = default;
            long bestOverlap = long.MaxValue;
            // The own and the focused name may also slide sideways by a third of their width.
            int slides = always || l.kind == KIND_FOCUS ? 3 : 1;
            for (int lift = 0; lift <= most && bestOverlap > 0; lift++)
                for (int k = 0; k < slides && bestOverlap > 0; k++)
                {
                    int rx = l.cx - l.w / 2 + (k == 0 ? 0 : k == 1 ? -l.w / 3 : l.w / 3);
                    if (viewW > l.w + 4) rx = Math.Clamp(rx, viewX + 2, viewX + viewW - 2 - l.w);
                    var r = new Rect(rx, l.top - lift * (l.h + Gap), l.w, l.h);
                    // The focused name needs room for the arrow above it as well.
                    var need = l.kind == KIND_FOCUS ? new Rect(r.X, r.Y - ArrowH - 1, r.W, r.H + ArrowH + 1) : r;
                    long o = overlap(need);
                    if (o < bestOverlap) (best, bestOverlap) = (r, o);
                }
            if (bestOverlap > 0 && !always) return false;
            l.at = best;
            taken.Add(new Rect(best.X - GapX, best.Y - Gap, best.W + 2 * GapX, best.H + 2 * Gap));
            if (l.kind == KIND_FOCUS) shown.Add(l);
            return true;
        }
    }

    private static long overlap(Rect r)
    {
        long sum = 0;
        foreach (var t in taken)
            if (t.Overlaps(r))
                sum += (long)(Math.Min(r.X + r.W, t.X + t.W) - Math.Max(r.X, t.X)) * (Math.Min(r.Y + r.H, t.Y + t.H) - Math.Max(r.Y, t.Y));
        return sum;
    }

    private const int ArrowH = 7;

    /// <summary>Room the tick badge takes before a name.</summary>
    private const int TickW = OverlayArt.TickSize + 1;

    /// <summary>A small gold arrow pointing down, bobbing inside its box.</summary>
    private static void paintArrow(mGraphics g, Rect a)
    {
        int bob = GameCanvas.gameTick / 4 % 3;
        g.setColor(0xF8E040);
        g.fillRect(a.X, a.Y + bob, 7, 3);
        g.fillRect(a.X + 2, a.Y + 3 + bob, 3, 2);
    }
}
