/*
 * Proves that faulty content values are refused at load time with an exact message. The
 * constructor copies the shipped content into a temporary folder, the test swaps one piece of text
 * in one file there and loads the level, and Dispose deletes the folder. xUnit makes a new
 * instance for each data row, so a fault never carries over into the next row and the shipped
 * files stay untouched.
 */
using Dashway.Engine;

namespace Dashway.Game.Tests;

/// <summary>
/// Content values that would crash the game or quietly break a race, each made in a copy of the shipped content
/// folder: loading the level is refused with one exact message naming the file, the object and the field.
/// </summary>
public sealed class ContentFaultTests : IDisposable
{
    /// <summary>
    /// Created before the constructor body runs, with a unique name, so test runs side by side do
    /// not share files.
    /// </summary>
    private readonly DirectoryInfo copy = Directory.CreateTempSubdirectory("dashway-faults-");

    public ContentFaultTests()
    {
        var shipped = ContentLibrary.FindRoot(AppContext.BaseDirectory)!;
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy.FullName, Path.GetRelativePath(shipped, file));
            // The files come from a recursive listing, so a file's folder may not exist in the
            // copy yet; creating one that exists does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose() => copy.Delete(recursive: true);

    /// <summary>
    /// Has to match the level file character for character, since it is searched for as plain text.
    /// </summary>
    private const string Finish = "\"name\": \"Finish\", \"tag\": \"Finish\", \"position\": [59, 2, 136]";
    /// <summary>
    /// Ends the message for faults in the course file, which is loaded because the level places it,
    /// so the reader learns both places.
    /// </summary>
    private const string InCourse = " (in the copy placed by levels/level1.json at 'Level1/Course')";

    /// <summary>
    /// A float ends near 3.4e38, so 1e39 is too large although a double could hold it, and 1e400
    /// exceeds even a double; both are reported as written. Size limits apply after scaling: a box
    /// of 1 x 4 x 10 at scale 1e7 comes to 1e7 x 4e7 x 1e8. The scale put on Pillar1 is reported on
    /// its child Post, whose world position is what overflows.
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
            "levels/level1_course.json, object 'Course/PillarRun/Pillar1/Post', field 'position': its place in the world, with the positions, turns and scales above it, is past the largest number (about 3.4e38)" + InCourse
        },
        {
            "levels/level1_course.json", "\"timeToArrive\": 2.5", "\"timeToArrive\": 1e39",
            "levels/level1_course.json, object 'Course/FinalStretch/CameraZone', field 'CamRotateControl.timeToArrive': 1e39 is out of range for float" + InCourse
        },
        {
            "levels/level1_course.json", "\"timeToArrive\": 2.5", "\"timeToArrive\": \"2.5\"",
            "levels/level1_course.json, object 'Course/FinalStretch/CameraZone', field 'CamRotateControl.timeToArrive': expected a number (float); text \"2.5\" is not a number (numbers are written without quotes)" + InCourse
        },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AContentValueTheGameCannotRunIsOneMessageNamingFileObjectAndField(string file, string from, string to, string message)
    {
        var path = Path.Combine(copy.FullName, file);
        var text = File.ReadAllText(path);
        // Without this check a row whose text no longer occurs would change nothing, and the
        // failure would look like a loader fault.
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to));
        var library = new ContentLibrary(copy.FullName);
        // Has to come before the load, as some rows concern fields of the game's own components,
        // such as CamRotateControl.
        library.Types.Register(GameAssembly.Assembly);

        // Loads the level even when the fault is in the course file, which is reached through it.
        var e = Assert.Throws<ContentException>(() => library.LoadTemplate("levels/level1"));

        Assert.Equal(message, e.Message);
    }
}
