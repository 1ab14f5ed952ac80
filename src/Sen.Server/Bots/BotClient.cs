using System.Net.Sockets;
using System.Threading.Channels;
using Sen.Client;

namespace Sen.Server.Bots;

/// <summary>An exit as a bot reads it from the map information.</summary>
public sealed record BotExit(short MinX, short MinY, short MaxX, short MaxY, bool IsEnter, bool IsOffline, string Name);

/// <summary>The parts of a map information message a bot cares about.</summary>
public sealed record BotMap(int MapId, string Name, int Zone, int X, int Y, IReadOnlyList<BotExit> Exits, int Mobs, int Npcs, int TypeMap);

/// <summary>
/// A small protocol-level client: key exchange, masked framing both ways, and the steps of a login. Tests and
/// the bot benchmark drive the server with it over loopback.
/// </summary>
public sealed class BotClient : IAsyncDisposable
{
    public const string Version = "4.8.25";

    private readonly TcpClient _tcp = new();
    private NetworkStream? _stream;
    private MaskCipher? _cipher;
    private readonly Lock _sendGate = new();
    private readonly Channel<Frame> _in = Channel.CreateUnbounded<Frame>(new UnboundedChannelOptions { SingleWriter = true });
    private Task? _recv;
    private readonly CancellationTokenSource _cts = new();

    /// <summary>Looks at every frame first; returning true consumes it (it is not queued).</summary>
    public Func<Frame, bool>? Tap { get; set; }

    /// <summary>The local address to connect from (tests stand for several hosts with 127.0.0.x); null: any.</summary>
    public System.Net.IPAddress? From { get; init; }

    /// <summary>Answer the server's liveness probes as the game's client does (on by default).</summary>
    public bool AnswerProbes { get; set; } = true;

    /// <summary>What the key message announced about the second session.</summary>
    public KeyMessage.Result? Key { get; private set; }

    /// <summary>The transformed key (tests compare it with the raw bytes).</summary>
    public sbyte[]? RawKeyMessage { get; private set; }

    /// <summary>Set once the server closed the connection.</summary>
    public bool Closed { get; private set; }

    public int CharId { get; private set; } = -1;
    public string? GuestName { get; private set; }
    public BotMap? Map { get; private set; }
    public (sbyte Data, sbyte Map, sbyte Skill, sbyte Item) Versions { get; private set; }
    public int ProtocolErrors { get; private set; }

    /// <summary>Connects and completes the key exchange.</summary>
    public async Task ConnectAsync(string host, int port, CancellationToken ct = default)
    {
        if (From != null) _tcp.Client.Bind(new System.Net.IPEndPoint(From, 0));
        await _tcp.ConnectAsync(host, port, ct).ConfigureAwait(false);
        _tcp.NoDelay = true;
        _stream = _tcp.GetStream();
        await _stream.WriteAsync(new byte[] { 0xE5, 0, 0 }, ct).ConfigureAwait(false);
        var dec = new FrameDecoder(FrameDirection.ServerToClient);
        var buf = new byte[4096];
        Frame key;
        while (!dec.TryNext(out key))
        {
            int n = await _stream.ReadAsync(buf, ct).ConfigureAwait(false);
            if (n <= 0) throw new IOException("server closed during the key exchange");
            dec.Feed(buf.AsSpan(0, n));
        }
        if (key.Command != FrameCodec.GET_SESSION_ID) throw new IOException("first server frame is " + key.Command);
        RawKeyMessage = key.Payload;
        Key = KeyMessage.Parse(key.Payload);
        _cipher = new MaskCipher(Key.TransformedKey);
        dec.Cipher = _cipher;
        _recv = Task.Run(() => ReceiveLoop(dec));
    }

    private async Task ReceiveLoop(FrameDecoder dec)
    {
        var buf = new byte[16384];
        try
        {
            while (true)
            {
                while (dec.TryNext(out var f))
                {
                    if (f.Command == Cmd.CHECK_CONTROLLER && AnswerProbes)
                    {
                        // A real client answers the server's liveness probe at once.
                        try { Send(Cmd.CHECK_CONTROLLER, (sbyte[]?)null); } catch (IOException) { }
                        continue;
                    }
                    if (Tap?.Invoke(f) == true) continue;
                    _in.Writer.TryWrite(f);
                }
                int n = await _stream!.ReadAsync(buf, _cts.Token).ConfigureAwait(false);
                if (n <= 0) break;
                dec.Feed(buf.AsSpan(0, n));
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
        Closed = true;
        _in.Writer.TryComplete();
    }

    /// <summary>Sends one frame, masked.</summary>
    public void Send(sbyte cmd, sbyte[]? payload)
    {
        var bytes = FrameCodec.Encode(cmd, payload ?? [], null, FrameDirection.ClientToServer);
        lock (_sendGate)
        {
            _cipher!.MaskWrite(bytes);
            _stream!.Write(bytes);
        }
    }

    /// <summary>Sends raw bytes as they are (for tests of malformed input); they are masked like any others.</summary>
    public void SendRaw(byte[] bytes, bool mask = true)
    {
        var copy = (byte[])bytes.Clone();
        lock (_sendGate)
        {
            if (mask) _cipher!.MaskWrite(copy);
            _stream!.Write(copy);
        }
    }

    public void Send(sbyte cmd, Action<myWriter> body)
    {
        var w = new myWriter(64);
        body(w);
        Send(cmd, w.getData());
    }

    /// <summary>Waits for the next frame that matches; the ones before it are dropped.</summary>
    public async Task<Frame> ExpectAsync(Func<Frame, bool> match, TimeSpan timeout)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(_cts.Token);
        cts.CancelAfter(timeout);
        try
        {
            while (await _in.Reader.WaitToReadAsync(cts.Token).ConfigureAwait(false))
                while (_in.Reader.TryRead(out var f))
                    if (match(f)) return f;
        }
        catch (OperationCanceledException) when (!_cts.IsCancellationRequested)
        {
            throw new TimeoutException("no matching frame within " + timeout.TotalSeconds + " s");
        }
        throw new IOException("connection closed while waiting");
    }

    public Task<Frame> ExpectAsync(sbyte cmd, TimeSpan timeout) => ExpectAsync(f => f.Command == cmd, timeout);

    public Task<Frame> ExpectSubAsync(sbyte cmd, sbyte sub, TimeSpan timeout) =>
        ExpectAsync(f => f.Command == cmd && f.Payload.Length > 0 && f.Payload[0] == sub, timeout);

    /// <summary>Waits until the server closes the connection.</summary>
    public async Task<bool> WaitClosedAsync(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (!Closed && DateTime.UtcNow < until) await Task.Delay(10).ConfigureAwait(false);
        return Closed;
    }

    public void SendClientInfo()
    {
        var w = new myWriter();
        w.writeByte(Cmd.CLIENT_INFO);
        w.writeByte(4);
        w.writeByte(1);
        w.writeBoolean(false);
        w.writeInt(800);
        w.writeInt(480);
        w.writeBoolean(true);
        w.writeBoolean(false);
        w.writeUTF("bot|" + Version + "|STAT64|MOB64|EQUIP13|GOLDWHEEL1");
        Send(Cmd.NOT_LOGIN, w.getData());
    }

    public void SendLogin(string user, string pass, int type) => Send(Cmd.NOT_LOGIN, w =>
    {
        w.writeByte(Cmd.LOGIN);
        w.writeUTF(user);
        w.writeUTF(pass);
        w.writeUTF(Version);
        w.writeByte(type);
    });

    public void SendRegister(string user, string pass, string? guest) => Send(Cmd.NOT_LOGIN, w =>
    {
        w.writeByte(Cmd.REGISTER);
        w.writeUTF(user);
        w.writeUTF(pass);
        if (!string.IsNullOrEmpty(guest))
        {
            w.writeUTF(guest);
            w.writeUTF("a");
        }
    });

    /// <summary>Asks for a guest name and logs in with it; returns after the version message.</summary>
    public async Task LoginGuestAsync(TimeSpan timeout)
    {
        SendClientInfo();
        Send(Cmd.LOGIN2, w =>
        {
            w.writeUTF("");
            w.writeByte(1);
        });
        var g = await ExpectAsync(Cmd.LOGIN2, timeout).ConfigureAwait(false);
        GuestName = new myReader(g.Payload).readUTF();
        SendLogin(GuestName, "", 1);
        await ReadVersionsAsync(timeout).ConfigureAwait(false);
    }

    /// <summary>Waits for the version message (the login accepted) and remembers the four versions.</summary>
    public async Task ReadVersionsAsync(TimeSpan timeout)
    {
        var v = await ExpectSubAsync(Cmd.NOT_MAP, Cmd.UPDATE_VERSION, timeout).ConfigureAwait(false);
        var r = new myReader(v.Payload);
        r.readSByte();
        Versions = (r.readSByte(), r.readSByte(), r.readSByte(), r.readSByte());
    }

    /// <summary>The four template blobs, as received (payloads after the command or sub-command).</summary>
    public sealed record Templates(sbyte[] Data, sbyte[] Map, sbyte[] Skill, List<sbyte[]> Items);

    /// <summary>Requests all four template kinds and waits for them; then reports CLIENT_OK.</summary>
    public async Task<Templates> FetchTemplatesAsync(TimeSpan timeout)
    {
        Send(Cmd.UPDATE_DATA, (sbyte[]?)null);
        Send(Cmd.NOT_MAP, [Cmd.UPDATE_MAP]);
        Send(Cmd.NOT_MAP, [Cmd.UPDATE_SKILL]);
        Send(Cmd.NOT_MAP, [Cmd.UPDATE_ITEM]);
        sbyte[]? data = null, map = null, skill = null;
        var items = new List<sbyte[]>();
        bool itemsDone = false;
        var until = DateTime.UtcNow + timeout;
        while (data == null || map == null || skill == null || !itemsDone)
        {
            var f = await ExpectAsync(x => x.Command is Cmd.UPDATE_DATA or Cmd.NOT_MAP, until - DateTime.UtcNow).ConfigureAwait(false);
            if (f.Command == Cmd.UPDATE_DATA)
            {
                data = f.Payload;
                continue;
            }
            var body = f.Payload[1..];
            switch (f.Payload[0])
            {
                case Cmd.UPDATE_MAP: map = body; break;
                case Cmd.UPDATE_SKILL: skill = body; break;
                case Cmd.UPDATE_ITEM:
                    items.Add(body);
                    if (body.Length > 1 && body[1] == 2) itemsDone = true;
                    break;
            }
        }
        Send(Cmd.NOT_MAP, [Cmd.CLIENT_OK]);
        return new Templates(data, map, skill, items);
    }

    /// <summary>
    /// After the templates: asks for the characters, creates one when there is none (or plays the first), and
    /// waits for the first map.
    /// </summary>
    public async Task<BotMap> EnterGameAsync(string newCharName, int race, TimeSpan timeout)
    {
        Send(Cmd.FINISH_UPDATE, (sbyte[]?)null);
        var f = await ExpectAsync(x => x.Command is Cmd.CREATE_PLAYER or Cmd.LOGIN or Cmd.DIALOG_MESSAGE, timeout).ConfigureAwait(false);
        if (f.Command == Cmd.DIALOG_MESSAGE) throw new InvalidOperationException("refused: " + new myReader(f.Payload).readUTF());
        if (f.Command == Cmd.CREATE_PLAYER)
        {
            SendCreate(newCharName, race);
        }
        else
        {
            var r = new myReader(f.Payload);
            if (r.readSByte() < 1) throw new InvalidOperationException("empty character list");
            int id = r.readInt();
            Send(Cmd.FINISH_UPDATE, w => w.writeInt(id));
        }
        return await EnterAfterChoiceAsync(timeout).ConfigureAwait(false);
    }

    public void SendCreate(string name, int race) => Send(Cmd.NOT_MAP, w =>
    {
        w.writeByte(Cmd.CREATE_PLAYER);
        w.writeUTF(name);
        w.writeByte(race);
        w.writeByte(0);
    });

    /// <summary>Waits for the own-character record and the map information, then reports the map loaded.</summary>
    public async Task<BotMap> EnterAfterChoiceAsync(TimeSpan timeout)
    {
        var me = await ExpectAsync(x => x.Command == Cmd.DIALOG_MESSAGE || (x.Command == Cmd.SUB_COMMAND && x.Payload.Length > 0 && x.Payload[0] == Cmd.ME_LOAD_ALL), timeout).ConfigureAwait(false);
        if (me.Command == Cmd.DIALOG_MESSAGE) throw new InvalidOperationException("refused: " + new myReader(me.Payload).readUTF());
        var r = new myReader(me.Payload);
        r.readSByte();
        CharId = r.readInt();
        return await NextMapAsync(timeout).ConfigureAwait(false);
    }

    /// <summary>Waits for a map information message, parses it and sends FINISH_LOADMAP.</summary>
    public async Task<BotMap> NextMapAsync(TimeSpan timeout)
    {
        var mi = await ExpectAsync(Cmd.MAP_INFO, timeout).ConfigureAwait(false);
        Map = ParseMapInfo(mi.Payload);
        Send(Cmd.FINISH_LOADMAP, (sbyte[]?)null);
        return Map;
    }

    /// <summary>Reads a map information payload the way the client does, to the last byte.</summary>
    public static BotMap ParseMapInfo(sbyte[] payload)
    {
        var m = new Message(Cmd.MAP_INFO, payload);
        var r = m.reader();
        int id = r.readUnsignedByte();
        r.readSByte();
        r.readSByte();
        r.readSByte();
        int typeMap = r.readSByte();
        var name = r.readUTF();
        int zone = r.readSByte();
        int x = r.readShort(), y = r.readShort();
        int ne = r.readSByte();
        var exits = new List<BotExit>();
        for (int i = 0; i < ne; i++)
            exits.Add(new BotExit(r.readShort(), r.readShort(), r.readShort(), r.readShort(), r.readBool(), r.readBool(), r.readUTF()));
        int nm = r.readUnsignedByte();
        for (int i = 0; i < nm; i++)
        {
            for (int k = 0; k < 5; k++) r.readBool();
            r.readUnsignedByte();
            r.readSByte();
            m.readLong();
            r.readSByte();
            m.readLong();
            r.readShort();
            r.readShort();
            r.readSByte();
            r.readSByte();
            r.readBool();
        }
        if (r.readSByte() != 0) throw new ReadException("unused list is not empty");
        int nn = r.readSByte();
        for (int i = 0; i < nn; i++)
        {
            r.readSByte();
            r.readShort();
            r.readShort();
            r.readSByte();
            r.readShort();
        }
        int ni = r.readSByte();
        for (int i = 0; i < ni; i++)
        {
            r.readShort();
            r.readShort();
            r.readShort();
            r.readShort();
            if (r.readInt() == -2) r.readShort();
        }
        int nd = r.readShort();
        for (int i = 0; i < nd; i++)
        {
            r.readShort();
            r.readShort();
            r.readShort();
        }
        int nf = r.readShort();
        for (int i = 0; i < nf; i++)
        {
            r.readUTF();
            r.readUTF();
        }
        r.readSByte();
        r.readSByte();
        r.readSByte();
        if (r.available() != 0) throw new ReadException(r.available() + " bytes left after the map information");
        return new BotMap(id, name, zone, x, y, exits, nm, nn, typeMap);
    }

    /// <summary>Reports a position (flying flag 0, x, and y).</summary>
    public void SendMove(int x, int y) => Send(Cmd.PLAYER_MOVE, w =>
    {
        w.writeByte(0);
        w.writeShort(x);
        w.writeShort(y);
    });

    /// <summary>Walks to a point in steps no faster than a player runs (the server refuses faster moves).</summary>
    public async Task WalkToAsync(int x, int y)
    {
        int cx = Map?.X ?? x, cy = Map?.Y ?? y;
        while (cx != x || cy != y)
        {
            cx += Math.Clamp(x - cx, -200, 200);
            cy += Math.Clamp(y - cy, -200, 200);
            SendMove(cx, cy);
            if (cx != x || cy != y) await Task.Delay(100).ConfigureAwait(false);
        }
        if (Map != null) Map = Map with { X = x, Y = y };
    }

    /// <summary>Walks up to an NPC and picks an entry of its menu (a shop, the chest ...).</summary>
    public async Task ChooseNpcEntryAsync(int npcTemplate, int npcX, int entry, TimeSpan timeout)
    {
        if (Map != null) await WalkToAsync(npcX, Map.Y).ConfigureAwait(false);
        Send(Cmd.OPEN_UI_MENU, w => w.writeShort(npcTemplate));
        await ExpectAsync(Cmd.OPEN_UI_CONFIRM, timeout).ConfigureAwait(false);
        Send(Cmd.OPEN_UI_CONFIRM, w =>
        {
            w.writeShort(npcTemplate);
            w.writeByte(entry);
        });
    }

    /// <summary>Opens the chest of the tiny world's NPC (the third entry of its menu); its box list comes next.</summary>
    public Task OpenTinyChestAsync(TimeSpan timeout) => ChooseNpcEntryAsync(0, 200, 2, timeout);

    /// <summary>GIAO_DICH as the client writes it: 0 and 1 name the partner, 2 a bag slot (-1: gold) and an amount, 4 a slot.</summary>
    public void SendTrade(int action, int partner = -1, int slot = -1, int amount = 0) => Send(Cmd.GIAO_DICH, w =>
    {
        w.writeByte(action);
        if (action is 0 or 1) w.writeInt(partner);
        else if (action == 2)
        {
            w.writeByte(slot);
            w.writeInt(amount);
        }
        else if (action == 4) w.writeByte(slot);
    });

    public void SendChat(string text) => Send(Cmd.CHAT_MAP, w => w.writeUTF(text));

    /// <summary>Walks into an exit and asks to take it; returns the new map.</summary>
    public async Task<BotMap> TakeExitAsync(BotExit e, TimeSpan timeout)
    {
        await WalkToAsync((e.MinX + e.MaxX) / 2, e.MaxY).ConfigureAwait(false);
        Send(Cmd.MAP_CHANGE, (sbyte[]?)null);
        await ExpectAsync(Cmd.MAP_CLEAR, timeout).ConfigureAwait(false);
        return await NextMapAsync(timeout).ConfigureAwait(false);
    }

    private int _disposed;

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _cts.Cancel();
        _tcp.Dispose();
        if (_recv != null) await _recv.ConfigureAwait(false);
        _cts.Dispose();
    }
}
