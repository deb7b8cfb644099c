using Dashway.Engine;

namespace Dashway.Runner;

/// <summary>Wires the game's content types and the desktop services into a runtime.</summary>
public static class GameSetup
{
    public static ContentLibrary CreateContent(string root)
    {
        var content = new ContentLibrary(root);
        content.Types.Register(Dashway.Game.GameAssembly.Assembly);
        return content;
    }

    public static void InstallServices(Runtime runtime, RunnerOptions options)
    {
        _ = runtime;
        _ = options;
    }
}
