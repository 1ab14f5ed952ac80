using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// The monster puzzle: a picture with a few characters that the player types. Each typed character is sent as it
/// is typed; the server ends the puzzle. While it is up the player cannot attack, and the keys build the answer.
/// </summary>
public sealed class MobCapcha
{
    public static MobCapcha? current => GameScr.mobCapcha as MobCapcha;

    public readonly Image? picture;
    public readonly int length;
    public string typed = "";

    private MobCapcha(Image? picture, int length)
    {
        this.picture = picture;
        this.length = length;
    }

    /// <summary>A new puzzle: its picture and the length of its answer.</summary>
    public static void start(sbyte[] picture, string key)
    {
        var img = picture is { Length: > 0 } ? Image.createImage(picture, 0, picture.Length, PictureUse.Icon) : null;
        GameScr.mobCapcha = new MobCapcha(img, Math.Clamp((key ?? "").Length, 1, 16));
        GameCanvas.clearKeyPressed();
    }

    /// <summary>The server ended the puzzle (kind 1 solved, 2 failed).</summary>
    public static void end(int kind)
    {
        if (GameScr.mobCapcha is not MobCapcha) return;
        GameScr.mobCapcha = null;
        GameScr.info1.addInfo(kind == 1 ? "Giải đúng, tiếp tục săn quái nào!" : "Câu đố đã kết thúc.", 0);
    }

    /// <summary>Per tick on the game screen: a typed character goes into the answer and to the server.</summary>
    public static void update()
    {
        if (current is not { } c) return;
        int k = GameCanvas.keyAsciiPress;
        if (k == 0) return;
        GameCanvas.keyAsciiPress = 0;
        if (k is 8 && c.typed.Length > 0)
        {
            c.typed = c.typed[..^1];
            return;
        }
        if (k < 32 || k > 126 || c.typed.Length >= c.length) return;
        c.typed += (char)k;
        Service.gI().mobCapcha((char)k);
    }

    public static void paint(mGraphics g)
    {
        if (current is not { } c) return;
        ArgumentNullException.ThrowIfNull(g);
        int w = 160, h = 84, x = (GameCanvas.w - w) / 2, y = 40;
        WidgetSkin.paintFrame(g, x, y, w, h);
        mFont.tahoma_7b_dark?.drawString(g, "Gõ các chữ trong hình", x + w / 2, y + 8, mFont.CENTER);
        if (c.picture != null) g.drawImage(c.picture, x + w / 2, y + 22, mGraphics.TOP | mGraphics.HCENTER);
        string shown = c.typed + new string('_', Math.Max(0, c.length - c.typed.Length));
        mFont.tahoma_8b?.drawString(g, shown, x + w / 2, y + h - 22, mFont.CENTER);
    }
}
