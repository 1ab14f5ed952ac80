using System.Globalization;
using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>One entry of the account's character list.</summary>
public sealed record PlayerData(int playerID, string name, short head, short body, short leg, long powpoint);

/// <summary>What the login and entry messages tell the front screens (the screens act on it).</summary>
public static class LoginEvents
{
    /// <summary>The character list arrived (LOGIN).</summary>
    public static Action<PlayerData[]>? characterList;
    /// <summary>Registration reply: ok, or the server's message.</summary>
    public static Action<bool, string>? registered;
    /// <summary>The account has no character yet (CREATE_PLAYER).</summary>
    public static Action? createCharacter;
    /// <summary>Guest login name (LOGIN2): the screens reconnect and log in as the guest.</summary>
    public static Action<string>? guestLogin;
    /// <summary>The server asks for the stored account login again (LOGINFAIL flag 1).</summary>
    public static Action? retryStoredLogin;
    /// <summary>The server moves the client to another server of the list (AUTO_SERVER).</summary>
    public static Action<int>? autoServer;
    /// <summary>Login queue: seconds to wait (LOGIN_DE).</summary>
    public static Action<int>? loginQueue;
    /// <summary>The client type the server assigned (SET_CLIENTTYPE).</summary>
    public static Action<int>? clientType;
    /// <summary>The server-list text the server sent (NOT_LOGIN 2), after validation, and the top-up flag.</summary>
    public static Action<string, bool>? serverList;

    public static void reset()
    {
        characterList = null;
        registered = null;
        createCharacter = null;
        guestLogin = null;
        retryStoredLogin = null;
        autoServer = null;
        loginQueue = null;
        clientType = null;
        serverList = null;
    }
}

public sealed partial class Controller
{
    public static bool open3Hour;
    public static bool isDelAcc;

    internal static void onLogin(Message msg)
    {
        var r = msg.reader();
        int count = r.readSByte();
        r.checkCount(count, 4 + 2 + 6 + 8);
        var list = new PlayerData[count];
        for (int i = 0; i < count; i++)
        {
            list[i] = new PlayerData(r.readInt(), r.readUTF(), r.readShort(), r.readShort(), r.readShort(), r.readLong());
        }
        Log.Info("[LEN] sl nguoi choi " + count);
        LoginEvents.characterList?.Invoke(list);
        UiHooks.screen("chooseChar");
    }

    internal static void onRegister(Message msg)
    {
        var r = msg.reader();
        bool ok = r.readBool();
        string text = ok ? "" : r.readUTF();
        if (!ok) UiHooks.ok(text);
        else UiHooks.close();
        LoginEvents.registered?.Invoke(ok, text);
    }

    internal static void onCreatePlayer(Message msg)
    {
        Char.isLoadingMap = false;
        UiHooks.close();
        LoginEvents.createCharacter?.Invoke();
        UiHooks.screen("createChar");
    }

    internal static void onServerScreen(Message msg)
    {
        UiHooks.close();
        UiHooks.screen("serverList");
    }

    internal static void onSetClientType(Message msg)
    {
        int type = msg.reader().readSByte();
        Main.typeClient = type;
        Service.client.typeClient = type;
        bool noResources = Rms.loadRMSString("ResVersion") == null;
        if (noResources) Rms.clearAll();
        Rms.saveRMSInt("clienttype", type);
        Rms.saveRMSInt("lastZoomlevel", mGraphics.zoomLevel);
        if (noResources) UiHooks.ok(mResources.plsRestartGame, 8885);
        LoginEvents.clientType?.Invoke(type);
    }

    internal static void onLogin2(Message msg)
    {
        string name = msg.reader().readUTF();
        LoginEvents.guestLogin?.Invoke(name);
    }

    internal static void onLoginFail(Message msg)
    {
        if (msg.reader().readSByte() == 1) LoginEvents.retryStoredLogin?.Invoke();
    }

    internal static void onAutoServer(Message msg)
    {
        int index = msg.reader().readSByte();
        UiHooks.close();
        LoginEvents.autoServer?.Invoke(index);
    }

    internal static void onLoginDe(Message msg)
    {
        int seconds = msg.reader().readShort();
        UiHooks.close();
        Log.Info("second login = " + seconds);
        LoginEvents.loginQueue?.Invoke(seconds);
    }

    internal static void onUserInfo(Message msg)
    {
        msg.reader().readSByte();
        UiHooks.close();
        Char.isLoadingMap = false;
        UiHooks.screen("register");
    }

    internal static void onOpen3Hour(Message msg) => open3Hour = msg.reader().readSByte() == 1;

    internal static void onDelAcc(Message msg) => isDelAcc = msg.reader().readSByte() != 0;

    internal static void onCheckController(Message msg)
    {
        long now = Now();
        Service.logController = now - Service.curCheckController;
        Service.gI().sendCheckController();
    }

    internal static void onCheckMap(Message msg)
    {
        long now = Now();
        Service.logMap = now - Service.curCheckMap;
        Service.gI().sendCheckMap();
    }

    /// <summary>
    /// SERVER_DATA: 0 stores a record the server keeps on the client, 1 asks for it back (answered with the bytes, or
    /// with the key -1 and nothing when it is not there). Each server has its own records and quota.
    /// </summary>
    internal static void onServerData(Message msg)
    {
        var r = msg.reader();
        int action = r.readSByte();
        var server = ServerRecords.CurrentServer;
        if (action == 0)
        {
            int key = r.readInt();
            int len = r.readShort();
            var data = r.readBytes(len);
            ServerRecords.Store(server, key, data);
        }
        else if (action == 1)
        {
            int key = r.readInt();
            var data = ServerRecords.Load(server, key);
            if (data != null) Service.gI().sendServerData(1, key, data);
            else Service.gI().sendServerData(1, -1, null);
        }
    }

    /// <summary>
    /// NOT_LOGIN 2: a replacement server list. Ignored entirely when the stored "AdminLink" is 1; otherwise a list in
    /// which no entry is usable is refused (and logged) so a bad message can't leave the client without servers.
    /// </summary>
    internal static void onServerListLink(Message msg)
    {
        if (Rms.loadRMSInt("AdminLink") == 1) return;
        var r = msg.reader();
        string list = r.readUTF();
        bool topUp = r.readSByte() == 1;
        int adminLink = r.readSByte();
        if (!isUsableServerList(list))
        {
            Log.Warn("server list from the server refused: no usable entry");
            return;
        }
        Rms.saveRMSInt("AdminLink", adminLink);
        LoginEvents.serverList?.Invoke(list, topUp);
    }

    /// <summary>True when at least one comma-separated entry has the form name:host:port:language with a valid host and port 1..65535.</summary>
    public static bool isUsableServerList(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return false;
        foreach (var entry in text.Split(','))
        {
            var p = entry.Split(':');
            if (p.Length < 4) continue;
            if (!int.TryParse(p[2], NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535) continue;
            if (!TcpSession.IsUsableHost(p[1].Trim())) continue;
            return true;
        }
        return false;
    }

    internal static void onChangeName(Message msg)
    {
        int id = msg.reader().readInt();
        Char.isLoadingMap = false;
        UiHooks.close();
        UiHooks.input(mResources.changeNameChar, 88829, id);
    }

    internal static void onUpdatePk(Message msg)
    {
        var me = Char.myCharz();
        me.cPk = msg.reader().readSByte();
        UiHooks.info(mResources.PK_NOW + " " + me.cPk);
    }

    internal static void onNotUseAcc(Message msg)
    {
        string text = msg.reader().readUTF();
        UiHooks.close();
        GameScr.resetButtons();
        UiHooks.info(text);
    }

    internal static long Now() => Host.Clock.WallMillis;
}
