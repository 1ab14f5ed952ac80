using System.Text;
using Sen.Client;
using Sen.Client.Platform;

namespace Sen.Server;

/// <summary>Where a connection stands in the login and entry exchange.</summary>
public enum SessionPhase
{
    /// <summary>Key exchanged; the client may describe itself, ask for templates, log in or register.</summary>
    Connected,

    /// <summary>Login accepted; templates, character list and creation.</summary>
    LoggedIn,

    /// <summary>A character is in a map.</summary>
    InGame,
}

/// <summary>
/// The protocol state of one connection and the handlers of the client's commands. Frames arrive one at a time
/// on the connection's receive loop; a malformed payload or a command out of place closes the connection.
/// </summary>
public sealed class ClientSession
{
    private readonly GameServer _server;
    private readonly Connection _conn;
    private readonly bool _isSecond;
    private readonly Lock _gate = new();
    private bool _described;
    private int _zoom = 1;
    private bool _resourceVersionSent;
    private int _guestRequests;
    private int _failedLogins;
    private int _templateRequests;
    private bool _tileSetSent;
    private bool _charListSent;
    private Account? _account;
    private List<CharacterRow> _chars = [];
    private Player? _player;
    private bool _cleanedUp;

    public SessionPhase Phase { get; private set; } = SessionPhase.Connected;

    internal ClientSession(GameServer server, Connection conn, bool isSecond)
    {
        _server = server;
        _conn = conn;
        _isSecond = isSecond;
    }

    public Account? Account => _account;
    public Player? Player => _player;

    private static ProtocolViolation Violation(string what) => new(what);

    private void Send(sbyte cmd, sbyte[]? payload) => _conn.Send(cmd, payload);

    private void SendNotMap(sbyte sub, sbyte[] blob) => Send(Cmd.NOT_MAP, Wire.NotMap(sub, blob));

    private void Refuse(string text) => Send(Cmd.DIALOG_MESSAGE, Wire.DialogMessage(text));

    internal void OnFrame(Frame f)
    {
        lock (_gate)
        {
            if (_cleanedUp) return;
            var r = new myReader(f.Payload);
            Dispatch(f.Command, r);
        }
    }

    private void Dispatch(sbyte cmd, myReader r)
    {
        switch (cmd)
        {
            case Cmd.NOT_LOGIN:
                NotLogin(r.readSByte(), r);
                return;
            case Cmd.NOT_MAP:
                NotMap(r.readSByte(), r);
                return;
            case Cmd.LOGIN2:
                Login2(r);
                return;
            case Cmd.UPDATE_DATA:
                CountTemplateRequest();
                Send(Cmd.UPDATE_DATA, _server.World.Blobs.Data);
                return;
            case Cmd.GET_IMAGE_SOURCE:
                Resource(r);
                return;
            case Cmd.ANDROID_PACK:
                if (r.available() > 0) r.readUTF();
                return;
            case Cmd.FINISH_UPDATE:
                FinishUpdate(r);
                return;
            case Cmd.UPDATE_CAPTION:
                RequireLoggedIn("UPDATE_CAPTION");
                r.readSByte();
                Send(Cmd.UPDATE_CAPTION, LevelCaptions);
                return;
            case Cmd.PLAYER_MOVE:
                Move(r);
                return;
            case Cmd.MAP_CHANGE:
            case Cmd.MAP_OFFLINE:
                ChangeMap();
                return;
            case Cmd.FINISH_LOADMAP:
                FinishLoadMap();
                return;
            case Cmd.CHAT_MAP:
                Chat(r.readUTF());
                return;
            case Cmd.OPEN_UI_MENU:
                OpenNpcMenu(r.readShort());
                return;
            case Cmd.OPEN_UI_CONFIRM:
                ConfirmNpcMenu(r.readShort(), r.readSByte());
                return;
            case Cmd.OPEN_UI_ZONE:
                ZoneList();
                return;
            case Cmd.ZONE_CHANGE:
                ChangeZone(r.readSByte());
                return;
            case Cmd.REQUEST_ICON:
                Icon(r.readInt());
                return;
            case Cmd.ITEMMAP_MYPICK:
                PickItem(r.readShort());
                return;
            case Cmd.GET_IMG_BY_NAME:
                NamedPicture(r.readUTF());
                return;
            case Cmd.CHECK_CONTROLLER:
            case Cmd.CHECK_MAP:
                return;
            default:
                if (!KnownCommands.IsClientCommand(cmd))
                    throw Violation("unknown command " + cmd);
                if (Log.Enabled(LogLevel.Debug)) Log.Debug("[server] connection " + _conn.Id + ": command " + cmd + " not served");
                return;
        }
    }

    private void NotLogin(sbyte sub, myReader r)
    {
        switch (sub)
        {
            case Cmd.LOGIN:
                Login(r.readUTF(), r.readUTF(), r.readUTF(), r.readSByte());
                return;
            case Cmd.REGISTER:
                Register(r);
                return;
            case Cmd.CLIENT_INFO:
                ClientInfo(r);
                return;
            default:
                throw Violation("unknown NOT_LOGIN sub-command " + sub);
        }
    }

    private void NotMap(sbyte sub, myReader r)
    {
        var b = _server.World.Blobs;
        switch (sub)
        {
            case Cmd.UPDATE_MAP:
                CountTemplateRequest();
                SendNotMap(Cmd.UPDATE_MAP, b.Map);
                return;
            case Cmd.UPDATE_SKILL:
                CountTemplateRequest();
                SendNotMap(Cmd.UPDATE_SKILL, b.Skill);
                return;
            case Cmd.UPDATE_ITEM:
                CountTemplateRequest();
                foreach (var item in b.Items) SendNotMap(Cmd.UPDATE_ITEM, item);
                return;
            case Cmd.CLIENT_OK:
                ClientOk();
                return;
            case Cmd.CREATE_PLAYER:
                CreatePlayer(r.readUTF(), r.readSByte(), r.readSByte());
                return;
            case Cmd.SELECT_PLAYER:
            {
                // Choosing by name: the older form of the character choice.
                var name = r.readUTF().Trim();
                RequireMain("SELECT_PLAYER");
                if (Phase != SessionPhase.LoggedIn) throw Violation("character choice out of place");
                var row = _chars.FirstOrDefault(c => string.Equals(c.Name, name, StringComparison.OrdinalIgnoreCase));
                if (row == null) Refuse(Texts.NoSuchCharacter);
                else Enter(row);
                return;
            }
            case Cmd.REQUEST_MAPTEMPLATE:
            {
                int id = r.readUnsignedByte();
                // Not counted with the template requests: a client without built-in grids asks once per map it enters.
                var map = _server.World.Map(id) ?? throw Violation("tile grid of unknown map " + id);
                SendNotMap(Cmd.REQUEST_MAPTEMPLATE, map.GridBytes());
                return;
            }
            default:
                if (!KnownCommands.IsNotMapSub(sub)) throw Violation("unknown NOT_MAP sub-command " + sub);
                return;
        }
    }

    private void Icon(int id)
    {
        var png = _server.World.IconPng(id, _zoom);
        if (png == null)
        {
            Log.Debug("[server] connection " + _conn.Id + ": no icon " + id);
            return;
        }
        var w = new myWriter(png.Length + 8);
        w.writeInt(id);
        w.writeInt(png.Length);
        w.write((sbyte[])(Array)png);
        Send(Cmd.REQUEST_ICON, w.getData());
    }

    private void CountTemplateRequest()
    {
        if (++_templateRequests > 64) throw Violation("too many template requests");
    }

    private void ClientInfo(myReader r)
    {
        r.readSByte();               // client type
        int zoom = r.readSByte();
        r.readBool();
        int w = r.readInt();
        int h = r.readInt();
        r.readBool();
        r.readBool();
        var client = r.readUTF();
        if (r.available() >= 2)
        {
            int n = r.readShort();
            if (n < 0 || n > r.available()) throw Violation("client description blob of " + n + " bytes");
            r.skip(n);
        }
        if (!_described) Log.Debug("[server] connection " + _conn.Id + (_isSecond ? " (second)" : "") + ": client " + Clip(client, 80) + " zoom " + zoom + " " + w + "x" + h);
        _described = true;
        // Pictures exist at zoom 1 to 4; anything else gets the nearest.
        _zoom = Math.Clamp(zoom, 1, 4);
        // The resource version tells a fresh client to download; only the main session and only before a login,
        // because the client answers it by showing the home screen.
        if (!_isSecond && Phase == SessionPhase.Connected && !_resourceVersionSent)
        {
            _resourceVersionSent = true;
            Send(Cmd.GET_IMAGE_SOURCE, Wire.Int(0, _server.World.ResourceVersion));
        }
    }

    private void Resource(myReader r)
    {
        int action = r.readSByte();
        var files = _server.World.ResourceFiles(_zoom);
        switch (action)
        {
            case 1:
            {
                CountTemplateRequest();
                var w = new myWriter(3);
                w.writeByte(1);
                w.writeShort(files.Count);
                Send(Cmd.GET_IMAGE_SOURCE, w.getData());
                return;
            }
            case 2:
                CountTemplateRequest();
                foreach (var (path, data) in files) Send(Cmd.GET_IMAGE_SOURCE, Wire.ResourceFile(path, data));
                Send(Cmd.GET_IMAGE_SOURCE, Wire.Int(3, _server.World.ResourceVersion));
                return;
            case 3:
                return;
            default:
                throw Violation("resource action " + action);
        }
    }

    private void RequireMain(string what)
    {
        if (_isSecond) throw Violation(what + " on the second session");
    }

    private void RequireLoggedIn(string what)
    {
        if (Phase == SessionPhase.Connected) throw Violation(what + " before a login");
    }

    private void Login2(myReader r)
    {
        RequireMain("LOGIN2");
        r.readUTF();
        if (r.available() > 0) r.readSByte();
        if (Phase != SessionPhase.Connected) throw Violation("LOGIN2 after a login");
        if (++_guestRequests > 2) throw Violation("too many guest accounts asked");
        if (!_server.TakeGuestToken())
        {
            Refuse(Texts.Busy);
            return;
        }
        var guest = _server.Database.CreateGuest();
        Log.Info("[server] connection " + _conn.Id + ": new guest account " + guest.Id);
        Send(Cmd.LOGIN2, Wire.Utf(guest.Username));
    }

    private void Login(string user, string pass, string version, int type)
    {
        RequireMain("LOGIN");
        if (Phase != SessionPhase.Connected) throw Violation("LOGIN after a login");
        user = user.Trim().ToLowerInvariant();
        Account? acc = null;
        if (type == 1)
        {
            acc = user.Length > 0 ? _server.Database.FindGuest(user) : null;
        }
        else if (type == 0)
        {
            if (Rules.IsValidAccountName(user) && pass.Length is > 0 and <= 64) acc = _server.Database.CheckPassword(user, pass);
        }
        else
        {
            throw Violation("login type " + type);
        }
        if (acc == null)
        {
            Log.Info("[server] connection " + _conn.Id + ": login refused (" + (type == 1 ? "guest" : "account") + ")");
            Refuse(type == 1 ? Texts.GuestUnknown : Texts.BadLogin);
            if (++_failedLogins >= 5) _ = _conn.FlushAndCloseAsync("too many failed logins", TimeSpan.FromMilliseconds(500));
            return;
        }
        int wait = _server.LoginQueueWait(acc.Id);
        if (wait > 0)
        {
            Send(Cmd.LOGIN_DE, Wire.Short(wait));
            return;
        }
        _server.TakeOver(acc.Id, this);
        _account = acc;
        _chars = _server.Database.Characters(acc.Id);
        Phase = SessionPhase.LoggedIn;
        Log.Info("[server] connection " + _conn.Id + ": account " + acc.Id + (acc.IsGuest ? " (guest)" : "") + " logged in, client " + Clip(version, 20));
        Send(Cmd.NOT_MAP, Wire.UpdateVersion(_server.World.Blobs));
    }

    private void Register(myReader r)
    {
        RequireMain("REGISTER");
        if (Phase != SessionPhase.Connected) throw Violation("REGISTER after a login");
        var user = r.readUTF().Trim().ToLowerInvariant();
        var pass = r.readUTF();
        string? guest = null;
        if (r.available() > 0)
        {
            guest = r.readUTF().Trim().ToLowerInvariant();
            if (r.available() > 0) r.readUTF();
        }
        if (++_failedLogins > 10) throw Violation("too many registrations");
        var res = _server.Database.Register(user, pass, guest);
        var w = new myWriter(64);
        if (res == StoreRefusal.None)
        {
            Log.Info("[server] connection " + _conn.Id + ": account registered" + (string.IsNullOrEmpty(guest) ? "" : " from a guest account"));
            w.writeBoolean(true);
        }
        else
        {
            w.writeBoolean(false);
            w.writeUTF(res switch
            {
                StoreRefusal.NameTaken => Texts.AccountTaken,
                StoreRefusal.BadName => Texts.BadAccountName,
                _ => Texts.BadPassword,
            });
        }
        Send(Cmd.REGISTER, w.getData());
    }

    private void FinishUpdate(myReader r)
    {
        RequireMain("FINISH_UPDATE");
        if (r.available() == 0)
        {
            // The templates are current on the client: it is ready for its characters. A client that is
            // already past this point (or not logged in yet) gets nothing.
            if (Phase != SessionPhase.LoggedIn || _charListSent) return;
            SendCharacters();
            return;
        }
        int id = r.readInt();
        if (Phase != SessionPhase.LoggedIn) throw Violation("character choice out of place");
        var row = _chars.FirstOrDefault(c => c.Id == id);
        if (row == null)
        {
            Refuse(Texts.NoSuchCharacter);
            return;
        }
        Enter(row);
    }

    /// <summary>How long after CLIENT_OK the character list goes out even without FINISH_UPDATE.</summary>
    internal static TimeSpan CharacterListGrace = TimeSpan.FromSeconds(2);

    private void ClientOk()
    {
        if (_isSecond || Phase != SessionPhase.LoggedIn || _charListSent) return;
        // A client that is not on its login screen never sends the empty FINISH_UPDATE; it still gets its
        // characters, a little later.
        _ = Task.Delay(CharacterListGrace).ContinueWith(_ =>
        {
            lock (_gate)
            {
                if (!_cleanedUp && !_conn.IsClosed && Phase == SessionPhase.LoggedIn && !_charListSent) SendCharacters();
            }
        }, TaskScheduler.Default);
    }

    private void SendCharacters()
    {
        _charListSent = true;
        if (_chars.Count == 0) Send(Cmd.CREATE_PLAYER, null);
        else Send(Cmd.LOGIN, Wire.CharacterList(_chars, c =>
        {
            var w = _server.World;
            var body = w.StarterKit?.Invoke(c.Gender).Body ?? [];
            return (w.HeadOf(c.Gender, c.Hair), w.PartOf(body, 0), w.PartOf(body, 1));
        }));
    }

    private void CreatePlayer(string name, int gender, int hair)
    {
        RequireMain("CREATE_PLAYER");
        if (Phase != SessionPhase.LoggedIn) throw Violation("character creation out of place");
        name = name.Trim().Normalize(NormalizationForm.FormC);
        if (gender is < 0 or > 2) throw Violation("race " + gender);
        hair = HairStyleOf(_server.World, gender, hair);
        int mapId = _server.World.StartMap(gender);
        var map = _server.World.Map(mapId)!;
        var (refusal, row) = _server.Database.CreateCharacter(_account!.Id, name, gender, hair, mapId, map.SpawnX, map.SpawnY);
        if (row == null)
        {
            Refuse(refusal switch
            {
                StoreRefusal.NameTaken => Texts.CharNameTaken,
                StoreRefusal.TooMany => Texts.TooManyCharacters,
                _ => Texts.BadCharName,
            });
            return;
        }
        Log.Info("[server] connection " + _conn.Id + ": character " + row.Id + " created");
        _chars.Add(row);
        Enter(row);
    }

    /// <summary>
    /// The hair style 0..2 of a creation request. The client sends the head id of the chosen style (one byte, so
    /// ids past 127 arrive negative); a plain style index is taken as it is; anything else gives style 0.
    /// </summary>
    internal static int HairStyleOf(ServerWorld world, int gender, int hair)
    {
        if (hair is >= 0 and <= 2) return hair;
        for (int h = 0; h < 3; h++)
            if ((sbyte)world.HeadOf(gender, h) == (sbyte)hair) return h;
        return 0;
    }

    private void Enter(CharacterRow row)
    {
        var world = _server.World;
        var map = world.Map(row.MapId) ?? world.Map(world.StartMap(row.Gender))!;
        int x = row.X, y = row.Y;
        if (map.Id != row.MapId || x < 0 || x > map.PixelWidth || y < 0 || y > map.PixelHeight)
        {
            x = map.SpawnX;
            y = map.SpawnY;
        }
        var (body, bag) = world.StarterKit?.Invoke(row.Gender) ?? (new ItemStack?[7], new ItemStack?[20]);
        var view = new PlayerView
        {
            CharId = row.Id, Name = row.Name, Gender = row.Gender, Head = world.HeadOf(row.Gender, row.Hair),
            Body = world.PartOf(body, 0), Leg = world.PartOf(body, 1),
            Power = row.Power, X = x, Y = y,
        };
        _player = new Player { Connection = _conn, View = view, Row = row, MapId = map.Id, LastY = y, Bag = bag };
        Phase = SessionPhase.InGame;
        var skills = row.Gender < world.StartSkills.Count ? world.StartSkills[row.Gender] : [];
        Send(Cmd.SUB_COMMAND, Wire.MeLoadAll(row, view, skills, body, bag, 20));
        Send(Cmd.ME_LOAD_POINT, Wire.MeLoadPoint(view));
        EnterMap(map, x, y, 0);
    }

    private void ZoneList()
    {
        var p = InGame("OPEN_UI_ZONE");
        var census = _server.Zones.Census(p.MapId);
        int cap = Math.Min(_server.Zones.Capacity, 127);
        var w = new myWriter(8 + census.Count * 5);
        w.writeByte(census.Count);
        foreach (var (id, n) in census)
        {
            w.writeByte(id);
            w.writeByte(n * 2 >= cap ? (n >= cap ? 2 : 1) : 0);   // load: quiet, busy, full
            w.writeByte(Math.Min(n, 127));
            w.writeByte(cap);
            w.writeByte(0);
        }
        Send(Cmd.OPEN_UI_ZONE, w.getData());
    }

    private void ChangeZone(int zoneId)
    {
        var p = InGame("ZONE_CHANGE");
        var here = p.Zone;
        if (here == null) return;
        if (zoneId == here.Id) return;
        Zone z;
        if (zoneId < 0)
        {
            LeaveZone();
            z = _server.Zones.Join(p, p.MapId);
        }
        else
        {
            // Join the new zone first: a full one leaves the player where it is.
            var nz = _server.Zones.JoinZone(p, p.MapId, zoneId);
            if (nz == null)
            {
                Refuse(Texts.ZoneFull);
                return;
            }
            LeaveZone();
            z = nz;
        }
        Send(Cmd.MAP_CLEAR, null);
        EnterZone(z, p.View.X, p.View.Y, 0);
    }

    private void EnterMap(ServerMap map, int x, int y, sbyte teleport3) => EnterZone(null, x, y, teleport3, map);

    /// <summary>Shows the player a map (a zone it already joined, or the first zone of <paramref name="map"/> with room).</summary>
    private void EnterZone(Zone? joined, int x, int y, sbyte teleport3, ServerMap? map = null)
    {
        map ??= joined!.Map;
        var p = _player!;
        if (!_tileSetSent)
        {
            _tileSetSent = true;
            Send(Cmd.TILE_SET, _server.TileSetPayload);
        }
        p.MapId = map.Id;
        p.View.X = x;
        p.View.Y = y;
        p.LastY = y;
        p.LastMoveAt = Environment.TickCount64;
        p.MoveBudget = MoveSlack;
        p.Loaded = false;
        var zone = joined ?? _server.Zones.Join(p, map.Id);
        p.Zone = zone;
        Send(Cmd.MAP_INFO, Wire.MapInfo(map, zone.Id, x, y, teleport3, zone.Ground.Snapshot(Environment.TickCount64)));
        zone.Broadcast(Cmd.PLAYER_ADD, Wire.PlayerAdd(p.View), p);
    }

    private void LeaveZone()
    {
        var p = _player;
        var z = p?.Zone;
        if (p == null || z == null) return;
        if (z.Remove(p)) z.Broadcast(Cmd.PLAYER_REMOVE, Wire.CharId(p.View.CharId), p);
        p.Zone = null;
    }

    /// <summary>With a speed limit, the distance a player may cover at once.</summary>
    internal const double MoveSlack = 600;

    private Player InGame(string what)
    {
        if (Phase != SessionPhase.InGame || _player == null) throw Violation(what + " outside a map");
        return _player;
    }

    private void Move(myReader r)
    {
        // A position report can still be on its way while a logged-in client is between maps or characters.
        if (Phase == SessionPhase.LoggedIn) return;
        var p = InGame("PLAYER_MOVE");
        r.readSByte();
        int x = r.readShort();
        int y = r.available() >= 2 ? r.readShort() : p.LastY;
        var map = p.Zone?.Map;
        if (map == null) return;
        x = Math.Clamp(x, 0, map.PixelWidth);
        y = Math.Clamp(y, 0, map.PixelHeight);
        long now = Environment.TickCount64;
        long dt = Math.Max(0, now - p.LastMoveAt);
        p.LastMoveAt = now;
        // Distance is a budget that fills at the fastest speed in the game, so many small jumps in a row add up
        // like one big one.
        double max = _server.MoveSpeedLimit;
        p.MoveBudget = Math.Min(MoveSlack, p.MoveBudget + max * dt / 1000.0);
        long dx = x - p.View.X, dy = y - p.View.Y;
        double d = Math.Sqrt(dx * dx + dy * dy);
        if (max > 0 && d > p.MoveBudget)
        {
            if (++p.RejectedMoves % 20 == 1) Log.Info("[server] connection " + _conn.Id + ": move of " + (int)d + " px refused (too fast)");
            return;
        }
        if (max > 0) p.MoveBudget -= d;
        p.LastY = y;
        if (x == p.View.X && y == p.View.Y) return;
        p.View.X = x;
        p.View.Y = y;
        p.Zone!.Broadcast(Cmd.PLAYER_MOVE, Wire.PlayerMove(p.View.CharId, x, y), p);
    }

    private void ChangeMap()
    {
        var p = InGame("MAP_CHANGE");
        var map = p.Zone?.Map;
        if (map == null) return;
        ServerExit? exit = null;
        foreach (var e in map.Exits)
        {
            if (e.Contains(p.View.X, p.View.Y, 24) && _server.World.Map(e.TargetMap) != null)
            {
                exit = e;
                break;
            }
        }
        Send(Cmd.MAP_CLEAR, null);
        LeaveZone();
        if (exit == null)
        {
            // Not standing in an exit: put the player back where it is, so the client leaves its waiting state.
            EnterMap(map, p.View.X, p.View.Y, 0);
            return;
        }
        var target = _server.World.Map(exit.TargetMap)!;
        int ax = Math.Clamp((int)exit.ArriveX, 0, target.PixelWidth);
        int ay = Math.Clamp((int)exit.ArriveY, 0, target.PixelHeight);
        _server.Database.SavePosition(p.Row.Id, target.Id, ax, ay);
        EnterMap(target, ax, ay, 0);
    }

    // The NPC whose menu is open, and the sub-menu the player has walked into.
    private ServerNpc? _menuNpc;
    private IReadOnlyList<ServerMenuEntry>? _menu;

    /// <summary>How far (horizontally) a player may stand from an NPC it talks to.</summary>
    internal const int NpcReach = 150;

    private ServerNpc? NearNpc(Player p, int template)
    {
        var map = p.Zone?.Map;
        if (map == null) return null;
        ServerNpc? best = null;
        foreach (var n in map.Npcs)
            if (n.TemplateId == template && Math.Abs(n.X - p.View.X) <= NpcReach && (best == null || Math.Abs(n.X - p.View.X) < Math.Abs(best.X - p.View.X)))
                best = n;
        return best;
    }

    private void SendNpcMenu(ServerNpc npc, string text, IReadOnlyList<ServerMenuEntry> menu)
    {
        var w = new myWriter(128);
        w.writeShort(npc.TemplateId);
        w.writeUTF(text);
        int n = Math.Min(menu.Count, 127);
        w.writeByte(n);
        for (int i = 0; i < n; i++) w.writeUTF(menu[i].Caption);
        w.writeShort(npc.Avatar);
        Send(Cmd.OPEN_UI_CONFIRM, w.getData());
        _menuNpc = npc;
        _menu = menu;
    }

    private void NpcSay(ServerNpc npc, string text)
    {
        var w = new myWriter(64);
        w.writeShort(npc.TemplateId);
        w.writeUTF(text);
        w.writeShort(npc.Avatar);
        Send(Cmd.OPEN_UI_SAY, w.getData());
    }

    private void OpenNpcMenu(int template)
    {
        var p = InGame("OPEN_UI_MENU");
        _menuNpc = null;
        _menu = null;
        var npc = NearNpc(p, template);
        if (npc == null) return;
        if (npc.Menu is not { Count: > 0 } menu)
        {
            NpcSay(npc, npc.Talk);
            return;
        }
        SendNpcMenu(npc, npc.Talk, menu);
    }

    private void ConfirmNpcMenu(int template, int select)
    {
        var p = InGame("OPEN_UI_CONFIRM");
        var npc = _menuNpc;
        var menu = _menu;
        _menuNpc = null;
        _menu = null;
        // The menu must be the one this NPC offered, and the player still beside it.
        if (npc == null || menu == null || npc.TemplateId != template || NearNpc(p, template) != npc) return;
        if (select < 0 || select >= menu.Count) return;
        var e = menu[select];
        if (e.Sub is { Count: > 0 } sub)
        {
            SendNpcMenu(npc, e.Caption, sub);
            return;
        }
        if (e.Target == null)
        {
            NpcSay(npc, npc.Talk);
            return;
        }
        var target = _server.World.Map(e.Target(p.Row.Gender));
        if (target == null) return;
        Send(Cmd.MAP_CLEAR, null);
        LeaveZone();
        _server.Database.SavePosition(p.Row.Id, target.Id, target.SpawnX, target.SpawnY);
        EnterMap(target, target.SpawnX, target.SpawnY, 0);
    }

    private void FinishLoadMap()
    {
        var p = InGame("FINISH_LOADMAP");
        if (p.Loaded || p.Zone == null) return;
        p.Loaded = true;
        foreach (var o in p.Zone.Members)
            if (!ReferenceEquals(o, p)) Send(Cmd.PLAYER_ADD, Wire.PlayerAdd(o.View));
    }

    private void Chat(string text)
    {
        var p = InGame("CHAT_MAP");
        var sb = new StringBuilder(Math.Min(text.Length, Texts.MaxChat));
        foreach (var ch in text)
        {
            if (sb.Length >= Texts.MaxChat) break;
            if (!char.IsControl(ch)) sb.Append(ch);
        }
        var clean = sb.ToString().Trim();
        if (clean.Length == 0 || p.Zone == null) return;
        p.Zone.Broadcast(Cmd.CHAT_MAP, Wire.ChatMap(p.View.CharId, clean), null);
    }

    /// <summary>Another connection logged in to this account: this one ends.</summary>
    internal void Kick(string text)
    {
        Refuse(text);
        _ = _conn.FlushAndCloseAsync("account logged in elsewhere", TimeSpan.FromMilliseconds(300));
    }

    /// <summary>Runs once after the connection closed: leaves the map and saves the position.</summary>
    internal void Cleanup()
    {
        lock (_gate)
        {
            if (_cleanedUp) return;
            _cleanedUp = true;
            var p = _player;
            if (p != null)
            {
                LeaveZone();
                try
                {
                    _server.Database.SavePosition(p.Row.Id, p.MapId, p.View.X, p.View.Y);
                }
                catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or ObjectDisposedException or InvalidOperationException)
                {
                    Log.Warn("[server] position of character " + p.Row.Id + " not saved: " + e.Message);
                }
            }
            if (_account != null) _server.Release(_account.Id, this);
        }
    }

    private static readonly sbyte[] LevelCaptions = BuildCaptions();

    private static sbyte[] BuildCaptions()
    {
        string[] names = ["Mầm Non", "Tập Sự", "Lữ Khách", "Hiệp Sĩ", "Dũng Sĩ", "Chiến Tướng", "Anh Hùng", "Huyền Thoại"];
        var w = new myWriter();
        w.writeByte(names.Length);
        foreach (var n in names) w.writeUTF(n);
        return w.getData()!;
    }

    private static string Clip(string s, int n) => s.Length <= n ? s : s[..n];

    /// <summary>How far (both axes) a player may stand from an item it picks up.</summary>
    internal const int PickReach = 72;

    private void PickItem(short id)
    {
        if (Phase == SessionPhase.LoggedIn) return;
        var p = InGame("ITEMMAP_MYPICK");
        var zone = p.Zone;
        if (zone == null) return;
        if (p.Bag.All(b => b != null)) return;
        var it = zone.Ground.TryTake(id, p.View.X, p.View.Y, PickReach, Environment.TickCount64);
        if (it == null) return;
        ItemWire.AddToBag(p.Bag, it.TemplateId, 1);
        Send(Cmd.ITEMMAP_MYPICK, ItemWire.MyPick(it.Id, 1));
        Send(Cmd.BAG, ItemWire.Bag(p.Bag));
        zone.Broadcast(Cmd.ITEMMAP_PLAYERPICK, ItemWire.PlayerPick(it.Id, p.View.CharId), p);
    }

    private void NamedPicture(string name)
    {
        if (name.Length is 0 or > 64) return;
        var pic = _server.World.NamedPicture(name, _zoom);
        if (pic == null) return;
        var (png, frames) = pic.Value;
        var w = new myWriter(png.Length + 64);
        w.writeUTF(name);
        w.writeByte(frames);
        w.writeInt(png.Length);
        w.write((sbyte[])(Array)png);
        if (name.StartsWith("aura_", StringComparison.Ordinal))
        {
            // layout record: magic, version 1, revision 1, offsets and flags, 4 ticks a frame
            w.writeInt(0x41555231);
            w.writeByte(1);
            w.writeInt(1);
            w.writeShort(0);
            w.writeShort(0);
            w.writeShort(2);
            w.writeByte(1);
            w.writeByte(4);
        }
        Send(Cmd.GET_IMG_BY_NAME, w.getData());
    }
}

/// <summary>The server's texts towards the player.</summary>
public static class Texts
{
    public const int MaxChat = 120;
    public const string BadLogin = "Sai tên tài khoản hoặc mật khẩu.";
    public const string GuestUnknown = "Tài khoản chơi thử không còn. Hãy chơi thử lại.";
    public const string AccountTaken = "Tên tài khoản đã có người dùng.";
    public const string BadAccountName = "Tên tài khoản phải có 5 đến 40 ký tự: chữ, số, @ . _ - +.";
    public const string BadPassword = "Mật khẩu phải có 1 đến 64 ký tự.";
    public const string CharNameTaken = "Tên nhân vật đã có người dùng.";
    public const string BadCharName = "Tên nhân vật phải có 5 đến 15 chữ cái hoặc chữ số.";
    public const string TooManyCharacters = "Tài khoản đã đủ nhân vật.";
    public const string NoSuchCharacter = "Không tìm thấy nhân vật.";
    public const string ZoneFull = "Khu vực này đã đầy.";
    public const string Busy = "Máy chủ đang bận, hãy thử lại sau ít phút.";
    public const string LoggedInElsewhere = "Tài khoản vừa đăng nhập ở nơi khác.";

}
