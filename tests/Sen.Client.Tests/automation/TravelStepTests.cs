/*
 * Exercises the boss notices, the sorting of a map's exits for edge travel and the message for a
 * missing route. Each test fills static client state, calls the code and then puts the state back,
 * so the class shares the ClientStatics collection with the others that touch it.
 */
using Sen.Client;

namespace Sen.Client.Tests.automation;

[Collection("ClientStatics")]
public sealed class TravelStepTests
{
    [Fact]
    public void Boss_announcements_become_at_most_five_notices_and_other_lines_are_ignored()
    {
        ModFunc.ResetSession();
        ModFunc.OnServerAnnouncement("Boss Sói Đá vừa xuất hiện tại Rừng nấm khu vực 3");
        var first = Assert.Single(ModFunc.bossNotif);
        Assert.Equal(("Sói Đá", "Rừng nấm", 3), (first.nameBoss, first.mapName, first.mapID));
        // lines without the fields, or not about a boss, change nothing
        foreach (var line in new[] { "Boss xuất hiện", "BOSS", "Boss vừa xuất hiện tại", "Hôm nay trời đẹp", "" })
            ModFunc.OnServerAnnouncement(line);
        Assert.Single(ModFunc.bossNotif);
        for (int i = 0; i < 5; i++) ModFunc.OnServerAnnouncement("BOSS Quỷ " + i + " vừa xuất hiện tại Đảo Hải Âu khu vực 1");
        Assert.Equal(5, ModFunc.bossNotif.Count);
        // One notice was already stored, so five more make six; the oldest, Sói Đá, is dropped and
        // Quỷ 0 moves to the front.
        Assert.Equal("Quỷ 0", ModFunc.bossNotif[0].nameBoss);
        // The line says area 1, yet mapID is 5: it is the id of the named map, not the area
        // number.
        Assert.Equal(5, ModFunc.bossNotif[0].mapID);
        var n = ModFunc.bossNotif[^1];
        // 125,000 ms is two minutes and five seconds; the remainder is cut off.
        Assert.Equal("2 phút trước", n.Age(n.time + 125_000));
        ModFunc.ResetSession();
    }

    [Theory]
    // two exits both at the left edge: left is the first, right the second
    [InlineData(new[] { 0, 40, 10, 50 }, 15, 35, 0, 0)]
    // two exits on opposite sides, listed right first: the one further left is "left"
    [InlineData(new[] { 950, 1000, 0, 40 }, 15, 985, 0, 0)]
    // three exits: left edge, middle door, right edge
    [InlineData(new[] { 0, 40, 480, 520, 950, 1000 }, 15, 985, 495, 1)]
    public void Edge_travel_sorts_the_exits_into_left_right_and_centre(int[] xs, int left, int right, int centre, int hasCentre)
    {
        TileMap.pxw = 1000;
        TileMap.vGo = [];
        // xs holds pairs of left and right edges, so each step of two makes one exit.
        for (int i = 0; i < xs.Length; i += 2)
            TileMap.vGo.Add(new Waypoint((short)xs[i], 200, (short)xs[i + 1], 240, false, false, "x"));
        ManualTravel.LoadWaypointsInMap();
        // Element 0 is an x position inside the exit: 0 to 40 gives 15, and 950 to 1000 gives 985
        // on a map 1000 wide.
        Assert.Equal(left, ManualTravel.wayPointMapLeft[0]);
        Assert.Equal(right, ManualTravel.wayPointMapRight[0]);
        // Without a middle exit the centre must read 0, not a value left from an earlier map.
        Assert.Equal(hasCentre == 1 ? centre : 0, ManualTravel.wayPointMapCenter[0]);
        TileMap.vGo = [];
        TileMap.pxw = 0;
    }

    [Fact]
    public void No_route_says_whether_the_map_is_unknown_or_where_the_road_ends()
    {
        TravelController.ResetJourney();
        var g = new Dictionary<int, List<MapNext>>
        {
            [1] = [new MapNext(2, TypeMapNext.AutoWaypoint, null)],
            [2] = [new MapNext(3, TypeMapNext.AutoWaypoint, null)],
            [3] = [new MapNext(4, TypeMapNext.NpcMenu, [5, 0])],
        };
        // No link leads to 99, so the map counts as unknown.
        Assert.StartsWith("Không biết đường tới", TravelController.WhyNoRoute(g, 1, 99));
        // Map 4 is still known as a destination, but with its only link marked bad the road 1, 2,
        // 3 ends at 3, which the message must name.
        TravelController.BadLinks.Add((3, 4, TypeMapNext.NpcMenu));
        Assert.Equal("Đường đi dừng ở " + TravelController.GetMapName(3) + " [3]", TravelController.WhyNoRoute(g, 1, 4));
        TravelController.ResetJourney();
    }
}
