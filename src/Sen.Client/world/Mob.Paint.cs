namespace Sen.Client;

/// <summary>Monster pictures: one row of frames per template (stand 0-1, walk 2-5, attack 6-7, hurt 8, dead 9).</summary>
public partial class Mob
{
    public const int SHEET_FRAMES = 10;
    private static readonly Dictionary<int, Image?> sheets = [];
    private static int sheetZoom;

    /// <summary>The sheet of a template ("/mob/" + id), loaded once per zoom; null when there is none.</summary>
    public static Image? sheetOf(int templateId)
    {
        if (sheetZoom != mGraphics.zoomLevel)
        {
            sheets.Clear();
            sheetZoom = mGraphics.zoomLevel;
        }
        if (!sheets.TryGetValue(templateId, out var img))
        {
            img = Platform.Host.Renderer == null ? null : GameCanvas.loadImage("/mob/" + templateId + ".png");
            sheets[templateId] = img;
        }
        return img;
    }

    public static void clearSheets() => sheets.Clear();

    private int frameIndex() => status switch
    {
        MA_WALK => 2 + frame / 3 % 4,
        MA_ATTACK => p2 > 1 ? 7 : 6,
        MA_INJURE => 8,
        MA_DEADFLY => 9,
        // flyers keep beating their wings while they hover
        _ => kind >= TYPE_BAY ? frame / 3 % 2 : frame / 8 % 2,
    };

    public void paint(mGraphics g)
    {
        if (status == MA_INHELL || isHide()) return;
        var sheet = sheetOf(templateId);
        int fw = sheet == null ? 24 : sheet.getWidth() / SHEET_FRAMES, fh = sheet?.getHeight() ?? 24;
        if (w == 0) w = fw;
        if (h == 0) h = fh;
        if (kind < TYPE_BAY && status != MA_DEADFLY)
        {
            g.setColor(0x000000, 0.25f);
            g.fillRect(x - fw / 3, y - 2, fw * 2 / 3, 3);
        }
        if (sheet != null)
        {
            int t = dir < 0 ? mGraphics.TRANS_MIRROR : mGraphics.TRANS_NONE;
            g.drawRegion(sheet, frameIndex() * fw, 0, fw, fh, t, x, y + 2, mGraphics.BOTTOM | mGraphics.HCENTER);
        }
        else
        {
            g.setColor(0xB04040);
            g.fillRect(x - 10, y - 20, 20, 20);
        }
        if (status != MA_DEADFLY) paintHpBar(g, x, y - fh - 4);
    }

    public const int HP_BAR_W = 24, HP_BAR_H = 4;

    /// <summary>
    /// The HP bar over a monster, centred on x with its top at y: shown only once the monster has lost HP, filled
    /// by its percentage in the colour <see cref="updateHp_bar"/> chose for it, over a dark frame.
    /// </summary>
    public void paintHpBar(mGraphics g, int x, int y)
    {
        if (hp <= 0 || hp >= maxHp) return;
        int fill = Math.Max(1, (HP_BAR_W - 2) * Math.Clamp(per, 0, 100) / 100);
        g.setColor(0x101010, 0.7f);
        g.fillRect(x - HP_BAR_W / 2, y, HP_BAR_W, HP_BAR_H);
        g.setColor(color);
        g.fillRect(x - HP_BAR_W / 2 + 1, y + 1, fill, HP_BAR_H - 2);
        if (WorldLabels.collecting) WorldLabels.reserve(x - HP_BAR_W / 2, y, HP_BAR_W, HP_BAR_H);
    }

    private static bool isHide() => false;

    public void paintName(mGraphics g)
    {
        var t = getTemplate();
        if (t == null) return;
        // Above the HP bar (which sits HP_BAR_H + 4 px over the sprite's top).
        int top = y - (h == 0 ? 24 : h) - HP_BAR_H - 5 - (mFont.tahoma_7_white?.getHeight() ?? 10);
        if (WorldLabels.collecting) WorldLabels.add(t.name, mFont.tahoma_7_white, x, top, false, ReferenceEquals(Char.myChar?.mobFocus, this));
        else mFont.tahoma_7_white?.drawString(g, t.name, x, top, mFont.CENTER);
    }
}
