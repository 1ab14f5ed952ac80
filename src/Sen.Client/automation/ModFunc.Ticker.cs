namespace Sen.Client;

/// <summary>
/// The notice ticker: the server's marked notices (a boss that appeared, a notable drop, an operator's word) scroll
/// one after another through a band above the centre of the screen, each with the tick badge before it.
/// </summary>
public partial class ModFunc
{
    /// <summary>Notices waiting or scrolling are capped, so a flood from the server cannot grow the queue without end.</summary>
    public const int MaxQueuedNotices = 50;

    /// <summary>Longer notices are cut: one line in the band, however long the server's text.</summary>
    public const int MaxNoticeChars = 200;

    /// <summary>
    /// The band's top and height: at the top between the heads-up panel and the map's title, where neither the
    /// boss notices (from y 38 on the right) nor the character list run under it.
    /// </summary>
    public const int TickerY = 4, TickerH = 12, MinTickerW = 120;

    /// <summary>A notice to scroll (command 98 from the server); the ticker starts when it was idle.</summary>
    public static void AddNotifTichXanh(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        var t = text.Replace('\n', ' ').Replace('\r', ' ').Trim();
        if (t.Length > MaxNoticeChars) t = t[..MaxNoticeChars] + "…";
        var mf = GI();
        if (mf.listNotifTichXanh.Count >= MaxQueuedNotices)
        {
            Sen.Client.Platform.Log.Debug("notice dropped, the ticker holds " + MaxQueuedNotices + " already");
            return;
        }
        mf.listNotifTichXanh.Add(t);
        if (mf.startChat) return;
        mf.startChat = true;
        mf.xNotif = GameCanvas.w / 4 + GameCanvas.w / 2;
        mf.lastUpdateNotif = mSystem.monoMillis();
    }

    /// <summary>Width of a notice as the ticker measures it.</summary>
    public static int NoticeWidth(string text) => mFont.tahoma_7_yellow?.getWidth(text) ?? text.Length * 5;

    /// <summary>
    /// One unit to the left every 10 ms of the clock (a slow frame moves it further, capped at half a second's worth);
    /// once the notice's right end is 100 units left of the centre the next one starts 100 right of it.
    /// </summary>
    public void UpdateNotifTichXanh()
    {
        if (!startChat) return;
        if (listNotifTichXanh.Count == 0)
        {
            startChat = false;
            return;
        }
        long now = mSystem.monoMillis();
        long steps = (now - lastUpdateNotif) / 10;
        if (steps <= 0) return;
        lastUpdateNotif += steps * 10;
        xNotif -= (int)Math.Min(steps, 50);
        if (xNotif >= GameCanvas.w / 2 - NoticeWidth(listNotifTichXanh[0]) - 100) return;
        xNotif = GameCanvas.w / 2 + 100;
        listNotifTichXanh.RemoveAt(0);
        if (listNotifTichXanh.Count == 0) startChat = false;
    }

    /// <summary>The band and the scrolling notice with its badge, clipped to the band.</summary>
    public void PaintPlayerTichXanh(mGraphics g)
    {
        if (!startChat || listNotifTichXanh.Count == 0 || mFont.tahoma_7_yellow == null) return;
        // On a narrow screen the band starts right of the automation button instead of under it, and is widened to
        // the right so a few words still show at a time.
        int w = GameCanvas.w, bx = Math.Max(w / 2 - w / 6, ModButtonBox.x + ModButtonBox.w + 4);
        int right = Math.Min(w - 4, Math.Max(w / 2 + w / 6, bx + MinTickerW)), bw = right - bx;
        if (bw < 20) return;
        textBoxes.Add((bx, TickerY, bw, TickerH, "ticker"));
        g.setClip(bx, TickerY, bw, TickerH);
        g.fillRect(bx, TickerY, bw, TickerH, 0x000000, 60);
        mFont.tahoma_7_yellow.drawStringBorder(g, listNotifTichXanh[0], xNotif, TickerY, 0, mFont.tahoma_7_grey);
        PaintTicks(g, xNotif - 12, TickerY + 1);
        g.reset();
    }

    /// <summary>The animated tick badge with its top-left corner at (x, y): a new frame every fourth tick, twenty in a turn.</summary>
    public static void PaintTicks(mGraphics g, int x, int y)
    {
        var frame = OverlayArt.Tick((GameCanvas.gameTick / 4 % OverlayArt.TickFrames + OverlayArt.TickFrames) % OverlayArt.TickFrames);
        if (frame != null) g.drawImage(frame, x, y, mGraphics.LEFT | mGraphics.TOP);
    }

    /// <summary>Builds the badge's frames for the current zoom (they are also made on first use).</summary>
    public static void LoadTickImages() => OverlayArt.Prepare();

    /// <summary>Builds the automation button and the touch buttons' faces for the current zoom.</summary>
    public static void LoadLogoImages() => OverlayArt.Prepare();

    /// <summary>The ticker and the shown rows back to a new run's state; the overlay waits for the next map again.</summary>
    public static void ResetOverlay()
    {
        if (Instance != null)
        {
            Instance.canUpdate = false;
            Instance.listNotifTichXanh.Clear();
            Instance.startChat = false;
            Instance.xNotif = 0;
            Instance.charsInMap.Clear();
        }
        bossRows.Clear();
        textBoxes.Clear();
        modKeyPosX = modKeyPosY = 0;
        isLockFocus = false;
        NewBagUI.reset();
        OverlayArt.reset();
    }
}
