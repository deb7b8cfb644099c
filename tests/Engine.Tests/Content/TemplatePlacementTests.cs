/*
 * Checks how a scene places templates: a placement takes the template's file, lays its own values
 * and overrides on top, and wires references inside the new copy. The tests build scenes from the
 * shared Spinner template, alone, twice in one scene and nested in a level template, and then
 * compare fields and object identities. Identity matters as much as value here, since a reference
 * that led into another copy would still look right by name.
 */
using System.Numerics;

namespace Dashway.Engine.Tests.Content;

public class TemplatePlacementTests
{
    private const string Spinner = """
        { "name": "Spinner", "tag": "Hit", "position": [0, 1, 0],
          "components": [ { "type": "TestSpinner", "angle": 30, "pivot": "@Arm" } ],
          "children": [ { "name": "Arm", "position": [0, 0, 2], "components": [ { "type": "TestSpinner", "speed": 2, "target": "@" }, { "type": "CallReceiver" } ] } ] }
        """;

    [Fact]
    public void APlacementCopiesTheTemplateWithItsOverridesOnTop()
    {
        // An override key is a component type on the placed root, or a child path, a colon and a
        // type. S1 uses both kinds, while the last entry overrides nothing and serves as the
        // control.
        var roots = ContentFolder.Scene("""
            { "objects": [
                { "name": "Goal" },
                { "template": "props/spinner", "name": "S1", "position": [3, 0, 40], "rotation": [0, 180, 0], "scale": 2, "tag": "Bot", "active": false,
                  "override": {
                    "TestSpinner": { "angle": 90, "target": "@Goal" },
                    "Arm:TestSpinner": { "speed": 5, "enabled": false }
                  } },
                { "template": "props/spinner" }
            ] }
            """, ("props/spinner.json", Spinner));
        var s1 = roots.Named("S1");
        var plain = roots.Named("Spinner");
        Assert.Equal(3, roots.Count);

        // The placement's position replaces the template's (0, 1, 0) and is not added to it, so y
        // is 0.
        Assert.Equal(new Vector3(3, 0, 40), s1.Transform.LocalPosition);
        Assert.True(Rotations.Angle(Rotations.Euler(0, 180, 0), s1.Transform.LocalRotation) < 0.01f);
        Assert.Equal(new Vector3(2), s1.Transform.LocalScale);
        Assert.Equal("Bot", s1.Tag);
        Assert.False(s1.ActiveSelf);
        Assert.False(s1.Find("Arm")!.ActiveInHierarchy);

        var root = s1.GetComponent<TestSpinner>()!;
        Assert.Equal(90f, root.angle);
        Assert.Same(roots.Named("Goal"), root.target);
        Assert.Same(s1.Find("Arm")!.Transform, root.pivot); // the template's own reference, into this copy
        var arm = s1.Find("Arm")!.GetComponent<TestSpinner>()!;
        Assert.Equal(5f, arm.speed);
        Assert.False(arm.Enabled);
        // The template's "@" means the placed root, even though that root is now named S1.
        Assert.Same(s1, arm.target);

        // Without a placement value the template's own values stand.
        Assert.Equal(new Vector3(0, 1, 0), plain.Transform.LocalPosition);
        Assert.Equal("Hit", plain.Tag);
        Assert.Equal(30f, plain.GetComponent<TestSpinner>()!.angle);
        Assert.Equal(2f, plain.Find("Arm")!.GetComponent<TestSpinner>()!.speed);
        Assert.True(plain.Find("Arm")!.GetComponent<TestSpinner>()!.Enabled);
        Assert.Same(plain.Find("Arm")!.Transform, plain.GetComponent<TestSpinner>()!.pivot);
    }

    [Fact]
    public void EachPlacementIsBuiltFromTheFileNotFromTheCachedTree()
    {
        using var folder = new ContentFolder(("props/spinner.json", Spinner), ("scenes/S.json", """
            { "objects": [ { "template": "props/spinner", "name": "A" }, { "template": "props/spinner", "name": "B" } ] }
            """));
        var library = folder.Library;
        var cached = library.LoadTemplate("props/spinner");
        // The cached tree is changed on purpose. If placements copied it, A would have angle -1
        // and no child named Arm.
        cached.GetComponent<TestSpinner>()!.angle = -1f;
        cached.Find("Arm")!.Name = "Renamed";

        var roots = library.BuildScene("S");
        var a = roots.Named("A");
        var b = roots.Named("B");
        Assert.Equal(30f, a.GetComponent<TestSpinner>()!.angle);
        Assert.NotNull(a.Find("Arm"));
        Assert.NotSame(a.GetComponent<TestSpinner>(), b.GetComponent<TestSpinner>());
        Assert.NotSame(cached.GetComponent<TestSpinner>(), a.GetComponent<TestSpinner>());
        // Each copy's pivot must point to its own Arm, not to the one in A or in the cached tree.
        Assert.Same(b.Find("Arm")!.Transform, b.GetComponent<TestSpinner>()!.pivot);
    }

    [Fact]
    public void TemplatesNestAndOverridesReachTheInnerCopies()
    {
        // Three layers meet here: the spinner's file, the level that places it twice, and the
        // scene that places the level. The scene also adds a component and a child to the placed
        // root.
        var roots = ContentFolder.Scene("""
            { "objects": [
                { "name": "Player" },
                { "template": "levels/one", "name": "Level",
                  "override": { "Left:TestSpinner": { "angle": 1 }, "Left/Arm:TestSpinner": { "target": "@Player" } },
                  "components": [ { "type": "TestMarker", "note": "added" } ],
                  "children": [ { "name": "Extra", "components": [ { "type": "LinkHolder", "obj": "@Level/Right/Arm" } ] } ] }
            ] }
            """,
            ("props/spinner.json", Spinner),
            ("levels/one.json", """
                { "name": "One", "children": [
                    { "template": "props/spinner", "name": "Left", "override": { "TestSpinner": { "angle": 10 } } },
                    { "template": "props/spinner", "name": "Right", "override": { "TestSpinner": { "angle": 20, "target": "@Left" } } }
                ] }
                """));
        var level = roots.Named("Level");
        // The template's children come first, and those added by the placement follow.
        Assert.Equal(["Left", "Right", "Extra"], level.Transform.Children.Select(c => c.SceneObject.Name));
        // Left's angle is 30 in the spinner, 10 in the level and 1 in the scene; the outermost
        // layer is applied last.
        Assert.Equal(1f, level.Find("Left")!.GetComponent<TestSpinner>()!.angle);    // the scene's override wins
        Assert.Equal(20f, level.Find("Right")!.GetComponent<TestSpinner>()!.angle);  // the level's own override
        Assert.Same(level.Find("Left"), level.Find("Right")!.GetComponent<TestSpinner>()!.target);
        Assert.Same(roots.Named("Player"), level.Find("Left/Arm")!.GetComponent<TestSpinner>()!.target);
        // "@" stops at the innermost template: Right is the root of its spinner copy, so the arm
        // points there and not to Level.
        Assert.Same(level.Find("Right"), level.Find("Right/Arm")!.GetComponent<TestSpinner>()!.target);
        Assert.Equal("added", level.GetComponent<TestMarker>()!.note);
        // A scene reference can reach into a nested copy, but must start from the placement's
        // name, Level, and not the template's name, One.
        Assert.Same(level.Find("Right/Arm"), level.Find("Extra")!.GetComponent<LinkHolder>()!.obj);
    }
}
