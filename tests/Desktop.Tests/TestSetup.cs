using System.Runtime.CompilerServices;
using Dashway.TestKit;

namespace Dashway.Desktop.Tests;

internal static class TestSetup
{
    /// <summary>Before any test: the run's own home, state, cache and config folders, never the real ones.</summary>
#pragma warning disable CA2255 // a test assembly is the place for it
    [ModuleInitializer]
    internal static void Isolate() => TestFolders.Isolate();
#pragma warning restore CA2255
}
