using Sen.Client.Tests.Golden;
using Sen.Content;
using CWorld = Sen.Content.World;

namespace Sen.Client.Tests.World;

/// <summary>
/// One map of every region painted by the game screen at zoom 2 with its monsters, its decorations and its
/// background, and compared with the frames a reviewer looked at; the ground is whole (no cell of the view shows
/// the background through missing tile pictures).
/// </summary>
[Collection("ClientStatics")]
public sealed class RegionFrameTests : IDisposable
{
    private const int W = 400, H = 240, Zoom = 2;

    public RegionFrameTests() => GameFrame.Reset();

    public void Dispose() => GameFrame.Clear();

    /// <summary>The wild map shown for a region: its first map with monsters that is not a settlement.</summary>
    public static MapDef ShownMap(Region r) =>
        Regions.Def(r).Maps.Select(id => CWorld.Map(id)!).First(m => m.Mobs.Count >= 2 && !IsTown(m));

    private static bool IsTown(MapDef m) => m.Id is 0 or 7 or 14 or 9 or 16 or 19 or 24 or 25 or 26 or 84 or 126 or 149 or 163;

    public static TheoryData<int> AllRegions() => [.. Enum.GetValues<Region>().Select(r => (int)r)];

    [Theory]
    [MemberData(nameof(AllRegions))]
    public void A_regions_map_renders_whole_with_its_own_look(int region)
    {
        var map = ShownMap((Region)region);
        // The view centres on the first monster; its neighbours stand where the map puts them.
        var first = map.Mobs.OrderBy(s => s.X).Skip(map.Mobs.Count / 3).First();
        Paint(map, first.X, withMobs: true, out var full, out var bare);
        AssertGroundWhole(map, full, bare);
        GoldenFrame.AssertMatches($"region_{region}_{map.Id}_z2", W * Zoom, H * Zoom, full, maxBadPixels: 60);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(14)]
    public void A_village_square_has_houses_and_stalls_and_its_people_stand_apart(int mapId)
    {
        var map = CWorld.Map(mapId)!;
        var xs = map.Npcs.Select(n => (int)n.X).OrderBy(x => x).ToList();
        for (int i = 1; i < xs.Count; i++) Assert.True(xs[i] - xs[i - 1] >= 72, $"NPCs of {map} stand {xs[i] - xs[i - 1]} px apart");
        var kinds = map.Decorations.Select(d => Decorations.All[d.TemplateId].Name).ToList();
        Assert.Contains(kinds, k => k.StartsWith("house", StringComparison.Ordinal));
        Assert.Contains(kinds, k => k.StartsWith("stall", StringComparison.Ordinal));
        Paint(map, xs[xs.Count / 2], withMobs: false, out var full, out var bare);
        AssertGroundWhole(map, full, bare);
        GoldenFrame.AssertMatches($"village_{mapId}_z2", W * Zoom, H * Zoom, full, maxBadPixels: 60);
    }

    private static void Paint(MapDef map, int centreX, bool withMobs, out byte[] full, out byte[] bare)
    {
        using var scope = GameFrame.Screen(W, H, Zoom, tick: 5);
        var me = WorldFrameTests.BuildScene(map, 0, mobs: 0, items: 0);
        me.cx = me.cxSend = Math.Clamp(centreX - 40, 30, map.PixelWidth - 30);
        me.cy = me.cySend = map.GroundY(me.cx);
        foreach (var d in map.Decorations) TileMap.vCurrItem.Add(Decoration(d));
        if (withMobs)
            for (int i = 0; i < map.Mobs.Count; i++)
            {
                var s = map.Mobs[i];
                GameScr.vMob.Add(new Mob(i, false, false, false, false, false, s.TemplateId, 0, 100, s.Level, 100, s.X, s.Y, Mob.MA_STANDWAIT, 0));
            }
        GameScr.loadCamera(false, -1, -1);
        GameScr.gI().paint(scope.G);
        full = scope.R.Capture();
        // The same view without the tile grid: what shows wherever a tile picture is missing.
        Array.Clear(TileMap.maps);
        scope.R.BeginFrame(0);
        GameScr.gI().paint(scope.G);
        bare = scope.R.Capture();
    }

    private static BgItem Decoration(DecorationSpot d)
    {
        var t = Decorations.All[d.TemplateId];
        return new BgItem { id = t.Id, idImage = t.PictureId, layer = t.Layer, dx = t.Dx, dy = t.Dy }.PlaceAt(d.TileX, d.TileY);
    }

    /// <summary>Every visible cell below the ground line differs from the bare background in most of its pixels.</summary>
    private static void AssertGroundWhole(MapDef map, byte[] full, byte[] bare)
    {
        int camX = GameScr.cmx, camY = GameScr.cmy;
        int holes = 0, cells = 0;
        var where = new List<string>();
        for (int ty = camY / 24; ty <= (camY + H - 1) / 24; ty++)
            for (int tx = camX / 24; tx <= (camX + W - 1) / 24; tx++)
            {
                if (tx <= 0 || tx >= map.Width - 1 || ty >= map.Height) continue;
                byte g = map.TileAt(tx, ty);
                // Solid ground only: figures stand on the top cells and fly in front of the back wall in both frames.
                if (g is not (Tile.Fill or Tile.Deep or Tile.FillLeft or Tile.FillRight or Tile.Ceiling or Tile.Underwater)) continue;
                int same = 0, n = 0;
                for (int y = 4; y < 20; y += 3)
                    for (int x = 4; x < 20; x += 3)
                    {
                        int sx = (tx * 24 + x - camX) * Zoom, sy = (ty * 24 + y - camY) * Zoom;
                        if (sx < 0 || sy < 0 || sx >= W * Zoom || sy >= H * Zoom) continue;
                        // The heads-up panel and the map's name cover the top corners in both frames.
                        if (sy < (GameScr.HUD_Y + GameScr.HUD_H + 16) * Zoom && (sx < (GameScr.HUD_X + GameScr.HUD_W + 8) * Zoom || sx > (W - 140) * Zoom)) continue;
                        int i = (sy * W * Zoom + sx) * 4;
                        n++;
                        if (full[i] == bare[i] && full[i + 1] == bare[i + 1] && full[i + 2] == bare[i + 2]) same++;
                    }
                if (n == 0) continue;
                cells++;
                if (same * 2 > n) { holes++; where.Add($"{tx},{ty}:{g}"); }
            }
        Assert.True(cells > 20, $"{map}: only {cells} ground cells in view");
        Assert.True(holes == 0, $"{map}: {holes} of {cells} ground cells show the background through: " + string.Join(" ", where));
    }
}
