using Sen.Client;
using Sen.Client.Headless;
using Sen.Client.Platform;
using Sen.Server;
using Char = Sen.Client.Char;
using Task = System.Threading.Tasks.Task;

namespace Sen.EndToEnd.Tests;

/// <summary>
/// The C, F and M buttons of the on-screen controls against the local server, on a desktop whose player switched
/// the controls on: painted beside the pad (the frame is saved for a look), then tapped as a mouse or a finger
/// taps. C uses the capsule and the server's list of destinations opens; F puts on the earring and the server
/// fuses the pet; M asks for the zones and their panel opens. The map under a button neither walks nor focuses.
/// </summary>
[Collection("ClientStatics")]
public sealed class OverlayButtonsEndToEndTests : IAsyncDisposable
{
    private static readonly TimeSpan T = LoopbackGame.T;
    private readonly LoopbackGame _game = new("buttons", new ServerOptions { OperatorPort = 0, BossSchedule = false });

    public async ValueTask DisposeAsync()
    {
        GameSettings.reset();
        GameCanvas.isTouchControl = GameCanvas.isTouch = false;
        GameCanvas.clearAllPointerEvent();
        GameScr.isAnalog = 0;
        ModFunc.ResetOverlay();
        await _game.DisposeAsync();
    }

    /// <summary>A tap as the window delivers it: down and up at the same point, then the frame that reads it.</summary>
    private void Tap((int x, int y, int w, int h) box)
    {
        int px = box.x + box.w / 2, py = box.y + box.h / 2;
        GameCanvas.px = GameCanvas.pxFirst = GameCanvas.pxLast = px;
        GameCanvas.py = GameCanvas.pyFirst = GameCanvas.pyLast = py;
        GameCanvas.isPointerDown = false;
        GameCanvas.isPointerJustRelease = GameCanvas.isPointerClick = true;
        _game.Frame();
        Assert.False(GameCanvas.isPointerJustRelease, "the tap was left for the map");
    }

    [Fact]
    public async Task Taps_on_C_F_and_M_use_the_capsule_fuse_with_the_pet_and_open_the_zone_list()
    {
        var me = _game.Enter("SenNutBam");
        GameCanvas.w = 512;
        GameCanvas.h = 300;
        GameCanvas.isTouchControl = true;
        GameSettings.touchControls = true;
        GameScr.loadCamera(false, -1, -1);
        Assert.Equal(1, GameScr.isAnalog);
        await using (var op = await _game.Operator())
        {
            Assert.StartsWith("ok", await op.CommandAsync("give #" + me.charID + " " + AutomationIds.Capsule + " 3", T));
            Assert.StartsWith("ok", await op.CommandAsync("give #" + me.charID + " " + AutomationIds.Earrings[0], T));
            // a new character's first task hides the buttons; the next one shows them
            Assert.StartsWith("ok", await op.CommandAsync("task #" + me.charID + " 2", T));
        }
        await _game.OnMe((z, p) =>
        {
            var pet = Pet.From(z.Server.World, p.CharId, p.Race, null, z.Server.Store.Database.NewItemUid);
            p.Pet = pet;
            z.ShowPet(p, pet);
            return 0;
        });
        bool InBag(int template) => me.arrItemBag.Any(i => i?.templateId == template);
        _game.Until(() => me.taskMaint is { taskId: 2 } && InBag(AutomationIds.Capsule) && InBag(AutomationIds.Earrings[0]),
            () => "the task and the items never came: task " + me.taskMaint?.taskId);

        Paint("overlay_buttons_z2.png");
        Assert.True(ModFunc.ButtonsShown());
        Assert.Equal((GameScr.xTG, GameScr.yTG), (ModFunc.modKeyPosX, ModFunc.modKeyPosY));
        var panel = GameCanvas.panel!;

        int walkX = me.cx;
        Tap(ModFunc.ButtonBox(0));
        _game.Until(() => panel.isShow && panel.type == Panel.TYPE_MAPTRANS, "the capsule's destinations never opened");
        Assert.Equal(walkX, me.cx);
        panel.hideNow();
        _game.Until(() => !panel.isShow, "the panel did not close");

        Tap(ModFunc.ButtonBox(1));
        _game.Until(() => _game.OnMe((_, p) => p.FusedUntil != 0).Result, "the server never fused the pet", maxFrames: 1500);

        Tap(ModFunc.ButtonBox(2));
        _game.Until(() => panel.isShow && panel.type == Panel.TYPE_ZONE, "the zone list never opened");
        Assert.False(ModFunc.ButtonsShown());
    }

    /// <summary>The game screen as the window shows it at zoom 2, saved for a look.</summary>
    private static void Paint(string file)
    {
        var previous = Host.Renderer;
        int zoom = mGraphics.zoomLevel;
        try
        {
            var r = new SoftwareRenderer(GameCanvas.w * 2, GameCanvas.h * 2);
            Host.Renderer = r;
            mGraphics.zoomLevel = 2;
            mFont.ResetStatics();
            mFont.init();
            OverlayArt.reset();
            TouchArt.reset();
            GameCanvas.resetBg();
            r.BeginFrame(0);
            var g = new mGraphics();
            g.reset();
            GameScr.gI().paint(g);
            r.EndFrame();
            var dir = Path.Combine(AppContext.BaseDirectory, "frames");
            Directory.CreateDirectory(dir);
            r.SavePng(Path.Combine(dir, file));
        }
        finally
        {
            mFont.ResetStatics();
            OverlayArt.reset();
            TouchArt.reset();
            GameCanvas.resetBg();
            mGraphics.zoomLevel = zoom;
            Host.Renderer = previous;
        }
    }
}
