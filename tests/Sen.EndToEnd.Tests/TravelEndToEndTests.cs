using Sen.Client;
using Sen.Server;
using Char = Sen.Client.Char;

namespace Sen.EndToEnd.Tests;

/// <summary>
/// Journeys between maps against the local server: chosen from the automation menu and the transport panel,
/// taken through exits and NPC menus without a key pressed, cancelled, and re-routed around a link the server's
/// world lacks.
/// </summary>
[Collection("ClientStatics")]
public sealed class TravelEndToEndTests : IAsyncLifetime
{
    private LoopbackGame? _game;

    public System.Threading.Tasks.Task InitializeAsync() => System.Threading.Tasks.Task.CompletedTask;

    public async System.Threading.Tasks.Task DisposeAsync()
    {
        if (_game != null) await _game.DisposeAsync();
    }

    private Char Enter(ServerWorld? world = null)
    {
        _game = new LoopbackGame("travel", new ServerOptions { World = world }) { ReadKeys = true };
        var me = _game.Enter("SenDi", canvasMenus: true);
        _game.Until(() => ModFunc.GI().canUpdate, "the automation layer did not start");
        // A new character starts on the first task, which keeps doors shut in the client; these travellers are past it.
        if (_game.Game.Zones.Find(TileMap.mapID, TileMap.zoneID) is { } zone)
        {
            zone.Ask(z =>
            {
                if (z.Find(me.charID) is { } p) z.SetTask(p, 1);
                return 0;
            }).Wait(TimeSpan.FromSeconds(10));
            _game.Until(() => me.taskMaint is null or { taskId: 1 }, "the task record did not come");
        }
        return me;
    }

    /// <summary>Types a key on the map, as the window's text event would.</summary>
    private void Type(char c)
    {
        GameCanvas.keyAsciiPress = c;
        _game!.Frame();
    }

    private static void Choose(string caption) => LoopbackGame.Choose(caption);

    /// <summary>Picks a destination as a player does: X, "Bản đồ", the group, then the row in the transport panel.</summary>
    private void ChooseDestination(string group, int mapId)
    {
        Type('x');
        Choose("Bản đồ");
        Choose(group);
        var panel = GameCanvas.panel!;
        Assert.True(panel.isShow && panel.type == Panel.TYPE_MAPTRANS, "the transport panel did not open");
        int row = Array.FindIndex(panel.mapNames, n => n.EndsWith("[" + mapId + "]", StringComparison.Ordinal));
        Assert.True(row >= 0, "no row for map " + mapId + " in " + string.Join(", ", panel.mapNames));
        panel.selected = row;
        panel.doFire();
    }

    /// <summary>
    /// Runs frames until the journey ends (or <paramref name="until"/> holds), noting each map it passes through, and
    /// fails naming the way it went.
    /// </summary>
    private List<int> Follow(int maxFrames, List<int>? visited = null, Func<bool>? until = null, string what = "the journey never ended")
    {
        var way = visited ?? [TileMap.mapID];
        _game!.Until(() =>
        {
            if (way[^1] != TileMap.mapID) way.Add(TileMap.mapID);
            return until?.Invoke() ?? !AutoTravel.IsTravelRunning;
        }, () => what + "; it went through " + string.Join(" > ", way), maxFrames);
        return way;
    }

    [Fact]
    public void A_journey_to_another_planet_goes_through_exits_and_an_npc_menu_and_arrives()
    {
        var me = Enter();
        Assert.Equal(21, TileMap.mapID);
        ChooseDestination("Lam Tinh", 9);
        Assert.True(AutoTravel.IsTravelRunning);
        var visited = Follow(20_000);
        Assert.Equal(9, TileMap.mapID);
        // the station's NPC took the character across
        Assert.Contains(24, visited);
        Assert.Contains(25, visited);
        Assert.Empty(TravelController.BadLinks);
    }

    [Fact]
    public void A_journey_is_cancelled_from_the_menu()
    {
        Enter();
        ChooseDestination("Trái Đất", 47);
        Assert.True(AutoTravel.IsTravelRunning);
        Type('x');
        Choose("Hủy hành trình");
        Assert.False(AutoTravel.IsTravelRunning);
        int here = TileMap.mapID;
        _game!.Frames(200);
        Assert.Equal(here, TileMap.mapID);
    }

    [Fact]
    public void A_link_the_world_lacks_is_marked_bad_and_the_journey_goes_round_it()
    {
        // Without the exit from the third valley to the station, the station is reached through the future map.
        var me = Enter(ContentWorld.Build(new HashSet<(int, int)> { (2, 24) }));
        ChooseDestination("Trái Đất", 24);
        var visited = Follow(30_000);
        Assert.Equal(24, TileMap.mapID);
        Assert.Contains((2, 24, TypeMapNext.AutoWaypoint), TravelController.BadLinks);
        Assert.Contains(102, visited);
    }

    [Fact]
    public void The_walking_road_into_the_ice_region_refused_before_its_task_is_a_failed_step_and_the_road_ends_there()
    {
        var me = Enter();
        var road = _game!.Game.World.Map(80)!;
        _game.ZoneOfMe().Ask(z =>
        {
            z.SendToMap(z.Find(me.charID)!, road, road.SpawnX, road.SpawnY);
            return 0;
        }).Wait(TimeSpan.FromSeconds(10));
        _game.Until(() => TileMap.mapID == 80 && MapLoader.finishSent && !Char.isLoadingMap, "the character did not reach map 80");
        ChooseDestination("Băng Giá", 105);
        var visited = Follow(30_000);
        Assert.Equal([80], visited.Distinct());
        Assert.Contains((80, 105, TypeMapNext.AutoWaypoint), TravelController.BadLinks);
        Assert.False(Char.ischangingMap || Char.isLockKey, "the character was left waiting for a map");
    }

    [Fact]
    public async System.Threading.Tasks.Task A_character_killed_on_the_way_goes_home_and_still_arrives()
    {
        var me = Enter();
        ChooseDestination("Trái Đất", 47);
        var visited = Follow(5000, until: () => TileMap.mapID == 1 && !Char.isLoadingMap, what: "never reached map 1");
        int id = me.charID;
        await _game!.Game.Zones.Find(TileMap.mapID, TileMap.zoneID)!.Ask(z =>
        {
            z.KillPlayer(z.Find(id)!);
            return 0;
        });
        Follow(20_000, visited);
        Assert.Equal(47, TileMap.mapID);
        Assert.False(me.meDead);
        // back home after the death, then on again
        int death = visited.IndexOf(1);
        Assert.Contains(21, visited.Skip(death + 1));
    }

    [Fact]
    public void A_capsule_in_the_bag_joins_the_graph_and_takes_the_character_across_at_once()
    {
        var me = Enter();
        Assert.StartsWith("ok", OperatorCommands.Run(_game!.Game, "give SenDi " + TravelData.ID_ITEM_CAPSUAL_NORMAL));
        _game!.Until(() => TravelData.HasItemCapsuleNormal(), "the capsule never reached the bag", 600);
        ChooseDestination("Hỏa Tinh", 14);
        var visited = Follow(5000);
        Assert.Equal([21, 14], visited);
        // the list the journey asked for was read, not shown; the plain capsule is spent
        Assert.False(GameCanvas.panel!.isShow);
        _game!.Until(() => !TravelData.HasItemCapsuleNormal(), "the capsule was not spent", 300);
        Assert.Equal(21, AutoTravel.IdMapCapsuleReturn);
    }
}
