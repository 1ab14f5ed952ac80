/*
 * Exercises the framing layer from the key up: MaskCipher turns a raw key into a repeating XOR
 * mask, FrameCodec writes command, length and payload, and FrameDecoder cuts a byte stream back
 * into frames. A session starts in clear; the key message arrives as a normal frame, KeyMessage
 * parses it, and the caller then installs the cipher on the decoder. Both ends must advance their
 * mask cursors by the same number of bytes, so many assertions check curW and curR as well as the
 * data.
 */
using Sen.Client;

namespace Sen.Client.Tests.Net;

public class FrameCodecTests
{
    private static sbyte S(int b) => unchecked((sbyte)b);

    [Fact]
    public void KeyTransformIsRunningXorAndMaskRepeats()
    {
        Assert.Equal(new byte[] { 0x5A }, MaskCipher.TransformKey([S(0x5A)]));
        var raw = new[] { S(0x01), S(0x02), S(0x04), S(0x80) };
        // Each key byte is XORed with the transformed one before it: 01, 01^02 = 03, 03^04 = 07,
        // 07^80 = 87.
        Assert.Equal(new byte[] { 0x01, 0x03, 0x07, 0x87 }, MaskCipher.TransformKey(raw));

        var c = MaskCipher.FromRawKey(raw);
        // Masking zeros exposes the mask itself. Nine bytes over a four-byte key leave the write
        // cursor at 9 mod 4 = 1.
        var masked = Enumerable.Range(0, 9).Select(_ => c.WriteKey(0)).ToArray();
        Assert.Equal(new byte[] { 0x01, 0x03, 0x07, 0x87, 0x01, 0x03, 0x07, 0x87, 0x01 }, masked);
        Assert.Equal(1, c.curW);
        Assert.Equal(0, c.curR); // the cursors are independent
    }

    [Theory]
    [InlineData(1, 1000)]
    [InlineData(7, 5000)]
    [InlineData(127, 9000)]
    [InlineData(64, 8193)]
    public void BulkMaskMatchesBytewiseAcrossChunkBoundaries(int keyLen, int dataLen)
    {
        // The seed comes from the case's own arguments, so a failing case repeats with the same
        // key and data.
        var rnd = new Random(keyLen * 31 + dataLen);
        var raw = new sbyte[keyLen];
        for (int i = 0; i < keyLen; i++) raw[i] = S(rnd.Next(256));
        var data = new byte[dataLen];
        rnd.NextBytes(data);

        // The bytewise cipher is the reference: its output and final cursor are what the bulk
        // calls must reproduce.
        var slow = MaskCipher.FromRawKey(raw);
        var expect = data.Select(slow.WriteKey).ToArray();

        var fast = MaskCipher.FromRawKey(raw);
        var got = (byte[])data.Clone();
        int pos = 0;
        // Uneven chunks make calls start in the middle of the key, and int.MaxValue takes whatever
        // is left. A bulk call that restarted the key would differ from the reference from the
        // second chunk on, unless the key is a single byte.
        foreach (var chunk in new[] { 1, 3, 17, 4096, 33, 5000, int.MaxValue })
        {
            int n = Math.Min(chunk, got.Length - pos);
            fast.MaskWrite(got.AsSpan(pos, n));
            pos += n;
            if (pos == got.Length) break;
        }
        Assert.Equal(expect, got);
        Assert.Equal(slow.curW, fast.curW);

        // Reading has its own cursor, still at 0 here, so the same cipher can undo its own writes
        // from the first byte.
        fast.UnmaskRead(got);
        Assert.Equal(data, got);

        // Unmasking out of a receive buffer into a payload, in chunks, is the same as byte by byte.
        var reader = MaskCipher.FromRawKey(raw);
        var copied = new byte[dataLen];
        pos = 0;
        foreach (var chunk in new[] { 2, 4097, 31, int.MaxValue })
        {
            int n = Math.Min(chunk, dataLen - pos);
            reader.UnmaskRead(expect.AsSpan(pos, n), copied.AsSpan(pos, n));
            pos += n;
            if (pos == dataLen) break;
        }
        Assert.Equal(data, copied);
        // Both cursors have passed dataLen bytes, so they stop at the same place in the key.
        Assert.Equal(slow.curW, reader.curR);
    }

    [Fact]
    public void ShortLengthIsBigEndianAndBigLengthIsOffsetLittleEndian()
    {
        // 300 is 0x012C, sent high byte first.
        var clear = FrameCodec.Encode(5, new sbyte[300], null, FrameDirection.ServerToClient);
        Assert.Equal(new byte[] { 5, 0x01, 0x2C }, clear[..3]);

        // Certain server commands carry three length bytes, low byte first, each with 0x80 added:
        // 0x010203 becomes 83 82 81.
        var big = FrameCodec.Encode(-67, new sbyte[0x010203], null, FrameDirection.ServerToClient);
        Assert.Equal(new byte[] { 0xBD, 0x83, 0x82, 0x81 }, big[..4]);
        // the same command from the client has a 2-byte length
        Assert.Equal(3 + 10, FrameCodec.Encode(-67, new sbyte[10], null, FrameDirection.ClientToServer).Length);

        Assert.Equal(0, FrameCodec.DecodeBigLength(0x80, 0x80, 0x80));
        Assert.Equal(1, FrameCodec.DecodeBigLength(0x81, 0x80, 0x80));
        // The offset wraps within a byte: 0x7F - 0x80 = -1, which is 0xFF, so three of them give
        // the largest length.
        Assert.Equal(0xFFFFFF, FrameCodec.DecodeBigLength(0x7F, 0x7F, 0x7F));
    }

    [Fact]
    public void OversizedPayloadIsRefusedWithoutMovingTheCursor()
    {
        var c = MaskCipher.FromRawKey([S(9), S(8), S(7)]);
        // Moves the cursor off zero first, so that a reset would show as well as an advance. A
        // refused frame is never sent, and mask bytes spent on it would put the two ends out of
        // step.
        c.WriteKey(0);
        Assert.Throws<FrameTooLargeException>(() => FrameCodec.Encode(5, new sbyte[65536], c, FrameDirection.ClientToServer));
        Assert.Equal(1, c.curW);
        // Two length bytes reach 65535 at most; one byte more fits only under a command with the
        // three-byte length, whose header is 4 bytes.
        Assert.Equal(65535 + 3, FrameCodec.Encode(5, new sbyte[65535], null, FrameDirection.ClientToServer).Length);
        Assert.Equal(65536 + 4, FrameCodec.Encode(66, new sbyte[65536], null, FrameDirection.ServerToClient).Length);
    }

    [Fact]
    public void DecoderReadsKeyInClearThenUnmasksBytesOfTheSameRead()
    {
        var raw = new[] { S(0x11), S(0x22), S(0x33) };
        // One cipher serves the later frames in turn, so its mask runs on from frame to frame. The
        // key frame itself is encoded without it.
        var server = MaskCipher.FromRawKey(raw);
        var stream = new List<byte>();
        stream.AddRange(FrameCodec.Encode(FrameCodec.GET_SESSION_ID, KeyMessage.Build(raw, "127.0.0.1", 14446, true), null, FrameDirection.ServerToClient));
        stream.AddRange(FrameCodec.Encode(66, [1, 2, 3], server, FrameDirection.ServerToClient));
        stream.AddRange(FrameCodec.Encode(-67, [], server, FrameDirection.ServerToClient));
        stream.AddRange(FrameCodec.Encode(7, Enumerable.Range(0, 300).Select(i => S(i)).ToArray(), server, FrameDirection.ServerToClient));

        // byte by byte and all at once must give the same frames
        foreach (var step in new[] { 1, stream.Count })
        {
            var dec = new FrameDecoder(FrameDirection.ServerToClient);
            var frames = new List<Frame>();
            for (int i = 0; i < stream.Count; i += step)
            {
                dec.Feed(stream.Skip(i).Take(step).ToArray());
                // Frames are drained one at a time because the key frame changes how the bytes
                // after it are read. With a single big Feed those bytes are already buffered, so
                // the cipher must be set before the next TryNext.
                while (dec.TryNext(out var f))
                {
                    frames.Add(f);
                    if (f.Command == FrameCodec.GET_SESSION_ID)
                    {
                        var key = KeyMessage.Parse(f.Payload);
                        Assert.Equal(("127.0.0.1", 14446, true), (key.Host2, key.Port2, key.OpenSecond));
                        dec.Cipher = new MaskCipher(key.TransformedKey);
                    }
                }
            }
            Assert.Equal(new sbyte[] { -27, 66, -67, 7 }, frames.Select(f => f.Command).ToArray());
            Assert.Equal(new sbyte[] { 1, 2, 3 }, frames[1].Payload);
            Assert.Empty(frames[2].Payload);
            Assert.Equal(Enumerable.Range(0, 300).Select(i => S(i)), frames[3].Payload);
            // Nothing is left half read after the last frame.
            Assert.False(dec.InFrame);
        }
    }

    [Fact]
    public void BigLengthBeforeTheKeyIsReadInClear()
    {
        var dec = new FrameDecoder(FrameDirection.ServerToClient);
        // The length 81 80 80 decodes to 1, so 42 is the whole payload.
        dec.Feed([66, 0x81, 0x80, 0x80, 42]);
        Assert.True(dec.TryNext(out var f));
        Assert.Equal(new sbyte[] { 42 }, f.Payload);
    }

    /// <summary>
    /// In turn: no length byte, a zero length, a negative length, and a length of 4 with only two
    /// bytes behind it.
    /// </summary>
    [Theory]
    [InlineData(new sbyte[] { })]
    [InlineData(new sbyte[] { 0 })]
    [InlineData(new sbyte[] { -3, 1, 2, 3 })]
    [InlineData(new sbyte[] { 4, 1, 2 })]
    public void KeyMessageWithoutAUsableKeyIsAProtocolError(sbyte[] payload) =>
        Assert.Throws<ProtocolException>(() => KeyMessage.Parse(payload));

    [Fact]
    public void KeyMessageWithBrokenTailKeepsTheKey()
    {
        // The key is 5, 6, transformed to 5, 5^6 = 3. The text after it claims 9 bytes but has
        // one, which costs only the tail.
        var r = KeyMessage.Parse([2, 5, 6, 0, 9, 0x41]);
        Assert.Equal(new byte[] { 5, 3 }, r.TransformedKey);
        Assert.False(r.HasTail);
        Assert.False(r.OpenSecond);
    }

    [Fact]
    public void ReadFromStreamTellsCleanEndFromTruncation()
    {
        var bytes = FrameCodec.Encode(3, [1, 2], null, FrameDirection.ClientToServer);
        var dec = new FrameDecoder(FrameDirection.ClientToServer);
        using var ok = new MemoryStream(bytes);
        Assert.Equal((sbyte)3, dec.ReadFrom(ok)!.Value.Command);
        Assert.Null(dec.ReadFrom(ok));
        // The whole frame is 5 bytes, so this stream ends one byte short of its payload. Ending
        // between frames gives null; ending inside one throws.
        using var cut = new MemoryStream(bytes[..4]);
        Assert.Throws<EndOfStreamException>(() => new FrameDecoder(FrameDirection.ClientToServer).ReadFrom(cut));
    }
}
