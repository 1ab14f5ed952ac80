/*
 * Measures how long Controller takes to handle one ready-made message. BenchmarkDotNet sets
 * Command to each name from Names in turn; Setup fills the static world in Char and GameScr,
 * builds the messages for all the names and keeps those of Command in _current. Dispatch then
 * replays the same message objects over and over, against a world that is not rebuilt between
 * calls. Whatever the handlers send through Service ends in NullSession, which drops it.
 */
using BenchmarkDotNet.Attributes;
using Sen.Client;
using Sen.Client.Platform;
using Char = Sen.Client.Char;

namespace Sen.Bench;

/// <summary>
/// The cost of dispatching one message through both tables for the most frequent in-game commands, on prepared
/// payloads, in a map of 50 players and 100 monsters with no screens attached.
/// </summary>
[MemoryDiagnoser]
public class DispatchBench
{
    private readonly Dictionary<string, Message[]> _fixtures = [];
    private Message[] _current = [];

    [ParamsSource(nameof(Names))]
    public string Command { get; set; } = "";

    /// <summary>
    /// Each name must be a key that Setup adds to _fixtures, or the lookup at its end throws
    /// KeyNotFoundException.
    /// </summary>
    public static IEnumerable<string> Names() =>
    [
        "PLAYER_MOVE", "MOB_HP", "MOB_HP_kill", "NPC_ATTACK_ME", "NPC_ATTACK_PLAYER", "PLAYER_ATTACK_NPC", "PLAYER_ATTACK_N_P",
        "HAVE_ATTACK_PLAYER", "ME_LOAD_HP", "ME_LOAD_MP", "PLAYER_LOAD_HP", "PLAYER_LOAD_LEVEL", "UPDATECHAR_MP",
        "REQUEST_PLAYERS", "NPC_DIE+NPC_LIVE", "ITEMMAP_ADD+REMOVE", "CHAT_MAP", "SERVER_MESSAGE", "PLAYER_UP_EXP", "MOB_MAX_HP",
        "PLAYER_SPEED",
    ];

    private static Message In(sbyte cmd, Action<myWriter> body)
    {
        var w = new myWriter(64);
        body(w);
        return new Message(cmd, w.getData() ?? []);
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.Level = LogLevel.Warn;
        Log.ToStderr = false;
        // The reset comes first, since it could undo values set before it. Id 1 stays clear of the
        // other characters' ids, 1000 to 1049.
        Char.resetStatics();
        Char.myCharz().charID = 1;
        Char.myCharz().cHPFull = Char.myCharz().cHP = 10_000;
        GameScr.vCharInMap.Clear();
        GameScr.vMob.Clear();
        for (int i = 0; i < 50; i++) GameScr.vCharInMap.Add(new Char { charID = 1000 + i, cx = i * 20, cy = 200, cHPFull = 5000, cHP = 5000 });
        for (int i = 0; i < 100; i++)
        {
            // mobId equals the index in the list, 0 to 99, and the payloads below name monsters by
            // these numbers, such as 77 or 40.
            var m = new Mob { mobId = i, x = i * 10, xFirst = i * 10, y = 100, status = Mob.MA_WALK };
            m.applyServerHp(100_000, 100_000);
            GameScr.vMob.Add(m);
        }
        Service.setInstance(new Service(new NullSession(), new NullSession(), () => false));

        _fixtures["PLAYER_MOVE"] = [In(Cmd.PLAYER_MOVE, w => { w.writeInt(1049); w.writeShort(300); w.writeShort(200); })];
        _fixtures["MOB_HP"] = [In(Cmd.MOB_HP, w => { w.writeByte(77); w.writeInt(90_000); w.writeInt(250); w.writeBool(false); w.writeByte(-1); })];
        // The same command as above with a shorter body: the boolean and the last byte are left
        // out, so the payload ends after the two ints.
        _fixtures["MOB_HP_kill"] = [In(Cmd.MOB_HP, w => { w.writeByte(78); w.writeInt(90_000); w.writeInt(1); })];
        _fixtures["NPC_ATTACK_ME"] = [In(Cmd.NPC_ATTACK_ME, w => { w.writeByte(5); w.writeInt(10); w.writeInt(0); })];
        _fixtures["NPC_ATTACK_PLAYER"] = [In(Cmd.NPC_ATTACK_PLAYER, w => { w.writeByte(6); w.writeInt(1030); w.writeInt(4990); w.writeInt(100); })];
        _fixtures["PLAYER_ATTACK_NPC"] = [In(Cmd.PLAYER_ATTACK_NPC, w => { w.writeInt(1020); w.writeByte(3); w.writeByte(10); w.writeByte(11); })];
        _fixtures["PLAYER_ATTACK_N_P"] = [In(Cmd.PLAYER_ATTACK_N_P, w => { w.writeInt(1021); w.writeByte(3); w.writeByte(1); w.writeByte(12); w.writeInt(1022); })];
        _fixtures["HAVE_ATTACK_PLAYER"] = [In(Cmd.HAVE_ATTACK_PLAYER, w => { w.writeInt(1040); w.writeInt(4000); w.writeInt(20); w.writeBool(false); w.writeByte(-1); })];
        // The first byte of a SUB_COMMAND payload selects the actual command, so such a message is
        // resolved in two steps.
        _fixtures["ME_LOAD_HP"] = [In(Cmd.SUB_COMMAND, w => { w.writeByte(Cmd.ME_LOAD_HP); w.writeInt(9000); })];
        _fixtures["ME_LOAD_MP"] = [In(Cmd.SUB_COMMAND, w => { w.writeByte(Cmd.ME_LOAD_MP); w.writeInt(900); })];
        _fixtures["PLAYER_LOAD_HP"] = [In(Cmd.SUB_COMMAND, w => { w.writeByte(Cmd.PLAYER_LOAD_HP); w.writeInt(1045); w.writeInt(4000); w.writeByte(0); w.writeInt(5000); })];
        _fixtures["PLAYER_LOAD_LEVEL"] = [In(Cmd.SUB_COMMAND, w => { w.writeByte(Cmd.PLAYER_LOAD_LEVEL); w.writeInt(1046); w.writeInt(4000); w.writeInt(5000); w.writeByte(9); })];
        _fixtures["UPDATECHAR_MP"] = [In(Cmd.UPDATECHAR_MP, w => { w.writeInt(1047); w.writeByte(60); })];
        // Five records for the ids 1000, 1007, 1014, 1021 and 1028, all of them among the
        // characters added above.
        _fixtures["REQUEST_PLAYERS"] = [In(Cmd.REQUEST_PLAYERS, w =>
        {
            w.writeByte(5);
            for (int i = 0; i < 5; i++) { w.writeInt(1000 + i * 7); w.writeShort(i * 30); w.writeShort(200); w.writeInt(4000); }
        })];
        // Killing and reviving monster 40 within one call brings it back with 100,000 HP, so the
        // next call starts from the same state.
        _fixtures["NPC_DIE+NPC_LIVE"] =
        [
            In(Cmd.NPC_DIE, w => { w.writeByte(40); w.writeInt(300); w.writeBool(false); w.writeByte(0); }),
            In(Cmd.NPC_LIVE, w => { w.writeByte(40); w.writeByte(0); w.writeByte(0); w.writeInt(100_000); }),
        ];
        // Item 900 is removed again within the call, so repeated calls do not pile up items on the
        // map.
        _fixtures["ITEMMAP_ADD+REMOVE"] =
        [
            In(Cmd.ITEMMAP_ADD, w => { w.writeShort(900); w.writeShort(12); w.writeShort(100); w.writeShort(200); w.writeInt(1); }),
            In(Cmd.ITEMMAP_REMOVE, w => w.writeShort(900)),
        ];
        _fixtures["CHAT_MAP"] = [In(Cmd.CHAT_MAP, w => { w.writeInt(1010); w.writeUTF("đi săn không?"); })];
        _fixtures["SERVER_MESSAGE"] = [In(Cmd.SERVER_MESSAGE, w => w.writeUTF("Bạn nhận được 120 vàng"))];
        _fixtures["PLAYER_UP_EXP"] = [In(Cmd.PLAYER_UP_EXP, w => { w.writeByte(2); w.writeInt(1500); })];
        _fixtures["MOB_MAX_HP"] = [In(Cmd.MOB_MAX_HP, w => { w.writeByte(50); w.writeInt(100_000); })];
        _fixtures["PLAYER_SPEED"] = [In(Cmd.SUB_COMMAND, w => { w.writeByte(Cmd.PLAYER_SPEED); w.writeInt(1012); w.writeByte(6); })];
        _current = _fixtures[Command];
    }

    /// <summary>One message (or one pair, for the commands that undo each other) through the dispatcher.</summary>
    [Benchmark(OperationsPerInvoke = 1)]
    public void Dispatch()
    {
        // A pair counts as one operation, so its figure is the sum of both messages.
        var c = Controller.gI();
        foreach (var m in _current)
        {
            // The messages are reused and the previous call has moved each reader forward; without
            // the rewind the next read would start where that one stopped.
            m.reader().posRead = 0;
            c.onMessage(m);
        }
    }

    /// <summary>
    /// Reports itself connected, so code that asks first goes on as in a live game, while
    /// everything sent is dropped.
    /// </summary>
    private sealed class NullSession : ISession
    {
        public bool isConnected() => true;
        public void setHandler(IMessageHandler messageHandler) { }
        public void connect(string host, int port) { }
        public void sendMessage(Message message) { }
        public void close() { }
    }
}
