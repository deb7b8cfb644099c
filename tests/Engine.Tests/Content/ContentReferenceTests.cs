/*
 * Shows how text in a component's reference field becomes a link to an object. A path starting
 * with "@" is looked up in the scene or template that contains it, and a plain path names a
 * template file. The tests build small scenes and templates through ContentFolder and compare by
 * identity, since an equal copy would be a wrong link. One of them goes on to load its scene into
 * a runtime, to separate shared templates from live objects.
 */
namespace Dashway.Engine.Tests.Content;

public class ContentReferenceTests
{
    [Fact]
    public void ReferencesResolveToObjectsTransformsAndComponentsIncludingLaterOnes()
    {
        // Hub comes first but points at Far and its children, and Far points back. Neither order
        // of creation would satisfy both, so links can only be set once the objects exist.
        var roots = ContentFolder.Scene("""
            { "objects": [
                { "name": "Hub", "components": [ {
                    "type": "LinkHolder",
                    "obj": "@Far/Inner/Leaf",
                    "xf": "@Far/Inner",
                    "values": "@Far/Inner/Leaf",
                    "many": ["@Hub", "@Far", "@Far/Inner/Leaf"],
                    "links": ["@Far", "@Hub"]
                } ] },
                { "name": "Far", "components": [ { "type": "LinkHolder", "obj": "@Hub" } ], "children": [
                    { "name": "Inner", "children": [
                        { "name": "Leaf", "components": [ { "type": "TestMarker" }, { "type": "ValueHolder", "tuning": { "mark": "@Hub" } } ] } ] } ] }
            ] }
            """);
        var hub = roots.Get<LinkHolder>("Hub");
        var leaf = roots.Named("Far/Inner/Leaf");
        // The path is the same for obj and values; the type of the field decides whether the
        // object itself or its component is stored.
        Assert.Same(leaf, hub.obj);
        Assert.Same(roots.Named("Far/Inner").Transform, hub.xf);
        Assert.Same(leaf.GetComponent<ValueHolder>(), hub.values);
        // The roots keep the order of the file, and the list keeps the order of its paths.
        Assert.Equal([roots[0], roots[1], leaf], hub.many!);
        Assert.Equal([roots.Get<LinkHolder>("Far"), hub], hub.links!);
        Assert.Same(roots[0], roots.Get<LinkHolder>("Far").obj);
        // References are also resolved inside a nested plain object, not just in a component's own
        // fields.
        Assert.Same(roots[0].Transform, leaf.GetComponent<ValueHolder>()!.tuning.mark);
    }

    [Fact]
    public void InATemplatePathsStartBelowItsRoot()
    {
        using var folder = new ContentFolder(("props/gate.json", """
            { "name": "Gate", "components": [ { "type": "LinkHolder", "obj": "@", "xf": "@Bar/Tip", "many": ["@Bar"] } ],
              "children": [ { "name": "Bar", "children": [ { "name": "Tip" } ] } ] }
            """));
        var gate = folder.Library.LoadTemplate("props/gate");
        var links = gate.GetComponent<LinkHolder>()!;
        Assert.Same(gate, links.obj);
        Assert.Same(gate.Find("Bar/Tip")!.Transform, links.xf);
        Assert.Same(gate.Find("Bar"), links.many![0]);
        // A loaded template belongs to no runtime; it only serves as a pattern for copies.
        Assert.Null(gate.Runtime);
    }

    [Fact]
    public void APlainPathNamesATemplateWhichIsBuiltOnceAndShared()
    {
        // Template paths work with and without the .json ending, and both spellings must lead to
        // the same object.
        using var folder = new ContentFolder(
            ("props/spin.json", """{ "name": "Spin", "components": [ { "type": "TestSpinner", "angle": 12 } ] }"""),
            ("scenes/S.json", """
                { "objects": [
                    { "name": "A", "components": [ { "type": "LinkHolder", "prefab": "props/spin", "prefabSpinner": "props/spin", "prefabTransform": "props/spin.json" } ] },
                    { "name": "B", "components": [ { "type": "LinkHolder", "prefab": "props/spin" } ] }
                ] }
                """));
        var library = folder.Library;
        var roots = library.BuildScene("S");
        var a = roots.Get<LinkHolder>("A");
        var template = library.LoadTemplate("props/spin");
        // Four fields in two objects and a direct load all have to end at a single template. The
        // component and transform fields receive the parts of that same object.
        Assert.Same(template, a.prefab);
        Assert.Same(template, roots.Get<LinkHolder>("B").prefab);
        Assert.Same(template.GetComponent<TestSpinner>(), a.prefabSpinner);
        Assert.Same(template.Transform, a.prefabTransform);
        Assert.Equal(12f, a.prefabSpinner!.angle);

        // Loading the scene into a runtime spawns the scene, not the templates it points at.
        using var world = new TestKit.TestWorld(content: library);
        Assert.True(world.Runtime.LoadSceneNow("S"));
        var live = world.Runtime.FindObject("A")!.GetComponent<LinkHolder>()!;
        // The live object still points at the library's template, not at a copy made for the
        // scene.
        Assert.Same(template, live.prefab);
        Assert.Null(template.Runtime);
        // Only A and B are counted. A spawned template would make it three or more.
        Assert.Equal(2, world.Runtime.ObjectCount);

        // Code makes live copies of it.
        var copy = world.Runtime.Instantiate(live.prefab!);
        Assert.NotSame(template, copy);
        // The copy is a new object but takes over the authored value, 12 instead of the class
        // default of 45.
        Assert.Equal(12f, copy.GetComponent<TestSpinner>()!.angle);
    }

    [Fact]
    public void SceneReferencesReachIntoPlacedTemplatesByThePlacementsName()
    {
        // Both placements come from one file whose root is called Gate, so only the names given at
        // the placement can tell them apart.
        var roots = ContentFolder.Scene("""
            { "objects": [
                { "name": "Watcher", "components": [ { "type": "LinkHolder", "obj": "@Gate1/Bar", "xf": "@Gate2/Bar" } ] },
                { "template": "props/gate", "name": "Gate1" },
                { "template": "props/gate", "name": "Gate2", "position": [5, 0, 0] }
            ] }
            """, ("props/gate.json", """{ "name": "Gate", "children": [ { "name": "Bar" } ] }"""));
        var watcher = roots.Get<LinkHolder>("Watcher");
        Assert.Same(roots.Named("Gate1/Bar"), watcher.obj);
        Assert.Same(roots.Named("Gate2/Bar").Transform, watcher.xf);
        // Each placement has its own Bar. Shared children would pass the name lookups above but
        // fail here.
        Assert.NotSame(watcher.obj, watcher.xf!.SceneObject);
    }
}
