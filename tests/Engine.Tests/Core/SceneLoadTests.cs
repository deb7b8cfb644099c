/*
 * Checks how the runtime swaps scenes, with scenes built in code. FakeContent answers a scene name
 * with objects, an empty list or an exception, and Probe counts the create and quit callbacks.
 * LoadSceneNow returns its outcome at once, while LoadScene takes effect in the next step; a load
 * that fails by either route leaves the current scene in place.
 */
using Dashway.TestKit;

namespace Dashway.Engine.Tests.Core;

public class SceneLoadTests
{
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Static, so the count outlives the destroyed objects and adds up over the tests; a test
        /// must compare it with a value taken beforehand.
        /// </summary>
        public static int quits;
        public int creates;
        protected internal override void OnCreate() => creates++;
        protected internal override void OnQuit() => quits++;
    }

    /// <summary>Builds scenes from code; "Broken" fails like a bad file.</summary>
    private sealed class FakeContent : IContentSource
    {
        /// <summary>
        /// "Broken" and "Empty" count as existing scenes, so their loads get as far as BuildScene
        /// and fail on its result, not on an unknown name.
        /// </summary>
        public bool HasScene(string name) => name is "Menu" or "Race" or "Broken" or "Empty";

        public IReadOnlyList<SceneObject> BuildScene(string name)
        {
            if (name == "Broken") throw new ContentException("scenes/Broken.json", "Canvas/Play", "onClick", "no object at '@Nope'");
            if (name == "Empty") return [];
            var root = new SceneObject(name + "Root");
            root.AddComponent<Probe>();
            // Only the Menu's Music persists; the one built for Race is an ordinary root with the
            // same name.
            var music = new SceneObject("Music") { PersistAcrossLoads = name == "Menu" };
            return new[] { root, music };
        }

        public SceneObject LoadTemplate(string path) => throw new ContentException(path, null, null, "no templates here");
    }

    [Fact]
    public void LoadingReplacesTheSceneAtFrameEndAndKeepsPersistentObjects()
    {
        using var w = new TestWorld(content: new FakeContent());
        Assert.True(w.Runtime.LoadSceneNow("Menu"));
        var menuRoot = w.Runtime.FindObject("MenuRoot")!;
        var music = w.Runtime.FindObject("Music")!;
        // OnCreate has already run when LoadSceneNow returns; no step is needed.
        Assert.Equal(1, menuRoot.GetComponent<Probe>()!.creates);

        w.Runtime.LoadScene("Race");
        Assert.False(menuRoot.IsDestroyed, "the load waits for the end of the frame");
        w.Step();
        Assert.True(menuRoot.IsDestroyed);
        Assert.False(music.IsDestroyed);
        Assert.Equal("Race", w.Runtime.SceneName);
        Assert.NotNull(w.Runtime.FindObject("RaceRoot"));
        // One Music was kept from Menu and one came with Race: a kept object does not stand in for
        // a new one of the same name.
        Assert.Equal(2, w.Runtime.FindObjectsWithTag(SceneObject.Untagged).Count(o => o.Name == "Music"));
    }

    [Fact]
    public void ABrokenSceneIsReportedAndTheCurrentOneStays()
    {
        using var w = new TestWorld(content: new FakeContent());
        w.Runtime.LoadSceneNow("Menu");
        w.Runtime.LoadScene("Broken");
        w.Step();
        Assert.Equal("Menu", w.Runtime.SceneName);
        Assert.NotNull(w.Runtime.FindObject("MenuRoot"));
        // The exception does not escape from Step; it becomes a single logged error put together
        // from its file, object, field and reason.
        var error = Assert.Single(w.Errors);
        Assert.Equal("scenes/Broken.json, object 'Canvas/Play', field 'onClick': no object at '@Nope'", error);
    }

    /// <summary>A host learns of every failed load with its reason; an empty scene is one, not a blank screen.</summary>
    [Theory]
    [InlineData("Broken", "scenes/Broken.json, object 'Canvas/Play', field 'onClick': no object at '@Nope'")]
    [InlineData("Empty", "Scene 'Empty' has no objects: an empty scene is not loaded.")]
    public void AFailedLoadIsToldToTheHostAndLogged(string scene, string reason)
    {
        using var w = new TestWorld(content: new FakeContent());
        w.Runtime.LoadSceneNow("Menu");
        var told = new List<(string, string)>();
        w.Runtime.SceneLoadFailed += (name, why) => told.Add((name, why));

        // Both routes are taken, so the event and the log each hold the same reason twice, once
        // per load.
        Assert.False(w.Runtime.LoadSceneNow(scene));
        w.Runtime.LoadScene(scene);
        w.Step();

        Assert.Equal([(scene, reason), (scene, reason)], told);
        Assert.Equal([reason, reason], w.Errors);
        Assert.Equal("Menu", w.Runtime.SceneName);
    }

    [Fact]
    public void QuitCallbacksRunOnceWhenTheRuntimeCloses()
    {
        // There is no using here because disposal is the thing under test. The runtime is disposed
        // again afterwards, and the one Probe, on MenuRoot, must still count a single quit.
        var w = new TestWorld(content: new FakeContent());
        w.Runtime.LoadSceneNow("Menu");
        var before = Probe.quits;
        w.Dispose();
        w.Runtime.Dispose();
        Assert.Equal(before + 1, Probe.quits);
    }
}
