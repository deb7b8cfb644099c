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
        // Headless runs keep track of sound without a device; a window opens the sound device in its first frame.
        AudioModule.Install(runtime, openDevice: !options.Headless);
    }
}
