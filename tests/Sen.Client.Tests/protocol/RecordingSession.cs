namespace Sen.Client.Tests.Protocol;

/// <summary>A session that keeps what is sent on it (the command and a copy of the payload).</summary>
public sealed class RecordingSession : ISession
{
    public readonly List<(sbyte cmd, sbyte[] data)> Sent = [];
    public bool Connected = true;

    public bool isConnected() => Connected;
    public void setHandler(IMessageHandler messageHandler) { }
    public void connect(string host, int port) { }
    public void close() { }

    /// <summary>The request names of the data code's messages, in send order (a list the caller may clear).</summary>
    public readonly List<string> Names = [];

    public void sendMessage(Message message)
    {
        var data = message.getData() ?? [];
        lock (Sent)
        {
            Sent.Add((message.command, data));
            Names.Add(NameOf(message.command, data));
        }
    }

    /// <summary>Installs a Service over two recording sessions; the second is usable when <paramref name="secondUsable"/> says so.</summary>
    public static (RecordingSession main, RecordingSession second) Install(Func<bool>? secondUsable = null)
    {
        var main = new RecordingSession();
        var second = new RecordingSession();
        Service.setInstance(new Service(main, second, secondUsable ?? (() => false)));
        return (main, second);
    }

    private static string NameOf(sbyte cmd, sbyte[] data)
    {
        int sub = data.Length > 0 ? data[0] : -999;
        return (cmd, sub) switch
            {
            (Cmd.UPDATE_DATA, _) => "updateData",
            (Cmd.NOT_MAP, Cmd.UPDATE_MAP) => "updateMap",
            (Cmd.NOT_MAP, Cmd.UPDATE_SKILL) => "updateSkill",
            (Cmd.NOT_MAP, Cmd.UPDATE_ITEM) => "updateItem",
            (Cmd.NOT_MAP, Cmd.CLIENT_OK) => "clientOk",
            (Cmd.FINISH_LOADMAP, _) => "finishLoadMap",
            (Cmd.PLAYER_MOVE, _) => "charMove",
            (Cmd.MAP_CHANGE, _) => "requestChangeMap",
            (Cmd.MAP_OFFLINE, _) => "getMapOffline",
            (Cmd.MAGIC_TREE, _) => "magicTree " + sub,
            (Cmd.BACKGROUND_TEMPLATE, _) when data.Length >= 2 => "getBgTemplate " + (short)(((byte)data[0] << 8) | (byte)data[1]),
            _ => "cmd" + cmd + (sub == -999 ? "" : "/" + sub),
        };
    }
}
