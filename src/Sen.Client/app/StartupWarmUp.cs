using System.Runtime.CompilerServices;

namespace Sen.Client;

/// <summary>
/// Work the first frame needs that is safe on any thread: a host runs it beside the opening of its window, so the
/// frame thread finds it done.
/// </summary>
public static class StartupWarmUp
{
    /// <param name="zoom">The zoom the window will most likely have; its letters are rasterised ahead.</param>
    public static void Run(int zoom)
    {
        // the dispatch table is built by its class constructor, which the runtime runs once whoever asks first
        RuntimeHelpers.RunClassConstructor(typeof(CommandTable).TypeHandle);
        mFont.warmUp(zoom);
    }
}
