/*
 * Measures the receiving side of the network code without a socket. Each Setup encodes random
 * frames with a fixed seed into one byte array, so runs see the same bytes. The benchmarks then
 * cut that array into chunks, as reads from a connection would, and pull complete frames out of a
 * FrameDecoder. Each call makes a new decoder and cipher from the key used for encoding, so
 * decoding starts at the beginning of the stream.
 */
using BenchmarkDotNet.Attributes;
using Sen.Client;

namespace Sen.Bench;

/// <summary>
/// Receive-side framing and unmasking over a 64 MiB stream of realistic server frames, next to a plain copy of the
/// same bytes.
/// </summary>
[MemoryDiagnoser]
public class NetThroughputBench
{
    private const int StreamBytes = 64 << 20;
    /// <summary>
    /// 64 KiB, so the 67,108,864 bytes of the stream make 1,024 chunks.
    /// </summary>
    private const int Chunk = 64 << 10;
    private static readonly sbyte[] RawKey = [0x3C, -0x21, 0x05, 0x77, -0x80, 0x11, 0x42, 0x19, -0x66];

    private byte[] _wire = [];
    private byte[] _copy = [];

    [GlobalSetup]
    public void Setup()
    {
        // A mix like a map load: many small state frames, some icon and image replies of a few kilobytes.
        var rnd = new Random(42);
        var cipher = MaskCipher.FromRawKey(RawKey);
        var ms = new MemoryStream(StreamBytes + 16384);
        // Must hold the largest encoded frame: up to 59,999 payload bytes plus its framing.
        var scratch = new byte[70000];
        while (ms.Length < StreamBytes)
        {
            int kind = rnd.Next(100);
            sbyte cmd;
            int len;
            // Next leaves out its upper bound: 80% of the frames carry 4 to 119 bytes, 15% carry
            // 800 to 5,999 and 5% carry 10,000 to 59,999.
            if (kind < 80) { cmd = (sbyte)rnd.Next(1, 60); len = rnd.Next(4, 120); }
            else if (kind < 95) { cmd = -67; len = rnd.Next(800, 6000); }
            else { cmd = -87; len = rnd.Next(10000, 60000); }
            var p = new sbyte[len];
            rnd.NextBytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(p.AsSpan()));
            int n = FrameCodec.Encode(cmd, p, cipher, FrameDirection.ServerToClient, scratch);
            ms.Write(scratch, 0, n);
        }
        // Cut to the exact size, so the last frame may be incomplete; the decoder then does not
        // count it.
        _wire = ms.ToArray()[..StreamBytes];
        _copy = new byte[_wire.Length];
    }

    [Benchmark(Baseline = true, Description = "memory copy 64 MiB")]
    public int Copy()
    {
        int checksum = 0;
        for (int p = 0; p < _wire.Length; p += Chunk)
        {
            int n = Math.Min(Chunk, _wire.Length - p);
            Buffer.BlockCopy(_wire, p, _copy, p, n);
            // One byte per chunk goes into the returned sum, so the copy has a visible result.
            checksum += _copy[p];
        }
        return checksum;
    }

    [Benchmark(Description = "unmask + frame 64 MiB")]
    public int UnmaskAndFrame()
    {
        var dec = new FrameDecoder(FrameDirection.ServerToClient) { Cipher = MaskCipher.FromRawKey(RawKey) };
        int frames = 0;
        for (int p = 0; p < _wire.Length; p += Chunk)
        {
            int n = Math.Min(Chunk, _wire.Length - p);
            // The copy into the decoder's own buffer takes the place of a socket read, and Advance
            // then tells it how many bytes arrived. A chunk can complete many frames or none,
            // since a large frame may span two chunks, hence the inner loop.
            var span = dec.GetReceiveSpan(n);
            _wire.AsSpan(p, n).CopyTo(span);
            dec.Advance(n);
            while (dec.TryNext(out _)) frames++;
        }
        return frames;
    }
}

/// <summary>Small inbound messages through decoder → Message → receive queue → frame-thread drain → a no-op handler.</summary>
[MemoryDiagnoser]
public class NetSmallMessageBench
{
    public const int Messages = 100_000;
    private static readonly sbyte[] RawKey = [0x12, -0x44, 0x07, 0x5A];

    private byte[] _wire = [];
    private TcpSession _session = null!;

    private sealed class NoOp : IMessageHandler
    {
        public int Seen;
        /// <summary>
        /// Summing the commands gives each dispatched message a small visible effect.
        /// </summary>
        public void onMessage(Message message) => Seen += message.command;
        public void onConnectionFail(bool isMain) { }
        public void onDisconnected(bool isMain) { }
        public void onConnectOK(bool isMain) { }
    }

    [GlobalSetup]
    public void Setup()
    {
        var rnd = new Random(7);
        var cipher = MaskCipher.FromRawKey(RawKey);
        var ms = new MemoryStream();
        var scratch = new byte[256];
        for (int i = 0; i < Messages; i++)
        {
            var p = new sbyte[rnd.Next(8, 33)];
            rnd.NextBytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(p.AsSpan()));
            int n = FrameCodec.Encode((sbyte)rnd.Next(1, 60), p, cipher, FrameDirection.ServerToClient, scratch);
            ms.Write(scratch, 0, n);
        }
        _wire = ms.ToArray();
        // The session is not connected; the benchmark puts messages straight into its queue.
        _session = new TcpSession(isMainSession: false);
        _session.setHandler(new NoOp());
    }

    /// <summary>
    /// The time of a call is divided by the 100,000 messages, so the figures are per message.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Messages, Description = "small message: decode, Message, queue, dispatch")]
    public int SmallMessages()
    {
        var dec = new FrameDecoder(FrameDirection.ServerToClient) { Cipher = MaskCipher.FromRawKey(RawKey) };
        int got = 0;
        const int chunk = 16384;
        for (int p = 0; p < _wire.Length; p += chunk)
        {
            int n = Math.Min(chunk, _wire.Length - p);
            dec.Feed(_wire.AsSpan(p, n));
            while (dec.TryNext(out var f))
            {
                _session.Enqueue(new Message(f.Command, f.Payload));
                got++;
            }
            // Drains once per chunk, as a frame would, so messages do not pile up over the whole
            // stream.
            _session.update();
        }
        return got;
    }
}
