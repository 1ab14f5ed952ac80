using Sen.Client;
using Char = Sen.Client.Char;
using Xunit;

// End-to-end tests share the client statics, the host and the machine: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Sen.EndToEnd.Tests;

[CollectionDefinition("ClientStatics", DisableParallelization = true)] public class ClientStaticsCollection {}

/// <summary>The client statics every end-to-end session test clears before and after it plays.</summary>
internal static class ClientStatics
{
    /// <summary>The data, the map, the characters, the login events, the screen hooks and the dispatcher.</summary>
    public static void ResetWorld()
    {
        DataController.Reset();
        MapLoader.Reset();
        TileMap.Reset();
        Char.resetStatics();
        LoginEvents.reset();
        UiHooks.reset();
        Controller.reset();
        // a wait banner left by the last session would hold every attack of the next
        InfoDlg.hide();
        // nor may a click or a setting of the last run reach the screen of the next (tests that drive the screen
        // directly never run the canvas's tick, which clears a release)
        GameCanvas.clearAllInput();
        GameSettings.reset();
    }
}
