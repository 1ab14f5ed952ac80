using System.Runtime.InteropServices;

namespace Sen.Client;

/// <summary>Which way frames travel; it decides the length encoding of the big commands.</summary>
public enum FrameDirection
{
    /// <summary>Client to server: every frame has a 2-byte length.</summary>
    ClientToServer,

    /// <summary>Server to client: the big commands (<see cref="FrameCodec.IsBigCommand"/>) have a 3-byte length.</summary>
    ServerToClient,
}

/// <summary>One framed message as it travels: the command byte and the unmasked payload.</summary>
public readonly record struct Frame(sbyte Command, sbyte[] Payload);

/// <summary>A frame cannot be encoded (its payload is too long for its length field).</summary>
public sealed class FrameTooLargeException(string message) : IOException(message);

/// <summary>A byte stream breaks the framing or the key exchange.</summary>
public sealed class ProtocolException(string message) : IOException(message);

/// <summary>
/// Framing of the game protocol, shared by the client sessions and the local server.
/// </summary>
/// <remarks>
/// <para>A frame is: the command byte, the payload length, the payload. Before the key exchange the bytes go in
/// clear; after it every byte (command, length and payload, in wire order) is XORed by the sender's
/// <see cref="MaskCipher"/> write cursor and unXORed by the receiver's read cursor.</para>
/// <para>Lengths: 2 bytes, unsigned big-endian (0..65535), except server-to-client frames of the big commands
/// (<see cref="IsBigCommand"/>), which carry 3 bytes a, b, c read as signed values with the length
/// (a + 128) + (b + 128)·256 + (c + 128)·65536 (little-endian, each byte offset by 128; 0..16 777 215).</para>
/// <para>The key exchange: the client first sends <see cref="GET_SESSION_ID"/> with an empty payload in clear (the
/// bytes E5 00 00); the server answers with a clear frame of the same command whose payload is built by
/// <see cref="KeyMessage.Build"/>. From the next byte on, both directions are masked with the transformed key.</para>
/// <para>Typical server use: <c>var dec = new FrameDecoder(FrameDirection.ClientToServer)</c>; read the clear key
/// request with <see cref="FrameDecoder.ReadFrom"/>, send <c>Encode(GET_SESSION_ID, KeyMessage.Build(raw, ...), null,
/// FrameDirection.ServerToClient)</c>, then set <c>dec.Cipher = cipher</c> (where <c>cipher =
/// MaskCipher.FromRawKey(raw)</c>) and encode every later frame with that cipher.</para>
/// </remarks>
public static class FrameCodec
{
    /// <summary>The key request / key message command (-27).</summary>
    public const sbyte GET_SESSION_ID = -27;

    /// <summary>Largest payload of a frame with a 2-byte length.</summary>
    public const int MaxShortPayload = 0xFFFF;

    /// <summary>Largest payload of a frame with a 3-byte length.</summary>
    public const int MaxBigPayload = 0xFFFFFF;

    /// <summary>
    /// The server-to-client commands with a 3-byte length: -87 (data update), -74 (image source), -67 (icon),
    /// -66 (effect data), -32 (background template), 11 and 66 (image by name).
    /// </summary>
    public static bool IsBigCommand(sbyte command) => command switch
    {
        -87 or -74 or -67 or -66 or -32 or 11 or 66 => true,
        _ => false,
    };

    /// <summary>True when frames of this command in this direction carry a 3-byte length.</summary>
    public static bool HasBigLength(sbyte command, FrameDirection direction) =>
        direction == FrameDirection.ServerToClient && IsBigCommand(command);

    /// <summary>The largest payload a frame of this command can carry in this direction.</summary>
    public static int MaxPayload(sbyte command, FrameDirection direction) =>
        HasBigLength(command, direction) ? MaxBigPayload : MaxShortPayload;

    /// <summary>Bytes on the wire for a frame of this command and payload length.</summary>
    public static int EncodedLength(sbyte command, int payloadLength, FrameDirection direction) =>
        (HasBigLength(command, direction) ? 4 : 3) + payloadLength;

    /// <summary>
    /// Writes one frame into <paramref name="dest"/> and returns the number of bytes written. With a cipher the
    /// frame is masked with its write cursor; without one it goes in clear.
    /// </summary>
    /// <exception cref="FrameTooLargeException">The payload does not fit the length field; nothing is written
    /// and the cipher's cursor does not move.</exception>
    public static int Encode(sbyte command, ReadOnlySpan<sbyte> payload, MaskCipher? cipher, FrameDirection direction, Span<byte> dest)
    {
        int n = payload.Length;
        bool big = HasBigLength(command, direction);
        int max = big ? MaxBigPayload : MaxShortPayload;
        if (n > max) throw new FrameTooLargeException("payload of command " + command + " too long: " + n + " bytes (at most " + max + ")");
        int total = (big ? 4 : 3) + n;
        if (dest.Length < total) throw new ArgumentException("destination too short", nameof(dest));
        dest[0] = unchecked((byte)command);
        int h;
        if (big)
        {
            dest[1] = (byte)((n & 0xFF) ^ 0x80);
            dest[2] = (byte)(((n >> 8) & 0xFF) ^ 0x80);
            dest[3] = (byte)(((n >> 16) & 0xFF) ^ 0x80);
            h = 4;
        }
        else
        {
            dest[1] = (byte)(n >> 8);
            dest[2] = (byte)n;
            h = 3;
        }
        MemoryMarshal.AsBytes(payload).CopyTo(dest[h..]);
        cipher?.MaskWrite(dest[..total]);
        return total;
    }

    /// <summary>Encodes one frame into a new array (see <see cref="Encode(sbyte, ReadOnlySpan{sbyte}, MaskCipher?, FrameDirection, Span{byte})"/>).</summary>
    public static byte[] Encode(sbyte command, ReadOnlySpan<sbyte> payload, MaskCipher? cipher, FrameDirection direction)
    {
        int max = MaxPayload(command, direction);
        if (payload.Length > max) throw new FrameTooLargeException("payload of command " + command + " too long: " + payload.Length + " bytes (at most " + max + ")");
        var d = new byte[EncodedLength(command, payload.Length, direction)];
        Encode(command, payload, cipher, direction, d);
        return d;
    }

    /// <summary>Encodes one frame of an outbound <see cref="Message"/> (a null payload is an empty one).</summary>
    public static byte[] Encode(Message m, MaskCipher? cipher, FrameDirection direction)
    {
        ArgumentNullException.ThrowIfNull(m);
        return Encode(m.command, m.getData() ?? [], cipher, direction);
    }

    /// <summary>Reads the 3-byte big length from three already unmasked bytes.</summary>
    public static int DecodeBigLength(byte a, byte b, byte c) => (a ^ 0x80) | ((b ^ 0x80) << 8) | ((c ^ 0x80) << 16);
}

/// <summary>
/// Incremental decoder of inbound frames: feed it the bytes as they arrive, take whole frames out.
/// </summary>
/// <remarks>
/// Bytes are unmasked only when they are consumed, so a <see cref="Cipher"/> set right after the key message was
/// taken out applies to exactly the bytes that follow it, even when they arrived in the same read. Memory grows
/// only with the bytes actually received: a frame's payload array is allocated once all of its bytes are buffered,
/// so a bogus length costs nothing until the data is there. Not thread-safe: one reader thread per decoder.
/// </remarks>
public sealed class FrameDecoder
{
    private byte[] _buf = new byte[8192];
    private int _start;
    private int _end;

    // Partly decoded header: the unmasked command and length bytes consumed so far.
    private bool _haveCommand;
    private sbyte _command;
    private int _lenBytesNeeded;
    private int _lenBytesRead;
    private int _lenAcc;
    private bool _haveLength;
    private int _length;

    /// <summary>A decoder of frames travelling in <paramref name="direction"/>.</summary>
    public FrameDecoder(FrameDirection direction) => Direction = direction;

    public FrameDirection Direction { get; }

    /// <summary>The receive cipher; null until the key exchange completes (bytes are then read in clear).</summary>
    public MaskCipher? Cipher { get; set; }

    /// <summary>Bytes received but not yet taken out as frames.</summary>
    public int Buffered => _end - _start;

    /// <summary>True while a frame has been started but not finished (a stream that ends now is truncated).</summary>
    public bool InFrame => _haveCommand || _end > _start;

    /// <summary>The command of the frame being received, or null between frames.</summary>
    public sbyte? PendingCommand => _haveCommand ? _command : null;

    /// <summary>The announced payload length of the frame being received, or -1 while its length is not read yet.</summary>
    public int PendingLength => _haveCommand && _haveLength ? _length : -1;

    /// <summary>Payload bytes of the frame being received that are already buffered.</summary>
    public int PendingReceived => _haveCommand && _haveLength ? Math.Min(_length, _end - _start) : 0;

    /// <summary>A span to receive into; call <see cref="Advance"/> with the bytes actually received.</summary>
    public Span<byte> GetReceiveSpan(int sizeHint = 4096)
    {
        Reserve(Math.Max(1, sizeHint));
        return _buf.AsSpan(_end);
    }

    /// <summary>Commits <paramref name="count"/> bytes written into the span of <see cref="GetReceiveSpan"/>.</summary>
    public void Advance(int count)
    {
        if (count < 0 || _end + count > _buf.Length) throw new ArgumentOutOfRangeException(nameof(count));
        _end += count;
    }

    /// <summary>Appends received bytes.</summary>
    public void Feed(ReadOnlySpan<byte> data)
    {
        Reserve(data.Length);
        data.CopyTo(_buf.AsSpan(_end));
        _end += data.Length;
    }

    /// <summary>Takes the next complete frame out, or returns false when more bytes are needed.</summary>
    public bool TryNext(out Frame frame)
    {
        frame = default;
        if (!_haveCommand)
        {
            if (_end == _start) return false;
            _command = unchecked((sbyte)Take());
            _haveCommand = true;
            _lenBytesNeeded = FrameCodec.HasBigLength(_command, Direction) ? 3 : 2;
            _lenBytesRead = 0;
            _lenAcc = 0;
            _haveLength = false;
        }
        if (!_haveLength)
        {
            while (_lenBytesRead < _lenBytesNeeded)
            {
                if (_end == _start) return false;
                int b = Take();
                _lenAcc = _lenBytesNeeded == 3
                    ? _lenAcc | ((b ^ 0x80) << (8 * _lenBytesRead))
                    : (_lenAcc << 8) | b;
                _lenBytesRead++;
            }
            _length = _lenAcc;
            _haveLength = true;
        }
        if (_end - _start < _length) return false;
        sbyte[] payload;
        if (_length == 0)
        {
            payload = [];
        }
        else
        {
            // Every byte is written below, so the array need not be cleared first.
            payload = GC.AllocateUninitializedArray<sbyte>(_length);
            var dst = MemoryMarshal.AsBytes(payload.AsSpan());
            var src = _buf.AsSpan(_start, _length);
            if (Cipher != null) Cipher.UnmaskRead(src, dst);
            else src.CopyTo(dst);
            _start += _length;
        }
        if (_start == _end) _start = _end = 0;
        _haveCommand = false;
        _haveLength = false;
        frame = new Frame(_command, payload);
        return true;
    }

    /// <summary>
    /// Blocking use over a stream: reads until a whole frame is decoded. Returns null when the stream ends
    /// cleanly between frames; throws <see cref="EndOfStreamException"/> when it ends inside a frame.
    /// </summary>
    public Frame? ReadFrom(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        while (true)
        {
            if (TryNext(out var f)) return f;
            int n = stream.Read(GetReceiveSpan(8192));
            if (n <= 0)
            {
                if (InFrame) throw new EndOfStreamException("stream ended inside a frame");
                return null;
            }
            Advance(n);
        }
    }

    /// <summary>Forgets buffered bytes and any partial frame (a new connection).</summary>
    public void Reset()
    {
        _start = _end = 0;
        _haveCommand = false;
        _haveLength = false;
        Cipher = null;
    }

    private int Take()
    {
        byte b = _buf[_start++];
        return Cipher != null ? Cipher.ReadKey(b) : b;
    }

    private void Reserve(int more)
    {
        if (_buf.Length - _end >= more) return;
        int live = _end - _start;
        if (_start > 0 && _buf.Length - live >= more)
        {
            Buffer.BlockCopy(_buf, _start, _buf, 0, live);
        }
        else
        {
            long want = Math.Max((long)_buf.Length * 2, (long)live + more);
            var nb = new byte[(int)Math.Min(want, Array.MaxLength)];
            Buffer.BlockCopy(_buf, _start, nb, 0, live);
            _buf = nb;
        }
        _start = 0;
        _end = live;
    }
}

/// <summary>The payload of the key message (command -27 from the server).</summary>
/// <remarks>
/// Layout: key length k (signed byte, 1..127), k raw key bytes, then an optional tail: the second session's host
/// (UTF string), its port (int) and a byte that is non-zero when the client should open the second session.
/// </remarks>
public static class KeyMessage
{
    /// <summary>What the client learns from the key message.</summary>
    public sealed record Result(byte[] TransformedKey, string? Host2, int Port2, bool OpenSecond, bool HasTail);

    /// <summary>Builds the server's key message payload.</summary>
    /// <exception cref="ArgumentException">The key is empty or longer than 127 bytes.</exception>
    public static sbyte[] Build(ReadOnlySpan<sbyte> rawKey, string? host2 = null, int port2 = 0, bool openSecond = false)
    {
        if (rawKey.Length is < 1 or > 127) throw new ArgumentException("a key has 1 to 127 bytes", nameof(rawKey));
        var w = new myWriter(rawKey.Length + 16 + (host2?.Length ?? 0) * 3);
        w.writeByte(rawKey.Length);
        w.write(rawKey.ToArray());
        if (host2 != null)
        {
            w.writeUTF(host2);
            w.writeInt(port2);
            w.writeByte(openSecond ? 1 : 0);
        }
        return w.getData()!;
    }

    /// <summary>
    /// Parses a key message. The key must be complete; the tail is optional and a malformed tail is ignored
    /// (the key stays valid).
    /// </summary>
    /// <exception cref="ProtocolException">The key length is 0 or less, or the key bytes are missing.</exception>
    public static Result Parse(sbyte[] payload)
    {
        ArgumentNullException.ThrowIfNull(payload);
        var r = new myReader(payload);
        if (r.available() < 1) throw new ProtocolException("key message is empty");
        int k = r.readSByte();
        if (k <= 0) throw new ProtocolException("key length " + k + " is not positive");
        if (k > r.available()) throw new ProtocolException("key message holds " + r.available() + " of " + k + " key bytes");
        var key = MaskCipher.TransformKey(payload.AsSpan(1, k));
        r.posRead += k;
        try
        {
            var host = r.readUTF();
            int port = r.readInt();
            bool open = r.readSByte() != 0;
            return new Result(key, host, port, open, true);
        }
        catch (ReadException)
        {
            return new Result(key, null, 0, false, false);
        }
    }
}
