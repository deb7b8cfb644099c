using System.Runtime.CompilerServices;
using Dashway.TestKit;

namespace Dashway.Game.Tests;

internal static class TestSetup
{
    /// <summary>
    /// Before any test: the run's own home, state, cache and config folders, never the real ones, and worlds that forget
    /// the game's statics when they are disposed.
    /// </summary>
#pragma warning disable CA2255 // a test assembly is the place for it
    [ModuleInitializer]
    internal static void Isolate()
    {
        TestFolders.Isolate();
        // The game's components register in static fields: a world that is done takes them with it.
        TestWorld.EveryDisposed = static _ => GameStatics.ResetAll();
    }
#pragma warning restore CA2255
}
