using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// A monster's animation data: asked from the server once per template and kept on the template for the run
/// (a new map-template blob replaces the templates, and their data is asked for again).
/// </summary>
public partial class Mob
{
    /// <summary>The template whose pictures the monster draws with its own boss frames; it never asks for data.</summary>
    public const int TEMPLATE_NO_DATA = 70;

    /// <summary>The server's animation data of this monster's template, or null while it has not arrived.</summary>
    public EffectData? getData() => getTemplate()?.data as EffectData;

    /// <summary>
    /// Asks for the template's animation data when it is missing and was not asked for since the list of asked
    /// templates was last emptied (each map entry empties it, so an unanswered request is made again there).
    /// </summary>
    public void checkData()
    {
        if (templateId == TEMPLATE_NO_DATA) return;
        var t = getTemplate();
        if (t == null) return;
        MonsterDartPainter.prefetch(t.dartType);
        if (t.data is EffectData d && (d.img == null || !d.img.isDropped)) return;
        var key = templateId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (newMob.Contains(key)) return;
        newMob.Add(key);
        Service.gI().requestModTemplate(templateId);
    }

    /// <summary>The body box from the animation data (the frame's width, height less its margin).</summary>
    internal void applyData(EffectData d)
    {
        w = d.width;
        h = d.height;
    }

    /// <summary>
    /// REQUEST_NPCTEMPLATE: monster template id u8; format i8; data bytes; picture bytes; type i8; for types 1
    /// and 2 the boss frame table. The data goes on the template and sizes every monster of it on the map.
    /// </summary>
    public static void onRequestNpcTemplate(Message msg)
    {
        var r = msg.reader();
        int id = r.readUnsignedByte();
        int format = r.readSByte();
        var bytes = RodirUtil.readByteArray(msg) ?? throw new InvalidDataException("monster " + id + " without data");
        var picture = RodirUtil.readByteArray(msg);
        sbyte type = r.readSByte();
        if (type is 1 or 2) Controller.readFrameBoss(msg, id);
        if (id >= arrMobTemplate.Length || arrMobTemplate[id] is not { } t)
        {
            Log.Warn("Loi REQUEST_NPCTEMPLATE: no monster template " + id);
            return;
        }
        var d = format == 0 ? EffectData.readData(bytes) : EffectData.readDataNewBoss(bytes, format);
        d.setImage(picture == null ? null : Image.createImage(picture, 0, picture.Length, PictureUse.Named));
        d.typeData = type;
        t.data = d;
        foreach (var m in GameScr.vMob)
            if (m.templateId == id) m.applyData(d);
    }
}
