/*
 * Checks which folder counts as the user's pictures folder and what a new screenshot in it is
 * called. The first test sets up two sources, the environment variable and a desktop list file,
 * then reads UserFolders for the folder and the warnings. The second passes a fixed time to
 * WindowHost.ScreenshotPath, so the expected names are exact. Both touch state outside the class
 * (the process environment, files on disk) and put it back in a finally block.
 */
using Dashway.Runner;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Runner;

/// <summary>Where F12's pictures go: the user's pictures folder, in a folder of the game's own.</summary>
[Collection("Console")]
public sealed class ScreenshotFolderTests
{
    private static readonly string UserDirs = Path.Combine(TestFolders.Config, "user-dirs.dirs");

    /// <summary>
    /// In the expected folder, ~ stands for the test home. A list entry that is just the home, such
    /// as "$HOME/", gives ~/Pictures, and "/data/photos/" loses its final slash.
    /// </summary>
    [Theory]
    [InlineData("/srv/pictures", null, "/srv/pictures", null)]
    [InlineData(null, null, "~/Pictures", null)]
    [InlineData("", null, "~/Pictures", null)]
    [InlineData("shots", null, "~/Pictures", "XDG_PICTURES_DIR is 'shots', not an absolute path; it is ignored.")]
    [InlineData(null, "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "~/Bilder", null)]
    [InlineData(null, "# written by the desktop\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"/data/photos/\"", "/data/photos", null)]
    [InlineData(null, "XDG_PICTURES_DIR=\"$HOME/\"", "~/Pictures", null)]
    [InlineData(null, "XDG_PICTURES_DIR=\"Pictures\"", "~/Pictures", null)]
    [InlineData("/srv/pictures", "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/srv/pictures", null)]
    // Each warning is given once a run: another relative value.
    [InlineData("relative/shots", "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "~/Bilder", "XDG_PICTURES_DIR is 'relative/shots', not an absolute path; it is ignored.")]
    public void ThePicturesFolderIsTheVariableThenTheDesktopsListThenPicturesInTheHome(string? variable, string? userDirs, string expected, string? warning)
    {
        var before = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", variable);
        if (userDirs is not null) File.WriteAllText(UserDirs, userDirs + "\n");
        try
        {
            // Drops warnings left by earlier reads, so the next take holds what this lookup
            // raised.
            _ = UserFolders.TakeWarnings();
            var folder = UserFolders.PicturesHome;
            var warnings = UserFolders.TakeWarnings();
            Assert.Equal(expected.Replace("~", TestFolders.Home), folder);
            if (warning is null) Assert.DoesNotContain(warnings, w => w.Contains("XDG_PICTURES_DIR", StringComparison.Ordinal));
            else Assert.Contains(warning, warnings);
        }
        finally
        {
            // A null here removes the variable again.
            Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", before);
            // Rows without a list wrote no file, and File.Delete accepts a missing one.
            File.Delete(UserDirs);
        }
    }

    [Fact]
    public void AScreenshotIsANewFileInTheGamesFolderOfThePictures()
    {
        var pictures = Directory.CreateTempSubdirectory("dashway-pictures-").FullName;
        try
        {
            var now = new DateTime(2027, 1, 4, 11, 30, 5);
            var first = WindowHost.ScreenshotPath(pictures, now);
            Assert.Equal(Path.Combine(pictures, "Dashway", "screenshot-20270104-113005.png"), first);
            Directory.CreateDirectory(Path.GetDirectoryName(first)!);
            // The name counts as taken once a file is there, even an empty one.
            File.WriteAllText(first, "");
            // A second press in the same second keeps the first picture.
            Assert.Equal(Path.Combine(pictures, "Dashway", "screenshot-20270104-113005-2.png"), WindowHost.ScreenshotPath(pictures, now));
        }
        finally
        {
            Directory.Delete(pictures, recursive: true);
        }
    }
}
