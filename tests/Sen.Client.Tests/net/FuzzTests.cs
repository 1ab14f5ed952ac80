/*
 * Throws damaged input at the receive path, first at FrameDecoder alone and then at a live
 * TcpSession talking to a TestServer. MutatedStream turns a Random into a byte stream of encoded
 * frames with damage, and Consume reads whatever messages come out, as a dispatcher would. The
 * decoder test repeats exactly for a given seed, while the session tests check which event ends a
 * broken connection and that the same session object can connect again. The xUnit collection keeps
 * these tests from running in parallel with others that use the same static state.
 */
using Sen.Client;

namespace Sen.Client.Tests.Net;

/// <summary>Random and mutated inbound streams: the receive path ends cleanly and never throws out of its thread.</summary>
// The broken-stream sessions are marked main: they drive the process-wide network hooks, recorder and log.
[Collection("ClientStatics")]
public class FuzzTests
{
    private static readonly sbyte[] Key = [0x12, -0x44, 0x07];

    /// <summary>A stream of valid frames (key message first) that a seed then mutates.</summary>
    private static byte[] MutatedStream(Random rnd, out bool keyed)
    {
        var cipher = MaskCipher.FromRawKey(Key);
        var bytes = new List<byte>();
        // Three streams in four carry a key; the rest have neither a key message nor masking, so
        // their frames reach the reader without a cipher.
        keyed = rnd.Next(4) != 0;
        // Encoded with a null cipher because the receiver can't unmask anything until it has
        // parsed this message.
        if (keyed) bytes.AddRange(FrameCodec.Encode(FrameCodec.GET_SESSION_ID, KeyMessage.Build(Key), null, FrameDirection.ServerToClient));
        sbyte[] cmds = [1, 7, -67, 66, -87, 11, -30, -28, 127, -128];
        int frames = rnd.Next(1, 12);
        for (int i = 0; i < frames; i++)
        {
            var p = new sbyte[rnd.Next(0, 300)];
            // Values 128 to 255 wrap to negative ones, for example 200 becomes -56, so the whole
            // sbyte range occurs.
            for (int j = 0; j < p.Length; j++) p[j] = unchecked((sbyte)rnd.Next(256));
            // The first number of the pair runs from -2 to p.Length + 1, so it also falls below
            // zero and past the last index.
            if (rnd.Next(3) == 0) p = Message.WithTrailer(p, [(rnd.Next(-2, p.Length + 2), rnd.NextInt64())]);
            bytes.AddRange(FrameCodec.Encode(cmds[rnd.Next(cmds.Length)], p, keyed ? cipher : null, FrameDirection.ServerToClient));
        }
        var b = bytes.ToArray();
        // A draw of 3 matches no case and leaves the stream intact, so about a quarter of the
        // seeds exercise valid input.
        switch (rnd.Next(4))
        {
            case 0: // flip bytes
                // The mask is 1 to 255, never 0, so a single XOR always alters its byte. Indexing
                // is valid because at least one frame was added.
                for (int i = rnd.Next(1, 8); i > 0; i--) b[rnd.Next(b.Length)] ^= (byte)rnd.Next(1, 256);
                break;
            case 1: // cut short
                // The new length is 0 to b.Length - 1: at least one byte is lost, and the result
                // may be empty.
                b = b[..rnd.Next(b.Length)];
                break;
            case 2: // pure noise after the first bytes
                for (int i = rnd.Next(b.Length); i < b.Length; i++) b[i] = (byte)rnd.Next(256);
                break;
        }
        return b;
    }

    /// <summary>What a dispatcher does with a message: read fields until the payload runs out.</summary>
    private static void Consume(Message m)
    {
        // Only ReadException is swallowed, since running out of bytes is the normal end for random
        // payloads; another exception type would reach the caller.
        try
        {
            var r = m.reader();
            while (r.available() > 0)
            {
                // The remaining length picks the read, so the mix varies with the payload: 9 bytes
                // left try a string, 8 left take a long and finish. Both m and r must advance the
                // same reader or the loop would not end.
                switch (r.available() % 4)
                {
                    case 0: m.readLong(); break;
                    case 1: r.readUTF(); break;
                    case 2: RodirUtil.readByteArray(m); break;
                    default: r.readShort(); break;
                }
            }
        }
        catch (ReadException)
        {
        }
    }

    [Fact]
    public void DecoderSurvivesRandomAndMutatedStreams()
    {
        for (int seed = 0; seed < 3000; seed++)
        {
            var rnd = new Random(seed);
            var data = MutatedStream(rnd, out _);
            var dec = new FrameDecoder(FrameDirection.ServerToClient);
            int pos = 0;
            while (pos < data.Length)
            {
                // Pieces of 1 to 699 bytes split frames at arbitrary points, so the decoder has to
                // resume in the middle of a length or payload.
                int n = Math.Min(data.Length - pos, rnd.Next(1, 700));
                dec.Feed(data.AsSpan(pos, n));
                pos += n;
                while (dec.TryNext(out var f))
                {
                    // The cipher must be set before the next TryNext, because the frames after the
                    // key message are masked. Once it is set, a further key command is consumed
                    // like any other message.
                    if (f.Command == FrameCodec.GET_SESSION_ID && dec.Cipher == null)
                    {
                        try
                        {
                            dec.Cipher = new MaskCipher(KeyMessage.Parse(f.Payload).TransformedKey);
                        }
                        catch (ProtocolException)
                        {
                            // Without a usable key the rest of the stream can't be unmasked, so
                            // this leaves both loops and goes on to the next seed, past the buffer
                            // check.
                            goto nextSeed;
                        }
                        continue;
                    }
                    Consume(new Message(f.Command, f.Payload));
                }
            }
            // a bogus length only buffers what arrived
            Assert.True(dec.Buffered <= data.Length, "seed " + seed);
        nextSeed:;
        }
    }

    [Fact]
    public void SessionEndsWithAnEventOnEveryBrokenStreamAndConnectsAgain()
    {
        int seed = 0;
        using var server = new TestServer(c =>
        {
            // Interlocked gives each connection its own seed even if server callbacks overlap.
            var rnd = new Random(Interlocked.Increment(ref seed) * 7919);
            c.Read(); // the key request
            var data = MutatedStream(rnd, out _);
            c.SendRaw(data);
            if (rnd.Next(2) == 0) Thread.Sleep(rnd.Next(50));
        });
        var s = new TcpSession(isMainSession: true);
        for (int i = 0; i < 40; i++)
        {
            var h = new RecordingHandler();
            h.OnMessage = Consume;
            s.setHandler(h);
            s.connect("127.0.0.1", server.Port);
            var end = h.WaitForEnd();
            Assert.True(end is "fail" or "disconnected", "stream " + i + ": " + end);
            h.Drain(s, () => true);
            Assert.False(s.connected);
        }
        Assert.Empty(server.Errors);

        // The session that went through forty broken streams is reused here. The message is sent
        // right after connect, without waiting for the key, and must still come back unchanged.
        using var good = new TestServer(c =>
        {
            c.Handshake(Key);
            while (c.Read() is { } f) c.Send(f.Command, f.Payload);
        });
        var ok = new RecordingHandler();
        s.setHandler(ok);
        s.connect("127.0.0.1", good.Port);
        var m = new Message(4);
        m.writer().writeUTF("còn sống");
        s.sendMessage(m);
        ok.Drain(s, () => ok.Messages.Count == 1);
        Assert.Equal("còn sống", ok.Messages[0].reader().readUTF());
        s.close();
    }

    /// <summary>
    /// Commands 5 and 7 have 2-byte lengths; 66 and 0xA9 (-87 as sbyte) have 3-byte ones. In the
    /// last case 00 10 announces 16 payload bytes but only 3 follow.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenStreams() => new()
    {
        // each stream follows a valid key message and is masked by the test before sending
        { "big length of 16 MiB, then the stream ends", [0xA9, 0x7F, 0x7F, 0x7F, 1, 2, 3] },
        { "cut inside a 2-byte length", [5, 0x01] },
        { "cut inside a 3-byte length", [66, 0x90] },
        { "payload shorter than its length", [7, 0x00, 0x10, 1, 2, 3] },
    };

    [Theory]
    [MemberData(nameof(BrokenStreams))]
    public void BrokenStreamFixtures(string what, byte[] tail)
    {
        using var server = new TestServer(c =>
        {
            c.Handshake(Key);
            c.Send(1, [42]);
            // Masking overwrites its argument, so a copy keeps the theory's data unchanged.
            var b = (byte[])tail.Clone();
            c.MaskInPlace(b);
            c.SendRaw(b);
        });
        var h = new RecordingHandler();
        var s = new TcpSession(isMainSession: false);
        s.setHandler(h);
        s.connect("127.0.0.1", server.Port);
        // The server callback returns right after sending, so the loss comes soon enough after
        // connecting to count as a failure; the suffix 2 marks the session that isn't main.
        Assert.True(h.WaitForEnd() == "fail2", what);
        h.Drain(s, () => true);
        Assert.False(s.connected);
    }

    [Fact]
    public void RepeatedKeyMessageDoesNotChangeTheKey()
    {
        using var server = new TestServer(c =>
        {
            c.Handshake(Key);
            // If the session adopted this different key, the next frame would unmask to something
            // other than 9, 8, 7.
            c.Send(FrameCodec.GET_SESSION_ID, KeyMessage.Build([0x70, 0x01]));
            c.Send(3, [9, 8, 7]);
            // Holds the connection open while the test inspects s.key, which is cleared when the
            // session closes.
            c.WaitForClientClose();
        });
        var h = new RecordingHandler();
        var s = new TcpSession(isMainSession: false);
        s.setHandler(h);
        s.connect("127.0.0.1", server.Port);
        h.Drain(s, () => h.Messages.Count == 1);
        Assert.Equal(new sbyte[] { 9, 8, 7 }, h.Messages[0].reader().buffer);
        Assert.Equal(MaskCipher.TransformKey(Key), s.key);
        s.close();
    }
}
