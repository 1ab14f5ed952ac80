/*
 * Plays one fight in the arena with the actual client code connected to an in-process server, from
 * the referee's menu to an accepted blow. LoopbackGame runs both sides: server work goes through
 * OnMe and OnZoneOf, while Until, Pump and Frames advance the client until a condition holds. The
 * second fighter is a scripted connection whose received messages show what the server sent. The
 * last part paints a frame and counts red pixels in the foe's name. Renderer, font and image state
 * is static, so the renderer is installed before the resets and put back at the end.
 */
using Sen.Client;
using Sen.Client.Headless;
using Sen.Client.Platform;
using Sen.Content;
using Sen.Server;
using Char = Sen.Client.Char;
using Task = System.Threading.Tasks.Task;

namespace Sen.EndToEnd.Tests;

/// <summary>
/// The ring of Hội võ Làng Sen with the real client over loopback: the referee's menu takes the player in, the
/// server's flag reaches both figures, the other fighter's name is drawn as a foe's, and the player's own strike
/// at that fighter is reported and accepted by the server without a duel.
/// </summary>
[Collection("ClientStatics")]
public sealed class ArenaEndToEndTests : IAsyncDisposable
{
    private const int W = 320, H = 240;
    private readonly LoopbackGame _game = new("arena", new ServerOptions { AutoPlay = false }) { ReadKeys = true, PaintFigures = true, HandPickUp = true };

    public ValueTask DisposeAsync() => _game.DisposeAsync();

    private static List<string> Infos()
    {
        // Notifications wait in a pending queue until drained; without this the list could miss
        // texts that have already arrived.
        InfoMe.DrainPendingNotifications();
        return GameScr.info1.info.infoWaitToShow.Select(i => i.s).ToList();
    }

    [Fact]
    public async Task The_referee_takes_the_player_into_the_ring_where_the_other_fighter_is_named_as_a_foe_and_struck_without_a_duel()
    {
        var previous = Host.Renderer;
        // Twice the view's size on both axes, to match the zoom level of 2 set below.
        var screen = new SoftwareRenderer(W * 2, H * 2);
        Host.Renderer = screen;
        mGraphics.ResetStatics();
        Image.ResetStatics();
        mGraphics.zoomLevel = 2;
        mFont.ResetStatics();
        mFont.init();
        try
        {
            var me = _game.Enter("SenVoSi");
            Main.mainThreadId = Environment.CurrentManagedThreadId;
            var gate = _game.Game.World.Map(Arena.Gate)!;
            var referee = gate.Npcs.First(n => n.TemplateId == Arena.Referee);
            await _game.OnMe((z, p) =>
            {
                z.SendToMap(p, gate, referee.X, referee.Y);
                return 0;
            });
            // The map id alone is not enough: the load must also have finished and been reported
            // before the player can act there.
            _game.Until(() => TileMap.mapID == Arena.Gate && MapLoader.finishSent && !Char.isLoadingMap, "the tournament ground was never reached");
            // Establishes that there is no flag yet, so the flag awaited later must come from
            // entering the ring.
            Assert.Equal(0, me.cFlag);

            // The referee's entry that names the ring.
            int entry = World.Map(Arena.Gate)!.Npcs.First(n => n.TemplateId == Arena.Referee).Menu.ToList().FindIndex(e => e.TargetMap == Arena.Ring);
            // Cleared first, so the wait below can only be met by a menu that opens after this
            // request.
            Controller.menuNpc = null;
            Service.gI().openMenu(Arena.Referee);
            _game.Until(() => Controller.menuNpc?.templateId == Arena.Referee, "the referee's menu never opened");
            Service.gI().confirmMenu(Arena.Referee, entry);
            // The message is a function, so it reports the map and flag as they are when the wait
            // gives up.
            _game.Until(() => TileMap.mapID == Arena.Ring && MapLoader.finishSent && !Char.isLoadingMap && me.cFlag == Arena.FightFlag,
                () => "the ring was not entered with the flag: map " + TileMap.mapID + " flag " + me.cFlag);
            Assert.Contains(Arena.Entered, Infos());
            Assert.Empty(GameScr.vMob);
            _game.Until(() => me.statusMe == Char.A_STAND, "the player never landed", 600);

            // Another fighter comes in beside the player.
            await using var foe = await _game.SecondPlayer("SenDoiThu", race: 1);
            var ring = _game.Game.World.Map(Arena.Ring)!;
            // Copied into locals because the work below runs on the server's zone and should not
            // read the client's live figure.
            int foeId = foe.CharId, meX = me.cx, meY = me.cy;
            await _game.OnZoneOf(foeId, (z, p) =>
            {
                z.SendToMap(p, ring, meX + 24, meY);
                return 0;
            });
            // The messages are consumed in order: the old map is cleared, then the new one
            // arrives.
            await foe.ExpectAsync(Cmd.MAP_CLEAR, LoopbackGame.T);
            await foe.NextMapAsync(LoopbackGame.T);
            _game.Until(() => GameScr.findCharInMap(foeId) is { cFlag: Arena.FightFlag }, "the other fighter never showed with the flag");
            var other = GameScr.findCharInMap(foeId)!;
            Assert.True(me.isFlagFoe(other));

            // The player's own strike at the other fighter: reported by the client, accepted and resolved by the server.
            var blow = foe.ExpectAsync(f => f.Command == Cmd.PLAYER_ATTACK_PLAYER && new myReader(f.Payload).readInt() == me.charID, TimeSpan.FromSeconds(30));
            // The listener above was registered before the first strike, so an early hit is not
            // missed. One strike may not land, so up to twelve are tried, each followed by at most
            // 300 frames.
            for (int tries = 0; tries < 12 && !blow.IsCompleted; tries++)
            {
                // The focus is set anew for each attempt, so the strike is aimed at the fighter
                // whatever the frames in between did to it.
                me.clearFocus();
                me.charFocus = other;
                Assert.True(me.isMeCanAttackOtherPlayer(other), "the client would not aim at the other fighter");
                GameScr.gI().doFire(false, true);
                _game.Pump(() => blow.IsCompleted, 300);
            }
            // Checked before awaiting, so a missing hit fails with a clear message; the await then
            // passes on any exception from the listener.
            Assert.True(blow.IsCompleted, "the strike never reached the other fighter");
            await blow;

            // The frame: the other fighter's name in red over its head.
            me.clearFocus();
            _game.Frames(10);
            screen.BeginFrame(0);
            var g = new mGraphics();
            g.reset();
            GameScr.gI().paint(g);
            var file = Path.Combine(AppContext.BaseDirectory, "arena-foe.png");
            screen.SavePng(file);
            // If no label matches, FirstOrDefault yields a zeroed rectangle, which the width check
            // below catches.
            var at = WorldLabels.lastShown.FirstOrDefault(l => l.Text == other.cName).At;
            Assert.True(at.W > 0, "the other fighter's name was not drawn (see " + file + ")");
            var rgba = screen.Capture();
            int reds = 0;
            // The label is in world units: subtracting the camera and doubling gives device
            // pixels. A label at Y = 100 with cmy = 40 starts at row 120.
            for (int y = (at.Y - GameScr.cmy) * 2; y < (at.Y + at.H - GameScr.cmy) * 2; y++)
                for (int x = (at.X - GameScr.cmx) * 2; x < (at.X + at.W - GameScr.cmx) * 2; x++)
                {
                    // Parts of the label beyond the frame are skipped, since their index would
                    // fall outside the buffer or on another row.
                    if (x < 0 || y < 0 || x >= screen.Width || y >= screen.Height) continue;
                    int i = (y * screen.Width + x) * 4;
                    // Strong red with weak green and blue; white or yellow text fails on its green
                    // value.
                    if (rgba[i] > 180 && rgba[i + 1] < 90 && rgba[i + 2] < 90) reds++;
                }
            Assert.True(reds > 10, "the foe's name is not drawn in red (see " + file + ")");
        }
        finally
        {
            // Runs after a failed assertion too, so later tests in the collection do not inherit
            // this renderer or its images.
            mGraphics.ResetStatics();
            Image.ResetStatics();
            Host.Renderer = previous;
        }
    }
}
