/*
 * Runs a table of content faults through the real loader. The constructor copies the shipped
 * content into a temporary folder, the test swaps one piece of text in one file, loads the
 * template that reaches that file and compares the exception's message, and Dispose removes the
 * folder. Faults supplies the rows, built from shared fragments of the shipped JSON, so a change
 * to that text or to the wording of a message must be carried over to the rows.
 */
namespace Dashway.Game.Tests;

/// <summary>
/// Content values that would crash the game or quietly break a race, each made in a copy of the shipped content
/// folder: loading the level is refused with one exact message naming the file, the object and the field.
/// </summary>
[Collection(nameof(ContentFaultTests))] // builds no game world: runs beside the others
public sealed class ContentFaultTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each row, so a row edits a fresh copy and
    /// faults do not add up from one row to the next.
    /// </summary>
    private readonly DirectoryInfo copy = Directory.CreateTempSubdirectory("dashway-faults-");

    public ContentFaultTests()
    {
        // The search for the shipped content starts at the folder the tests run from. The content
        // must be found there, since a null root would make the enumeration below throw.
        var shipped = ContentLibrary.FindRoot(AppContext.BaseDirectory)!;
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            // The path relative to the shipped root is kept, so that levels/ and prefabs/ sit in
            // the copy just where the rows and the loader look for them.
            var target = Path.Combine(copy.FullName, Path.GetRelativePath(shipped, file));
            // The enumeration yields files and not folders, so the parent has to exist before the
            // copy; creating one that already exists does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// The folder still holds the copied files, and a delete that is not recursive throws on a
    /// folder with contents.
    /// </summary>
    public void Dispose() => copy.Delete(recursive: true);

    /// <summary>
    /// Must match the text of level1.json to the letter, spacing included. Rows replace "[59," to
    /// change x alone, or append a scale after the position. With x at 10001 the distance from the
    /// origin is the root of 10001² + 2² + 136², about 10001.9, which the message rounds to 10002.
    /// </summary>
    private const string Finish = "\"name\": \"Finish\", \"tag\": \"Finish\", \"position\": [59, 2, 136]";
    /// <summary>
    /// Ends the messages for faults in level1_course.json. That file is loaded through level1.json,
    /// so the message names both the file that holds the fault and the place where the level puts
    /// its copy.
    /// </summary>
    private const string InCourse = " (in the copy placed by levels/level1.json at 'Level1/Course')";

    /// <summary>
    /// The rows probe different limits with similar edits. 1e39 fits a double but not a float,
    /// while 1e400 fits neither, and both must be quoted as written. 1e30 fits a float and fails
    /// later, on distance. Sizes follow the same pattern: a box 1e30 wide is more than the physics
    /// can hold, while one 1e8 wide is refused for its reach, half its width or 5e7. A runner's
    /// capsule centred at 2e4 with height 1.8 reaches 20000 + 0.9, reported as 20001.
    /// </summary>
    public static TheoryData<string, string, string, string> Faults() => new()
    {
        // file, text in it, what it becomes, the message
        {
            "levels/level1.json", Finish, Finish.Replace("[59,", "[1e39,"),
            "levels/level1.json, object 'Level1/Finish', field 'position': expected a position [x, y, z]; its x (1e39) is too large for a number (at most about 3.4e38)"
        },
        {
            "levels/level1.json", Finish, Finish.Replace("[59,", "[1e400,"),
            "levels/level1.json, object 'Level1/Finish', field 'position': expected a position [x, y, z]; its x (1e400) is too large for a number (at most about 3.4e38)"
        },
        {
            "levels/level1.json", Finish, Finish.Replace("[59,", "[\"NaN\","),
            "levels/level1.json, object 'Level1/Finish', field 'position': expected a position [x, y, z]; its x (text \"NaN\") is not a number (numbers are written without quotes, and must be finite)"
        },
        {
            "levels/level1.json", Finish, Finish + ", \"scale\": 1e400",
            "levels/level1.json, object 'Level1/Finish', field 'scale': expected a scale (a number or [x, y, z]); 1e400 is too large for a number (at most about 3.4e38)"
        },
        {
            "levels/level1.json", Finish, Finish + ", \"scale\": [1e7, 1e7, 1e7]",
            "levels/level1.json, object 'Level1/Finish', field 'scale': a BoxCollider at this scale: it comes to 1e7 x 4e7 x 1e8 units, larger than the physics can hold (about 2.2e7 units across at most)"
        },
        {
            "levels/level1.json", "\"size\": [1, 4, 10]", "\"size\": [1e30, 4, 10]",
            "levels/level1.json, object 'Level1/Finish', field 'BoxCollider.size': it comes to 1e30 x 4 x 10 units, larger than the physics can hold (about 2.2e7 units across at most)"
        },
        {
            "levels/level1_course.json", "\"name\": \"Pillar1\", \"position\": [-3.2, 0, 12]", "\"name\": \"Pillar1\", \"position\": [-3.2, 0, 12], \"scale\": [1, 3e38, 1]",
            "levels/level1_course.json, object 'Course/PillarRun/Pillar1', field 'scale': its scale in the world (1, 3e38, 1) is larger than 10000, the most an object may be scaled" + InCourse
        },
        {
            "levels/level1_course.json", "\"timeToArrive\": 0.6", "\"timeToArrive\": 1e39",
            "levels/level1_course.json, object 'Course/FinalStretch/CameraZone', field 'CamRotateControl.timeToArrive': 1e39 is out of range for float" + InCourse
        },
        {
            "levels/level1_course.json", "\"timeToArrive\": 0.6", "\"timeToArrive\": \"2.5\"",
            "levels/level1_course.json, object 'Course/FinalStretch/CameraZone', field 'CamRotateControl.timeToArrive': expected a number (float); text \"2.5\" is not a number (numbers are written without quotes)" + InCourse
        },
        // Places and sizes that load but cannot race.
        {
            "levels/level1.json", Finish, Finish.Replace("[59,", "[1e30,"),
            "levels/level1.json, object 'Level1/Finish', field 'position': its place in the world (1e30, 2, 136) is 1e30 units from the origin, farther than the 10000 a course may reach"
        },
        {
            "levels/level1.json", Finish, Finish.Replace("[59,", "[10001,"),
            "levels/level1.json, object 'Level1/Finish', field 'position': its place in the world (10001, 2, 136) is 10002 units from the origin, farther than the 10000 a course may reach"
        },
        {
            "levels/level1.json", "\"size\": [1, 4, 10]", "\"size\": [1e8, 4, 10]",
            "levels/level1.json, object 'Level1/Finish', field 'BoxCollider.size': a BoxCollider reaching 5e7 units from the origin, farther than the 10000 a course may reach"
        },
        {
            "levels/level1.json", "\"size\": [1, 4, 10]", "\"size\": [0, 4, 10]",
            "levels/level1.json, object 'Level1/Finish', field 'BoxCollider.size': a box's size must be above 0 on every axis (got 0, 4, 10)"
        },
        {
            "levels/level1.json", "\"size\": [1, 4, 10]", "\"size\": [1, -4, 10]",
            "levels/level1.json, object 'Level1/Finish', field 'BoxCollider.size': a box's size must be above 0 on every axis (got 1, -4, 10)"
        },
        {
            "levels/level1.json", "\"finish\": \"@Finish\", ", "",
            "levels/level1.json, object 'Level1', field 'level.finish': missing: a level needs its finish, a reference to the finish line's object (such as \"@Finish\")"
        },
        {
            "levels/level1.json", "\"finish\": \"@Finish\"", "\"finish\": null",
            "levels/level1.json, object 'Level1', field 'level.finish': missing: a level needs its finish, a reference to the finish line's object (such as \"@Finish\")"
        },
        {
            "levels/level1_course.json", StartFloor, StartFloor.Replace("[14, 1, 20]", "0"),
            "levels/level1_course.json, object 'Course/StartPen/Floor', field 'scale': a scale must be above 0 on every axis; (0) is not" + InCourse
        },
        {
            "levels/level1_course.json", StartFloor, StartFloor.Replace("[14, 1, 20]", "[14, -1, 20]"),
            "levels/level1_course.json, object 'Course/StartPen/Floor', field 'scale': a scale must be above 0 on every axis; its y (-1) is not" + InCourse
        },
        {
            "levels/level1_course.json", StartFloor, StartFloor.Replace("[14, 1, 20]", "1e6"),
            "levels/level1_course.json, object 'Course/StartPen/Floor', field 'scale': a BoxCollider reaching 866031 units from the origin, farther than the 10000 a course may reach" + InCourse
        },
        {
            "levels/level1_course.json", "\"name\": \"StartPen\"", "\"name\": \"StartPen\", \"scale\": 20000",
            "levels/level1_course.json, object 'Course/StartPen', field 'scale': its scale in the world (20000, 20000, 20000) is larger than 10000, the most an object may be scaled" + InCourse
        },
        // The runner's body.
        {
            "prefabs/runner.json", "\"mass\": 1.2", "\"mass\": 0",
            "prefabs/runner.json, object 'Runner', field 'Rigidbody.mass': a mass must be above 0 (got 0)"
        },
        {
            "prefabs/runner.json", "\"mass\": 1.2", "\"mass\": -5",
            "prefabs/runner.json, object 'Runner', field 'Rigidbody.mass': a mass must be above 0 (got -5)"
        },
        {
            "prefabs/runner.json", "\"mass\": 1.2", "\"mass\": 1.2, \"drag\": -1",
            "prefabs/runner.json, object 'Runner', field 'Rigidbody.drag': a drag cannot be below 0 (got -1)"
        },
        {
            "prefabs/runner.json", "\"radius\": 0.3", "\"radius\": 0",
            "prefabs/runner.json, object 'Runner', field 'CapsuleCollider.radius': a capsule's radius must be above 0 (got 0)"
        },
        {
            "prefabs/runner.json", "\"radius\": 0.3", "\"radius\": 0.3, \"direction\": -1",
            "prefabs/runner.json, object 'Runner', field 'CapsuleCollider.direction': a capsule's direction is 0 (x), 1 (y) or 2 (z) (got -1)"
        },
        {
            "prefabs/runner.json", "\"height\": 1.8", "\"height\": -1.8",
            "prefabs/runner.json, object 'Runner', field 'CapsuleCollider.height': a capsule's height must be above 0 (got -1.8)"
        },
        {
            "prefabs/runner.json", "\"center\": [0, 0.9, 0], \"friction\": 0, \"sideFriction\": 0", "\"center\": [0, 2e4, 0], \"friction\": 0, \"sideFriction\": 0",
            "prefabs/runner.json, object 'Runner', field 'CapsuleCollider.center': a CapsuleCollider reaching 20001 units from the origin, farther than the 10000 a course may reach"
        },
    };

    /// <summary>
    /// Carries the name and position as well as the scale, to pick out the start pen's floor. The
    /// 866031 expected for a scale of 1e6 agrees with half the diagonal of a cube of that side,
    /// about 866025, plus the 6 units from the origin to the floor's centre.
    /// </summary>
    private const string StartFloor = "\"name\": \"Floor\", \"position\": [0, -0.5, -6], \"scale\": [14, 1, 20]";

    [Theory]
    [MemberData(nameof(Faults))]
    public void AContentValueTheGameCannotRunIsOneMessageNamingFileObjectAndField(string file, string from, string to, string message)
    {
        // The file column uses forward slashes and is relative to the content root; the same
        // string later decides which template is loaded.
        var path = Path.Combine(copy.FullName, file);
        var text = File.ReadAllText(path);
        // Replace does nothing when the text is absent, and the unchanged content would then fail
        // further down for lack of an exception. Checking first shows that the row no longer
        // matches the shipped file.
        Assert.Contains(from, text);
        // Replace changes every occurrence, so a row's text must be long enough to single out the
        // value it means; otherwise a second object changes too and may be the one reported.
        File.WriteAllText(path, text.Replace(from, to));
        var library = new ContentLibrary(copy.FullName);
        // Comes before the load because the content sets fields on component types, such as
        // CamRotateControl.timeToArrive, and the library has to know the game's types to check
        // them.
        library.Types.Register(GameAssembly.Assembly);
        // A prefab is loaded by its own name: "prefabs/runner.json" loses its five-character
        // extension and becomes "prefabs/runner". A fault in any other file is reached by loading
        // level1, even when it sits in level1_course.json, which is why those messages end with
        // InCourse.
        var template = file.StartsWith("prefabs/", StringComparison.Ordinal) ? file[..^".json".Length] : "levels/level1";

        // Throws accepts exactly ContentException, so a parser or arithmetic exception escaping
        // from the loader fails the row.
        var e = Assert.Throws<ContentException>(() => library.LoadTemplate(template));

        // The whole message is compared, so a second fault reported along with the first, or a
        // number formatted differently, fails as well.
        Assert.Equal(message, e.Message);
    }
}
