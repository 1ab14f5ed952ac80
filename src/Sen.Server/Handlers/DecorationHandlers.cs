using Sen.Client;
using Sen.Client.Platform;

namespace Sen.Server;

/// <summary>The pictures of the maps' decorations, asked for by a client that has none stored for its zoom.</summary>
public sealed partial class ClientSession
{
    internal static void RegisterDecorations(CommandRegistrar t) =>
        t.Add(Cmd.BACKGROUND_TEMPLATE, "BACKGROUND_TEMPLATE", Gate.Always, static (s, r) => s.DecorationPicture(r.readShort()));

    private void DecorationPicture(short id)
    {
        CountGraphicRequest();
        if (_server.World.DecorationPicture(id, _zoom) is not { } png)
        {
            Log.Debug("[server] connection " + _conn.Id + ": no decoration picture " + id);
            return;
        }
        var w = new myWriter(png.Length + 8);
        w.writeShort(id);
        WriteBlock(w, png);
        Send(Cmd.BACKGROUND_TEMPLATE, w.getData());
    }
}
