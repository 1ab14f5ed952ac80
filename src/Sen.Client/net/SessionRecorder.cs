using System.Diagnostics;
using System.Text;
using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>Connection events as they appear in a recording.</summary>
public enum SessionEvent : sbyte
{
    ConnectOK = 1,
    Disconnected = 2,
    ConnectionFail = 3,
}

/// <summary>One entry of a session recording.</summary>
public sealed record RecordedFrame(int TimeMs, bool IsMain, bool Outbound, bool Redacted, bool IsEvent, sbyte Command, sbyte[] Payload);

/// <summary>
/// Writes every frame in and out of both sessions to a compact file, with credentials redacted.
/// </summary>
/// <remarks>
/// <para>File: the 8 bytes "SENREC" 0x01 0x00, then entries until the end of the file. Each entry: time (int32,
/// milliseconds since the recording started), flags (byte: 1 = second session, 2 = client to server, 4 = payload
/// redacted, 8 = connection event), command (signed byte; for an event the <see cref="SessionEvent"/> code), payload
/// length n (int32), n payload bytes as they were after unmasking. All integers are big-endian.</para>
/// <para>Redacted entries keep only the sub-command byte of a command family (or nothing): login, guest login,
/// registration, account details, PIN, card and inventory-lock requests, and the key, guest-name and account-form
/// messages from the server.</para>
/// </remarks>
public sealed class SessionRecorder : IDisposable
{
    internal static readonly byte[] Magic = "SENREC\u0001\0"u8.ToArray();

    private static volatile SessionRecorder? _current;

    private readonly Lock _gate = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private FileStream? _file;
    private readonly byte[] _head = new byte[10];

    private SessionRecorder(FileStream file)
    {
        _file = file;
        _file.Write(Magic);
        _file.Flush();
    }

    /// <summary>The recorder the sessions write to, or null.</summary>
    public static SessionRecorder? Current => _current;

    /// <summary>Starts recording both sessions to <paramref name="path"/> (replacing the file).</summary>
    public static SessionRecorder Start(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.Read };
        // Chat and character data are personal: the file is readable by its owner only.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var r = new SessionRecorder(new FileStream(path, options));
        Interlocked.Exchange(ref _current, r)?.Dispose();
        Log.Info("recording sessions to " + path);
        return r;
    }

    /// <summary>Stops the current recording and closes its file.</summary>
    public static void Stop() => Interlocked.Exchange(ref _current, null)?.Dispose();

    /// <summary>Records one frame (payload after unmasking); credentials are redacted here.</summary>
    public void Record(bool isMain, bool outbound, sbyte command, ReadOnlySpan<sbyte> payload)
    {
        int keep = KeptBytes(outbound, command, payload);
        bool redacted = keep >= 0;
        var stored = redacted ? payload[..keep] : payload;
        Write((byte)((isMain ? 0 : 1) | (outbound ? 2 : 0) | (redacted ? 4 : 0)), command, stored);
    }

    /// <summary>Records a connection event of a session.</summary>
    public void RecordEvent(bool isMain, SessionEvent ev) => Write((byte)((isMain ? 0 : 1) | 8), (sbyte)ev, []);

    /// <summary>
    /// How many leading payload bytes a redacted entry keeps, or -1 when the payload is kept whole.
    /// </summary>
    public static int KeptBytes(bool outbound, sbyte command, ReadOnlySpan<sbyte> payload)
    {
        int sub = payload.Length > 0 ? payload[0] : int.MinValue;
        int subOnly = payload.Length > 0 ? 1 : 0;
        if (outbound)
        {
            return command switch
            {
                -29 when sub is 0 or 1 => subOnly,               // login, registration
                -28 when sub is 16 or 37 or 38 or 39 or 41 => subOnly, // card, PIN set/change/open/clear
                -101 or 1 or -104 or 42 => 0,                   // guest login, registration, inventory PIN, account details
                _ => -1,
            };
        }
        return command switch
        {
            -27 or -101 or 42 => 0, // the masking key, the guest name, the account form
            _ => -1,
        };
    }

    private void Write(byte flags, sbyte command, ReadOnlySpan<sbyte> payload)
    {
        lock (_gate)
        {
            var f = _file;
            if (f == null) return;
            try
            {
                int t = (int)Math.Min(int.MaxValue, _clock.ElapsedMilliseconds);
                var h = _head;
                WriteInt(h, 0, t);
                h[4] = flags;
                h[5] = unchecked((byte)command);
                WriteInt(h, 6, payload.Length);
                f.Write(h);
                f.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(payload));
                f.Flush();
            }
            catch (IOException e)
            {
                Log.Warn("recording stopped: " + e.Message);
                _file = null;
                f.Dispose();
            }
        }
    }

    private static void WriteInt(byte[] b, int p, int v)
    {
        b[p] = (byte)(v >> 24);
        b[p + 1] = (byte)(v >> 16);
        b[p + 2] = (byte)(v >> 8);
        b[p + 3] = (byte)v;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
        Interlocked.CompareExchange(ref _current, null, this);
    }

    /// <summary>
    /// Reads a recording. A file cut short (a crash while recording) gives the entries before the cut.
    /// </summary>
    /// <exception cref="InvalidDataException">The file is not a session recording.</exception>
    public static List<RecordedFrame> Read(string path) => Read(File.ReadAllBytes(path));

    /// <inheritdoc cref="Read(string)"/>
    public static List<RecordedFrame> Read(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < Magic.Length || !data.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new InvalidDataException("not a session recording");
        var list = new List<RecordedFrame>();
        int p = Magic.Length;
        while (data.Length - p >= 10)
        {
            int t = ReadInt(data, p);
            byte flags = data[p + 4];
            sbyte cmd = unchecked((sbyte)data[p + 5]);
            int n = ReadInt(data, p + 6);
            p += 10;
            if (n < 0 || n > data.Length - p) break;
            var payload = new sbyte[n];
            Buffer.BlockCopy(data, p, payload, 0, n);
            p += n;
            list.Add(new RecordedFrame(t, (flags & 1) == 0, (flags & 2) != 0, (flags & 4) != 0, (flags & 8) != 0, cmd, payload));
        }
        return list;
    }

    private static int ReadInt(byte[] b, int p) => (b[p] << 24) | (b[p + 1] << 16) | (b[p + 2] << 8) | b[p + 3];

    /// <summary>A one-line text of an entry (for a dump tool or a failing test).</summary>
    public static string Describe(RecordedFrame f)
    {
        var sb = new StringBuilder();
        sb.Append(f.TimeMs).Append("ms ").Append(f.IsMain ? "main " : "second ");
        if (f.IsEvent) return sb.Append("event ").Append((SessionEvent)f.Command).ToString();
        sb.Append(f.Outbound ? "out " : "in ").Append(f.Command).Append(' ').Append(f.Payload.Length).Append(" bytes");
        if (f.Redacted) sb.Append(" (redacted)");
        return sb.ToString();
    }
}
