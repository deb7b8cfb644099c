/*
 * Checks scenes built from JSON content: when loaded components come to life, what a second load
 * replaces, and how background and kept builds are handed over. The first two tests load through a
 * TestWorld and read the counters on LifeCounter components. The last one calls the library
 * directly, with GatedReader holding the background build at a known point so that the order of
 * events across two threads can be checked.
 */
using Dashway.TestKit;

namespace Dashway.Engine.Tests.Content;

public class SceneLoadTests
{
    [Fact]
    public void ALoadedSceneComesToLifeOnceAndOnlyWhereActiveAndEnabled()
    {
        using var folder = new ContentFolder(
            ("props/counter.json", """{ "name": "Counted", "components": [ { "type": "LifeCounter" } ] }"""),
            ("scenes/S.json", """
                { "objects": [
                    { "name": "On", "components": [ { "type": "LifeCounter" } ], "children": [ { "template": "props/counter", "name": "Placed" } ] },
                    { "name": "Off", "components": [ { "type": "LifeCounter", "enabled": false } ] },
                    { "name": "Asleep", "active": false, "components": [ { "type": "LifeCounter" } ] },
                    { "name": "Refers", "components": [ { "type": "LinkHolder", "prefab": "props/counter" } ] }
                ] }
                """));
        using var world = new TestWorld(content: folder.Library);
        Assert.True(world.Runtime.LoadSceneNow("S"));
        // Several frames are run so that a callback repeated on a later frame would push its count
        // above one.
        world.Step(5);

        // Paths run from a root downwards. "On/Placed" is the placed template, found by the name
        // given in the scene and not by the template's own name, "Counted".
        LifeCounter Counter(string path) => world.Runtime.FindObject(path)!.GetComponent<LifeCounter>()!;
        foreach (var path in new[] { "On", "On/Placed" })
        {
            Assert.Equal((1, 1, 1), (Counter(path).Created, Counter(path).EnableCount, Counter(path).FirstFrames));
        }
        // A disabled component on an active object is created but neither enabled nor given a
        // first frame. On an inactive object it is not even created until the object is activated
        // below.
        Assert.Equal((1, 0, 0), (Counter("Off").Created, Counter("Off").EnableCount, Counter("Off").FirstFrames));
        Assert.Equal(0, Counter("Asleep").Created);
        var template = folder.Library.LoadTemplate("props/counter");
        // The template stays dormant although a copy of it runs under "On", and the prefab field
        // below refers to this same template object, not to a copy.
        Assert.Equal(0, template.GetComponent<LifeCounter>()!.Created);
        Assert.Same(template, world.Runtime.FindObject("Refers")!.GetComponent<LinkHolder>()!.prefab);

        world.Runtime.FindObject("Asleep")!.SetActive(true);
        world.Step(2);
        Assert.Equal((1, 1, 1), (Counter("Asleep").Created, Counter("Asleep").EnableCount, Counter("Asleep").FirstFrames));
        Assert.Equal(1, Counter("On").Created);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void LoadingAgainReplacesTheSceneButKeepsPersistentRoots()
    {
        using var folder = new ContentFolder(("scenes/S.json", """
            { "objects": [ { "name": "Keeper", "persist": true, "components": [ { "type": "LifeCounter" } ] }, { "name": "Level", "components": [ { "type": "LifeCounter" } ] } ] }
            """));
        using var world = new TestWorld(content: folder.Library);
        Assert.True(world.Runtime.LoadSceneNow("S"));
        var firstLevel = world.Runtime.FindObject("Level")!;
        Assert.True(world.Runtime.LoadSceneNow("S"));
        world.Step();

        Assert.True(firstLevel.IsDestroyed);
        var levels = world.Runtime.Roots.Where(r => r.Name == "Level").ToList();
        Assert.Single(levels);
        Assert.Equal(1, levels[0].GetComponent<LifeCounter>()!.Created);
        // Each load builds a Keeper from the file and the kept one is not matched by name, so two
        // loads leave two Keepers but one Level.
        Assert.Equal(2, world.Runtime.Roots.Count(r => r.Name == "Keeper"));
    }

    /// <summary>Reads every Vector3 as given, logging from whichever thread it runs on, once let through.</summary>
    private sealed class GatedReader : IContentValueReader
    {
        /// <summary>
        /// Starts closed and, being a manual reset event, stays open once set, so later reads pass
        /// without waiting.
        /// </summary>
        public readonly ManualResetEventSlim Open = new();
        /// <summary>
        /// Managed id of the thread that made the latest read; it tells a background build from one
        /// made by the caller.
        /// </summary>
        public int Thread;

        public bool CanRead(Type type) => type == typeof(System.Numerics.Vector3);

        public object? Read(System.Text.Json.JsonElement value, Type type, ContentReadContext context)
        {
            // The wait is bounded so that a gate left closed cannot hang the test run. Its result
            // is not looked at: after ten seconds the read goes on.
            Open.Wait(TimeSpan.FromSeconds(10));
            Thread = Environment.CurrentManagedThreadId;
            Log.Warning("read a vector");
            var a = value.EnumerateArray().Select(e => e.GetSingle()).ToArray();
            return new System.Numerics.Vector3(a[0], a[1], a[2]);
        }
    }

    [Fact]
    public void APrebuiltOrKeptSceneIsHandedOverOnceWithItsLogLinesAndABrokenOneFailsAtItsLoad()
    {
        using var folder = new ContentFolder(
            ("scenes/S.json", """{ "objects": [ { "name": "A", "components": [ { "type": "ValueHolder", "v3": [1, 2, 3] } ] } ] }"""),
            ("scenes/Broken.json", """{ "objects": [ { "name": "A", "components": [ { "type": "NoSuchThing" } ] } ] }"""));
        var library = folder.Library;
        var reader = new GatedReader();
        library.AddReader(reader);
        var lines = new CapturingLogSink();
        using (Log.Capture(lines))
        {
            library.PrebuildInBackground("S");
            // The build waits inside the reader: nothing of it has reached this thread's log yet.
            Assert.Empty(lines.Entries);
            // The gate must open before BuildScene is called, since that call needs the result of
            // the build waiting in the reader and would stall until the reader's time limit.
            reader.Open.Set();
            var first = library.BuildScene("S");
            // The read ran on another thread, so the prebuilt scene was used; its warning still
            // arrives in this thread's capture, once.
            Assert.NotEqual(Environment.CurrentManagedThreadId, reader.Thread);
            Assert.Equal(["read a vector"], lines.Messages(LogLevel.Warning));
            Assert.Equal(new System.Numerics.Vector3(1, 2, 3), first.Get<ValueHolder>("A").v3);

            // The prebuilt scene has been handed out, so this call builds a new one on the calling
            // thread.
            var again = library.BuildScene("S");
            Assert.NotSame(first[0], again[0]);
            Assert.Equal(Environment.CurrentManagedThreadId, reader.Thread);

            // A build that was only read goes to the scene's next build, and only to that one.
            library.KeepBuilt("S", again);
            Assert.Same(again[0], library.BuildScene("S")[0]);
            Assert.NotSame(again[0], library.BuildScene("S")[0]);

            library.PrebuildInBackground("Broken");
            // The failure in the background does not come out of PrebuildInBackground; it is
            // thrown here, to the caller that asks for the scene, and names the scene's file.
            var e = Assert.Throws<ContentException>(() => library.BuildScene("Broken"));
            Assert.Equal("scenes/Broken.json", e.File);
        }
    }
}
