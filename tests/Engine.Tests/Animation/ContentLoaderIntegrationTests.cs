/*
 * Copies the shipped animation and sound JSON into a temporary content folder, adds a hand-written
 * scene and loads it through a ContentLibrary into a TestWorld. The single test then steps the
 * world and checks, object by object, that the fields in the JSON reached the components and that
 * these run. The folder belongs to the test instance, which deletes it in Dispose.
 */
using Dashway.Engine.Tests.Audio;
using Dashway.TestKit;

namespace Dashway.Engine.Tests.Animation;

/// <summary>The animation, sound and particle fields as the content loader reads them from a scene file.</summary>
public class ContentLoaderIntegrationTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("dashway-content").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void AScenesAnimatorsSoundsAndEffectsComeFromContent()
    {
        var shipped = AudioTestKit.ContentRoot();
        foreach (var folder in new[] { "animation", "sounds" })
        foreach (var file in Directory.GetFiles(Path.Combine(shipped, folder), "*.json", SearchOption.AllDirectories))
        {
            // Keeping the path relative to the shipped folder lets names in the scene such as
            // animation/runner resolve under the temporary root too.
            var target = Path.Combine(root, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "scenes", "Test.json"), """
            { "objects": [
                { "name": "Runner", "components": [ { "type": "Animator", "controller": "animation/runner", "applyRootMotion": false } ],
                  "children": [ { "name": "Body" } ] },
                { "name": "Gate", "components": [ { "type": "LegacyAnimation", "clip": "animation/gate_open", "playAutomatically": false } ],
                  "children": [ { "name": "Bar" } ] },
                { "name": "Music", "components": [ { "type": "AudioSource", "clip": "sounds/Theme", "output": "Music", "loop": true, "volume": 0.4 } ] },
                { "name": "Confetti", "components": [ { "type": "ParticleSystem", "playOnAwake": false, "emissionRate": 0,
                    "bursts": [ [0, 5], { "time": 0.5, "count": 2 } ], "palette": [ "#FF0000", "#00FF00" ],
                    "sizeOverLife": [[0, 1], [1, 0]], "colorOverLife": [[0, "#FFFFFFFF"], [1, "#FFFFFF00"]], "direction": [0, 0, 1] } ] }
            ] }
            """);
        using var w = new TestWorld(content: new ContentLibrary(root));
        // The joined errors become the failure message, so a failed load shows what was reported.
        Assert.True(w.Runtime.LoadSceneNow("Test"), string.Join("\n", w.Errors));
        w.Step();

        var animator = w.Runtime.FindObject("Runner")!.GetComponent<Animator>()!;
        Assert.Equal("runner", animator.controller!.Name);
        Assert.Equal("Grounded", animator.GetCurrentState().Name);

        var gate = w.Runtime.FindObject("Gate")!.GetComponent<LegacyAnimation>()!;
        // The scene sets playAutomatically to false, so the gate moves only after this call.
        gate.Play();
        w.Step(30);
        Assert.True(w.Runtime.FindObject("Gate/Bar")!.Transform.LocalPosition.Y > 1f);

        var music = w.Runtime.FindObject("Music")!.GetComponent<AudioSource>()!;
        Assert.Same(AudioMixerGroup.Music, music.output);
        Assert.Equal("Theme", music.clip!.Name);
        Assert.True(music.IsPlaying);

        var confetti = w.Runtime.FindObject("Confetti")!.GetComponent<ParticleSystem>()!;
        // The scene writes one burst as a pair and the other as an object with time and count;
        // both forms must give a ParticleBurst.
        Assert.Equal(new[] { new ParticleBurst(0f, 5), new ParticleBurst(0.5f, 2) }, confetti.bursts);
        Assert.Equal(2, confetti.palette.Length);
        confetti.Play();
        // With an emission rate of 0 and no step since Play, these five can only be the burst at
        // time 0.
        Assert.Equal(5, confetti.AliveCount);
        Assert.Empty(w.Errors);
    }
}
