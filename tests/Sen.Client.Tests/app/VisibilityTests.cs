/*
 * Checks that hiding the window sets the time scale to 0, which stops the host's steps, and that
 * showing it restores 1.5.
 */
namespace Sen.Client.Tests.App;

[Collection("ClientStatics")]
public sealed class VisibilityTests
{
    [Fact]
    public void Game_time_stops_while_the_window_is_hidden_and_goes_on_at_its_own_speed_after()
    {
        using var s = new ShellBoot();
        s.Ready();
        Assert.Equal(1.5f, EngineHost.timeScale);
        Sen.Client.Main.Instance.OnVisibilityChanged(false);
        Assert.Equal(0f, EngineHost.timeScale);
        long steps = s.Host.Steps;
        s.Host.RunFor(500);
        Assert.Equal(steps, s.Host.Steps);
        // The scale is already 0 here, so saving it again would make the next show restore 0.
        Sen.Client.Main.Instance.OnVisibilityChanged(false); // a second report changes nothing
        Sen.Client.Main.Instance.OnVisibilityChanged(true);
        Assert.Equal(1.5f, EngineHost.timeScale);
        s.Host.RunFor(500);
        Assert.True(s.Host.Steps > steps);
    }
}
