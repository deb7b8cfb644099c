namespace Dashway.Engine.Tests.Content;

/// <summary>
/// What a designer's check asks of the library: every fault of a file (each field on its own, each object), where a
/// load stops at the first; and templates swapped in for the ones a file names.
/// </summary>
public class ContentFaultListTests
{
    private static string Where(ContentException e) => $"{e.File} | {e.ObjectPath} | {e.Field}";

    [Fact]
    public void EveryFieldThatCannotBeReadIsListedWhereALoadStopsAtTheFirst()
    {
        using var folder = new ContentFolder(
            ("props/spin.json", """{ "name": "Spin", "components": [ { "type": "TestSpinner", "speed": true } ] }"""),
            ("scenes/S.json", """
            { "objects": [
                { "name": "A", "components": [ { "type": "TestSpinner", "angle": "fast", "speed": 2 } ], "children": [
                    { "name": "B", "position": [1e30, 0, 0], "scale": [1e30, 1e30, 1e30] } ] },
                { "name": "C", "components": [ { "type": "LinkHolder", "obj": "@Nowhere", "many": ["@Gone", "@A", "@Lost"] } ] },
                { "template": "props/spin", "name": "Placed" } ] }
            """));

        Assert.Throws<ContentException>(() => folder.Library.BuildScene("S"));
        var faults = folder.Library.FindFaults("scenes/S.json");

        Assert.Equal(
        [
            "scenes/S.json | A | TestSpinner.angle",
            "scenes/S.json | C | LinkHolder.obj",
            // Each entry of a list on its own too.
            "scenes/S.json | C | LinkHolder.many[0]",
            "scenes/S.json | C | LinkHolder.many[2]",
            // The placed copy's fault is reported in the template's own file.
            "props/spin.json | Spin | TestSpinner.speed",
            "scenes/S.json | A/B | position",
        ], faults.Select(Where));
        Assert.EndsWith("(in the copy placed by scenes/S.json at 'Placed')", faults[4].Problem);
        // A check keeps nothing: the next load reads the file again.
        folder.Write("scenes/S.json", """{ "objects": [ { "name": "Fine" } ] }""");
        Assert.Empty(folder.Library.FindFaults("scenes/S.json"));
        Assert.Equal("Fine", Assert.Single(folder.Library.BuildScene("S")).Name);
    }

    [Theory]
    [InlineData("scenes/S.json", "{ \"objects\": [ { \"name\": \"A\" } ", "scenes/S.json |  | ")]
    [InlineData("scenes/S.json", "{ \"objects\": [ { \"name\": \"A\", \"postion\": [0, 0, 0], \"tag\": 3 } ] }", "scenes/S.json | A | postion")]
    [InlineData("props/a.json", "{ \"name\": \"A\", \"children\": [ { \"template\": \"props/a\" } ] }", "props/a.json | A/a | template")]
    public void AFaultOfTheStructureIsTheLastOneListed(string file, string text, string where)
    {
        using var folder = new ContentFolder((file, text));
        var fault = Assert.Single(folder.Library.FindFaults(file));
        Assert.Equal(where, Where(fault));
    }

    [Fact]
    public void AnotherTemplateUsedForAPathIsHandedToLaterLoadsAndKnownByItsPath()
    {
        using var folder = new ContentFolder(
            ("props/a.json", """{ "name": "Old" }"""),
            ("scenes/S.json", """{ "objects": [ { "name": "L", "components": [ { "type": "LinkHolder", "prefab": "props/a" } ] } ] }"""));
        var library = folder.Library;
        var old = library.BuildScene("S").Get<LinkHolder>("L").prefab!;
        Assert.Equal("props/a", library.TemplatePathOf(old));
        Assert.Equal(["props/a.json", "scenes/S.json"], library.FilesRead.Order(StringComparer.Ordinal));

        var swapped = new SceneObject("New");
        library.UseTemplate("props/a", swapped);

        Assert.Same(swapped, library.BuildScene("S").Get<LinkHolder>("L").prefab);
        Assert.Same(swapped, library.LoadTemplate("props/a.json"));
        Assert.Equal("props/a", library.TemplatePathOf(swapped));
        Assert.Null(library.TemplatePathOf(old));
    }
}
