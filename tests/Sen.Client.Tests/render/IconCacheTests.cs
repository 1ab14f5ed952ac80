/*
 * Follows icon ids through the static SmallImage cache: a create or draw call queues an id,
 * update() or dispatchIconRequests() hands it to the requestIcon hook, and receiveImage() records
 * the answer. The hook is pointed at a list, so the tests compare the ids sent and their order
 * without a network. The remaining tests cover slot growth, the choice between sheet and request,
 * icon fitting and the aura settings record.
 */
namespace Sen.Client.Tests.Render;

/// <summary>The icon cache's queues, slots and sheets, the item box, aura checks and layout records.</summary>
[Collection("ClientStatics")]
public sealed class IconCacheTests : IDisposable
{
    private readonly List<int> _sent = [];

    public IconCacheTests()
    {
        // The cache outlives each test object, so it is cleared before the recording hook is set,
        // and again in Dispose.
        SmallImage.Reset();
        SmallImage.requestIcon = _sent.Add;
        GameCanvas.gameTick = 1;
    }

    public void Dispose() => SmallImage.Reset();

    [Fact]
    public void High_priority_overtakes_normal_and_the_stale_entry_is_skipped()
    {
        SmallImage.enqueueImage(5, false);
        SmallImage.enqueueImage(6, false);
        SmallImage.prepareImagePriority(5);
        // Taking the promoted 5 first leaves one request; its duplicate in the normal queue must
        // not use that up, or 6 would miss this call.
        SmallImage.dispatchIconRequests(2);
        Assert.Equal([5, 6], _sent);
        SmallImage.dispatchIconRequests(2);
        Assert.Equal([5, 6], _sent); // the normal queue's old 5 is skipped, nothing new
    }

    [Fact]
    public void Two_requests_a_frame_the_third_next_frame_and_a_pending_id_is_not_asked_again()
    {
        foreach (var id in new[] { 1, 2, 3 }) SmallImage.createImage(id);
        SmallImage.update();
        Assert.Equal([1, 2], _sent);
        SmallImage.update();
        Assert.Equal([1, 2, 3], _sent);
        // Id 1 was sent but not answered, so it is still pending and the count stays at 3.
        SmallImage.createImage(1);
        SmallImage.update();
        Assert.Equal(3, _sent.Count);
    }

    [Fact]
    public void Ids_outside_the_range_do_nothing_and_the_cached_draw_of_minus_one_is_false()
    {
        var g = new mGraphics();
        SmallImage.drawSmallImage(g, 70000, 0, 0, 0, 0);
        SmallImage.drawSmallImage(g, -1, 0, 0, 0, 0);
        SmallImage.update();
        Assert.Empty(_sent);
        Assert.False(SmallImage.drawSmallImageCached(g, -1, 0, 0, 0, 0));
        // Valid ids end at 65535, so 65536 is the first one refused.
        Assert.False(SmallImage.ensureDynamicImageCapacity(65536));
    }

    /// <summary>
    /// Doubling 300 to 600 is enough for id 400, but id 1000 needs 1001 slots. Doubling 40000 is
    /// capped at 65536, and 10 slots grow to the minimum of 256.
    /// </summary>
    [Theory]
    [InlineData(300, 400, 600)]
    [InlineData(300, 1000, 1001)]
    [InlineData(40000, 50000, 65536)]
    [InlineData(10, 11, 256)]
    public void Slots_grow_by_doubling_at_least_to_the_id_and_never_past_65536(int start, int id, int expected)
    {
        SmallImage.imgNew = new Small?[start];
        Assert.True(SmallImage.ensureDynamicImageCapacity(id));
        Assert.Equal(expected, SmallImage.imgNew!.Length);
    }

    [Fact]
    public void An_atlas_entry_wider_than_255_is_requested_instead_of_drawn_from_the_sheet()
    {
        SmallImage.imgbig = [new Image(), new Image(), new Image(), new Image(), new Image()];
        // The second entry fails on its width of 256, the third because it names sheet 7 while
        // five are loaded.
        SmallImage.smallImg = [new IconRect(0, 0, 0, 24, 24), new IconRect(0, 0, 0, 256, 10), new IconRect(7, 0, 0, 8, 8)];
        Assert.True(SmallImage.canDrawFromAtlas(0));
        Assert.False(SmallImage.canDrawFromAtlas(1));
        Assert.False(SmallImage.canDrawFromAtlas(2));
        var g = new mGraphics();
        SmallImage.drawSmallImage(g, 0, 0, 0, 0, 0);
        SmallImage.drawSmallImage(g, 1, 0, 0, 0, 0);
        SmallImage.update();
        Assert.Equal([1], _sent);
    }

    [Fact]
    public void A_session_close_forgets_unanswered_requests_so_they_are_asked_again()
    {
        SmallImage.createImage(9);
        SmallImage.update();
        SmallImage.onSessionClosed();
        // Dropping the slots makes createImage start afresh, so the repeated request depends on
        // the pending record having been cleared.
        SmallImage.imgNew = null;
        SmallImage.createImage(9);
        SmallImage.update();
        Assert.Equal([9, 9], _sent);
    }

    [Fact]
    public void A_null_picture_clears_pending_and_a_received_one_is_never_asked_again()
    {
        SmallImage.createImage(4);
        SmallImage.update();
        SmallImage.receiveImage(4, null);
        SmallImage.createImage(4);
        SmallImage.update();
        Assert.Equal([4, 4], _sent);
        SmallImage.receiveImage(4, new Image());
        // Even with the slots gone, id 4 is not requested, so the record of received ids must be
        // kept apart from them.
        SmallImage.imgNew = null;
        SmallImage.createImage(4);
        SmallImage.update();
        Assert.Equal(2, _sent.Count);
    }

    [Fact]
    public void The_icon_count_is_read_unsigned()
    {
        var w = new myWriter();
        // These two bytes would be -1 if read as a signed short.
        w.writeShort(unchecked((short)0xFFFF));
        SmallImage.onSmallImageVersion(new Message(Cmd.SMALLIMAGE_VERSION, w.getData()!));
        Assert.Equal(65535, SmallImage.maxSmall);
        Assert.Equal(65535, SmallImage.imgNew!.Length);
        GameCanvas.gameTick = 1000;
        SmallImage.update(); // the sweep runs over the slots without failing
    }

    /// <summary>
    /// Sides shrink in proportion and stay at least 1: 200×10 in 24 gives 24×1. An empty picture or
    /// a zero limit gives (0, 0).
    /// </summary>
    [Theory]
    [InlineData(200, 10, 24, 24, 1)]
    [InlineData(12, 12, 24, 12, 12)]
    [InlineData(48, 24, 24, 24, 12)]
    [InlineData(0, 5, 24, 0, 0)]
    [InlineData(5, 5, 0, 0, 0)]
    public void Item_icons_fit_the_box_without_growing(int w, int h, int limit, int ew, int eh) =>
        Assert.Equal((ew, eh), ItemIconLayout.Fit(w, h, limit));

    [Fact]
    public void Layout_records_round_trip_and_bad_ones_read_as_legacy()
    {
        var s = new AuraRenderSettings(3, -20, 5, 12, 9, 6);
        var back = AuraRenderSettings.Read(new myReader(s.Bytes()));
        Assert.Equal((3, -20, 5, 12, 9, 6), (back.Revision, back.OffsetX, back.BehindY, back.FrontY, back.Flags, back.FrameTicks));
        // The anchor adds up the base y, the height and FrontY, here 12.
        Assert.Equal(7 + 100 + 12, back.AnchorY(100, 7, true));
        var zeroRev = new AuraRenderSettings(0, 1, 1, 1, 0, 4).Bytes();
        Assert.Same(AuraRenderSettings.Legacy, AuraRenderSettings.Read(new myReader(zeroRev)));
        // A record cut to 16 bytes falls back to the shared Legacy instance, like revision 0 or a
        // wrong first byte. Reading does not throw, whereas the constructor rejects flags of 16
        // and a frame time of 61 ticks.
        Assert.Same(AuraRenderSettings.Legacy, AuraRenderSettings.Read(new myReader(s.Bytes()[..16])));
        var badMagic = s.Bytes();
        badMagic[0] = 0;
        Assert.Same(AuraRenderSettings.Legacy, AuraRenderSettings.Read(new myReader(badMagic)));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AuraRenderSettings(1, 0, 0, 0, 16, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AuraRenderSettings(1, 0, 0, 0, 0, 61));
    }
}
