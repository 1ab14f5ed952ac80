/*
 * Draws each scene of GoldenScenes.All as its own theory case. Only the name travels as test data;
 * the test looks the scene up again and renders it in a fresh scope.
 */
using Sen.Client.Tests.Golden;

namespace Sen.Client.Tests.Render;

/// <summary>Frames rendered headless and compared with the stored pictures in golden/.</summary>
[Collection("ClientStatics")]
public class GoldenSceneTests
{
    public static TheoryData<string> Names => new(GoldenScenes.All.Select(s => s.Name));

    [Theory]
    [MemberData(nameof(Names))]
    public void Scene_matches_its_golden_frame(string name)
    {
        var scene = GoldenScenes.Get(name);
        using var s = new RenderScope(scene.Width, scene.Height, scene.Zoom, scene.ClearRgb);
        scene.Draw(s.G);
        GoldenFrame.AssertMatches(scene.Name, s.R);
    }
}
