using Sen.Client;

namespace Sen.Server;

/// <summary>
/// What the main line opens: skills other than the first strike, friends and trade come with the task the client
/// shows them from. A client that asks earlier (the game's own client never does) gets nothing, and a text that
/// says what opens them.
/// </summary>
internal static class TaskGates
{
    /// <summary>Whether a character on task <paramref name="taskId"/> may pick skills, make friends and trade.</summary>
    internal static bool SocialOpen(ServerWorld world, int taskId) => taskId >= world.SocialNeedsTask;

    /// <summary>"Finish the task before the gate to …", with that task's name when the world has one.</summary>
    internal static string NotYet(ServerWorld world, int race, string what) =>
        world.TaskOf(world.SocialNeedsTask - 1, race) is { } t
            ? "Hãy hoàn thành nhiệm vụ \"" + t.Name + "\" để " + what + "."
            : "Hãy làm tiếp nhiệm vụ để " + what + ".";

    internal const string Friends = "kết bạn", Trade = "giao dịch";
}

public sealed partial class ClientSession
{
    /// <summary>False (and the player is told why) while the character's task has not opened friends yet.</summary>
    private bool FriendsOpen(string command)
    {
        var world = _server.World;
        if (_link is not { } link || TaskGates.SocialOpen(world, link.TaskId)) return true;
        RefuseCommand(command, "task " + link.TaskId + " below " + world.SocialNeedsTask);
        SendSocial(Cmd.DIALOG_MESSAGE, Wire.DialogMessage(TaskGates.NotYet(world, 0, TaskGates.Friends)));
        return false;
    }
}
