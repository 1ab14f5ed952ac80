/*
 * Tests the limits on pictures that arrive in server messages: refusal by header, decoding at the
 * first draw, and eviction under separate budgets for decoded pixels and held encoded bytes. Tests
 * build messages, hand them to the Controller, draw, and then read the counters of PictureMemory
 * and pixels from the software renderer. Those counters and the picture tables are static, so they
 * are reset before and after each test. TinyPng writes the input files by hand, which keeps even a
 * 4096×4096 picture cheap to produce.
 */
using System.IO.Compression;

namespace Sen.Client.Tests.Render;

/// <summary>Pictures from the server: refused from their header, decoded when drawn, held within one budget.</summary>
[Collection("ClientStatics")]
public sealed class PictureMemoryTests : IDisposable
{
    /// <summary>
    /// Icon ids requested from the server; an empty list shows that a redraw was served from held
    /// bytes.
    /// </summary>
    private readonly List<int> _asked = [];

    public PictureMemoryTests()
    {
        SmallImage.Reset();
        ImgByName.Reset();
        PictureMemory.Reset();
        SmallImage.requestIcon = _asked.Add;
        ImgByName.request = _ => { };
        GameCanvas.gameTick = 1;
    }

    public void Dispose()
    {
        SmallImage.Reset();
        ImgByName.Reset();
        PictureMemory.Reset();
    }

    internal static byte[] Png(int w, int h, int rgb) => TinyPng.Solid(w, h, rgb);

    /// <summary>
    /// The payload is the id, the byte count and the PNG. It is written to one message and its data
    /// wrapped in a second, which can then be read like a received one.
    /// </summary>
    private static Message IconMessage(int id, byte[] png)
    {
        var m = new Message(Cmd.REQUEST_ICON);
        m.writer().writeInt(id);
        m.writer().writeInt(png.Length);
        m.writer().write(mSystemBytes.ToSbyte(png));
        return new Message(Cmd.REQUEST_ICON, m.getData()!);
    }

    private static Message NamedMessage(string name, byte[] png)
    {
        var m = new Message(Cmd.GET_IMG_BY_NAME);
        m.writer().writeUTF(name);
        m.writer().writeByte(1);
        m.writer().writeInt(png.Length);
        m.writer().write(mSystemBytes.ToSbyte(png));
        return new Message(Cmd.GET_IMG_BY_NAME, m.getData()!);
    }

    /// <summary>
    /// Decoded size is width × height × 4. For an icon, 512×513 gives 1,050,624 bytes, just over
    /// 1,048,576, while a named picture may take 312×1536, or 1,916,928. The server art rows place
    /// that limit between 7,840,000 and 9,000,000 bytes.
    /// </summary>
    [Theory]
    [InlineData(PictureUse.Icon, 96, 96, true)]
    [InlineData(PictureUse.Icon, 96, 2048, true)] // a strip of frames
    [InlineData(PictureUse.Icon, 512, 513, false)] // over 1 MB decoded
    [InlineData(PictureUse.Icon, 4096, 1, false)] // a side over 2048
    [InlineData(PictureUse.Named, 312, 1536, true)] // the largest aura at zoom 4
    [InlineData(PictureUse.Named, 4096, 4096, false)]
    [InlineData(PictureUse.ServerArt, 1400, 1400, true)]
    [InlineData(PictureUse.ServerArt, 1500, 1500, false)]
    public void APictureIsJudgedFromItsHeaderByWhatItIsFor(PictureUse use, int w, int h, bool kept)
    {
        using var r = new RenderScope(64, 64);
        var img = PictureMemory.Adopt(Png(w, h, 0x336699), use);
        Assert.Equal(kept, img != null);
        Assert.Equal(0, PictureMemory.Decodes); // nothing decoded to decide
        // With nothing decoded, this size can only have come from the PNG header.
        if (img != null) Assert.Equal((w, h), (img.w, img.h));
    }

    [Fact]
    public void APictureBombIsRefusedUnDecodedAndNothingIsLeftHeld()
    {
        using var r = new RenderScope(64, 64);
        var bomb = Png(4096, 4096, 0x000000); // 64 MB decoded, some 70 KB on the wire
        Assert.True(bomb.Length < 200_000, bomb.Length + " bytes");
        for (int i = 0; i < 20; i++)
        {
            Controller.gI().onMessage(IconMessage(1000 + i, bomb));
            Controller.gI().onMessage(NamedMessage("bomb_" + i, bomb));
        }
        var g = new mGraphics();
        for (int i = 0; i < 20; i++) SmallImage.drawSmallImage(g, 1000 + i, 0, 0, 0, 0);
        // 20 icons and 20 named pictures make 40. The draws above must neither add refusals nor
        // start a decode.
        Assert.Equal(40, PictureMemory.Refused);
        Assert.Equal(0, PictureMemory.Decodes);
        Assert.Equal((0L, 0L), (PictureMemory.DecodedBytes, PictureMemory.EncodedBytes));
        // Passes both when the name has no entry and when its entry has no image.
        Assert.Null(ImgByName.hashImagePath.get("bomb_0") is MainImage { img: not null } ? "kept" : null);
    }

    [Fact]
    public void DrawnIconsStayWithinTheBudgetAndAnEvictedOneIsDecodedAgainWhenDrawn()
    {
        using var r = new RenderScope(64, 64);
        PictureMemory.DecodedBudget = 4L * 1024 * 1024; // four icons of 1 MB
        PictureMemory.ThrashDecodeMsPerWindow = int.MaxValue; // every draw decodes, however slow the machine
        int[] colours = [0xE02020, 0x20B040, 0x2040E0, 0xF0D000, 0xD020D0, 0x20D0D0];
        for (int i = 0; i < colours.Length; i++) Controller.gI().onMessage(IconMessage(10 + i, Png(512, 512, colours[i])));
        Assert.Equal(0, PictureMemory.Decodes); // lazily: nothing decoded on arrival
        var g = r.G;
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < colours.Length; i++)
            {
                // Clears the frame, so the pixel read below comes from this draw and not from the
                // icon before it.
                r.R.BeginFrame(0);
                SmallImage.drawSmallImage(g, 10 + i, 0, 0, 0, 0);
                Assert.Equal(colours[i], r.R.GetRgb(3, 3));
                Assert.True(PictureMemory.DecodedBytes <= PictureMemory.DecodedBudget, PictureMemory.DecodedBytes + " bytes decoded");
            }
        }
        // A peak equal to the budget shows that room is made before a fifth icon is counted, not
        // afterwards.
        Assert.Equal(4L * 1024 * 1024, PictureMemory.PeakDecodedBytes);
        // Six icons in turn over four places miss each time: after round one 12 to 15 are held,
        // drawing 10 evicts 12, drawing 11 evicts 13, and so on, giving 6 × 3 = 18 decodes.
        Assert.Equal(18, PictureMemory.Decodes); // every draw of a round after the first four evicts the oldest
        Assert.Empty(_asked); // evicted pixels come back from the held bytes, not from the server
    }

    [Fact]
    public void PastTheHeldBytesBudgetTheOldestIconIsDroppedAndAskedAgainWhenDrawn()
    {
        using var r = new RenderScope(64, 64);
        var png = Png(64, 64, 0x123456);
        // Room for three copies of the file, so the fourth message pushes out id 20 and leaves 21
        // to 23.
        PictureMemory.EncodedBudget = png.Length * 3;
        for (int i = 0; i < 4; i++) Controller.gI().onMessage(IconMessage(20 + i, png));
        Assert.Equal(1, PictureMemory.Dropped);
        Assert.True(PictureMemory.EncodedBytes <= PictureMemory.EncodedBudget);
        var g = r.G;
        SmallImage.drawSmallImage(g, 20, 0, 0, 0, 0); // the first one went: it is asked again
        SmallImage.update();
        Assert.Equal([20], _asked);
        SmallImage.drawSmallImage(g, 23, 0, 0, 0, 0);
        Assert.Equal(0x123456, r.R.GetRgb(3, 3));
    }

    [Fact]
    public void ANamedPictureThatWasDroppedComesBackFromTheRecordStore()
    {
        using var dir = new Sen.Client.Tests.Data.TempStore();
        using var r = new RenderScope(64, 64);
        mGraphics.zoomLevel = 1;
        var png = Png(40, 40, 0x20B040);
        // pushed without being asked: shown, never written to the disk
        Controller.gI().onMessage(NamedMessage("pushed_1", png));
        Assert.NotNull(((MainImage)ImgByName.hashImagePath.get("pushed_1")!).img);
        Assert.False(Rms.Exists("1ImgByName_pushed_1"));
        // This request is what makes the next message for title_1 go to the record store; the
        // pushed picture above had none.
        ImgByName.getImagePath("title_1", ImgByName.hashImagePath); // asked
        Controller.gI().onMessage(NamedMessage("title_1", png));
        Assert.True(Rms.Exists("1ImgByName_title_1"));
        // Lowering the budget takes effect at once: the picture is already dropped on the next
        // line.
        PictureMemory.EncodedBudget = 0; // everything held goes
        Assert.True(((MainImage)ImgByName.hashImagePath.get("title_1")!).img!.isDropped);
        var e = ImgByName.getImagePath("title_1", ImgByName.hashImagePath);
        PictureMemory.EncodedBudget = PictureMemory.DefaultEncodedBudget;
        // The picture drawn is the one returned after the budget is back. Requests do nothing in
        // this class, so its pixels must come from the stored record.
        e = ImgByName.getImagePath("title_1", ImgByName.hashImagePath);
        r.G.drawImage(e.img, 0, 0, 0);
        Assert.Equal(0x20B040, r.R.GetRgb(3, 3));
    }
}

/// <summary>PNG files of one colour, compressed hard: a picture bomb is small on the wire whatever its size.</summary>
public static class TinyPng
{
    public static byte[] Solid(int w, int h, int rgb)
    {
        var raw = new MemoryStream();
        // PNG image data is a zlib stream, not bare deflate. Disposing the stream writes the final
        // block and checksum, so it has to end before raw is read.
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // Byte 0 of a row is the filter type, left at 0 for none. All rows are equal, so one
            // buffer is written h times and the full picture is never held in memory.
            var row = new byte[1 + w * 3];
            for (int x = 0; x < w; x++)
            {
                row[1 + x * 3] = (byte)(rgb >> 16);
                row[2 + x * 3] = (byte)(rgb >> 8);
                row[3 + x * 3] = (byte)rgb;
            }
            for (int y = 0; y < h; y++) z.Write(row);
        }
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay 0: standard compression, standard filtering, no interlacing.
        var ihdr = new byte[13];
        BE(ihdr, 0, w);
        BE(ihdr, 4, h);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 2; // truecolour
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes the highest byte first, as PNG requires: 300 becomes 00 00 01 2C.
    /// </summary>
    private static void BE(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }

    /// <summary>
    /// The length counts the data alone, while the CRC covers type and data but not the length.
    /// IEND therefore has length 0 and a CRC over its four letters.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BE(len, 0, data.Length);
        s.Write(len);
        var body = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(body, 0);
        data.CopyTo(body, 4);
        s.Write(body);
        var crc = new byte[4];
        BE(crc, 0, (int)Crc(body));
        s.Write(crc);
    }

    /// <summary>
    /// Bitwise CRC-32 with the reflected polynomial, starting from all ones and inverted at the
    /// end. For the letters IEND it gives 0xAE426082.
    /// </summary>
    private static uint Crc(byte[] b)
    {
        uint c = 0xFFFFFFFF;
        foreach (var x in b)
        {
            c ^= x;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}
