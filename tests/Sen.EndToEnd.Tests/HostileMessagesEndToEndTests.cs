/*
 * Feeds the client a table of malformed and absurd server messages over a live loopback session
 * and checks that it drops or survives them. Cases builds the payloads, and SendAsync has the
 * server send one followed by a marker, so the test knows when the client has dealt with it. After
 * that the test runs frames, paints them with a software renderer and compares log lines and the
 * failure counter with what the case expects. A second part opens the panels and the menu with
 * huge texts, looks for paint outside their area, and ends with an ordinary request and answer.
 * Renderer, fonts and graphics are static, so they are set up before the game is entered and put
 * back in the finally block.
 */
using System.Diagnostics;
using Sen.Client;
using Sen.Client.Headless;
using Sen.Client.Platform;
using Sen.Server;
using Xunit.Abstractions;
using Char = Sen.Client.Char;
using Task = System.Threading.Tasks.Task;

namespace Sen.EndToEnd.Tests;

/// <summary>
/// The real client in the game while its server turns hostile: the pet's details and bases, the notice ticker, the
/// intrinsic lists, the upgrader's panel and its results, the wheel and the tree arrive truncated, with counts far
/// too large, with bad indexes and absurd numbers. Each bad message is dropped with one log line, the frames (ticks
/// and paints, with the panels those messages open) go on, and the session still serves the player afterwards.
/// </summary>
[Collection("ClientStatics")]
public sealed class HostileMessagesEndToEndTests(ITestOutputHelper output) : IAsyncDisposable
{
    private readonly LoopbackGame _game = new("hostile-msgs", new ServerOptions { OperatorPort = 0, BossSchedule = false });

    /// <summary>
    /// The overlay's settings and state are static, so they would outlive this test's game if they
    /// weren't reset here.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        ModFunc.ResetAll();
        ModFunc.ResetOverlay();
        await _game.DisposeAsync();
    }

    /// <summary>
    /// Builds a payload with the client's own writer, so numbers and strings get the same encoding
    /// as in a real message. A writer that yields null becomes an empty payload.
    /// </summary>
    private static sbyte[] W(Action<myWriter> body)
    {
        var w = new myWriter(64);
        body(w);
        return w.getData() ?? [];
    }

    /// <summary>
    /// The cast wraps, so a count can be written either way: 200 becomes -56 and -1 is the byte
    /// 0xFF, which a reader of unsigned bytes takes as 200 and 255.
    /// </summary>
    private static sbyte[] Bytes(params int[] b) => [.. b.Select(x => (sbyte)x)];

    /// <summary>PET_INFO's details with the numbers given (each written as the server writes a stat).</summary>
    private static sbyte[] PetDetails(long hp, long hpFull, long mp, long power, short stamina, short maxStamina, string name, int skills = 1, bool exact = true)
    {
        // The packet and its writer fill the same buffer, so Stat calls and plain writes must stay
        // in this order: the client reads the fields by position. The head is kind 2, then a short
        // of -1 and a zero byte, before the stats begin.
        var pk = new Packet(128);
        var w = pk.w;
        w.writeByte(2);
        w.writeShort(-1);
        w.writeUnsignedByte(0);
        pk.Stat(hp);
        pk.Stat(hpFull);
        pk.Stat(mp);
        pk.Stat(mp);
        // With exact false the two extreme stats shrink to 7, which leaves a plain payload for the
        // cases where only the skill list is meant to be wrong.
        pk.Stat(exact ? long.MaxValue : 7);
        w.writeUTF(name);
        w.writeUTF("Cấp -3");
        w.writeLong(power);
        w.writeLong(long.MinValue);
        w.writeByte(-9);
        w.writeShort(stamina);
        w.writeShort(maxStamina);
        w.writeByte(-128);
        pk.Stat(exact ? long.MinValue : 7);
        w.writeByte(skills);
        // Writes all skills but the last as bare shorts; the last is -1 with a text of 500
        // characters. For 127 skills that is 252 bytes of shorts and then 2 + 2 + 500 bytes.
        // Cutting 600 bytes off the end therefore removes the last skill and 48 shorts, leaving 78
        // of the 127 announced.
        for (int i = 0; i < skills - 1; i++) w.writeShort(short.MinValue);
        // With zero skills nothing follows the count, so it is the payload's last byte. The case
        // with -1 skills relies on this when it swaps the last byte for -1.
        if (skills > 0)
        {
            w.writeShort(-1);
            w.writeUTF(new string('x', 500));
        }
        return pk.ToArray();
    }

    /// <summary>
    /// The phrase has 18 characters, so 560 copies give 10,080 and the slice to 10,000 stays in
    /// range. Fewer than 556 copies would make the slice throw.
    /// </summary>
    private static readonly string Long = string.Concat(Enumerable.Repeat("Thông báo rất dài ", 560))[..10_000];

    /// <summary>
    /// Fails is true where reading must break off, because the payload ends early or a count is
    /// impossible. It is false where the message can be read to its end or its kind is ignored,
    /// however odd the values. The test holds each row to that flag, so a new row needs it right.
    /// Strings carry a two-byte length, high byte first: 0x13 and -120 (0x88) make 0x1388, or 5000,
    /// with only three bytes behind it.
    /// </summary>
    public static IEnumerable<(string What, sbyte Cmd, sbyte[] Payload, bool Fails)> Cases() =>
    [
        ("PET_INFO empty", Cmd.PET_INFO, [], true),
        ("PET_INFO kind -1", Cmd.PET_INFO, Bytes(-1), false),
        ("PET_INFO kind 99", Cmd.PET_INFO, Bytes(99), false),
        ("PET_INFO details cut after the head", Cmd.PET_INFO, Bytes(2, 0, 5), true),
        ("PET_INFO 255 worn items announced, none sent", Cmd.PET_INFO, Bytes(2, 0, 5, -1), true),
        ("PET_INFO 127 skills announced", Cmd.PET_INFO, PetDetails(1, 1, 1, 1, 1, 1, "Bé", 127, exact: false)[..^600], true),
        ("PET_INFO -1 skills", Cmd.PET_INFO, [.. PetDetails(1, 1, 1, 1, 1, 1, "Bé", 0, exact: false)[..^1], -1], true),
        ("PET_STAT_UPDATE empty", Cmd.PET_STAT_UPDATE, [], true),
        ("PET_STAT_UPDATE cut", Cmd.PET_STAT_UPDATE, Bytes(0, 0, 0, 1, 0, 0), true),
        ("PET_STAT_UPDATE negative bases", Cmd.PET_STAT_UPDATE, W(w =>
        {
            // Five ints and five bytes make a full message of 25 bytes. Nothing is missing, only
            // the values are absurd, so this one must not count as a failure.
            for (int i = 0; i < 4; i++) w.writeInt(int.MinValue);
            w.writeInt(-5);
            for (int i = 0; i < 5; i++) w.writeByte(-128);
        }), false),
        ("notice empty", Cmd.CLEAR_TASK_ORDER, [], true),
        ("notice announcing 5000 bytes, sending 3", Cmd.CLEAR_TASK_ORDER, Bytes(0x13, -120, 65, 66, 67), true),
        ("notice of 10,000 characters", Cmd.CLEAR_TASK_ORDER, W(w => w.writeUTF(Long)), false),
        ("notice of blanks and line breaks", Cmd.CLEAR_TASK_ORDER, W(w => w.writeUTF(" \r\n \n ")), false),
        ("SPEACIAL_SKILL empty", Cmd.SPEACIAL_SKILL, [], true),
        ("SPEACIAL_SKILL mine cut", Cmd.SPEACIAL_SKILL, Bytes(0, 0), true),
        ("SPEACIAL_SKILL 127 tabs announced", Cmd.SPEACIAL_SKILL, Bytes(1, 127, 0, 1, 65), true),
        ("SPEACIAL_SKILL -1 tabs", Cmd.SPEACIAL_SKILL, Bytes(1, -1), true),
        ("SPEACIAL_SKILL a tab of -5 lines", Cmd.SPEACIAL_SKILL, W(w => { w.writeByte(1); w.writeByte(1); w.writeUTF("Nội tại"); w.writeByte(-5); }), true),
        ("SPEACIAL_SKILL kind 77", Cmd.SPEACIAL_SKILL, Bytes(77, 1, 2, 3), false),
        ("COMBINNE empty", Cmd.COMBINNE, [], true),
        ("COMBINNE open cut", Cmd.COMBINNE, Bytes(0, 0, 9, 65), true),
        ("COMBINNE 127 chosen announced", Cmd.COMBINNE, Bytes(1, 127, 0, 1, 2), true),
        ("COMBINNE chosen slots out of the bag", Cmd.COMBINNE, Bytes(1, 4, -128, -1, 100, 127), false),
        ("COMBINNE result cut", Cmd.COMBINNE, Bytes(4, 0, 1), true),
        ("COMBINNE result of an unknown NPC and icons", Cmd.COMBINNE, W(w => { w.writeByte(6); w.writeShort(short.MinValue); w.writeShort(32000); w.writeShort(-1); w.writeShort(-30000); w.writeShort(30000); }), false),
        ("COMBINNE action -100", Cmd.COMBINNE, Bytes(-100), false),
        ("upgrader's menu with 127 entries announced", Cmd.OPEN_UI_CONFIRM, W(w => { w.writeShort(AutomationIds.UpgradeNpc); w.writeUTF("Pha lê hóa?"); w.writeByte(127); w.writeUTF("Nâng cấp"); }), true),
        ("upgrader's menu with -1 entries", Cmd.OPEN_UI_CONFIRM, W(w => { w.writeShort(AutomationIds.UpgradeNpc); w.writeUTF("tối đa"); w.writeByte(-1); }), true),
        ("menu of an unknown NPC with no entries", Cmd.OPEN_UI_CONFIRM, W(w => { w.writeShort(short.MinValue); w.writeUTF("?"); w.writeByte(0); w.writeShort(-5); }), false),
        ("SHOP of bags with no shelf", Cmd.SHOP, Bytes(8, 0), false),
        ("SHOP of books with 200 shelves announced", Cmd.SHOP, Bytes(1, 200, 0, 1, 65), true),
        ("SHOP of rare looks: an unknown good for -1 of an unknown currency", Cmd.SHOP, W(w =>
        {
            // The counts are truthful, one shelf with one good on it, so the message can be read
            // through and only the id, the price and the currency are out of range.
            w.writeByte(3); w.writeByte(1); w.writeUTF("Đồ\nhiếm"); w.writeByte(1);
            w.writeShort(32767); w.writeShort(short.MinValue); w.writeInt(-1); w.writeByte(0); w.writeByte(1); w.writeByte(1);
            for (int i = 0; i < 4; i++) w.writeShort(-1);
        }), false),
        ("SHOP of bags: a bag of int.MinValue beans, a book for long.MinValue", Cmd.SHOP, W(w =>
        {
            w.writeByte(8); w.writeByte(1); w.writeUTF(Long[..2000]); w.writeByte(2);
            // Writes one good for each amount. The count of 2 written just before has to match the
            // number of amounts here, or the message would fail for another reason than the one
            // under test.
            foreach (var q in new[] { int.MinValue, int.MaxValue })
            {
                w.writeShort(91); w.writeInt(-1); w.writeInt(int.MaxValue); w.writeInt(q); w.writeByte(0); w.writeByte(0); w.writeByte(0);
            }
        }), false),
        ("SHOP of books: a book for long.MinValue potential, 255 options announced", Cmd.SHOP, W(w =>
        {
            // The option count of -1 reads as 255 when taken as an unsigned byte, and a single
            // byte follows it, so the reader runs out of data.
            w.writeByte(1); w.writeByte(1); w.writeUTF("Sách"); w.writeByte(1); w.writeShort(98); w.writeLong(long.MinValue); w.writeByte(-1); w.writeByte(1);
        }), true),
        ("LUCKY_ROUND catalogue cut", Cmd.LUCKY_ROUND, Bytes(10, 0, 3), true),
        ("LUCKY_ROUND result of 127 prizes announced", Cmd.LUCKY_ROUND, Bytes(11, 127, 0, 1), true),
        ("LUCKY_ROUND kind -3", Cmd.LUCKY_ROUND, Bytes(-3), false),
        ("MAGIC_TREE cut", Cmd.MAGIC_TREE, Bytes(0, 0, 1), true),
        ("MAGIC_TREE -1 beans hung", Cmd.MAGIC_TREE, W(w =>
        {
            w.writeByte(0); w.writeShort(-1); w.writeUTF("Cây"); w.writeShort(-30000); w.writeShort(30000); w.writeByte(-1);
            w.writeShort(-5); w.writeShort(0); w.writeUTF(""); w.writeInt(int.MinValue); w.writeByte(-1);
        }), true),
    ];

    /// <summary>Sends a message to this client from the server's side, then a marker (my ability's text); returns
    /// once the client has handled both.</summary>
    private async Task SendAsync(sbyte cmd, sbyte[] payload, int n)
    {
        // The number must be new for each call. With a repeated one the text left by the earlier
        // marker would end the wait before the new message was handled.
        string marker = "mốc " + n;
        await _game.OnMe((_, p) =>
        {
            // Both go out on the same connection, so they arrive in order: once the marker shows,
            // the message before it has been handled or dropped. A client that stopped reading
            // after the bad message would never show it, and the wait below would fail.
            p.Client.Send(cmd, payload);
            p.Client.Send(Cmd.SPEACIAL_SKILL, W(w => { w.writeByte(0); w.writeShort(-1); w.writeUTF(marker); }));
            return 0;
        });
        _game.Until(() => Panel.intrinsicNow == marker, () => "the client never handled the message before marker " + n + " (it shows \"" + Panel.intrinsicNow
            + "\", connected " + _game.Tcp!.isConnected() + ", " + Dispatcher.handled + " handled)");
    }

    /// <summary>
    /// Paints one frame by hand in layers: the map, the panel if open, the notice overlay, then the
    /// menu and its popup if shown. The reset between layers keeps one layer's drawing state from
    /// carrying over into the next. The time covers the whole frame and is only printed, never
    /// checked against a limit.
    /// </summary>
    private static double PaintMs(SoftwareRenderer screen)
    {
        var sw = Stopwatch.StartNew();
        screen.BeginFrame(0);
        var g = new mGraphics();
        g.reset();
        GameScr.gI().paint(g);
        g.reset();
        if (GameCanvas.panel is { isShow: true } p) p.paint(g);
        g.reset();
        ModFunc.GI().PaintPlayerTichXanh(g);
        g.reset();
        if (GameCanvas.menu.showMenu)
        {
            GameCanvas.menu.paintMenu(g);
            ChatPopup.menuChatPopup?.paint(g);
        }
        screen.EndFrame();
        return sw.Elapsed.TotalMilliseconds;
    }

    [Fact]
    public async Task Malformed_companion_notice_intrinsic_upgrader_wheel_and_tree_messages_are_dropped_and_the_game_goes_on()
    {
        // Kept so that the finally block can put it back: the renderer is static and would
        // otherwise stay in place for later tests.
        var previous = Host.Renderer;
        var screen = new SoftwareRenderer(640, 480);
        Host.Renderer = screen;
        mGraphics.ResetStatics();
        Image.ResetStatics();
        // At zoom 2 the 320 by 240 canvas set further down fills the 640 by 480 renderer exactly.
        // The pixel arithmetic in the spill checks depends on this 2.
        mGraphics.zoomLevel = 2;
        mFont.ResetStatics();
        mFont.init();
        try
        {
            ModFunc.ResetAll();
            var me = _game.Enter("SenDu01", canvasMenus: true);
            Main.mainThreadId = Environment.CurrentManagedThreadId;
            GameCanvas.w = 320;
            GameCanvas.h = 240;
            int n = 0;
            foreach (var (what, cmd, payload, fails) in Cases())
            {
                string name = CommandTable.entry(cmd).name;
                // Keeps only lines that name this command and also carry one of the three fault
                // marks, so ordinary log lines don't enter the count. It has to be opened before
                // the message is sent.
                using var seen = Log.Capture(l => l.Contains(name, StringComparison.Ordinal) && (l.Contains("dropped", StringComparison.Ordinal) || l.Contains("Loi", StringComparison.Ordinal)
                    || l.Contains("=====>", StringComparison.Ordinal)));
                // The counter is static and keeps growing, so only the difference from this point
                // belongs to the current case.
                long failed = Dispatcher.failed;
                await SendAsync(cmd, payload, ++n);
                // The frames after it: ticks and paints, with whatever the message opened.
                for (int i = 0; i < 3; i++)
                {
                    _game.Frame();
                    PaintMs(screen);
                }
                // The marker is itself a SPEACIAL_SKILL message, so in the cases for that command
                // a log line about it could pass the filter above. Lines with the marker's word
                // are taken out.
                var lines = seen.Lines.Where(l => !l.Contains("mốc", StringComparison.Ordinal)).ToList();
                output.WriteLine(what + ": " + (lines.Count == 0 ? "handled" : lines[0]));
                Assert.True(_game.Tcp!.isConnected(), what + ": the session was dropped");
                // A failing case must leave exactly one line: none would hide the fault and
                // several would flood the log. A readable case may leave one or none.
                Assert.True(fails ? lines.Count == 1 : lines.Count <= 1, what + ": " + lines.Count + " log lines: " + string.Join(" | ", lines));
                // Failures in commands of the second table are logged there and don't reach this
                // counter. From 4, a failing message of the main table must give 5, while one of
                // the second table must leave it at 4.
                Assert.Equal(failed + (fails && !Controller2Handles(cmd) ? 1 : 0), Dispatcher.failed);
            }

            // What the well-formed but absurd ones left, on screen: the ticker with the long notice, the pet panel with
            // its absurd numbers, the intrinsic panel with no tabs and then with lines 10,000 characters long, the
            // upgrader's panel with an explanation as long.
            var mf = ModFunc.GI();
            // The extra 1 allows a shortened notice one character beyond MaxNoticeChars.
            Assert.True(mf.listNotifTichXanh.Count >= 1 && mf.listNotifTichXanh.All(t => t.Length <= ModFunc.MaxNoticeChars + 1));
            // The pet panel opens on the answer only when this flag says the player asked for it,
            // so it has to be set before the message goes out.
            ModFunc.userOpenPet = true;
            await SendAsync(Cmd.PET_INFO, PetDetails(-5, long.MaxValue, long.MaxValue, long.MinValue, short.MinValue, 0, Long), ++n);
            Assert.True(GameCanvas.panel!.isShow && GameCanvas.panel.type == Panel.TYPE_PET_MAIN, "the pet panel did not open");
            // The panel slides in over several frames. Painting before cmx reaches 0 would show
            // and time it only partly on screen.
            _game.Until(() => GameCanvas.panel.cmx == 0, "the panel never finished sliding in");
            // the overlay's own and pet numbers too
            mf.showInfoMe = true;
            var times = new List<(string, double)> { ("absurd pet", PaintMs(screen)) };
            screen.SavePng(Path.Combine(AppContext.BaseDirectory, "frames", "hostile_pet.png"));
            mf.showInfoMe = false;
            await SendAsync(Cmd.SPEACIAL_SKILL, Bytes(1, 0), ++n);
            Assert.Equal(Panel.TYPE_SPEACIALSKILL, GameCanvas.panel.type);
            times.Add(("no intrinsic tabs", PaintMs(screen)));
            await SendAsync(Cmd.SPEACIAL_SKILL, W(w =>
            {
                // as much as one frame carries: a title and four lines of 10,000 characters, and two empty tabs
                w.writeByte(1);
                w.writeByte(3);
                // Only the first tab has a title and lines; the other two get an empty title and a
                // count of zero. The same test on t decides both the count and the loop, so the
                // data always matches what is announced.
                for (int t = 0; t < 3; t++)
                {
                    w.writeUTF(t == 0 ? Long : "");
                    w.writeByte(t == 0 ? 4 : 0);
                    for (int i = 0; i < (t == 0 ? 4 : 0); i++)
                    {
                        w.writeShort(i == 0 ? short.MinValue : 32000);
                        w.writeUTF(new string('x', 10_000));
                    }
                }
            }), ++n);
            var panel = GameCanvas.panel;
            _game.Until(() => panel.cmx == 0, "the panel never finished sliding in");
            times.Add(("intrinsic lines of 10,000 characters", PaintMs(screen)));
            screen.SavePng(Path.Combine(AppContext.BaseDirectory, "frames", "hostile_intrinsic.png"));
            // Nothing of the panel's texts lands beside it: that part of the screen is as without the panel.
            var with = screen.Capture();
            // Hides the panel for a single paint to get the same scene without it. Setting the
            // flag back before the capture does no harm, since the capture reads the frame already
            // painted.
            panel.isShow = false;
            PaintMs(screen);
            panel.isShow = true;
            var without = screen.Capture();
            // Turns the panel's right edge into pixels at zoom 2 and leaves two pixels of margin.
            // With left = 0 and W = 176, the comparison would start at column 354 and run to the
            // screen's right edge.
            int spilt = Differing(with, without, screen.Width, (panel.left + panel.W) * 2 + 2, screen.Width, screen.Height);
            Assert.True(spilt == 0, spilt + " pixels right of the panel changed (see hostile_intrinsic.png)");
            await SendAsync(Cmd.COMBINNE, W(w => { w.writeByte(0); w.writeUTF(Long); w.writeUTF(Long); }), ++n);
            Assert.Equal(Panel.TYPE_COMBINE, GameCanvas.panel.type);
            times.Add(("upgrader text of 10,000 characters", PaintMs(screen)));
            screen.SavePng(Path.Combine(AppContext.BaseDirectory, "frames", "hostile_combine.png"));
            // The panel has to go before the next message, or it would be painted together with
            // the menu.
            GameCanvas.panel.hideNow();
            // the upgrader's question 10,000 characters long, and then its ordinary one
            await SendAsync(Cmd.OPEN_UI_CONFIRM, W(w => { w.writeShort(AutomationIds.UpgradeNpc); w.writeUTF(Long); w.writeByte(2); w.writeUTF(Long[..300]); w.writeUTF("Từ chối"); }), ++n);
            times.Add(("upgrader question of 10,000 characters", PaintMs(screen)));
            screen.SavePng(Path.Combine(AppContext.BaseDirectory, "frames", "hostile_question.png"));
            Assert.True(GameCanvas.menu.showMenu, "the upgrader's menu did not open");
            // Its long entry keeps to its cell: the top of the screen (the heads-up panel) is as without the menu.
            var withMenu = screen.Capture();
            // The same comparison as for the panel: one paint without the menu, then the flag goes
            // back. The box below covers the full width and the top 150 pixel rows, which are 75
            // rows of the canvas.
            GameCanvas.menu.showMenu = false;
            PaintMs(screen);
            GameCanvas.menu.showMenu = true;
            Assert.Equal(0, Differing(withMenu, screen.Capture(), screen.Width, 0, screen.Width, 150));
            await SendAsync(Cmd.OPEN_UI_CONFIRM, W(w => { w.writeShort(AutomationIds.UpgradeNpc); w.writeUTF("Pha lê hóa?"); w.writeByte(2); w.writeUTF("Nâng cấp"); w.writeUTF("Từ chối"); }), ++n);
            times.Add(("upgrader question", PaintMs(screen)));
            for (int i = 0; i < 30; i++) _game.Frame();
            times.Add(("after 30 frames", PaintMs(screen)));
            output.WriteLine("paint: " + string.Join(", ", times.Select(t => t.Item1 + " " + t.Item2.ToString("0.0") + " ms")));
            GameCanvas.menu.showMenu = false;

            // Still playable: a request goes out and its answer comes back (no pet on the server: the absurd one goes).
            Char.myPetz().havePet = true;
            // The pet flag was raised by hand just before, so seeing it fall again shows that the
            // request reached the server and its answer was handled.
            Service.gI().petInfo();
            _game.Until(() => !Char.myPetz().havePet, "the server's answer never came");
            Assert.True(_game.Tcp!.isConnected());
            Assert.Equal(me.charID, Char.myCharz().charID);
        }
        finally
        {
            // Runs on failure too. The static pictures and fonts made for the software renderer
            // are dropped before the previous renderer returns, so nothing drawn later uses them.
            mGraphics.ResetStatics();
            Image.ResetStatics();
            mFont.ResetStatics();
            Host.Renderer = previous;
            // The faults this test provokes on purpose are not the next test's to find in the shared ring of lines.
            Log.ClearRecent();
        }
    }

    /// <summary>Pixels of the box from (x0, 0) to (x1, y1) that differ between two captures.</summary>
    private static int Differing(byte[] a, byte[] b, int width, int x0, int x1, int y1)
    {
        // Looks at the first of the four bytes of each pixel, found at (y * width + x) * 4: with a
        // width of 640, the pixel (2, 1) is at 2568. The column x1 and the row y1 are outside the
        // box.
        int n = 0;
        for (int y = 0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (a[(y * width + x) * 4] != b[(y * width + x) * 4]) n++;
        return n;
    }

    /// <summary>The commands of the second table are handled (and their failures logged) before the main one.</summary>
    private static bool Controller2Handles(sbyte cmd) => CommandTable.entry(cmd).kind == HandlerKind.Second;
}
