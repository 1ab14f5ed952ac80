/*
 * Shows and drives the gold wheel as a small state machine around token, pending and animating. A
 * catalogue message opens the wheel by storing a token and the prize lists; updateKey turns taps
 * into Send, which marks the request pending until Read handles an answer, update times it out or
 * the send fails. A result starts the highlight run, which update advances frame by frame through
 * each prize index before showing the text. Layout must run before the box methods are used, so
 * both updateKey and paint call it first, and drawing and tapping share the same rectangles.
 */
using System.Globalization;
using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// The gold lucky wheel: a ring of prizes the server sends, spun for gold once or ten times. Every result is the
/// server's; this screen checks what arrives, runs the highlight round the ring to each reported prize and shows
/// the texts. The game screen keeps running and is painted underneath.
/// </summary>
public sealed class GoldWheelScr : mScreen
{
    public static GoldWheelScr Instance { get; private set; } = new();

    /// <summary>The largest price whose tenfold still fits in 64 signed bits.</summary>
    public const long MaxPrice = 922337203685477580L;
    /// <summary>
    /// Limits checked against the counts in incoming messages. A count byte can say up to 255, so
    /// these also bound how much is read.
    /// </summary>
    public const int MaxPrizes = 16, MinPrizes = 2, MaxResults = 10, MaxMilestones = 5;
    /// <summary>
    /// Compared with mSystem.monoMillis(), the same clock that fills requestedAt; the two must stay
    /// on one clock.
    /// </summary>
    public const long TimeoutMs = 15000;

    public const string NoticeOpen = "Quà gửi vào rương phụ";
    public const string NoticeWaiting = "Đang chờ máy chủ...";
    public const string NoticeClosed = "Đóng và mở lại tại NPC";
    public const string NoticeSendFailed = "Mất kết nối. Mở lại tại NPC để xem kết quả.";
    public const string NoticeTimeout = "Chưa có phản hồi. Mở lại tại NPC; không tự quay lại.";
    public const string NoticeDone = "Quà đã vào rương phụ";
    public const string NoticeSpinning = "Đang quay...";
    public const string NotEnoughGold = "Không đủ vàng";

    /// <summary>
    /// A token of 0 means closed and makes Send do nothing. The other values come from the last
    /// catalogue, except requestedAt, which Send sets.
    /// </summary>
    public long token, price, gold, spins, requestedAt;
    /// <summary>
    /// icons, names, quantities and weights are parallel: index i is the same prize in all four.
    /// ReadCatalogue replaces them together, so their lengths agree; names.Count serves as the
    /// prize count.
    /// </summary>
    public List<short> icons = [];
    public List<string> names = [];
    public List<int> quantities = [];
    public List<int> weights = [];
    /// <summary>
    /// The milestone lists are parallel in the same way. Each value is the number of spins needed,
    /// compared with spins.
    /// </summary>
    public List<int> milestones = [];
    public List<short> milestoneIcons = [];
    public List<string> milestoneNames = [];
    public List<bool> claimed = [];
    /// <summary>
    /// Prize indexes into names, in the order they are to be shown.
    /// </summary>
    public List<int> results = [];
    /// <summary>
    /// selected is the highlighted prize and stopAt the target of the current run; remaining counts
    /// highlight steps still to go, and ticks counts frames since the run began.
    /// </summary>
    public int resultIndex, selected, stopAt, remaining, ticks;
    /// <summary>
    /// pending covers the wait for an answer and animating the highlight run after it; either one
    /// blocks a new request.
    /// </summary>
    public bool pending, animating;
    public string notice = "", resultText = "", season = "";
    public int x, y, width, height, leftWidth, ringX, ringY, ringW, ringH;

    /// <summary>Where requests go; tests replace it to see the bytes or to make the send fail.</summary>
    public static Action<Message> send = m => Service.gI().SendGoldWheel(m);

    /// <summary>The OK dialog of the screen's texts (the canvas's own by default).</summary>
    public static Action<string> showDialog = GameCanvas.startOKDlg;

    /// <summary>The live game under the wheel: updated and painted first (tests put a still scene there).</summary>
    public static Action updateBehind = () => GameScr.gI().update();
    /// <summary>
    /// The game screen is looked up at each call rather than captured, so a replaced instance is
    /// picked up.
    /// </summary>
    public static Action<mGraphics> paintBehind = g => GameScr.gI().paint(g);

    /// <summary>A fresh, closed wheel (the client's reset and tests).</summary>
    public static void Reset()
    {
        // A new object clears the per-wheel state at once; the static delegates outlive it and are
        // therefore restored one by one.
        Instance = new GoldWheelScr();
        send = m => Service.gI().SendGoldWheel(m);
        showDialog = GameCanvas.startOKDlg;
        updateBehind = () => GameScr.gI().update();
        paintBehind = g => GameScr.gI().paint(g);
    }

    public bool isOpen => token != 0;

    // =====================================================================================
    // inbound
    // =====================================================================================

    /// <summary>
    /// Reads sub-commands 10 to 13. Everything is read and checked before anything is stored, so a message that
    /// fails a check (or ends early) leaves the wheel exactly as it was.
    /// </summary>
    public void Read(int sub, Message msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        var r = msg.reader();
        switch (sub)
        {
            case 10: ReadCatalogue(r); break;
            case 11: ReadResult(r); break;
            case 12:
            {
                // The text is read before pending changes, so a message that ends early throws
                // with the request still marked as waiting. The wheel stays open after this answer
                // and can be used again.
                var text = r.readUTF();
                pending = false;
                showDialog(text);
                break;
            }
            case 13:
            {
                var text = r.readUTF();
                pending = false;
                // Dropping the token ends the session: Send refuses from now on until a new
                // catalogue brings another token.
                token = 0;
                notice = NoticeClosed;
                showDialog(text);
                break;
            }
        }
    }

    private static InvalidDataException Invalid(string text) => new(text);

    private void ReadCatalogue(myReader r)
    {
        long tok = r.readLong();
        string sea = r.readUTF();
        long pr = r.readLong();
        long gd = r.readLong();
        long sp = r.readLong();
        int n = r.readUnsignedByte();
        // The price bounds guarantee that TotalCost cannot overflow for ten spins, and at least
        // two prizes keep the modulo by names.Count valid. The check comes before the lists are
        // sized from n.
        if (sp < 0 || pr < 1 || pr > MaxPrice || n < MinPrizes || n > MaxPrizes) throw Invalid("Invalid wheel catalog");
        var ic = new List<short>(n);
        var nm = new List<string>(n);
        var qt = new List<int>(n);
        var wt = new List<int>(n);
        for (int i = 0; i < n; i++)
        {
            short icon = r.readShort();
            string name = r.readUTF();
            int q = r.readInt();
            int w = r.readInt();
            // positive weights: their sum (at most 16 of them) is taken in 64 bits by the share
            if (w <= 0 || q < 1) throw Invalid("Invalid wheel prize");
            ic.Add(icon);
            nm.Add(name);
            qt.Add(q);
            wt.Add(w);
        }
        int m = r.readUnsignedByte();
        if (m > MaxMilestones) throw Invalid("Invalid wheel milestones");
        var ms = new List<int>(m);
        var mi = new List<short>(m);
        var mn = new List<string>(m);
        var cl = new List<bool>(m);
        for (int i = 0; i < m; i++)
        {
            ms.Add(r.readInt());
            mi.Add(r.readShort());
            mn.Add(r.readUTF());
            cl.Add(r.readBoolean());
        }
        // From here on the catalogue is accepted. The new lists are assigned whole instead of
        // being refilled, so prizes of two catalogues never mix.
        token = tok;
        season = sea;
        price = pr;
        gold = gd;
        spins = sp;
        icons = ic;
        names = nm;
        quantities = qt;
        weights = wt;
        milestones = ms;
        milestoneIcons = mi;
        milestoneNames = mn;
        claimed = cl;
        results = [];
        resultIndex = 0;
        // A new catalogue also ends a run in progress. That is needed because results is now empty
        // and selected may lie outside a shorter prize list.
        pending = animating = false;
        selected = 0;
        notice = NoticeOpen;
        // Pictures are requested ahead of the first paint, for prizes and milestones alike.
        foreach (var id in ic) SmallImage.prepareImagePriority(id);
        foreach (var id in mi) SmallImage.prepareImagePriority(id);
        if (GameCanvas.panel is { } p) p.hideNow();
        switchToMe();
    }

    private void ReadResult(myReader r)
    {
        int k = r.readUnsignedByte();
        if (k > MaxResults) throw Invalid("Invalid wheel result");
        var res = new List<int>(k);
        for (int i = 0; i < k; i++)
        {
            int idx = r.readUnsignedByte();
            // Indexes are checked against the catalogue in hand. Without one names is empty, so
            // every index is refused, and StartResult is not reached from here with a zero prize
            // count.
            if (idx >= names.Count) throw Invalid("Invalid wheel index");
            res.Add(idx);
        }
        string text = r.readUTF();
        results = res;
        resultText = text;
        pending = false;
        resultIndex = 0;
        // With prizes to show, the text waits until the last run has ended; a reply with none
        // shows it at once and leaves the highlight where it is.
        if (k > 0)
        {
            animating = true;
            notice = NoticeSpinning;
            StartResult();
        }
        else showDialog(text);
    }

    // =====================================================================================
    // outbound
    // =====================================================================================

    /// <summary>Gold for <paramref name="count"/> spins; only 1 and 10 are spins.</summary>
    public static long TotalCost(long price, int count)
    {
        if (price <= 0 || count is not (1 or 10)) throw new ArgumentException("Invalid wheel count/price");
        // The multiplication is checked, so a price above MaxPrice throws OverflowException
        // instead of giving a negative cost.
        return checked(price * count);
    }

    /// <summary>
    /// Sends one request: a spin (10, 1 or 10), a milestone claim (11, index) or the top board (12, 0). Only one
    /// request is on its way at a time, and a failed send closes the wheel instead of trying again.
    /// </summary>
    public void Send(int action, int value)
    {
        // Silently ignores calls while busy or closed, so callers need no test of their own.
        if (pending || animating || token == 0) return;
        if (action == 10)
        {
            long cost;
            // A bad count or price is logged and dropped before pending is set, which leaves the
            // wheel open and ready.
            try
            {
                cost = TotalCost(price, value);
            }
            catch (Exception e) when (e is ArgumentException or OverflowException)
            {
                Log.Warn("wheel: " + e.Message);
                return;
            }
            // Spares a round trip when the last known gold is too low. Nothing is deducted here;
            // this class sets gold only from a catalogue.
            if (gold < cost)
            {
                showDialog(NotEnoughGold);
                return;
            }
        }
        // Set before the send, so that an answer handled during that call can clear it without
        // being overwritten afterwards.
        pending = true;
        requestedAt = mSystem.monoMillis();
        notice = NoticeWaiting;
        var m = new Message(Cmd.LUCKY_ROUND);
        try
        {
            // The order of the body is fixed: action byte, eight-byte token, then value byte.
            // Value is the spin count, the milestone index or 0, depending on the action.
            m.writer().writeByte(action);
            m.writer().writeLong(token);
            m.writer().writeByte(value);
            send(m);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException or System.Net.Sockets.SocketException or NullReferenceException)
        {
            Log.Warn("wheel: request not sent: " + e.Message);
            // With the token gone the player cannot repeat a request whose fate is unknown; the
            // notice asks to reopen the wheel.
            pending = false;
            token = 0;
            notice = NoticeSendFailed;
        }
        finally
        {
            m.cleanup();
        }
    }

    // =====================================================================================
    // animation
    // =====================================================================================

    /// <summary>Starts the run to the current result: two full turns, then on to the prize.</summary>
    public void StartResult()
    {
        // Counts the forward steps from the current highlight to the target, then adds two turns.
        // With 12 prizes, selected 3 and stopAt 1, (1 + 12 - 3) % 12 = 10, plus 24 gives 34 steps,
        // and 3 + 34 lands on 1 again. Adding n before the modulo keeps the value from going
        // negative. It needs at least one prize and a valid resultIndex.
        int n = names.Count;
        stopAt = results[resultIndex];
        ticks = 0;
        remaining = (stopAt + n - selected) % n + 2 * n;
    }

    /// <summary>Frames per highlight step: slower in the last turn, slowest in the last four steps.</summary>
    public int StepPeriod() => remaining <= 4 ? 5 : remaining < names.Count ? 3 : 1;

    /// <summary>
    /// The game goes on under the wheel, but the keys and the pointer are the wheel's: the game screen's update sees
    /// none of them (the right soft key would open its menu, a tap would walk the character).
    /// </summary>
    private static void UpdateGameBehind()
    {
        // Real copies are needed, since the same arrays are changed in place by the clearing and
        // perhaps by the game's update.
        var pressed = (bool[])GameCanvas.keyPressed.Clone();
        var released = (bool[])GameCanvas.keyReleased.Clone();
        var held = (bool[])GameCanvas.keyHold.Clone();
        bool down = GameCanvas.isPointerDown, click = GameCanvas.isPointerClick, up = GameCanvas.isPointerJustRelease,
            justDown = GameCanvas.isPointerJustDown, move = GameCanvas.isPointerMove;
        GameCanvas.clearKeyPressed();
        GameCanvas.clearKeyHold();
        GameCanvas.isPointerDown = GameCanvas.isPointerClick = GameCanvas.isPointerJustRelease = GameCanvas.isPointerJustDown = GameCanvas.isPointerMove = false;
        // The finally block gives the input back even when the game's update throws, so the
        // wheel's own updateKey can still see it.
        try
        {
            updateBehind();
        }
        finally
        {
            pressed.CopyTo(GameCanvas.keyPressed, 0);
            released.CopyTo(GameCanvas.keyReleased, 0);
            held.CopyTo(GameCanvas.keyHold, 0);
            (GameCanvas.isPointerDown, GameCanvas.isPointerClick, GameCanvas.isPointerJustRelease, GameCanvas.isPointerJustDown, GameCanvas.isPointerMove) =
                (down, click, up, justDown, move);
        }
    }

    public override void update()
    {
        // Runs first on every update, so the game keeps moving while the wheel is idle, waiting or
        // spinning.
        UpdateGameBehind();
        // A wait of exactly 15000 ms still counts as in time. Giving up also drops the token, so
        // no second spin can be sent while the first may have been carried out.
        if (pending && mSystem.monoMillis() - requestedAt > TimeoutMs)
        {
            pending = false;
            token = 0;
            notice = NoticeTimeout;
        }
        if (!animating) return;
        ticks++;
        // The period is taken from the steps left. In the 34-step example the highlight moves each
        // frame until 11 steps remain at frame 23, then every third frame until 4 remain at frame
        // 42, then every fifth, stopping at frame 60.
        if (ticks % StepPeriod() != 0) return;
        // Reached one slow period after the highlight stopped, frame 65 in that example, which
        // leaves the prize visible for a moment. The next run starts from this prize, so each
        // result gets its own two turns or more.
        if (remaining <= 0)
        {
            resultIndex++;
            if (resultIndex < results.Count) StartResult();
            else
            {
                animating = false;
                notice = NoticeDone;
                Host.Audio.PlaySound(SoundIds.Win);
                showDialog(resultText);
            }
            return;
        }
        // Both values move together, which keeps (selected + remaining) % names.Count equal to
        // stopAt; changing one alone would end the run on the wrong prize.
        remaining--;
        selected = (selected + 1) % names.Count;
        // During the fast part the sound plays on every second step, then on each step of the last
        // turn.
        if (remaining % 2 == 0 || remaining < names.Count) Host.Audio.PlaySound(SoundIds.WheelTick);
        if (remaining == 0) Host.Audio.PlaySound(SoundIds.WheelStop);
    }

    // =====================================================================================
    // input and layout
    // =====================================================================================

    public void Layout()
    {
        // Fits the box to the canvas, at most 580 by 320. A 320 by 240 canvas gives a 308 by 224
        // box at (6, 8), both narrow and short, with a ring of 174 by 84 starting at (116, 72).
        int W = GameCanvas.w, H = GameCanvas.h;
        width = Math.Min(580, W - 12);
        height = Math.Min(320, H - 16);
        x = (W - width) / 2;
        y = (H - height) / 2;
        // These locals hide the properties of the same names; their limits must match, or the
        // boxes and the ring would follow different layouts.
        bool narrow = width < 390, shortBox = height < 280;
        leftWidth = narrow ? 86 : 136;
        ringX = x + 172 - (narrow ? 62 : 0);
        ringY = y + (shortBox ? 64 : 84);
        ringW = width - 208 + (narrow ? 74 : 0);
        ringH = height - (shortBox ? 140 : 164);
    }

    public bool narrow => width < 390;
    public bool shortBox => height < 280;

    /// <summary>
    /// Computed from the current box on each read, so it is valid only after Layout.
    /// </summary>
    public (int x, int y, int w, int h) CloseBox => (x + width - 25, y + 4, 23, 22);
    public (int x, int y, int w, int h) TopButton => (x + width - 120, y + 14, 84, 25);

    public (int x, int y, int w, int h) SpinButton(int i)
    {
        // Two equal buttons share the space right of the milestone column with a gap of 8. At
        // width 580 each is (580 - 136 - 32) / 2 = 206 wide, starting at x + 146 and x + 360.
        int bw = (width - leftWidth - 32) / 2;
        int bx = x + leftWidth + 10 + (i == 0 ? 0 : bw + 8);
        return (bx, y + height - 46, bw, 32);
    }

    public (int x, int y, int w, int h) MilestoneRow(int i)
    {
        int top = y + (shortBox ? 60 : 81);
        // Rows share the free height, and the lower bound of 1 avoids a division by zero without
        // milestones. Five rows in a height of 320 are (320 - 110) / 5 = 42 apart and 37 tall.
        int rowH = (height - (shortBox ? 83 : 110)) / Math.Max(1, milestones.Count);
        return (x + 12, top + i * rowH, leftWidth - 16, rowH - 5);
    }

    /// <summary>Centre of prize <paramref name="index"/> on the ring.</summary>
    public (int x, int y) Slot(int index)
    {
        int n = Math.Max(1, names.Count);
        // Twelve prizes get a fixed pattern running clockwise: five along the top from the left
        // corner, one halfway down the right side, five along the bottom from right to left, and
        // one on the left side.
        if (n == 12)
        {
            if (index <= 4) return (ringX + index * ringW / 4, ringY);
            if (index == 5) return (ringX + ringW, ringY + ringH / 2);
            if (index <= 10) return (ringX + ringW - ringW * (index - 6) / 4, ringY + ringH);
            return (ringX, ringY + ringH / 2);
        }
        // Other counts are spread evenly along the outline, clockwise from the top left. With 8
        // prizes on a 372 by 156 ring they are 132 apart, so index 3 lies at 396, which is 24 down
        // the right side.
        double p = index * 2.0 * (ringW + ringH) / n;
        if (p < ringW) return (ringX + (int)p, ringY);
        p -= ringW;
        if (p < ringH) return (ringX + ringW, ringY + (int)p);
        p -= ringH;
        if (p < ringW) return (ringX + ringW - (int)p, ringY + ringH);
        p -= ringW;
        return (ringX, ringY + ringH - (int)p);
    }

    private static bool Tapped((int x, int y, int w, int h) r) =>
        GameCanvas.isPointerJustRelease && GameCanvas.isPointer(r.x, r.y, r.w, r.h);

    public override void updateKey()
    {
        // Tap boxes must follow the present canvas size, which may have changed since the last
        // paint.
        Layout();
        // Tested before the busy check, so the screen can be left during a request or a run.
        if (GameCanvas.keyPressed[13] || Tapped(CloseBox))
        {
            close();
            return;
        }
        // An open dialog also blocks these actions, so a tap meant for it does not start a spin
        // underneath.
        if (!pending && !animating && GameCanvas.currentDialog == null)
        {
            if (GameCanvas.keyPressed[5] || GameCanvas.keyPressed[25] || Tapped(SpinButton(0))) Send(10, 1);
            else if (Tapped(SpinButton(1))) Send(10, 10);
            else if (Tapped(TopButton)) Send(12, 0);
            else
            {
                for (int i = 0; i < milestones.Count; i++)
                {
                    if (!Tapped(MilestoneRow(i))) continue;
                    // The milestone's state decides: already claimed or too few spins gives a
                    // text, and only a reached, unclaimed one sends a request. With 40 spins and a
                    // milestone of 50 the text names the 50 needed.
                    if (claimed[i]) showDialog("Mốc này đã nhận");
                    else if (spins < milestones[i]) showDialog(milestoneNames[i] + "\nCần " + milestones[i] + " lượt quay");
                    else Send(11, i);
                    break;
                }
            }
        }
        // Input is used up even when nothing matched, so one release cannot trigger an action
        // twice.
        GameCanvas.clearKeyPressed();
        GameCanvas.isPointerJustRelease = false;
    }

    /// <summary>Back to the game screen; the wheel stays open on the server, a request on its way is still answered.</summary>
    public void close()
    {
        // Keys are cleared so that the press which closed the wheel does not act in the game
        // screen. Token and pending stay as they are.
        GameCanvas.clearKeyPressed();
        GameCanvas.clearKeyHold();
        GameScr.gI().switchToMe();
    }

    public override void switchToMe()
    {
        base.switchToMe();
        // Escape closes the wheel as the right soft key does
        TField.escapeOverlay = () =>
        {
            // The handler may outlive the wheel's time on screen; returning false then leaves the
            // key to others.
            if (!ReferenceEquals(GameCanvas.currentScreen, this)) return false;
            close();
            return true;
        };
    }

    // =====================================================================================
    // painting
    // =====================================================================================

    /// <summary>The share of prize <paramref name="i"/> in percent, at most two decimals.</summary>
    public string Share(int i)
    {
        long sum = 0;
        foreach (var w in weights) sum += w;
        // An empty list gives a sum of 0 and is answered here, before the division.
        if (sum <= 0 || i < 0 || i >= weights.Count) return "0";
        // Decimal arithmetic keeps the rounding exact: weight 1 of a total of 6 gives 16.67, and 1
        // of 8 gives 12.5 because the format drops trailing zeros.
        decimal pct = Math.Round((decimal)weights[i] * 100m / sum, 2, MidpointRounding.AwayFromZero);
        return pct.ToString("0.##", CultureInfo.InvariantCulture);
    }

    /// <summary>Gold with thousands grouped, no decimals.</summary>
    public static string Grouped(long v) => v.ToString("#,0", CultureInfo.InvariantCulture).Replace(',', '.');

    /// <summary>Cuts a text one character at a time until it fits, ending it with "...".</summary>
    public static string Fit(mFont f, string s, int w)
    {
        // The dots are counted in the width. If not even they fit, "..." is returned anyway, so
        // the result can be wider than w.
        if (f.getWidth(s) <= w) return s;
        var t = s;
        while (t.Length > 0 && f.getWidth(t + "...") > w) t = t[..^1];
        return t + "...";
    }

    /// <summary>An eight-band vertical gradient: each band takes the colour of its middle row.</summary>
    public static void Gradient(mGraphics g, int fx, int fy, int fw, int fh, int top, int bottom)
    {
        if (fh <= 0 || fw <= 0) return;
        for (int k = 0; k < 8; k++)
        {
            // Both edges come from the same formula, so bands meet without gaps and the last ends
            // at fh. Heights below 8 leave some bands empty, and those are skipped.
            int y0 = k * fh / 8, y1 = (k + 1) * fh / 8;
            if (y1 <= y0) continue;
            int m = (y0 + y1) / 2;
            int c = 0;
            for (int sh = 0; sh <= 16; sh += 8)
            {
                int t = top >> sh & 0xFF, b = bottom >> sh & 0xFF;
                // Mixes each colour channel by the band's middle row. From 122 to 60 over 320
                // rows, the first band has m = 20 and gives (60 * 20 + 122 * 300) / 320 = 118.
                c |= (b * m + t * (fh - m)) / fh << sh;
            }
            g.setColor(c);
            g.fillRect(fx, fy + y0, fw, y1 - y0);
        }
    }

    private static void Frame(mGraphics g, int fx, int fy, int fw, int fh, int top, int bottom, int border)
    {
        Gradient(g, fx, fy, fw, fh, top, bottom);
        g.setColor(border);
        g.drawRect(fx, fy, fw - 1, fh - 1);
    }

    private const int Wood = 0x5A3418, WoodDark = 0x2E1A0C, Parchment = 0xF6E7C1, ParchmentLow = 0xDCC38E, Gold = 0xF2C230;

    public override void paint(mGraphics g)
    {
        // The game is drawn first and then dimmed by a half-opaque black fill, so the box stands
        // out above it.
        paintBehind(g);
        g.reset();
        Layout();
        g.setColor(0x000000, 0.5f);
        g.fillRect(0, 0, GameCanvas.w, GameCanvas.h);
        // Matches the guard in Send, so the buttons look grey exactly while a request would be
        // ignored for being closed or busy.
        bool live = isOpen && !pending && !animating;

        Frame(g, x, y, width, height, 0x7A4A22, 0x3C2210, WoodDark);
        Frame(g, x + 4, y + 4, width - 8, height - 8, Parchment, ParchmentLow, Wood);
        // the title keeps clear of the top-board button on the right
        int titleW = width - 136, titleX = x + 8 + titleW / 2;
        mFont.tahoma_7b_dark.drawString(g, Fit(mFont.tahoma_7b_dark, "VÒNG QUAY MAY MẮN", titleW), titleX, y + 8, mFont.CENTER);
        mFont.tahoma_7_grey.drawString(g, Fit(mFont.tahoma_7_grey, "Quay vàng · Tích lượt · Nhận quà", titleW), titleX, y + 24, mFont.CENTER);
        if (season.Length > 0 && !shortBox) mFont.tahoma_7_blue.drawString(g, Fit(mFont.tahoma_7_blue, season, titleW), titleX, y + 40, mFont.CENTER);

        var tb = TopButton;
        Frame(g, tb.x, tb.y, tb.w, tb.h, live ? 0xFFE28A : 0xCBBE9A, live ? 0xE0A526 : 0xA89B78, Wood);
        mFont.tahoma_7b_dark.drawString(g, "Bảng top", tb.x + tb.w / 2, tb.y + 6, mFont.CENTER);
        var cb = CloseBox;
        Frame(g, cb.x, cb.y, cb.w, cb.h, 0xD9503A, 0x8E2416, WoodDark);
        mFont.tahoma_7b_white.drawString(g, "X", cb.x + cb.w / 2, cb.y + 4, mFont.CENTER);

        PaintMilestones(g);
        PaintRing(g);
        PaintCentre(g);

        for (int i = 0; i < 2; i++)
        {
            var b = SpinButton(i);
            int count = i == 0 ? 1 : 10;
            Frame(g, b.x, b.y, b.w, b.h, live ? 0xFFD95A : 0xC9C0A4, live ? 0xD9861C : 0x9E9680, Wood);
            var f = live ? mFont.tahoma_7b_dark : mFont.tahoma_7_grey;
            f.drawString(g, count == 1 ? "QUAY x1" : "QUAY x10", b.x + b.w / 2, b.y + 2, mFont.CENTER);
            // Before the first catalogue the price is 0 and the line stays blank. The product
            // cannot overflow for prices ReadCatalogue accepts.
            string cost = price > 0 ? Grouped(price * count) + " vàng" : "";
            mFont.tahoma_7.drawString(g, Fit(mFont.tahoma_7, cost, b.w - 6), b.x + b.w / 2, b.y + 16, mFont.CENTER);
        }
        // the gold on a plate across the bottom edge, so it shows even when the box reaches the canvas's foot
        string goldText = "Vàng: " + Grouped(gold);
        // The plate is as wide as its text plus 16 and centred in the area right of the milestone
        // column. It reaches 8 pixels below the box, which fits because Layout leaves at least 16
        // pixels of canvas height free.
        int gw = mFont.tahoma_7b_yellow.getWidth(goldText) + 16, gx = x + leftWidth + 10 + (width - leftWidth - 22 - gw) / 2;
        Frame(g, gx, y + height - 9, gw, 17, 0x6B3F1C, 0x3C2210, WoodDark);
        mFont.tahoma_7b_yellow.drawString(g, goldText, gx + gw / 2, y + height - 7, mFont.CENTER);
    }

    private void PaintMilestones(mGraphics g)
    {
        int top = y + (shortBox ? 44 : 62);
        mFont.tahoma_7b_dark.drawString(g, Fit(mFont.tahoma_7b_dark, "QUÀ TÍCH LŨY", leftWidth - 12), x + 12 + (leftWidth - 16) / 2, top, mFont.CENTER);
        for (int i = 0; i < milestones.Count; i++)
        {
            var r = MilestoneRow(i);
            // The same condition under which updateKey sends a claim; keep the two in step, or a
            // highlighted row would not answer a tap.
            bool can = !claimed[i] && spins >= milestones[i];
            Frame(g, r.x, r.y, r.w, r.h, can ? 0xFFD36B : claimed[i] ? 0xD8D2C0 : 0xF3E4BD, can ? 0xE88A2A : claimed[i] ? 0xB3AC98 : 0xD6C08C, can ? 0xA0521A : Wood);
            SmallImage.drawSmallImage(g, milestoneIcons[i], r.x + 14, r.y + Math.Min(r.h, 30) / 2, 0, mGraphics.HCENTER | mGraphics.VCENTER);
            // a narrow row keeps the number and drops the word
            string need = milestones[i] + " lượt";
            if (mFont.tahoma_7b_dark.getWidth(need) > r.w - 32) need = milestones[i].ToString(CultureInfo.InvariantCulture);
            mFont.tahoma_7b_dark.drawString(g, Fit(mFont.tahoma_7b_dark, need, r.w - 32), r.x + 30, r.h > 29 ? r.y + 3 : r.y + Math.Max(0, (r.h - 14) / 2), mFont.LEFT);
            // The status line needs a row taller than 29. Five rows in a box 224 high are only 23
            // tall, so they show the number alone, centred vertically.
            if (r.h > 29)
            {
                var (text, f) = claimed[i] ? ("Đã nhận", mFont.tahoma_7_grey) : can ? ("Nhận quà >", mFont.tahoma_7_red) : ("Chưa đạt", mFont.tahoma_7);
                f.drawString(g, Fit(f, text, r.w - 32), r.x + 30, r.y + 17, mFont.LEFT);
            }
        }
    }

    private void PaintRing(mGraphics g)
    {
        int size = narrow ? 30 : 40;
        // Draws the prizes in index order at the centres given by Slot; the one equal to selected
        // gets brighter colours and two extra outlines, which is how the run becomes visible.
        for (int i = 0; i < names.Count; i++)
        {
            var (cx, cy) = Slot(i);
            int fx = cx - size / 2, fy = cy - size / 2;
            bool sel = i == selected;
            Frame(g, fx, fy, size, size, sel ? 0xFFF2A8 : 0xFFF8E6, sel ? 0xF0B838 : 0xE2CDA0, sel ? 0xC0392B : Wood);
            if (sel)
            {
                g.setColor(0xC0392B);
                g.drawRect(fx - 2, fy - 2, size + 3, size + 3);
                g.setColor(Gold);
                g.drawRect(fx - 1, fy - 1, size + 1, size + 1);
            }
            SmallImage.drawSmallImage(g, icons[i], cx, cy - (narrow ? 3 : 4), 0, mGraphics.HCENTER | mGraphics.VCENTER);
            mFont.tahoma_7b_dark.drawString(g, "x" + quantities[i], fx + size - 2, fy + size - 13, mFont.RIGHT);
        }
    }

    private void PaintCentre(mGraphics g)
    {
        // Without prizes only the notice is shown. Leaving early also matters for the clamp below,
        // which would throw with an upper bound of -1.
        if (names.Count == 0)
        {
            mFont.tahoma_7.drawString(g, notice, ringX + ringW / 2, ringY + ringH / 2 - 6, mFont.CENTER);
            return;
        }
        int size = narrow ? 30 : 40;
        int cw = ringW - size - 12, cx = ringX + ringW / 2, cy = ringY + ringH / 2;
        int sel = Math.Clamp(selected, 0, names.Count - 1);
        // as many lines as the inside of the ring holds: the name first, then the share, the spins and the notice
        (string Text, mFont Font)[] lines =
        [
            (names[sel], mFont.tahoma_7b_red), ("Tỷ lệ " + Share(sel) + "%", mFont.tahoma_7),
            ("Đã quay " + spins + " lượt", mFont.tahoma_7_blue), (notice, mFont.tahoma_7_grey),
        ];
        // Drops lines from the end when space is short, but keeps at least the name. A ring height
        // of 84 with slots of 30 gives (84 - 30 - 10) / 14 = 3 lines, without the notice; a height
        // of 156 with slots of 40 has room for all four.
        int n = Math.Clamp((ringH - size - 10) / 14, 1, lines.Length);
        int ch = n * 14 + 8;
        Frame(g, cx - cw / 2, cy - ch / 2, cw, ch, 0xFFFBEF, 0xF1DEB0, Wood);
        for (int i = 0; i < n; i++)
            lines[i].Font.drawString(g, Fit(lines[i].Font, lines[i].Text, cw - 8), cx, cy - ch / 2 + 3 + i * 14, mFont.CENTER);
    }
}
