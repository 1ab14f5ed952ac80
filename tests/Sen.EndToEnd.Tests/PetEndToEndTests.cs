using Sen.Client;
using Sen.Client.Headless;
using Sen.Client.Platform;
using Sen.Server;
using Char = Sen.Client.Char;
using Task = System.Threading.Tasks.Task;

namespace Sen.EndToEnd.Tests;

/// <summary>
/// The pet's clothes and the fusion against the real client over loopback: a shirt given to the pet from its panel
/// changes its stats and its figure, comes back to the bag, and is still on the pet after the player logs in
/// again; a fused player is drawn fused for himself and for the others in the map, and his own look again once the
/// fusion is undone.
/// </summary>
[Collection("ClientStatics")]
public sealed class PetEndToEndTests : IAsyncDisposable
{
    private readonly LoopbackGame _game = new("petwear", new ServerOptions { OperatorPort = 0 });
    private const int Shirt = 0;
    private const int W = 320, H = 240;

    public ValueTask DisposeAsync()
    {
        ModFunc.ResetAll();
        return _game.DisposeAsync();
    }

    private static ServerNpc AnyNpc(GameServer g) => g.World.Map(Sen.Content.MapGraph.VillageOf(0))!.Npcs[0];

    /// <summary>The character of that id gets its pet from the coach (at the coach's level) and the fusion earrings.</summary>
    private async Task GivePetAsync(int charId)
    {
        await using var op = await _game.Operator();
        await op.CommandAsync("level #" + charId + " " + Sen.Content.Pets.LevelNeeded, LoopbackGame.T);
        await op.CommandAsync("give #" + charId + " " + AutomationIds.Earrings[0], LoopbackGame.T);
        await _game.OnZoneOf(charId, (z, p) =>
        {
            ClientSession.GivePet(z, p, AnyNpc(z.Server));
            return 0;
        });
    }

    private static int BagRow(int template)
    {
        int row = 0;
        foreach (var it in Char.myCharz().arrItemBag)
        {
            if (it == null) continue;
            if (it.templateId == template) return row;
            row++;
        }
        return -1;
    }

    private void Fire(Panel panel, int tab, int row, string caption)
    {
        if (panel.currentTabIndex != tab) panel.switchTab(tab);
        panel.selected = row;
        panel.doFire();
        LoopbackGame.Choose(caption);
    }

    private static SoftwareRenderer Screen()
    {
        var screen = new SoftwareRenderer(W * 2, H * 2);
        Host.Renderer = screen;
        mGraphics.ResetStatics();
        Image.ResetStatics();
        mGraphics.zoomLevel = 2;
        mFont.ResetStatics();
        mFont.init();
        return screen;
    }

    private static string Shoot(SoftwareRenderer screen, string name, Action<mGraphics> paint)
    {
        screen.BeginFrame(0);
        var g = new mGraphics();
        g.reset();
        paint(g);
        var file = Path.Combine(AppContext.BaseDirectory, name + ".png");
        screen.SavePng(file);
        return file;
    }

    [Fact]
    public async Task A_shirt_given_to_the_pet_from_its_panel_changes_its_stats_and_figure_comes_back_and_stays_on_it_after_a_new_login()
    {
        var previous = Host.Renderer;
        var screen = Screen();
        try
        {
            var me = _game.Enter("SenMacDo");
            await using (var op = await _game.Operator()) await op.CommandAsync("give #" + me.charID + " " + Shirt, LoopbackGame.T);
            await GivePetAsync(me.charID);
            _game.Until(() => Char.myPetz().havePet && GameScr.findCharInMap(-me.charID) != null && BagRow(Shirt) >= 0, "the pet or the shirt never came");

            var panel = GameCanvas.panel!;
            panel.askPet();
            _game.Until(() => panel.isShow && panel.type == Panel.TYPE_PET_MAIN && Char.myPetz().cHPFull > 0, "the pet panel never opened");
            long bareDefence = Char.myPetz().cDefull;

            // From the panel's bag tab the shirt goes onto the pet.
            Fire(panel, Panel.PET_TAB_BAG, BagRow(Shirt), "Cho đệ tử");
            _game.Until(() => Char.myPetz().arrItemBody.Length > 0 && Char.myPetz().arrItemBody[0]?.templateId == Shirt && BagRow(Shirt) < 0,
                "the shirt never reached the pet");
            Assert.True(Char.myPetz().cDefull > bareDefence, "the pet's armour stayed " + bareDefence);
            _game.Until(() => GameScr.findCharInMap(-me.charID)?.body == Sen.Content.Races.BodyPart(0, 0), "the pet's figure never wore the shirt");
            panel.switchTab(Panel.PET_TAB_WORN);
            panel.selected = 0;
            _game.Frames(10);
            Shoot(screen, "pet-worn-panel", g =>
            {
                GameScr.gI().paint(g);
                panel.paint(g);
            });
            // The header's figure of the pet wears it too, and the worn tab lists it in its first row.
            Assert.Equal(Sen.Content.Races.BodyPart(0, 0), Panel.petLook().body);
            Assert.Equal((Panel.PET_TAB_WORN, (int?)Shirt), (panel.currentTabIndex, (int?)Panel.petWorn[0]?.templateId));

            // Taken back from the worn tab, it is in the bag again and the pet as it was.
            Fire(panel, Panel.PET_TAB_WORN, 0, "Lấy ra");
            _game.Until(() => Char.myPetz().arrItemBody[0] == null && BagRow(Shirt) >= 0 && Char.myPetz().cDefull == bareDefence, "the shirt never came back");

            // Given again, it survives a new login.
            Fire(panel, Panel.PET_TAB_BAG, BagRow(Shirt), "Cho đệ tử");
            _game.Until(() => Char.myPetz().arrItemBody[0]?.templateId == Shirt, "the shirt never reached the pet again");
            var db = _game.Game.Store.Database;
            _game.Until(() => db.LoadCompanion(me.charID).Pet?.Worn.Count == 1, "the store never kept the shirt on the pet");
            me = _game.Reenter();
            Assert.True(BagRow(Shirt) < 0, "the shirt is in the bag again after the new login");
            GameCanvas.panel!.askPet();
            _game.Until(() => GameCanvas.panel!.isShow && Char.myPetz().arrItemBody.Length > 0 && Char.myPetz().arrItemBody[0]?.templateId == Shirt
                && Char.myPetz().cDefull > bareDefence, "after a new login the pet no longer wears the shirt");
        }
        finally
        {
            mGraphics.ResetStatics();
            Image.ResetStatics();
            Host.Renderer = previous;
        }
    }

    /// <summary>How many pixels differ between two frames inside the box around (x, y) in canvas units.</summary>
    private static int Changed(byte[] a, byte[] b, int x, int y, int width)
    {
        int n = 0;
        for (int dy = -60; dy < 8; dy++)
            for (int dx = -20; dx < 20; dx++)
            {
                int px = Math.Clamp((x + dx) * 2, 0, width - 1), py = Math.Clamp((y + dy) * 2, 0, H * 2 - 1);
                int i = (py * width + px) * 4;
                if (a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2]) n++;
            }
        return n;
    }

    [Fact]
    public async Task A_fused_player_is_drawn_fused_for_himself_and_for_the_others_and_in_his_own_look_once_undone()
    {
        var previous = Host.Renderer;
        var screen = Screen();
        try
        {
            var me = _game.Enter("SenNhinThay");
            await using var a = await _game.SecondPlayer("SenHopThe", seen: true);
            await GivePetAsync(a.CharId);
            _game.Until(() => GameScr.findCharInMap(-a.CharId) != null, "the other's pet never appeared");
            // Both stand still side by side in view.
            await a.WalkToAsync(me.cx + 40, me.cy);
            _game.Until(() => GameScr.findCharInMap(a.CharId) is { } c && Math.Abs(c.cx - (me.cx + 40)) <= 2 && c.statusMe == Char.A_STAND, "the other never came beside me");
            var other = GameScr.findCharInMap(a.CharId)!;
            _game.Frames(10);
            GameCanvas.gameTick = 7;
            Shoot(screen, "fusion-before", g => GameScr.gI().paint(g));
            var before = screen.Capture();

            a.Send(Cmd.PET_STATUS, w => w.writeByte(AutomationIds.PetFuse));
            _game.Until(() => other.isNhapThe && GameScr.findCharInMap(-a.CharId) == null, "the other was never seen fused");
            _game.Frames(10);
            GameCanvas.gameTick = 7;
            var fusedFile = Shoot(screen, "fusion-other-fused", g => GameScr.gI().paint(g));
            var fused = screen.Capture();
            int ox = other.cx - GameScr.cmx, oy = other.cy - GameScr.cmy;
            Assert.True(Changed(before, fused, ox, oy, W * 2) > 300, "the fused player looks as before (see " + fusedFile + ")");

            // One who logs in while he is fused meets him fused.
            me = _game.Reenter();
            _game.Until(() => GameScr.findCharInMap(a.CharId) is { isNhapThe: true }, "after a new login the other is not drawn fused");
            other = GameScr.findCharInMap(a.CharId)!;

            a.Send(Cmd.PET_STATUS, w => w.writeByte(AutomationIds.PetUnfuse));
            _game.Until(() => !other.isNhapThe && GameScr.findCharInMap(-a.CharId) != null, "the fusion was never seen undone");

            // The player himself, fused, sees his own fused look; undone, his own again.
            await GivePetAsync(me.charID);
            _game.Until(() => Char.myPetz().havePet && GameScr.findCharInMap(-me.charID) != null, "my pet never came");
            Service.gI().petStatus(AutomationIds.PetFuse);
            _game.Until(() => me.isNhapThe, "I was never fused");
            _game.Frames(10);
            GameCanvas.gameTick = 7;
            Shoot(screen, "fusion-me-fused", g => GameScr.gI().paint(g));
            var meFused = screen.Capture();
            Service.gI().petStatus(AutomationIds.PetUnfuse);
            _game.Until(() => !me.isNhapThe, "my fusion was never undone");
            _game.Frames(10);
            GameCanvas.gameTick = 7;
            var plainFile = Shoot(screen, "fusion-me-plain", g => GameScr.gI().paint(g));
            Assert.True(Changed(meFused, screen.Capture(), me.cx - GameScr.cmx, me.cy - GameScr.cmy, W * 2) > 300, "my fused look is my plain one (see " + plainFile + ")");
        }
        finally
        {
            mGraphics.ResetStatics();
            Image.ResetStatics();
            Host.Renderer = previous;
        }
    }
}
