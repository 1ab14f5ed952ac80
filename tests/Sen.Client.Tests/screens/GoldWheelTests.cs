/*
 * Feeds the gold wheel with messages built from real bytes and checks its fields, the requests it
 * sends and the dialogs it opens. Catalogue, Result and Text write a payload and Inbound turns it
 * into a readable message, while Rig replaces the screen's static delegates so that requests and
 * dialogs land in lists. Incoming action 10 is a catalogue, 11 a result, 12 a text and 13 a text
 * that closes the wheel. Outgoing, 10 spins, 11 claims a milestone and 12 asks for the board. A
 * request stays pending until a valid answer, a time-out or a failed send ends it.
 */
using Sen.Client.Tests.App.Widgets;
using Sen.Client.Tests.Golden;

namespace Sen.Client.Tests.Screens;

/// <summary>The gold wheel's state machine fed with real message bytes: catalogues, results, time-outs and refusals.</summary>
[Collection("ClientStatics")]
public sealed class GoldWheelTests
{
    /// <summary>What a catalogue carries; each invalid case changes one field.</summary>
    public sealed record Cat(long Token = 77, string Season = "Mùa Hoa Sen", long Price = 1000, long Gold = 25_000, long Spins = 12,
        int Prizes = 12, int Weight = 100, int Quantity = 2, int Milestones = 3, bool Truncate = false);

    /// <summary>
    /// Writes the fields in the order the wheel reads them. Quantity and Weight go to the last
    /// prize only, so a bad value turns up after the other prizes were read, which would reveal a
    /// catalogue applied piece by piece.
    /// </summary>
    private static Message Catalogue(Cat c)
    {
        var m = new Message(Cmd.LUCKY_ROUND);
        var w = m.writer();
        w.writeLong(c.Token);
        w.writeUTF(c.Season);
        w.writeLong(c.Price);
        w.writeLong(c.Gold);
        w.writeLong(c.Spins);
        w.writeByte(c.Prizes);
        for (int i = 0; i < c.Prizes; i++)
        {
            w.writeShort((short)(1091 + i));
            w.writeUTF("Quà số " + (i + 1));
            w.writeInt(i == c.Prizes - 1 ? c.Quantity : 1 + i % 3);
            w.writeInt(i == c.Prizes - 1 ? c.Weight : 100 * (i + 1));
        }
        w.writeByte(c.Milestones);
        for (int i = 0; i < c.Milestones; i++)
        {
            w.writeInt(10 * (i + 1));
            w.writeShort((short)(1095 + i));
            w.writeUTF("Mốc " + (i + 1));
            // Truncate leaves out the very last flag, so the reader runs out of bytes when
            // everything before it was valid.
            if (!(c.Truncate && i == c.Milestones - 1)) w.writeBoolean(i == 0);
        }
        return Inbound(m);
    }

    /// <summary>
    /// Moves the written bytes into a new message that can be read from the start; a message
    /// without data becomes an empty one.
    /// </summary>
    private static Message Inbound(Message outbound) => new(Cmd.LUCKY_ROUND, outbound.getData() ?? []);

    private static Message Result(int[] indices, string text = "Bạn nhận được quà")
    {
        var m = new Message(Cmd.LUCKY_ROUND);
        // The count and each index take one byte, so an index of 255 would turn into -1 if read as
        // signed.
        m.writer().writeByte(indices.Length);
        foreach (var i in indices) m.writer().writeByte(i);
        m.writer().writeUTF(text);
        return Inbound(m);
    }

    private static Message Text(string text)
    {
        var m = new Message(Cmd.LUCKY_ROUND);
        m.writer().writeUTF(text);
        return Inbound(m);
    }

    private sealed class Rig : IDisposable
    {
        public readonly WidgetScope Scope;
        public readonly List<sbyte[]> Sent = [];
        public readonly List<string> Dialogs = [];
        public GoldWheelScr W => GoldWheelScr.Instance;

        public Rig(int zoom = 0, int w = 512, int h = 300)
        {
            Scope = new WidgetScope(w, h, zoom);
            // The delegates are static. Each Rig sets them anew, so a send replaced by one test,
            // such as the one that throws, does not reach the next.
            GoldWheelScr.send = m => Sent.Add(m.getData() ?? []);
            GoldWheelScr.showDialog = Dialogs.Add;
            GoldWheelScr.updateBehind = () => { };
            GoldWheelScr.paintBehind = _ => Scope.Backdrop();
            SmallImage.requestIcon = _ => { };
        }

        public void Open(Cat? c = null) => W.Read(10, Catalogue(c ?? new Cat()));

        public void Tick(int n = 1)
        {
            // Updates do not move the clock, so ticks count animation frames and do not bring the
            // time-out closer.
            for (int i = 0; i < n; i++) W.update();
        }

        public void Dispose() => Scope.Dispose();
    }

    /// <summary>Everything a message could change, to show that a refused one changed nothing.</summary>
    private static string State(GoldWheelScr w) => string.Join("|", w.token, w.season, w.price, w.gold, w.spins, string.Join(",", w.icons),
        string.Join(",", w.names), string.Join(",", w.quantities), string.Join(",", w.weights), string.Join(",", w.milestones),
        string.Join(",", w.milestoneNames), string.Join(",", w.claimed), string.Join(",", w.results), w.resultText, w.resultIndex,
        w.selected, w.pending, w.animating, w.notice);

    [Fact]
    public void A_catalogue_opens_the_wheel_over_the_game_with_its_prizes_and_milestones()
    {
        using var r = new Rig();
        r.Open();
        var w = r.W;
        Assert.Same(w, GameCanvas.currentScreen);
        Assert.Equal((77L, "Mùa Hoa Sen", 1000L, 25_000L, 12L), (w.token, w.season, w.price, w.gold, w.spins));
        Assert.Equal(12, w.names.Count);
        Assert.Equal([10, 20, 30], w.milestones);
        Assert.Equal([true, false, false], w.claimed);
        Assert.Equal(GoldWheelScr.NoticeOpen, w.notice);
        // 100 of 1200 + ... : weights 100..1100 and the last 100 sum to 6700
        Assert.Equal("1.49", w.Share(0));
        // Shares are weight over sum in percent with two decimals: 1100 / 6700 = 16.417..., shown
        // as 16.42, and 100 / 6700 = 1.492..., shown as 1.49.
        Assert.Equal("16.42", w.Share(10));
    }

    /// <summary>
    /// The numbers lie just outside what is accepted: a price of 0 or one above MaxPrice, 1 or 17
    /// prizes, 6 milestones. An empty error text stands for any exception, because a cut-off
    /// message fails in the reader and not in the wheel's own checks.
    /// </summary>
    public static TheoryData<string, Cat> InvalidCatalogues => new()
    {
        { "Invalid wheel catalog", new Cat(Spins: -1) },
        { "Invalid wheel catalog", new Cat(Price: 0) },
        { "Invalid wheel catalog", new Cat(Price: GoldWheelScr.MaxPrice + 1) },
        { "Invalid wheel catalog", new Cat(Prizes: 1) },
        { "Invalid wheel catalog", new Cat(Prizes: 17) },
        { "Invalid wheel prize", new Cat(Weight: 0) },
        { "Invalid wheel prize", new Cat(Weight: -5) },
        { "Invalid wheel prize", new Cat(Quantity: 0) },
        { "Invalid wheel milestones", new Cat(Milestones: 6) },
        { "", new Cat(Truncate: true) },
    };

    [Theory]
    [MemberData(nameof(InvalidCatalogues))]
    public void An_invalid_catalogue_is_dropped_whole_and_the_open_wheel_stays_as_it_was(string error, Cat bad)
    {
        using var r = new Rig();
        r.Open();
        r.Tick();
        var before = State(r.W);
        // Token and gold are changed as well, so a field taken over before the check fails would
        // show in the compared state.
        var e = Assert.ThrowsAny<Exception>(() => r.W.Read(10, Catalogue(bad with { Token = 99, Gold = 1 })));
        if (error.Length > 0) Assert.Equal(error, e.Message);
        Assert.Equal(before, State(r.W));
    }

    [Fact]
    public void The_largest_price_whose_tenfold_fits_is_accepted_and_its_cost_is_exact()
    {
        using var r = new Rig();
        r.Open(new Cat(Price: GoldWheelScr.MaxPrice, Gold: long.MaxValue));
        Assert.Equal(GoldWheelScr.MaxPrice, r.W.price);
        // long.MaxValue is 9223372036854775807, so the largest price that can be paid ten times is
        // 922337203685477580. One more would cost 9223372036854775810, which no longer fits and
        // must throw instead of wrapping to a negative cost.
        Assert.Equal(9223372036854775800L, GoldWheelScr.TotalCost(GoldWheelScr.MaxPrice, 10));
        Assert.Throws<OverflowException>(() => GoldWheelScr.TotalCost(GoldWheelScr.MaxPrice + 1, 10));
        // Three is not a number of spins the wheel offers.
        Assert.Throws<ArgumentException>(() => GoldWheelScr.TotalCost(10, 3));
        r.W.Send(10, 10);
        Assert.Single(r.Sent);
    }

    /// <summary>
    /// Eleven prizes are one more than a ten-spin can bring. Index 12 is one past the last of
    /// twelve prizes and follows a valid 3, so the indices must all be checked before any is used.
    /// </summary>
    public static TheoryData<string, int[], int> InvalidResults => new()
    {
        { "Invalid wheel result", new int[11], 0 },
        { "Invalid wheel index", new[] { 3, 12 }, 0 },
        { "Invalid wheel index", new[] { 255 }, 0 },
    };

    [Theory]
    [MemberData(nameof(InvalidResults))]
    public void An_invalid_result_is_dropped_and_the_request_stays_pending(string error, int[] indices, int _)
    {
        using var r = new Rig();
        r.Open();
        r.W.Send(10, 1);
        // Taken after the send, so the pending flag is part of what must not change.
        var before = State(r.W);
        var e = Assert.ThrowsAny<Exception>(() => r.W.Read(11, Result(indices)));
        Assert.Equal(error, e.Message);
        Assert.Equal(before, State(r.W));
        Assert.True(r.W.pending);
    }

    [Fact]
    public void A_result_with_no_prizes_shows_its_text_at_once_and_starts_nothing()
    {
        using var r = new Rig();
        r.Open();
        r.W.Send(10, 1);
        // An empty result still answers the request, and with no run to wait for its text is shown
        // straight away.
        r.W.Read(11, Result([], "Hết lượt"));
        Assert.False(r.W.pending);
        Assert.False(r.W.animating);
        Assert.Equal(["Hết lượt"], r.Dialogs);
    }

    /// <summary>
    /// Frames a run takes from s to t on n prizes: a step on every frame whose count is a multiple of the period
    /// (1, then 3 in the last turn, 5 in the last four steps), and one more such frame that finds nothing left.
    /// </summary>
    private static int FramesOfRun(int n, int s, int t)
    {
        // From 0 to 7 on 12 prizes: (7 + 12 - 0) % 12 + 24 = 31 steps. Twenty go one per frame up
        // to frame 20, seven go on every third frame from 21 to 39, and the last four fall on
        // frames 40, 45, 50 and 55. Frame 60 finds nothing left, so the run takes 60 frames.
        int left = (t + n - s) % n + 2 * n;
        for (int tick = 1; ; tick++)
        {
            // The last four steps are tested first because of small wheels: with 2 prizes, 4 steps
            // left is not below n but still needs the period of 5.
            int period = left <= 4 ? 5 : left < n ? 3 : 1;
            if (tick % period != 0) continue;
            if (left <= 0) return tick;
            left--;
        }
    }

    [Theory]
    [InlineData(12, new[] { 7 })]
    [InlineData(12, new[] { 0, 0, 11 })]
    [InlineData(5, new[] { 4, 1, 1, 3, 0, 2, 2, 4, 0, 3 })]
    [InlineData(2, new[] { 1 })]
    public void The_highlight_turns_twice_then_stops_on_each_prize_slowing_at_the_end(int n, int[] results)
    {
        using var r = new Rig();
        r.Open(new Cat(Prizes: n));
        // The row with three prizes answers a request for one spin and is still accepted, so the
        // number of prizes is not tied to the number asked for.
        r.W.Send(10, results.Length == 10 ? 10 : 1);
        r.W.Read(11, Result(results, "Quà đã nhận"));
        Assert.True(r.W.animating);
        int from = 0;
        foreach (var t in results)
        {
            Assert.Equal(t, r.W.stopAt);
            // A run to the prize it already rests on still makes two whole turns: from 0 to 0 is
            // 24 steps, and from there to 11 is 11 + 24 = 35.
            Assert.Equal((t + n - from) % n + 2 * n, r.W.remaining);
            int frames = FramesOfRun(n, from, t);
            // one frame short of the end, the highlight already rests on the prize and waits
            r.Tick(frames - 1);
            Assert.Equal(t, r.W.selected);
            Assert.Equal(0, r.W.remaining);
            // The text is held back through all the runs and appears only when the last one is
            // over.
            Assert.Empty(r.Dialogs);
            r.Tick();
            // The next run starts where this one stopped, and its frame count starts again from 1.
            from = t;
        }
        Assert.False(r.W.animating);
        Assert.Equal(GoldWheelScr.NoticeDone, r.W.notice);
        Assert.Equal(["Quà đã nhận"], r.Dialogs);
    }

    [Fact]
    public void The_step_period_is_one_three_then_five_frames()
    {
        using var r = new Rig();
        r.Open();
        // Set by hand to test the edges for twelve prizes: a step on each frame down to 12 left,
        // on every third from 11 to 5, and on every fifth from 4.
        r.W.remaining = 24;
        Assert.Equal(1, r.W.StepPeriod());
        r.W.remaining = 12;
        Assert.Equal(1, r.W.StepPeriod());
        r.W.remaining = 11;
        Assert.Equal(3, r.W.StepPeriod());
        r.W.remaining = 5;
        Assert.Equal(3, r.W.StepPeriod());
        r.W.remaining = 4;
        Assert.Equal(5, r.W.StepPeriod());
    }

    [Fact]
    public void Ten_spins_with_too_little_gold_are_refused_here_and_exactly_enough_is_sent()
    {
        using var r = new Rig();
        // Ten spins at the default price of 1000 cost 10,000, so this is one short. The check
        // happens before sending: no message leaves and nothing becomes pending.
        r.Open(new Cat(Gold: 9_999));
        r.W.Send(10, 10);
        Assert.Empty(r.Sent);
        Assert.Equal([GoldWheelScr.NotEnoughGold], r.Dialogs);
        Assert.False(r.W.pending);
        r.Open(new Cat(Gold: 10_000));
        r.W.Send(10, 10);
        // action, token, count
        Assert.Equal([10, 0, 0, 0, 0, 0, 0, 0, 77, 10], Assert.Single(r.Sent));
        Assert.True(r.W.pending);
        Assert.Equal(GoldWheelScr.NoticeWaiting, r.W.notice);
    }

    [Fact]
    public void One_request_at_a_time_and_no_answer_in_15_seconds_closes_the_wheel_without_a_retry()
    {
        using var r = new Rig();
        r.Open();
        r.W.Send(12, 0);
        // This request and the next are dropped because the first is still unanswered.
        r.W.Send(10, 1);
        r.W.Send(11, 0);
        Assert.Single(r.Sent);
        r.Scope.Clock.Advance(15_000);
        r.Tick();
        // The limit itself still waits: at exactly 15,000 ms the request is pending, and one
        // millisecond later it is given up.
        Assert.True(r.W.pending);
        r.Scope.Clock.Advance(1);
        r.Tick();
        Assert.False(r.W.pending);
        // A token of 0 marks the closed wheel. Sending does nothing from then on, as the last call
        // in this test shows.
        Assert.Equal(0, r.W.token);
        Assert.Equal(GoldWheelScr.NoticeTimeout, r.W.notice);
        r.Scope.Clock.Advance(60_000);
        r.Tick(10);
        r.W.Send(10, 1);
        Assert.Single(r.Sent);
    }

    [Fact]
    public void A_failed_send_closes_the_wheel_with_the_reopen_notice()
    {
        using var r = new Rig();
        r.Open();
        GoldWheelScr.send = _ => throw new IOException("socket gone");
        // The exception must not leave Send; it ends in the same closed state as a time-out, with
        // a notice of its own.
        r.W.Send(10, 1);
        Assert.False(r.W.pending);
        Assert.Equal(0, r.W.token);
        Assert.Equal(GoldWheelScr.NoticeSendFailed, r.W.notice);
    }

    [Fact]
    public void A_message_and_a_close_answer_the_request_and_a_close_ends_the_wheel()
    {
        using var r = new Rig();
        r.Open();
        r.W.Send(12, 0);
        r.W.Read(12, Text("1. SenTui: 12 lượt"));
        Assert.False(r.W.pending);
        // A text answers the request but leaves the wheel usable, so the token stays; the close
        // message below sets it to 0.
        Assert.Equal(77, r.W.token);
        r.W.Send(10, 1);
        r.W.Read(13, Text("Vòng quay đã đóng"));
        Assert.Equal((false, 0L, GoldWheelScr.NoticeClosed), (r.W.pending, r.W.token, r.W.notice));
        Assert.Equal(["1. SenTui: 12 lượt", "Vòng quay đã đóng"], r.Dialogs);
    }

    private static void Tap((int x, int y, int w, int h) b)
    {
        // Press and release both hit the centre of the box, and nothing happens until updateKey
        // looks at the pointer.
        GameCanvas.pointerPressed(b.x + b.w / 2, b.y + b.h / 2);
        GameCanvas.pointerReleased(b.x + b.w / 2, b.y + b.h / 2);
    }

    [Fact]
    public void Keys_and_taps_spin_claim_and_ask_for_the_board_but_while_pending_only_close_works()
    {
        using var r = new Rig();
        // The game screen is created up front, since closing the wheel at the end has to lead back
        // to it.
        GameScr.gI();
        // The milestones stand at 10, 20 and 30. With 20 spins the first is already claimed, the
        // second is just reached and the third is still out of reach.
        r.Open(new Cat(Spins: 20));
        var w = r.W;
        // Layout has to run before the first tap, because it places the boxes the taps aim at.
        w.Layout();
        Tap(w.SpinButton(1));
        w.updateKey();
        Assert.Equal(10, r.Sent[^1][^1]);
        // pending: fire, taps and milestones do nothing
        GameCanvas.keyPressed[5] = true;
        w.updateKey();
        Tap(w.TopButton);
        w.updateKey();
        Tap(w.MilestoneRow(1));
        w.updateKey();
        Assert.Single(r.Sent);
        // Answers the spin with no prizes, which ends the wait without an animation, so the rows
        // can be tapped at once.
        w.Read(11, Result([]));
        r.Dialogs.Clear();

        // milestone rows: claimed, not reached, claimable
        Tap(w.MilestoneRow(0));
        w.updateKey();
        Tap(w.MilestoneRow(2));
        w.updateKey();
        Assert.Equal(["Mốc này đã nhận", "Mốc 3\nCần 30 lượt quay"], r.Dialogs);
        Tap(w.MilestoneRow(1));
        w.updateKey();
        // The token is a long with its highest byte first, hence seven zeros before 77; the last
        // byte is the milestone's index.
        Assert.Equal([11, 0, 0, 0, 0, 0, 0, 0, 77, 1], r.Sent[^1]);
        w.Read(12, Text("Đã nhận"));
        GameCanvas.keyPressed[25] = true;
        w.updateKey();
        Assert.Equal([10, 0, 0, 0, 0, 0, 0, 0, 77, 1], r.Sent[^1]);
        Assert.True(w.pending);

        // the right soft key closes even now; the wheel stays open for the answer
        GameCanvas.keyPressed[13] = true;
        w.updateKey();
        Assert.IsType<GameScr>(GameCanvas.currentScreen);
        // Leaving the screen does not end the wheel: the spin is still unanswered and its token
        // must be kept.
        Assert.Equal(77, w.token);
    }

    [Fact]
    public void Twelve_prizes_sit_five_on_top_one_right_five_below_one_left_and_other_counts_walk_the_edge()
    {
        using var r = new Rig();
        r.Open();
        var w = r.W;
        w.Layout();
        Assert.Equal((w.ringX, w.ringY), w.Slot(0));
        Assert.Equal((w.ringX + w.ringW, w.ringY), w.Slot(4));
        Assert.Equal((w.ringX + w.ringW, w.ringY + w.ringH / 2), w.Slot(5));
        // The lower edge runs from right to left, so slot 6 is the right corner and slot 10 the
        // left one.
        Assert.Equal((w.ringX + w.ringW, w.ringY + w.ringH), w.Slot(6));
        Assert.Equal((w.ringX, w.ringY + w.ringH), w.Slot(10));
        Assert.Equal((w.ringX, w.ringY + w.ringH / 2), w.Slot(11));
        r.Open(new Cat(Prizes: 4));
        w.Layout();
        // Any count but twelve spreads the slots evenly along the edge. With four, slot 2 lies
        // half the way round, which is the opposite corner at any size.
        double per = 2.0 * (w.ringW + w.ringH) / 4;
        Assert.Equal((w.ringX, w.ringY), w.Slot(0));
        // Slot 1 stays on the top edge if a quarter of the way round is shorter than the width;
        // otherwise the rest goes down the right side.
        Assert.Equal(per < w.ringW ? (w.ringX + (int)per, w.ringY) : (w.ringX + w.ringW, w.ringY + (int)(per - w.ringW)), w.Slot(1));
        Assert.Equal((w.ringX + w.ringW, w.ringY + w.ringH), w.Slot(2));
    }

    [Fact]
    public void The_wheel_mid_spin_over_the_game()
    {
        using var r = new Rig(zoom: 2);
        r.Open();
        r.W.Send(10, 10);
        r.W.Read(11, Result([7, 2, 2, 9, 0, 11, 5, 5, 3, 1], "Bạn nhận được nhiều quà"));
        // The first run from 0 to 7 has 31 steps and moves one per frame while 12 or more are
        // left. After 17 frames the highlight is on prize 5 with 14 steps to go.
        r.Tick(17);
        r.W.paint(r.Scope.G);
        GoldenFrame.AssertMatches("wheel_mid_spin_z2", r.Scope.R);
    }

    [Fact]
    public void The_wheel_on_a_small_canvas_keeps_every_control_inside()
    {
        using var r = new Rig(zoom: 2, w: 360, h: 240);
        // Five milestones is the most a catalogue may hold, so row 4 tested below is the last one
        // that has to fit.
        r.Open(new Cat(Prizes: 8, Milestones: 5));
        r.W.Layout();
        Assert.True(r.W.narrow);
        foreach (var b in new[] { r.W.CloseBox, r.W.TopButton, r.W.SpinButton(0), r.W.SpinButton(1), r.W.MilestoneRow(4) })
            Assert.True(b.x >= 0 && b.y >= 0 && b.x + b.w <= GameCanvas.w && b.y + b.h <= GameCanvas.h, b.ToString());
        r.W.paint(r.Scope.G);
        GoldenFrame.AssertMatches("wheel_narrow_z2", r.Scope.R);
    }
}
