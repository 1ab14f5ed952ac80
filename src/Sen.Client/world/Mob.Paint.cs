namespace Sen.Client;

/// <summary>Monster pictures: one row of frames per template (stand 0-1, walk 2-5, attack 6-7, hurt 8, dead 9).</summary>
public partial class Mob
{
    public const int SHEET_FRAMES = 10;

    /// <summary>The animation list after the six the data always has: the monster lying dead.</summary>
    public const int ANIM_DEAD = 6;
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

    /// <summary>The frame of the server's data for the monster's state (its animation lists in the data's order).</summary>
    private int dataFrame(EffectData d)
    {
        int[]? a;
        int i;
        switch (status)
        {
            case MA_WALK:
                a = d.anim(EffectData.ANIM_MOVE);
                i = frame / 4;
                break;
            case MA_ATTACK:
                a = d.anim(p3 == 0 ? EffectData.ANIM_ATTACK1 : EffectData.ANIM_ATTACK2);
                i = a == null ? 0 : Math.Min(Math.Max(p2, 0), a.Length - 1);
                break;
            case MA_INJURE:
                a = d.anim(EffectData.ANIM_HURT);
                i = 0;
                break;
            case MA_DEADFLY:
                // the dead frame when the data has one (the world's monsters do), else the flinch
                a = d.anim(ANIM_DEAD) ?? d.anim(EffectData.ANIM_HURT);
                i = 0;
                break;
            default:
                a = d.anim(EffectData.ANIM_STAND);
                i = kind >= TYPE_BAY ? frame / 3 : frame / 8;
                break;
        }
        a ??= d.anim(EffectData.ANIM_STAND);
        return a == null ? 0 : a[i % a.Length];
    }

    public virtual void paint(mGraphics g)
    {
        if (status == MA_INHELL || isHide()) return;
        // The server's art when it has come (for this zoom); until then the built-in sheet, when there is one.
        var data = getData();
        if (data is { canPaint: false }) data = null;
        var sheet = data == null ? sheetOf(templateId) : null;
        int fw = data?.width ?? (sheet == null ? 24 : sheet.getWidth() / SHEET_FRAMES);
        int fh = data?.height ?? sheet?.getHeight() ?? 24;
        if (w == 0) w = fw;
        if (h == 0) h = fh;
        if (kind < TYPE_BAY && status != MA_DEADFLY)
        {
            g.setColor(0x000000, 0.25f);
            g.fillRect(x - fw / 3, y - 2, fw * 2 / 3, 3);
        }
        int t = dir < 0 ? mGraphics.TRANS_MIRROR : mGraphics.TRANS_NONE;
        if (data != null) data.paintFrame(g, dataFrame(data), x, y + 2, t);
        else if (sheet != null) g.drawRegion(sheet, frameIndex() * fw, 0, fw, fh, t, x, y + 2, mGraphics.BOTTOM | mGraphics.HCENTER);
        else
        {
            // nothing to draw it with yet: a plain block keeps it visible and clickable until its data arrives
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
