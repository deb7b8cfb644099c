/*
 * Loads scenes into a running TestWorld and counts life-cycle callbacks with LifeCounter. The
 * first test follows objects that are active, disabled, inactive, placed from a template or merely
 * referring to one; the second loads the same scene twice. Frames are advanced by hand with Step,
 * because the first-frame callback only comes once a frame runs.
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
        // Several frames are run so that a callback repeated each frame would show as a count
        // above one.
        world.Step(5);

        LifeCounter Counter(string path) => world.Runtime.FindObject(path)!.GetComponent<LifeCounter>()!;
        foreach (var path in new[] { "On", "On/Placed" })
        {
            Assert.Equal((1, 1, 1), (Counter(path).Created, Counter(path).EnableCount, Counter(path).FirstFrames));
        }
        // Disabled and inactive differ: a disabled component on an active object is still created,
        // but a component on an inactive object is not created at all.
        Assert.Equal((1, 0, 0), (Counter("Off").Created, Counter("Off").EnableCount, Counter("Off").FirstFrames));
        Assert.Equal(0, Counter("Asleep").Created);
        var template = folder.Library.LoadTemplate("props/counter");
        // The template is a pattern and never comes to life itself. The prefab field holds this
        // same cached instance, not a copy.
        Assert.Equal(0, template.GetComponent<LifeCounter>()!.Created);
        Assert.Same(template, world.Runtime.FindObject("Refers")!.GetComponent<LinkHolder>()!.prefab);

        // Activation catches up on everything that was held back: creation, enabling and, after a
        // step, the first frame. Objects already alive must not be created again.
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
        // The first Keeper survives the second load, and the file brings another one. Persistent
        // roots are not matched by name, so two are expected.
        Assert.Equal(2, world.Runtime.Roots.Count(r => r.Name == "Keeper"));
    }
}
