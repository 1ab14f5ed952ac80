/*
 * Feeds hand-written server messages to the Controller and follows them to the popup they open,
 * then works that popup with simulated taps and keys. The popups live in static fields of
 * ChatPopup, where null means closed, so the tests watch those fields to see a box open, stay or
 * go. Input passes through the headless host, and frames must run after each press and each
 * release for the client to act on them. Screenshots are saved along the way but not compared with
 * anything.
 */
using Sen.Client.Platform;

namespace Sen.Client.Tests.App;

/// <summary>The server's big message and an NPC's speech, from their bytes to the box on the screen and its buttons.</summary>
[Collection("ClientStatics")]
public sealed class ChatPopupTests
{
    private static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "popup-out");

    /// <summary>
    /// Records each link instead of opening it, and reports success to the caller.
    /// </summary>
    private sealed class SeenLinks : ILinkOpener
    {
        public List<Uri> Seen { get; } = [];
        public bool Open(Uri link)
        {
            Seen.Add(link);
            return true;
        }
    }

    /// <summary>
    /// Hands the message to the Controller directly, with no session in between. A body that writes
    /// nothing becomes an empty array, since getData may return null.
    /// </summary>
    private static void Dispatch(sbyte cmd, Action<myWriter> body)
    {
        var w = new myWriter();
        body(w);
        Controller.gI().onMessage(new Message(cmd, w.getData() ?? []));
    }

    /// <summary>
    /// Aims at the middle of the command's rectangle. The frames between down and up let the client
    /// see the press before the release.
    /// </summary>
    private static void Tap(ShellBoot s, Command c)
    {
        int x = c.x + c.w / 2, y = c.y + c.h / 2;
        s.Host.PointerDown(x, y);
        s.Host.RunFrames(2);
        s.Host.PointerUp(x, y);
        s.Host.RunFrames(2);
    }

    private static void Press(ShellBoot s, DesktopKey k)
    {
        s.Host.KeyDown(k);
        s.Host.RunFrames(2);
        s.Host.KeyUp(k);
        s.Host.RunFrames(2);
    }

    /// <summary>
    /// The order of the writes is the message format: a short, the text, the number of buttons,
    /// then a caption and a link for each. The count of 1 has to match the single pair that
    /// follows.
    /// </summary>
    private static void BigMessage(string link) => Dispatch(Cmd.BIG_MESSAGE, w =>
    {
        w.writeShort(-1);
        w.writeUTF("Lễ hội đèn lồng bắt đầu tối nay ở Làng Sương Mù. Mang theo một chiếc đèn để nhận quà!");
        w.writeByte(1);
        w.writeUTF("Xem");
        w.writeUTF(link);
    });

    [Fact]
    public void A_big_message_shows_its_box_and_its_buttons_close_it_or_open_its_web_link()
    {
        using var s = new ShellBoot();
        s.Ready();
        var links = new SeenLinks();
        Host.Links = links;

        BigMessage("https://sen.local/le-hoi");
        var box = ChatPopup.serverChatPopUp;
        Assert.NotNull(box);
        // The client puts its own close button in front, so the server's button sits at index 1.
        Assert.Equal([mResources.CLOSE, "Xem"], box!.buttons.Select(b => b.caption));
        s.Host.RunFrames(3);
        Directory.CreateDirectory(Shots);
        s.Host.SaveScreenshot(Path.Combine(Shots, "big_message.png"));
        // the box is modal: a key meant for the screen below stays with it
        Press(s, DesktopKey.Right);
        Assert.Same(box, ChatPopup.serverChatPopUp);

        Tap(s, box.buttons[1]);
        Assert.Null(ChatPopup.serverChatPopUp);
        Assert.Equal([new Uri("https://sen.local/le-hoi")], links.Seen);

        // The first tap closed the box, so the message is sent again to try the close button; the
        // link list must not grow.
        BigMessage("https://sen.local/le-hoi");
        Tap(s, ChatPopup.serverChatPopUp!.buttons[0]);
        Assert.Null(ChatPopup.serverChatPopUp);
        Assert.Single(links.Seen);
    }

    [Fact]
    public void An_npc_speech_pages_on_with_fire_or_a_tap_and_closes_after_its_last_page()
    {
        using var s = new ShellBoot();
        s.Ready();
        // Four copies make the text long enough for at least two pages, which the steps below
        // depend on.
        string text = string.Join(" ", Enumerable.Repeat("Ngày xưa, làng này chỉ có vài mái nhà bên hồ sen, và mỗi sáng ông lại ra bờ hồ ngắm sương.", 4));
        Dispatch(Cmd.OPEN_UI_SAY, w =>
        {
            w.writeShort(0);
            w.writeUTF(text);
            w.writeShort(-1);
        });
        var say = ChatPopup.currentMultilineChatPopup;
        Assert.NotNull(say);
        Assert.True(say!.pageCount >= 2, "pages: " + say.pageCount);
        s.Host.RunFrames(3);
        Directory.CreateDirectory(Shots);
        s.Host.SaveScreenshot(Path.Combine(Shots, "npc_say.png"));
        Press(s, DesktopKey.Enter);
        // Pages count from 0, so one Enter leads from page 0 to page 1.
        Assert.Equal(1, say.page);
        var (x, y, w, h) = say.bounds;
        // One page turn is already done, so pageCount - 2 remain: none for two pages, one for
        // three. The speech then stands on its last page, still open.
        for (int i = 1; i < say.pageCount - 1; i++) Press(s, DesktopKey.Enter);
        Assert.Same(say, ChatPopup.currentMultilineChatPopup);
        // A tap inside the box on the last page closes it instead of turning the page.
        s.Host.PointerDown(x + w / 2, y + h / 2);
        s.Host.RunFrames(2);
        s.Host.PointerUp(x + w / 2, y + h / 2);
        s.Host.RunFrames(2);
        Assert.Null(ChatPopup.currentMultilineChatPopup);
    }
}
