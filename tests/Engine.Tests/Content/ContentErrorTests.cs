/*
 * Pins down how faulty content files are reported. A table of small broken scenes and templates
 * drives one theory, which writes each case to a temporary folder, builds the scene and compares
 * the exception's file, object path, field and problem text. Three further tests cover what
 * happens around a failure: a missing scene is named, a template that failed can be loaded after
 * its file is corrected, and a scene that fails to load leaves the running one in place. The
 * component types named in the JSON are the test types of this namespace.
 */
namespace Dashway.Engine.Tests.Content;

public class ContentErrorTests
{
    /// <summary>
    /// One faulty input and the error it must give. Scene is the text of scenes/S.json and More
    /// holds extra files by path. File, ObjectPath and Field must match the exception exactly, so a
    /// null there demands a null, for instance when the JSON is broken before an object is known.
    /// Problem needs to be only a part of the exception's problem text.
    /// </summary>
    private sealed record BadCase(string Scene, (string Path, string Text)[] More, string File, string? ObjectPath, string? Field, string Problem);

    /// <summary>
    /// Template for the override cases. Root and child both carry a TestSpinner, so "TestSpinner"
    /// and "Arm:TestSpinner" are valid targets. Other cases rely on what it lacks: a child called
    /// Nope and a TestMarker on Arm.
    /// </summary>
    private const string Spinner = """{ "name": "Spin", "components": [ { "type": "TestSpinner" } ], "children": [ { "name": "Arm", "components": [ { "type": "TestSpinner" } ] } ] }""";

    /// <summary>
    /// Wraps the objects in a well-formed scene and expects the error in scenes/S.json. With two
    /// dollar signs, single braces are plain JSON and only the doubled ones are filled in. Cases
    /// whose top level is itself wrong, or whose error belongs to a template file, call the
    /// constructor directly.
    /// </summary>
    private static BadCase InScene(string objects, string? path, string? field, string problem, params (string, string)[] more) =>
        new($$"""{ "objects": [ {{objects}} ] }""", more, "scenes/S.json", path, field, problem);

    private static readonly Dictionary<string, BadCase> Cases = new()
    {
        ["broken JSON"] = new("{\n  \"objects\": [\n    { \"name\": \"A\" }\n    { \"name\": \"B\" }\n  ]\n}", [], "scenes/S.json", null, null, "broken JSON at line 4"),
        ["not a scene object"] = new("""[ { "name": "A" } ]""", [], "scenes/S.json", null, null, "\"objects\" list"),
        ["unknown top-level key"] = new("""{ "objs": [] }""", [], "scenes/S.json", null, "objs", "unknown key"),
        ["unknown component type"] = InScene("""{ "name": "A", "children": [ { "name": "B", "components": [ { "type": "Nope" } ] } ] }""", "A/B", "type", "unknown component type 'Nope'"),
        ["component without type"] = InScene("""{ "name": "A", "components": [ { "angle": 1 } ] }""", "A", "type", "needs a \"type\""),
        ["unknown field"] = InScene("""{ "name": "A", "components": [ { "type": "TestSpinner", "angel": 3 } ] }""", "A", "TestSpinner.angel", "no authored field 'angel'"),
        ["not-authored field"] = InScene("""{ "name": "A", "components": [ { "type": "ValueHolder", "runtimeOnly": 3 } ] }""", "A", "ValueHolder.runtimeOnly", "no authored field"),
        ["field given twice"] = InScene("""{ "name": "A", "components": [ { "type": "TestSpinner", "angle": 1, "angle": 2 } ] }""", "A", "TestSpinner.angle", "given twice"),
        ["text for a number"] = InScene("""{ "name": "A", "components": [ { "type": "TestSpinner", "angle": "fast" } ] }""", "A", "TestSpinner.angle", "expected a number"),
        ["fraction for an int"] = InScene("""{ "name": "A", "components": [ { "type": "ValueHolder", "count": 1.5 } ] }""", "A", "ValueHolder.count", "whole number"),
        ["int out of range"] = InScene("""{ "name": "A", "components": [ { "type": "ValueHolder", "small": 300 } ] }""", "A", "ValueHolder.small", "out of range"),
        ["wrong list element"] = InScene("""{ "name": "A", "components": [ { "type": "ValueHolder", "numbers": [1, "x"] } ] }""", "A", "ValueHolder.numbers[1]", "expected a number"),
        ["nested unknown field"] = InScene("""{ "name": "A", "components": [ { "type": "ValueHolder", "tuning": { "sped": 2 } } ] }""", "A", "ValueHolder.tuning.sped", "no authored field 'sped'"),
        ["short vector"] = InScene("""{ "name": "A", "components": [ { "type": "ValueHolder", "v3": [1, 2] } ] }""", "A", "ValueHolder.v3", "3 numbers"),
        ["unknown enum name"] = InScene("""{ "name": "A", "components": [ { "type": "ValueHolder", "gait": "Fly" } ] }""", "A", "ValueHolder.gait", "one of Idle, Walk, Run"),
        ["bad colour"] = InScene("""{ "name": "A", "components": [ { "type": "ValueHolder", "tint": "#12" } ] }""", "A", "ValueHolder.tint", "colour"),
        ["colour channel above 1"] = InScene("""{ "name": "A", "components": [ { "type": "ValueHolder", "tint": [1, 2, 0] } ] }""", "A", "ValueHolder.tint", "0..1"),
        ["enabled on a plain component"] = InScene("""{ "name": "A", "components": [ { "type": "TestMarker", "enabled": false } ] }""", "A", "TestMarker.enabled", "not a behaviour"),
        ["unknown object key"] = InScene("""{ "name": "A", "postion": [0, 0, 0] }""", "A", "postion", "unknown key"),
        ["short position"] = InScene("""{ "name": "A", "children": [ { "name": "B", "position": [1, 2] } ] }""", "A/B", "position", "[x, y, z]"),
        ["layer out of range"] = InScene("""{ "name": "A", "layer": 40 }""", "A", "layer", "0..31"),
        ["slash in a name"] = InScene("""{ "name": "A/B" }""", null, "name", "cannot contain '/'"),
        ["dangling reference"] = InScene("""{ "name": "A", "components": [ { "type": "LinkHolder", "obj": "@Nowhere" } ] }""", "A", "LinkHolder.obj", "no top-level object 'Nowhere'"),
        ["dangling child reference"] = InScene("""{ "name": "A", "components": [ { "type": "LinkHolder", "xf": "@A/Missing" } ] }""", "A", "LinkHolder.xf", "'A' has no child 'Missing'"),
        ["dangling reference in a list"] = InScene("""{ "name": "A", "components": [ { "type": "LinkHolder", "many": ["@A", "@B"] } ] }""", "A", "LinkHolder.many[1]", "'B'"),
        ["ambiguous reference"] = InScene("""{ "name": "A", "components": [ { "type": "LinkHolder", "obj": "@B" } ] }, { "name": "B" }, { "name": "B" }""", "A", "LinkHolder.obj", "ambiguous"),
        ["reference without the component"] = InScene("""{ "name": "A", "components": [ { "type": "LinkHolder", "values": "@B" } ] }, { "name": "B" }""", "A", "LinkHolder.values", "has no ValueHolder component"),
        ["number for a reference"] = InScene("""{ "name": "A", "components": [ { "type": "LinkHolder", "obj": 3 } ] }""", "A", "LinkHolder.obj", "expected a reference"),
        ["missing template"] = InScene("""{ "name": "A", "children": [ { "template": "props/none", "name": "P" } ] }""", "A/P", "template", "there is no template 'props/none'"),
        ["missing template in a field"] = InScene("""{ "name": "A", "components": [ { "type": "LinkHolder", "prefab": "props/none" } ] }""", "A", "LinkHolder.prefab", "there is no template 'props/none'"),
        ["template path leaving the folder"] = InScene("""{ "template": "../secret", "name": "P" }""", "P", "template", "not a template path"),
        ["template cycle"] = new("""{ "objects": [ { "template": "props/a", "name": "P" } ] }""",
            [("props/a.json", """{ "name": "A", "children": [ { "template": "props/b", "name": "B" } ] }"""),
             ("props/b.json", """{ "name": "Bee", "children": [ { "template": "props/a", "name": "Again" } ] }""")],
            "props/b.json", "Bee/Again", "template", "template cycle: props/a -> props/b -> props/a"),
        ["template cycle through a field"] = new("""{ "objects": [ { "name": "A", "components": [ { "type": "LinkHolder", "prefab": "props/a" } ] } ] }""",
            [("props/a.json", """{ "name": "A", "components": [ { "type": "LinkHolder", "prefab": "props/a" } ] }""")],
            "props/a.json", "A", "LinkHolder.prefab", "template cycle"),
        ["broken template file"] = new("""{ "objects": [ { "template": "props/bad", "name": "P" } ] }""",
            [("props/bad.json", "{ \"name\": \"Bad\",\n  \"components\": [ { \"type\": \"TestSpinner\", } ] ")],
            "props/bad.json", null, null, "broken JSON at line 2"),
        ["error inside a placed template"] = new("""{ "objects": [ { "template": "props/bad", "name": "P" } ] }""",
            [("props/bad.json", """{ "name": "Bad", "components": [ { "type": "TestSpinner", "angle": "x" } ] }""")],
            "props/bad.json", "Bad", "TestSpinner.angle", "placed by scenes/S.json at 'P'"),
        ["unknown override component"] = InScene("""{ "template": "props/spin", "name": "P", "override": { "Nope": { } } }""", "P", "override.Nope", "unknown component type", ("props/spin.json", Spinner)),
        ["override of a missing child"] = InScene("""{ "template": "props/spin", "name": "P", "override": { "Arm/Nope:TestSpinner": { } } }""", "P", "override.Arm/Nope:TestSpinner", "has no child 'Nope'", ("props/spin.json", Spinner)),
        ["override of an absent component"] = InScene("""{ "template": "props/spin", "name": "P", "override": { "Arm:TestMarker": { } } }""", "P", "override.Arm:TestMarker", "no TestMarker component", ("props/spin.json", Spinner)),
        ["override of an unknown field"] = InScene("""{ "template": "props/spin", "name": "P", "override": { "Arm:TestSpinner": { "angel": 1 } } }""", "P/Arm", "TestSpinner.angel", "no authored field 'angel'", ("props/spin.json", Spinner)),
        ["override with a wrong value"] = InScene("""{ "template": "props/spin", "name": "P", "override": { "TestSpinner": { "pivot": "@Nope" } } }""", "P", "TestSpinner.pivot", "no top-level object 'Nope'", ("props/spin.json", Spinner)),
        ["event call to a missing method"] = InScene("""{ "name": "A", "components": [ { "type": "EventHolder", "onHit": { "target": "@R", "call": "Nope" } } ] }, { "name": "R", "components": [ { "type": "CallReceiver" } ] }""", "A", "EventHolder.onHit.call", "public method 'Nope' taking 0 arguments"),
        ["event call with the wrong arity"] = InScene("""{ "name": "A", "components": [ { "type": "EventHolder", "onHit": { "target": "@R", "call": "Score", "args": [1] } } ] }, { "name": "R", "components": [ { "type": "CallReceiver" } ] }""", "A", "EventHolder.onHit.call", "there is one taking 2"),
        ["event argument of the wrong type"] = InScene("""{ "name": "A", "components": [ { "type": "EventHolder", "onHit": [ { "target": "@R", "call": "Hit" }, { "target": "@R", "call": "Score", "args": ["x", "y"] } ] } ] }, { "name": "R", "components": [ { "type": "CallReceiver" } ] }""", "A", "EventHolder.onHit[1].args[0]", "expected a number"),
        ["event target dangling"] = InScene("""{ "name": "A", "components": [ { "type": "EventHolder", "onHit": { "target": "@Nope", "call": "Hit" } } ] }""", "A", "EventHolder.onHit.target", "'Nope'"),
        ["event target without @"] = InScene("""{ "name": "A", "components": [ { "type": "EventHolder", "onHit": { "target": "R", "call": "Hit" } } ] }""", "A", "EventHolder.onHit.target", "a reference"),
        ["ambiguous event call"] = InScene("""{ "name": "A", "components": [ { "type": "EventHolder", "onHit": { "target": "@R", "call": "Hit" } } ] }, { "name": "R", "components": [ { "type": "CallReceiver" }, { "type": "OtherReceiver" } ] }""", "A", "EventHolder.onHit.call", "add \"component\""),
        ["setActive without a flag"] = InScene("""{ "name": "A", "components": [ { "type": "EventHolder", "onHit": { "target": "@A", "call": "setActive", "args": ["yes"] } } ] }""", "A", "EventHolder.onHit.args[0]", "true or false"),
    };

    /// <summary>
    /// Passes only the names, and the test looks the case up again. BadCase is private, so it could
    /// not appear in the signature of a public test method, and a string also gives each case a
    /// readable name in the test list.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void ABadFileIsOneMessageNamingFilePathAndField(string name)
    {
        var c = Cases[name];
        // Writing the files, creating the library and building the scene all happen inside this
        // call. The exception leaves through the helper's using block, so the temporary folder is
        // removed for failing scenes too.
        var e = Assert.Throws<ContentException>(() => ContentFolder.Scene(c.Scene, c.More));
        Assert.Equal(c.File, e.File);
        // For a null expectation this is a real check: the exception must not claim an object it
        // could not know. The same goes for the field.
        Assert.Equal(c.ObjectPath, e.ObjectPath);
        Assert.Equal(c.Field, e.Field);
        Assert.Contains(c.Problem, e.Problem);
        // The message repeats the parts as text. For an unknown component type on child B of A it
        // has to begin with scenes/S.json and contain both "object 'A/B'" and "field 'type'".
        Assert.StartsWith(c.File, e.Message);
        // Without an object path there is no text to look for, so the message is then checked only
        // for its file and, if present, its field.
        if (c.ObjectPath is not null) Assert.Contains($"object '{c.ObjectPath}'", e.Message);
        if (c.Field is not null) Assert.Contains($"field '{c.Field}'", e.Message);
    }

    [Fact]
    public void AMissingSceneNamesItsFile()
    {
        // The folder has no files, only an empty scenes directory.
        using var folder = new ContentFolder();
        Assert.False(folder.Library.HasScene("Nope"));
        // Asking is allowed to fail quietly: a name that climbs out of the scenes directory gets
        // false, not an exception. Building, below, throws.
        Assert.False(folder.Library.HasScene("../Nope"));
        var e = Assert.Throws<ContentException>(() => folder.Library.BuildScene("Nope"));
        Assert.Equal("scenes/Nope.json", e.File);
        Assert.Contains("does not exist", e.Message);
    }

    [Fact]
    public void AFailedTemplateIsNotCachedAndLoadsOnceFixed()
    {
        // The outer template points at a child called Missing that it does not have, while the
        // template it uses as a prefab is valid. The failure therefore comes from the outer file
        // alone.
        using var folder = new ContentFolder(
            ("props/good.json", """{ "name": "Good", "components": [ { "type": "TestSpinner", "angle": 5 } ] }"""),
            ("props/outer.json", """{ "name": "Outer", "components": [ { "type": "LinkHolder", "prefab": "props/good", "obj": "@Missing" } ] }"""));
        var library = folder.Library;
        var first = Assert.Throws<ContentException>(() => library.LoadTemplate("props/outer"));
        Assert.Equal("props/outer.json", first.File);
        // The second attempt has to fail as well. If the half-built template had been kept from
        // the first one, this call would return it.
        Assert.Throws<ContentException>(() => library.LoadTemplate("props/outer"));

        // Adds the child the reference asks for. The same library object is used afterwards, so
        // the load succeeds only if it reads the file again.
        folder.Write("props/outer.json", """{ "name": "Outer", "children": [ { "name": "Missing" } ], "components": [ { "type": "LinkHolder", "prefab": "props/good", "obj": "@Missing" } ] }""");
        var outer = library.LoadTemplate("props/outer");
        var links = outer.GetComponent<LinkHolder>()!;
        Assert.Same(outer.Find("Missing"), links.obj);
        // The prefab field and a direct load must give the same object, even though the first
        // attempts to load the outer template failed.
        Assert.Same(library.LoadTemplate("props/good"), links.prefab);
        // Once a load has succeeded the result is kept, in contrast to the failures above.
        Assert.Same(outer, library.LoadTemplate("props/outer"));
    }

    [Fact]
    public void ASceneThatFailsLeavesTheRunningSceneAsItWas()
    {
        // In the bad scene a valid object comes before the broken one. Building can thus get as
        // far as Half before the wrong angle is met, and the last assertion shows that nothing of
        // it reached the runtime.
        using var folder = new ContentFolder(
            ("scenes/Good.json", """{ "objects": [ { "name": "Keep", "components": [ { "type": "LifeCounter" } ] } ] }"""),
            ("scenes/Bad.json", """{ "objects": [ { "name": "Half" }, { "name": "Broken", "components": [ { "type": "TestSpinner", "angle": "x" } ] } ] }"""));
        // Declared after the folder, so it is disposed before it: the world goes away while its
        // content files still exist.
        using var world = new TestKit.TestWorld(content: folder.Library);
        Assert.True(world.Runtime.LoadSceneNow("Good"));
        // Kept from before the failed load, to prove later that the very same object survives and
        // not a rebuilt one of the same name.
        var kept = world.Runtime.FindObject("Keep");

        // The runtime turns the content error into a false result and a logged error, where the
        // library itself throws.
        Assert.False(world.Runtime.LoadSceneNow("Bad"));

        // Exactly one entry is allowed, so a single bad value may not set off a chain of follow-up
        // errors.
        var error = Assert.Single(world.Errors);
        Assert.Contains("scenes/Bad.json", error);
        Assert.Contains("Broken", error);
        Assert.Contains("TestSpinner.angle", error);
        Assert.Equal("Good", world.Runtime.SceneName);
        // Single also demands that there is just one root, so an object added by the failed scene
        // would be noticed here.
        Assert.Same(kept, Assert.Single(world.Runtime.Roots));
        Assert.Null(world.Runtime.FindObject("Half"));
    }
}
