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
/// The protocol state of one connection. Frames arrive one at a time on the connection's receive loop; each is
/// looked up in <see cref="ServerCommands"/>, checked against its gate here, and served by its domain's handler
/// (the Handlers folder). A malformed payload or a command out of place closes the connection.
/// </summary>
public sealed partial class ClientSession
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
    private PlayerLink? _link;
    private bool _cleanedUp;
    private int _refused;

    public SessionPhase Phase { get; private set; } = SessionPhase.Connected;

    internal ClientSession(GameServer server, Connection conn, bool isSecond)
    {
        _server = server;
        _conn = conn;
        _isSecond = isSecond;
    }

    public Account? Account => _account;

    /// <summary>The character this session plays, once it entered the world.</summary>
    public PlayerLink? Link => _link;

    private int CharId => _link!.CharId;

    /// <summary>Runs <paramref name="work"/> on this session's character in the zone that owns it.</summary>
    private void OnPlayer(string name, Action<Zone, Player> work) => ToZone(new PlayerAction(CharId, name, work));

    /// <summary>Posts a command of this session's character to the zone that owns it (gated: it has one).</summary>
    private void ToZone(ZoneMessage m)
    {
        var z = _link?.Zone;
        if (z == null)
        {
            RefuseCommand(m.GetType().Name, "not in a map");
            return;
        }
        z.Post(m);
    }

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
        ServerCommand? c;
        switch (cmd)
        {
            case Cmd.NOT_LOGIN:
            {
                var sub = r.readSByte();
                c = ServerCommands.Find(CommandFamily.NotLogin, sub) ?? throw Violation("unknown NOT_LOGIN sub-command " + sub);
                break;
            }
            case Cmd.NOT_MAP:
            {
                var sub = r.readSByte();
                c = ServerCommands.Find(CommandFamily.NotMap, sub);
                if (c == null)
                {
                    if (!KnownCommands.IsNotMapSub(sub)) throw Violation("unknown NOT_MAP sub-command " + sub);
                    return;
                }
                break;
            }
            case Cmd.SUB_COMMAND:
            {
                var sub = r.readSByte();
                c = ServerCommands.Find(CommandFamily.Sub, sub);
                if (c == null)
                {
                    // The family was never served as a whole: a sub-command not served yet is let go.
                    if (Log.Enabled(LogLevel.Debug)) Log.Debug("[server] connection " + _conn.Id + ": SUB_COMMAND " + sub + " not served");
                    return;
                }
                break;
            }
            default:
                c = ServerCommands.Find(CommandFamily.Top, cmd);
                if (c == null)
                {
                    if (!KnownCommands.IsClientCommand(cmd)) throw Violation("unknown command " + cmd);
                    if (Log.Enabled(LogLevel.Debug)) Log.Debug("[server] connection " + _conn.Id + ": command " + cmd + " not served");
                    return;
                }
                break;
        }
        if (!Admits(c)) return;
        c.Handler(this, r);
    }

    /// <summary>The one place where a command's gate is checked against where this session stands.</summary>
    private bool Admits(ServerCommand c)
    {
        if (c.MainSessionOnly && _isSecond) throw Violation(c.Name + " on the second session");
        switch (c.Gate)
        {
            case Gate.BeforeLogin:
                if (Phase != SessionPhase.Connected) throw Violation(c.Name + " after a login");
                return true;
            case Gate.CharacterChoice:
                if (Phase != SessionPhase.LoggedIn) throw Violation(c.Name + " out of place");
                return true;
            case Gate.LoggedIn:
                if (Phase == SessionPhase.Connected) throw Violation(c.Name + " before a login");
                return true;
            case Gate.InGame:
                if (Phase == SessionPhase.Connected) throw Violation(c.Name + " before a login");
                if (Phase == SessionPhase.InGame && _link?.Zone != null) return true;
                // A report can still be on its way while the client is between maps or characters.
                RefuseCommand(c.Name, "not in a map");
                return false;
            default:
                return true;
        }
    }

    /// <summary>A command that cannot be served where the player stands: a log line (not every one of a burst), nothing changes.</summary>
    internal void RefuseCommand(string command, string why)
    {
        if (++_refused % 50 == 1) Log.Info("[server] connection " + _conn.Id + ": " + command + " refused (" + why + ")");
    }

    /// <summary>Runs once after the connection closed: the character leaves its zone, which saves its position.</summary>
    internal void Cleanup()
    {
        lock (_gate)
        {
            if (_cleanedUp) return;
            _cleanedUp = true;
            if (_link != null)
            {
                // The zone saves where the character stands; one in transit is saved by the zone it reaches.
                _link.Closed = true;
                _link.Zone?.Post(new LeaveMessage(_link.CharId));
                _server.Social.Left(_link.CharId);
            }
            if (_account != null) _server.Release(_account.Id, this);
        }
    }

    private static string Clip(string s, int n) => s.Length <= n ? s : s[..n];

    /// <summary>A zone's results for this session's character go out on its connection.</summary>
    private sealed class ConnectionClient(Connection c) : IZoneClient
    {
        public void Send(sbyte command, sbyte[]? payload) => c.Send(command, payload);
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
    public const string TooManyNewAccounts = "Đã tạo quá nhiều tài khoản, hãy thử lại sau.";
    public const string GuestNotYours = "Tài khoản chơi thử chỉ được đăng ký khi đang đăng nhập bằng chính nó.";

    public static string TooManyFailures(int seconds) => "Đăng nhập sai quá nhiều lần, hãy thử lại sau " + seconds + " giây.";

    public static string AccountLocked(int seconds) => "Tài khoản tạm khoá vì đăng nhập sai nhiều lần, hãy thử lại sau " + seconds + " giây.";

}
