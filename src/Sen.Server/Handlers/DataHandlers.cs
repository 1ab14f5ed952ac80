/*
 * Answers a client's download requests from data held by the server's World: template blobs, tile
 * grids, resource files, icons and named pictures. RegisterData ties each command to a short
 * handler that sends its answer straight from the session, without going through a zone. All but
 * the captions are open before login, since a client needs this data to get that far. Pictures and
 * resource files are picked by the session's _zoom. Template and resource downloads share one
 * counter, and passing its limit is a Violation.
 */
using Sen.Client;
using Sen.Client.Platform;

namespace Sen.Server;

/// <summary>Templates, tile grids, resources, icons and named pictures: what a client downloads.</summary>
public sealed partial class ClientSession
{
    internal static void RegisterData(CommandRegistrar t)
    {
        t.Add(Cmd.UPDATE_DATA, "UPDATE_DATA", Gate.Always, static (s, _) =>
        {
            s.CountTemplateRequest();
            s.Send(Cmd.UPDATE_DATA, s._server.World.Blobs.Data);
        });
        t.Add(CommandFamily.NotMap, Cmd.UPDATE_MAP, "UPDATE_MAP", Gate.Always, static (s, _) =>
        {
            s.CountTemplateRequest();
            s.SendNotMap(Cmd.UPDATE_MAP, s._server.World.Blobs.Map);
        });
        t.Add(CommandFamily.NotMap, Cmd.UPDATE_SKILL, "UPDATE_SKILL", Gate.Always, static (s, _) =>
        {
            s.CountTemplateRequest();
            s.SendNotMap(Cmd.UPDATE_SKILL, s._server.World.Blobs.Skill);
        });
        t.Add(CommandFamily.NotMap, Cmd.UPDATE_ITEM, "UPDATE_ITEM", Gate.Always, static (s, _) =>
        {
            s.CountTemplateRequest();
            // The item templates are split over several messages, yet the whole set counts as one
            // request.
            foreach (var item in s._server.World.Blobs.Items) s.SendNotMap(Cmd.UPDATE_ITEM, item);
        });
        t.Add(CommandFamily.NotMap, Cmd.REQUEST_MAPTEMPLATE, "REQUEST_MAPTEMPLATE", Gate.Always, static (s, r) => s.TileGrid(r.readUnsignedByte()));
        t.Add(Cmd.GET_IMAGE_SOURCE, "GET_IMAGE_SOURCE", Gate.Always, static (s, r) => s.Resource(r));
        t.Add(Cmd.ANDROID_PACK, "ANDROID_PACK", Gate.Always, static (_, r) =>
        {
            // The text is optional; it is read and dropped.
            if (r.available() > 0) r.readUTF();
        });
        t.Add(Cmd.UPDATE_CAPTION, "UPDATE_CAPTION", Gate.LoggedIn, static (s, r) =>
        {
            // The byte is read but has no effect: the same captions go to everyone.
            r.readSByte();
            s.Send(Cmd.UPDATE_CAPTION, LevelCaptions);
        });
        t.Add(Cmd.REQUEST_ICON, "REQUEST_ICON", Gate.Always, static (s, r) => s.Icon(r.readInt()));
        t.Add(Cmd.GET_IMG_BY_NAME, "GET_IMG_BY_NAME", Gate.Always, static (s, r) => s.NamedPicture(r.readUTF()));
        // Keep-alive checks of the client: nothing to answer.
        t.Add(Cmd.CHECK_CONTROLLER, "CHECK_CONTROLLER", Gate.Always, static (_, _) => { });
        t.Add(Cmd.CHECK_MAP, "CHECK_MAP", Gate.Always, static (_, _) => { });
    }

    /// <summary>
    /// The id was read unsigned, so map 200 arrives as 200 and not as -56. An unknown map is a
    /// Violation, unlike a missing icon or picture, which just gets no answer.
    /// </summary>
    private void TileGrid(int id)
    {
        // Not counted with the template requests: a client without built-in grids asks once per map it enters.
        var map = _server.World.Map(id) ?? throw Violation("tile grid of unknown map " + id);
        SendNotMap(Cmd.REQUEST_MAPTEMPLATE, map.GridBytes());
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
        // C# has no direct cast from byte[] to sbyte[], but the runtime accepts it by way of
        // Array. It views the same array and copies nothing.
        w.write((sbyte[])(Array)png);
        Send(Cmd.REQUEST_ICON, w.getData());
    }

    private void CountTemplateRequest()
    {
        // Incremented before the test: request 64 passes and request 65 throws. Resource actions 1
        // and 2 add to the same count as the template commands.
        if (++_templateRequests > 64) throw Violation("too many template requests");
    }

    /// <summary>
    /// Action 1 asks how many files there are, action 2 asks for all of them, and action 3 needs no
    /// answer. Any other action is a Violation.
    /// </summary>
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
                // The version goes out after the last file, so it closes the download.
                Send(Cmd.GET_IMAGE_SOURCE, Wire.Int(3, _server.World.ResourceVersion));
                return;
            case 3:
                return;
            default:
                throw Violation("resource action " + action);
        }
    }

    /// <summary>
    /// Built once and sent to all sessions from the same array, so its contents must not be
    /// changed.
    /// </summary>
    private static readonly sbyte[] LevelCaptions = BuildCaptions();

    private static sbyte[] BuildCaptions()
    {
        string[] names = ["Mầm Non", "Tập Sự", "Lữ Khách", "Hiệp Sĩ", "Dũng Sĩ", "Chiến Tướng", "Anh Hùng", "Huyền Thoại"];
        var w = new myWriter();
        // The count comes from the array, so adding a name keeps the message consistent.
        w.writeByte(names.Length);
        foreach (var n in names) w.writeUTF(n);
        return w.getData()!;
    }

    private void NamedPicture(string name)
    {
        // An empty or overlong name is dropped before the lookup, without an answer.
        if (name.Length is 0 or > 64) return;
        var pic = _server.World.NamedPicture(name, _zoom);
        if (pic == null) return;
        var (png, frames) = pic.Value;
        var w = new myWriter(png.Length + 64);
        w.writeUTF(name);
        w.writeByte(frames);
        w.writeInt(png.Length);
        w.write((sbyte[])(Array)png);
        // Only these names get the extra record after the picture. The comparison is
        // case-sensitive, so "Aura_1" would be sent without it.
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
