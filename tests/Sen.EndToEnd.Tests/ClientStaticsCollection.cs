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
    }
}
