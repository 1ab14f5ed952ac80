using Sen.Client;

namespace Sen.Server;

/// <summary>Where a session must stand for a command to be served.</summary>
public enum Gate : byte
{
    /// <summary>In any phase.</summary>
    Always,

    /// <summary>Before a login; afterwards the command breaks the protocol.</summary>
    BeforeLogin,

    /// <summary>Logged in and choosing or creating a character (not in a map).</summary>
    CharacterChoice,

    /// <summary>Logged in, in a map or not.</summary>
    LoggedIn,

    /// <summary>
    /// A character in a map. Before a login the command breaks the protocol; between characters or maps (a report
    /// still on its way) it is refused with a log line and changes nothing.
    /// </summary>
    InGame,
}

/// <summary>The command families whose payload starts with a sub-command byte.</summary>
public enum CommandFamily : byte { Top, NotLogin, NotMap, Sub }

/// <summary>Serves one command; the reader is positioned after the command (and sub-command) byte.</summary>
public delegate void CommandHandler(ClientSession session, myReader r);

/// <summary>One served command: its number, its name in the logs, where it may come from and its handler.</summary>
public sealed record ServerCommand(CommandFamily Family, sbyte Number, string Name, Gate Gate, bool MainSessionOnly, CommandHandler Handler);

/// <summary>Collects the commands of each domain; a number registered twice is a programming error.</summary>
public sealed class CommandRegistrar
{
    private readonly ServerCommand?[][] _tables = [new ServerCommand?[256], new ServerCommand?[256], new ServerCommand?[256], new ServerCommand?[256]];
    private readonly List<ServerCommand> _all = [];

    public IReadOnlyList<ServerCommand> All => _all;

    public void Add(sbyte command, string name, Gate gate, CommandHandler handler, bool mainSessionOnly = false) =>
        Add(CommandFamily.Top, command, name, gate, handler, mainSessionOnly);

    public void Add(CommandFamily family, sbyte command, string name, Gate gate, CommandHandler handler, bool mainSessionOnly = false)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (family == CommandFamily.Top && command is Cmd.NOT_LOGIN or Cmd.NOT_MAP or Cmd.SUB_COMMAND)
            throw new InvalidOperationException(name + ": " + command + " is a family; register its sub-commands");
        ref var slot = ref _tables[(int)family][(byte)command];
        if (slot != null) throw new InvalidOperationException(name + " (" + family + " " + command + ") is already served by " + slot.Name);
        slot = new ServerCommand(family, command, name, gate, mainSessionOnly, handler);
        _all.Add(slot);
    }

    internal ServerCommand? Find(CommandFamily family, sbyte command) => _tables[(int)family][(byte)command];
}

/// <summary>
/// Every command the server serves, filled in one place from each domain's handlers. The session looks a frame
/// up here and checks its <see cref="Gate"/> before the handler runs; a number that is not here is either a known
/// command not served yet (ignored) or unknown (the connection ends).
/// </summary>
public static class ServerCommands
{
    private static readonly CommandRegistrar Table = Build();

    /// <summary>Registers every domain's commands into a new table.</summary>
    public static CommandRegistrar Build()
    {
        var r = new CommandRegistrar();
        ClientSession.RegisterLogin(r);
        ClientSession.RegisterData(r);
        ClientSession.RegisterGraphics(r);
        ClientSession.RegisterDecorations(r);
        ClientSession.RegisterMovement(r);
        ClientSession.RegisterChat(r);
        ClientSession.RegisterNpc(r);
        ClientSession.RegisterPickup(r);
        ClientSession.RegisterLife(r);
        ClientSession.RegisterPotential(r);
        ClientSession.RegisterItems(r);
        ClientSession.RegisterCapsules(r);
        ClientSession.RegisterShops(r);
        ClientSession.RegisterTrade(r);
        ClientSession.RegisterConsignment(r);
        ClientSession.RegisterCraft(r);
        ClientSession.RegisterCombat(r);
        ClientSession.RegisterWheel(r);
        ClientSession.RegisterCards(r);
        ClientSession.RegisterSocial(r);
        ClientSession.RegisterAutoPlay(r);
        ClientSession.RegisterIntrinsic(r);
        ClientSession.RegisterPets(r);
        return r;
    }

    public static IReadOnlyList<ServerCommand> All => Table.All;

    public static ServerCommand? Find(CommandFamily family, sbyte command) => Table.Find(family, command);
}
