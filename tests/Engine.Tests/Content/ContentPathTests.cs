/*
 * Builds a real folder tree in the temp directory and checks which paths and files a scene may
 * name. For each case Build writes a one-object scene with a single FileFields field set, and
 * loads it through a new ContentLibrary; Refusal expects that load to throw. The tables Kinds and
 * Escapes are crossed to try each way out on each field. A second group of tests puts pipes,
 * folders, devices and oversized or overdeep files in the way, most of them under a time limit
 * because opening a pipe could block.
 */
using System.Diagnostics;
using Dashway.Engine.Rendering;
using Dashway.Engine.UI;

namespace Dashway.Engine.Tests.Content;

/// <summary>One field of each kind that names a file in content.</summary>
public sealed class FileFields : Behaviour
{
    /// <summary>
    /// The field names are also the keys in the scene text, the entries in Kinds and the names
    /// looked up by reflection, so a rename must reach all of these.
    /// </summary>
    public Texture? texture;
    public Sprite? mask;
    public Material? material;
    public Font? font;
    public AnimationClip? clip;
    public AnimatorController? controller;
    public AudioClip? sound;
    public Shader? shader;
    public SceneObject? template;
}

/// <summary>
/// A content folder with a neighbour whose name starts the same ("content-evil"), files outside it, and links from
/// inside it to the outside: every path a content file gives must stay inside, links followed.
/// </summary>
public sealed class ContentPathTests : IDisposable
{
    /// <summary>
    /// The random name keeps test instances apart, as xUnit makes a new one for each case and each
    /// builds its own tree.
    /// </summary>
    private readonly string top = Path.Combine(Path.GetTempPath(), "dashway-paths-" + Guid.NewGuid().ToString("N"));
    private readonly string root;
    private readonly string evil;

    /// <summary>
    /// Lays out content and content-evil side by side, fills both with the same files and adds the
    /// links that lead from the first to the second.
    /// </summary>
    public ContentPathTests()
    {
        root = Path.Combine(top, "content");
        evil = Path.Combine(top, "content-evil");
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(evil);
        // The same files inside and outside, so that a path let through would load.
        foreach (var k in Kinds)
        {
            var home = Home(k.Field);
            Directory.CreateDirectory(Path.Combine(home, "links"));
            var file = k.Name + k.Extension;
            File.WriteAllText(Path.Combine(home, file), KindText(k.Field));
            File.WriteAllText(Path.Combine(evil, file), KindText(k.Field));
            // A path such as links/tex.png looks harmless as text; only following the link shows
            // that it leaves the folder.
            File.CreateSymbolicLink(Path.Combine(home, "links", file), Path.Combine(evil, file));
        }
        Directory.CreateSymbolicLink(Path.Combine(root, "away"), evil);
        // Shader names start at the shaders folder, so it needs its own away link for the
        // linked-folder case.
        Directory.CreateSymbolicLink(Path.Combine(root, "shaders", "away"), evil);
    }

    public void Dispose()
    {
        // A tree that cannot be removed is left behind rather than failing a test that has passed.
        try { Directory.Delete(top, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Where a kind's paths start: the content folder, or for shader names the shaders folder.</summary>
    private string Home(string field) => field == "shader" ? Path.Combine(root, "shaders") : root;

    /// <summary>
    /// The smallest text for each kind. Images and fonts get plain words, and the test for inside
    /// paths still expects a non-null value from them.
    /// </summary>
    private static string KindText(string field) => field switch
    {
        "material" => """{ "color": "#FF0000" }""",
        "clip" => """{ "length": 1 }""",
        "controller" => """{ "parameters": {}, "states": [ { "name": "A" } ], "default": "A" }""",
        "sound" => """{ "voices": [ { "wave": "sine", "frequency": 440, "duration": 0.05 } ] }""",
        "template" => """{ "name": "T" }""",
        "shader" => "#version 330\nvoid main() {}\n",
        _ => "not really an image or a font",
    };

    /// <summary>Each field, its file's name, its extension, and whether a path written for it carries the extension.</summary>
    private static readonly (string Field, string Name, string Extension, bool WritesExtension)[] Kinds =
    {
        ("texture", "tex", ".png", true), ("mask", "mask", ".png", true), ("material", "mat", ".json", false),
        ("font", "font", ".ttf", true), ("clip", "clip", ".json", false), ("controller", "ctl", ".json", false),
        ("sound", "snd", ".json", true), ("template", "tpl", ".json", false), ("shader", "sh", ".frag", false),
    };

    /// <summary>Ways out, each as (name, path with N for the file's name, what the refusal says).</summary>
    private static readonly (string Case, string Path, string Says)[] Escapes =
    {
        ("parent", "../N", "points outside"),
        ("prefix of the folder's name", "../content-evil/N", "points outside"),
        ("down then up past the top", "scenes/../../../content-evil/N", "points outside"),
        ("absolute", "{evil}/N", "absolute path"),
        ("absolute, even inside", "{home}/N", "absolute path"),
        ("a linked file", "links/N", "through a symbolic link"),
        ("a linked folder", "away/N", "through a symbolic link"),
        ("Windows separators", "..\\content-evil\\N", "uses '\\'"),
        ("a drive letter", "C:/N", "absolute path"),
    };

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        // Nine kinds times nine escapes give 81 cases. Only the two names are passed on, and the
        // test looks up their rows again.
        foreach (var k in Kinds) foreach (var e in Escapes) data.Add(k.Field, e.Case);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryPathThatLeavesTheFolderIsRefusedNamingTheField(string field, string escape)
    {
        var e = Escapes.Single(x => x.Case == escape);
        var kind = Kinds.Single(k => k.Field == field);
        // For a texture the prefix case becomes ../content-evil/tex.png. For a shader ../sh stays
        // within content but leaves the shaders folder, and that is refused as well.
        var path = e.Path.Replace("{evil}", evil).Replace("{home}", Home(field)).Replace("N", kind.Name);
        var value = kind.WritesExtension ? path + kind.Extension : path;
        var refusal = Refusal(field, value);
        Assert.Equal("scenes/S.json", refusal.File);
        Assert.Equal("Holder", refusal.ObjectPath);
        Assert.Equal("FileFields." + field, refusal.Field);
        // Template paths are held to plain names before any file is looked at.
        var says = field == "template" && !e.Case.StartsWith("a linked", StringComparison.Ordinal) ? "is not a template path" : e.Says;
        Assert.Contains(says, refusal.Problem);
        // The whole message must fit on one line.
        Assert.Single(refusal.Message.Split('\n'));
    }

    [Theory]
    [InlineData("texture", "tex.png")]
    [InlineData("mask", "mask.png")]
    [InlineData("material", "mat")]
    [InlineData("font", "font.ttf")]
    [InlineData("clip", "clip")]
    [InlineData("controller", "ctl")]
    [InlineData("sound", "snd.json")]
    [InlineData("sound", "snd")]
    [InlineData("template", "tpl")]
    [InlineData("texture", "scenes/../tex.png")]   // up and down again, still inside
    public void ThePathsInsideStillLoad(string field, string value)
    {
        var built = Build(field, value);
        var holder = built.Get<FileFields>("Holder");
        // Reads the field by its name, so one test body serves all kinds.
        var got = typeof(FileFields).GetField(field)!.GetValue(holder);
        Assert.NotNull(got);
    }

    /// <summary>Files that are no files: each refused at once, where an open would wait for a writer for ever.</summary>
    public static TheoryData<string, string, string> Specials() => new()
    {
        { "texture", "pipe.png", "named pipe" },
        { "mask", "pipe.png", "named pipe" },
        { "material", "pipe", "named pipe" },
        { "font", "pipe.ttf", "named pipe" },
        { "clip", "pipe", "named pipe" },
        { "controller", "pipe", "named pipe" },
        { "controller", "pipectl", "named pipe" },   // a clip the controller names
        { "sound", "pipe.json", "named pipe" },
        { "sound", "pipe", "named pipe" },
        { "template", "pipe", "named pipe" },
        { "shader", "pipe", "named pipe" },
        { "texture", "folder.png", "is a folder" },
        { "material", "folder", "is a folder" },
        { "template", "folder", "is a folder" },
        { "texture", "big.png", "more than the 16 MB (16,777,216 bytes)" },
        { "template", "big", "more than the 16 MB (16,777,216 bytes)" },
        { "material", "deep", "nested deeper than 64" },
        { "template", "deep", "nested deeper than 64" },
        { "clip", "many", "more than 100,000 values" },
        { "template", "many", "more than 100,000 values" },
    };

    [Theory]
    [MemberData(nameof(Specials))]
    public void AFifoAFolderAHugeOrOverdeepFileIsRefusedWithoutHanging(string field, string value, string says)
    {
        MakeSpecials();
        var refusal = WithinSeconds(10, () => Refusal(field, value));
        // The "or" belongs to the pattern, so this means template together with either deep or
        // many. A template that is a pipe, a folder or too big takes the other branch, where the
        // blame falls on the field that asked for it.
        if (field == "template" && value is "deep" or "many")
        {
            // What is wrong is inside the template's own file, which is named, with who asked for it.
            Assert.Equal(value + ".json", refusal.File);
            Assert.EndsWith("(wanted by scenes/S.json at 'Holder')", refusal.Problem);
        }
        else
        {
            Assert.Equal("scenes/S.json", refusal.File);
            Assert.Equal("FileFields." + field, refusal.Field);
        }
        Assert.Contains(says, refusal.Problem);
    }

    [Fact]
    public void AScenePipeIsRefusedAndABigSceneIsNotRead()
    {
        MakeSpecials();
        Mkfifo(Path.Combine(root, "scenes", "Pipe.json"));
        // One byte over the limit, 16,777,217, which is the number the message must show.
        using (var big = File.Create(Path.Combine(root, "scenes", "Big.json"))) big.SetLength(ContentFiles.MaxFileBytes + 1);
        var library = Library();
        var pipe = WithinSeconds(10, () => Assert.Throws<ContentException>(() => library.BuildScene("Pipe")));
        Assert.Equal("scenes/Pipe.json: the file cannot be read: 'scenes/Pipe.json' is a named pipe (FIFO), not a regular file", pipe.Message);
        // The same library is used after the first refusal, so a failed load must not spoil the
        // next one.
        var bigScene = WithinSeconds(10, () => Assert.Throws<ContentException>(() => library.BuildScene("Big")));
        Assert.EndsWith("'scenes/Big.json' is 16,777,217 bytes, more than the 16 MB (16,777,216 bytes) a content file may be", bigScene.Message);
    }

    [Fact]
    public void ADeviceIsRefused()
    {
        Assert.Contains("is a device", ContentFiles.Problem("/dev", "null", out _, out _));
        // /dev/zero never ends, so the refusal has to come before any attempt to read it whole.
        Assert.Contains("is a device", Assert.Throws<ContentFileException>(() => ContentFiles.ReadAllBytes("/dev/zero")).Message);
    }

    [Fact]
    public void TooManyObjectsInOneLoadAreRefused()
    {
        // 300 objects placed 200 times: no file is large, the load is.
        var kids = string.Join(", ", Enumerable.Range(0, 299).Select(i => $"{{ \"name\": \"K{i}\" }}"));
        File.WriteAllText(Path.Combine(root, "crowd.json"), $"{{ \"children\": [ {kids} ] }}");
        var placements = string.Join(", ", Enumerable.Range(0, 200).Select(i => $"{{ \"template\": \"crowd\", \"name\": \"C{i}\" }}"));
        File.WriteAllText(Path.Combine(root, "scenes", "Crowd.json"), $"{{ \"objects\": [ {placements} ] }}");
        var e = Assert.Throws<ContentException>(() => Library().BuildScene("Crowd"));
        Assert.Contains("more than 50,000 objects", e.Message);
        // A smaller crowd in the same library still loads: the count is per load.
        File.WriteAllText(Path.Combine(root, "scenes", "Few.json"), $"{{ \"objects\": [ {string.Join(", ", Enumerable.Range(0, 100).Select(i => $"{{ \"template\": \"crowd\", \"name\": \"C{i}\" }}"))} ] }}");
        // These 100 placements stand for 30,000 objects, under the limit. The returned list counts
        // the placed ones, not their children.
        Assert.Equal(100, Library().BuildScene("Few").Count);
    }

    // ---- helpers ----

    private ContentLibrary Library()
    {
        // Each call makes a new library over the same folder. FileFields is registered so that the
        // scene text can name it as a component type.
        var library = new ContentLibrary(root);
        library.Types.Register(typeof(FileFields));
        return library;
    }

    private IReadOnlyList<SceneObject> Build(string field, string value)
    {
        // Serializing adds the quotes and escapes backslashes, so the Windows-style path reaches
        // the loader exactly as written in the table.
        var json = System.Text.Json.JsonSerializer.Serialize(value);
        File.WriteAllText(Path.Combine(root, "scenes", "S.json"),
            $$"""{ "objects": [ { "name": "Holder", "components": [ { "type": "FileFields", "{{field}}": {{json}} } ] } ] }""");
        return Library().BuildScene("S");
    }

    /// <summary>
    /// Assert.Throws accepts exactly ContentException, so a raw I/O or JSON error escaping the
    /// loader fails the test.
    /// </summary>
    private ContentException Refusal(string field, string value) => Assert.Throws<ContentException>(() => Build(field, value));

    /// <summary>
    /// Guards against a second run on the same tree, where mkfifo would fail on the paths that
    /// already exist.
    /// </summary>
    private bool specialsMade;

    private void MakeSpecials()
    {
        if (specialsMade) return;
        specialsMade = true;
        foreach (var name in new[] { "pipe.png", "pipe.json", "pipe.ttf", "shaders/pipe.frag" }) Mkfifo(Path.Combine(root, name));
        // This controller file is itself a regular file; the pipe is reached only through the clip
        // it names. The refusal is still expected at the controller field.
        File.WriteAllText(Path.Combine(root, "pipectl.json"), """{ "parameters": {}, "clips": { "p": "pipe" }, "states": [ { "name": "A", "clip": "p" } ], "default": "A" }""");
        Directory.CreateDirectory(Path.Combine(root, "folder.png"));
        // A folder whose name carries the extension is what a path such as props "folder" resolves
        // to once .json is added.
        Directory.CreateDirectory(Path.Combine(root, "folder.json"));
        foreach (var name in new[] { "big.png", "big.json" })
        {
            using var f = File.Create(Path.Combine(root, name));
            f.SetLength(ContentFiles.MaxFileBytes + 1); // sparse: nothing is written
        }
        // 80 levels of nesting exceed the 64 allowed in a file of only 160 characters.
        File.WriteAllText(Path.Combine(root, "deep.json"), new string('[', 80) + new string(']', 80));
        // 100,001 zeros exceed the limit on values while the file stays far below 16 MB, so the
        // size check cannot be what refuses it.
        File.WriteAllText(Path.Combine(root, "many.json"), "{ \"length\": 1, \"x\": [" + string.Join(",", Enumerable.Repeat("0", 100_001)) + "] }");
    }

    private static void Mkfifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!;
        p.WaitForExit();
        // Stops here if no pipe was made, since the later checks would otherwise fail for a
        // misleading reason.
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Runs on a thread of its own, so that a read that hangs fails the test instead of the whole run.</summary>
    private static T WithinSeconds<T>(int seconds, Func<T> work)
    {
        T result = default!;
        Exception? failure = null;
        // An exception may not leave the thread, as that would end the whole test process; it is
        // kept and thrown on the caller's side. As a background thread, a hung load does not keep
        // the process alive.
        var thread = new Thread(() =>
        {
            try { result = work(); }
            catch (Exception e) { failure = e; }
        }) { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(seconds)), $"the load did not come back within {seconds} s");
        // Read only after Join has succeeded, when the thread has finished writing. Throwing
        // through ExceptionDispatchInfo keeps the type and the stack trace, which the surrounding
        // Assert.Throws calls and a failure report rely on.
        if (failure is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
        return result;
    }
}
