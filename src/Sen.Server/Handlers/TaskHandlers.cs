using Sen.Client;

namespace Sen.Server;

/// <summary>The task record a character gets when it enters the game.</summary>
public sealed partial class ClientSession
{
    /// <summary>Gives a character that enters the game its task and sends the record. A new login starts it again.</summary>
    private void SendTask(Player p)
    {
        p.Task = _server.World.FirstTask(p.Race);
        p.TaskStep = 0;
        if (p.Task != null) Send(Cmd.TASK_GET, TaskRecord(p.Task, p.TaskStep));
    }

    /// <summary>TASK_GET: id, step, name, detail, the steps (name, NPC, map, text), the count and the steps' targets.</summary>
    internal static sbyte[] TaskRecord(ServerTask t, int step)
    {
        var w = new myWriter(256);
        w.writeShort(t.Id);
        w.writeByte(step);
        w.writeUTF(t.Name);
        w.writeUTF(t.Detail);
        int n = Math.Min(t.Steps.Count, 100);
        w.writeByte(n);
        for (int i = 0; i < n; i++)
        {
            var s = t.Steps[i];
            w.writeUTF(s.Name);
            w.writeByte(s.NpcTemplate);
            w.writeShort(s.MapId);
            w.writeUTF(s.Content);
        }
        w.writeShort(0);
        for (int i = 0; i < n; i++) w.writeShort(-1);
        return w.getData()!;
    }
}

public sealed partial class Zone
{
    /// <summary>A talk with the NPC the current step names, on the step's map, completes the step.</summary>
    private static void TaskTalk(Player p, ServerNpc npc)
    {
        if (p.Task is not { } task || p.TaskStep >= task.Steps.Count) return;
        var step = task.Steps[p.TaskStep];
        if (step.NpcTemplate != npc.TemplateId || step.MapId != p.MapId) return;
        p.TaskStep++;
        p.Client.Send(Cmd.TASK_NEXT, null);
    }
}
