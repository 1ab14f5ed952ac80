using Sen.Client;
using Sen.Client.Platform;

namespace Sen.Server;

/// <summary>The animation data and pictures of monsters and effects, asked for when a client first shows one.</summary>
public sealed partial class ClientSession
{
    /// <summary>Each connection may ask for a graphic a few times over (zoom changes, dropped pictures), not without end.</summary>
    private const int MaxGraphicRequests = 512;

    private int _graphicRequests;

    internal static void RegisterGraphics(CommandRegistrar t)
    {
        t.Add(Cmd.REQUEST_NPCTEMPLATE, "REQUEST_NPCTEMPLATE", Gate.Always, static (s, r) => s.MobGraphics(r.readUnsignedByte()));
        t.Add(Cmd.GET_EFFDATA, "GET_EFFDATA", Gate.Always, static (s, r) => s.EffectGraphics(r.readShort()));
    }

    private void CountGraphicRequest()
    {
        if (++_graphicRequests > MaxGraphicRequests) throw Violation("too many graphics requests");
    }

    private void MobGraphics(int templateId)
    {
        CountGraphicRequest();
        if (_server.World.MobGraphics(templateId, _zoom) is not { } g)
        {
            Log.Debug("[server] connection " + _conn.Id + ": no monster graphics " + templateId);
            return;
        }
        var w = new myWriter(g.Data.Length + g.Png.Length + 16);
        w.writeByte(templateId);
        w.writeByte(0);
        WriteBlock(w, g.Data);
        WriteBlock(w, g.Png);
        // a plain monster: no boss frame table follows
        w.writeByte(0);
        Send(Cmd.REQUEST_NPCTEMPLATE, w.getData());
    }

    private void EffectGraphics(short id)
    {
        CountGraphicRequest();
        if (_server.World.EffectGraphics(id, _zoom) is not { } g)
        {
            Log.Debug("[server] connection " + _conn.Id + ": no effect graphics " + id);
            return;
        }
        var w = new myWriter(g.Data.Length + g.Png.Length + 16);
        w.writeShort(id);
        WriteBlock(w, g.Data);
        w.writeByte(0);
        WriteBlock(w, g.Png);
        Send(Cmd.GET_EFFDATA, w.getData());
    }

    private static void WriteBlock(myWriter w, byte[] data)
    {
        w.writeInt(data.Length);
        w.write((sbyte[])(Array)data);
    }
}
