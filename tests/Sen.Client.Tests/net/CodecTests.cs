/*
 * Pins the byte-level rules of myWriter, myReader and Message: buffer growth, length prefixes,
 * failure on short input and the trailer that carries exact long values beside int fields.
 */
using Sen.Client;

namespace Sen.Client.Tests.Net;

public class CodecTests
{
    [Fact]
    public void ReadBoolTreatsNegativeAsFalse()
    {
        var r = new myReader([unchecked((sbyte)0xFF), 1]);
        Assert.False(r.readBool());
        Assert.True(r.readBool());
    }

    [Fact]
    public void WriterGrowsByRequestPlus1024()
    {
        var w = new myWriter();
        for (int i = 0; i < 2049; i++) w.writeByte(i);
        // The 2049th byte no longer fits in 2048, so the buffer becomes 2048 + 1 + 1024 = 3073.
        Assert.Equal(3073, w.lenght);
        Assert.Equal(2049, w.getData()!.Length);
        Assert.Null(new myWriter().getData());
    }

    [Fact]
    public void Utf8CountsBytesNotCharacters()
    {
        var w = new myWriter();
        w.writeUTF("ắự");
        var d = w.getData()!;
        // Each letter takes three UTF-8 bytes, so the big-endian prefix holds 6, not 2.
        Assert.Equal(6, ((byte)d[0] << 8) | (byte)d[1]);
        Assert.Equal("ắự", new myReader(d).readUTF());
        Assert.Throws<WriteException>(() => new myWriter().writeUTF(new string('a', 32768)));
    }

    [Fact]
    public void NegativeOrOversizedLengthsFailWithoutAllocating()
    {
        // 0x8000 is negative as a signed short; 0x7F7F below claims 32639 bytes with one left.
        Assert.Throws<ReadException>(() => new myReader([unchecked((sbyte)0x80), 0]).readUTF());
        Assert.Throws<ReadException>(() => new myReader([0x7F, 0x7F, 1]).readUTF());
        var r = new myReader([1, 2]);
        Assert.Throws<ReadException>(() => r.readInt());
        // The failed readInt has still consumed both bytes.
        Assert.Equal(2, r.posRead);
    }

    [Fact]
    public void TrailerGivesExactValuesAndRejectsBadOffsets()
    {
        var w = new myWriter();
        w.writeInt(7);
        w.writeInt(123);
        var body = w.getData()!;
        var good = new Message(5, Message.WithTrailer(body, [(4, 5_000_000_000L)]));
        Assert.Equal(8, good.reader().available());
        Assert.Equal(7, good.readLong());
        Assert.Equal(5_000_000_000L, good.readLong());

        // An int at offset 5 would end at 9, past the 8-byte body, so the 28 trailer bytes stay
        // ordinary data.
        var bad = new Message(5, Message.WithTrailer(body, [(5, 1L)]));
        Assert.Null(bad.statValues);
        Assert.Equal(body.Length + 28, bad.reader().available());
    }
}
