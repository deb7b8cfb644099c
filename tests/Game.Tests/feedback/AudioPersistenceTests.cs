/*
 * Loads a scene from real files on disk twice and checks that the first AudioManager survives with
 * its sources while the rest of the scene is replaced. Library writes the scene and its tone into
 * a temporary folder, and the test loads that scene through the runtime. References taken after
 * the first load are then compared with what is found after the second.
 */
namespace Dashway.Game.Tests.Feedback;

/// <summary>The manager of a real scene file, loaded twice: the first one persists with its sources.</summary>
public sealed class AudioPersistenceTests : IDisposable
{
    /// <summary>
    /// Theme gives no pitch and RewardTick no volume, so the test also covers their defaults of 1.
    /// Level has no components and serves as the ordinary object that a reload must replace.
    /// </summary>
    private const string Scene = """
        {
          "objects": [
            { "name": "Audio", "components": [ { "type": "AudioManager", "sounds": [
                { "name": "Theme", "clip": "sounds/Tone", "master": "Music", "volume": 0.5, "loop": true, "playOnawake": true },
                { "name": "RewardTick    ", "clip": "sounds/Tone", "pitch": 2 },
            ] } ] },
            { "name": "Level" },
          ],
        }
        """;

    private const string Tone = """
        { "voices": [ { "wave": "sine", "frequency": 440, "duration": 2 } ] }
        """;

    private readonly DirectoryInfo root = Directory.CreateTempSubdirectory("dashway-audio-");

    /// <summary>
    /// Runs after the test method has ended, and so after its world has been disposed.
    /// </summary>
    public void Dispose() => root.Delete(recursive: true);

    /// <summary>
    /// Writes the files before opening the library on their folder, then registers the game
    /// assembly so that the scene can name AudioManager as a component type.
    /// </summary>
    private ContentLibrary Library()
    {
        Directory.CreateDirectory(Path.Combine(root.FullName, "scenes"));
        Directory.CreateDirectory(Path.Combine(root.FullName, "sounds"));
        File.WriteAllText(Path.Combine(root.FullName, "scenes", "Game.json"), Scene);
        File.WriteAllText(Path.Combine(root.FullName, "sounds", "Tone.json"), Tone);
        var library = new ContentLibrary(root.FullName);
        library.Types.Register(GameAssembly.Assembly);
        return library;
    }

    /// <summary>
    /// Skips destroyed roots, so a count of one means one live object of that name.
    /// </summary>
    private static List<SceneObject> Roots(Runtime rt, string name)
    {
        var list = new List<SceneObject>();
        foreach (var r in rt.Roots) if (r.Name == name && !r.IsDestroyed) list.Add(r);
        return list;
    }

    [Fact]
    public void ReloadingTheSceneKeepsTheFirstManagerAndItsPlayingMusic()
    {
        using var w = new FeedbackWorld(Library());
        var rt = w.Runtime;
        Assert.True(rt.LoadSceneNow("Game"), string.Join("\n", w.World.Errors));
        var first = AudioManager.instance!;
        var theme = first.sounds[0];
        Assert.Equal(("Theme", 0.5f, 1f, AudioMixerGroup.Music), (theme.name, theme.source!.volume, theme.source.pitch, theme.source.output));
        Assert.Equal(("RewardTick    ", 2f, 1f), (first.sounds[1].name, first.sounds[1].source!.pitch, first.sounds[1].source!.volume));
        // Brings the music past the 0.3 seconds checked after the reload; a restart would put it
        // back near 0.
        w.Step(30);
        Assert.True(theme.source.IsPlaying);
        var level = rt.FindObject("Level");

        Assert.True(rt.LoadSceneNow("Game"));
        // The reloaded scene's own manager is already on its way out: lookups by type find the kept one.
        Assert.Same(first, AudioManager.instance);
        Assert.Same(first, rt.FindComponent<AudioManager>());
        var managers = new List<AudioManager>();
        // Inactive objects are included so that a second manager which was merely switched off
        // would still be found.
        rt.FindComponents(managers, includeInactive: true);
        Assert.Same(first, Assert.Single(managers));
        Assert.True(theme.source.IsPlaying && theme.source.PlaybackTime > 0.3f);   // not restarted by the reload
        w.Step();

        Assert.True(level!.IsDestroyed);
        Assert.Single(Roots(rt, "Level"));
        Assert.Same(first.SceneObject, Assert.Single(Roots(rt, "Audio")));
        // Still one source for each of the two sounds: the reload has added none to the kept
        // object.
        Assert.Equal(2, first.SceneObject.GetComponents<AudioSource>().Length);
        first.Play("RewardTick    ");
        Assert.True(first.sounds[1].source!.IsPlaying);
        Assert.Empty(w.World.Errors);
        Assert.Empty(w.World.Warnings);
    }
}
