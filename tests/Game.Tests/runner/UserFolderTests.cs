/*
 * Checks where the game puts its log and other files, by running it and then looking at the disk.
 * The first test runs it once inside this process and once as a child, and searches the logs for
 * the preference paths it passed. The second starts a child with an altered environment and
 * inspects the folders it left behind. Everything made here lies under one temporary directory per
 * test, removed in Dispose.
 */
using System.Diagnostics;
using Dashway.Runner;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Runner;

/// <summary>Where the game keeps its files: the test run's own folders under test, and never the working folder.</summary>
[Collection("Console")]
public sealed class UserFolderTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("dashway-folders-");

    public void Dispose() => dir.Delete(recursive: true);

    private static string RealLog() =>
        TestFolders.RealHome is { } home ? Path.Combine(home, ".local", "state", "dashway", "dashway.log") : "";

    /// <summary>
    /// A run in this process and one as a child each log a line that names a file only this test makes: it is in
    /// the test run's log and not in the real home's.
    /// </summary>
    [Fact]
    public async Task AGameRunByATestLogsIntoTheTestFoldersAndNotTheRealHome()
    {
        // These come before any run, so a folder outside the test root fails the test before the
        // game has written to it.
        Assert.StartsWith(TestFolders.Root, GameLog.StateFolder());
        Assert.StartsWith(TestFolders.Root, GameSetup.CacheFolder());
        Assert.StartsWith(TestFolders.Root, FilePreferenceStore.DefaultPath());
        Assert.Equal(TestFolders.Home, Environment.GetEnvironmentVariable("HOME"));

        var inProcess = Path.Combine(dir.FullName, "in-process.json");
        var child = Path.Combine(dir.FullName, "child.json");
        // An unclosed JSON object: the run must still exit with 0, and the log must name the file,
        // which the search further down relies on.
        File.WriteAllText(inProcess, "{");
        File.WriteAllText(child, "{");
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        // Program.Main writes to this process's console, so both writers are swapped for the call
        // and restored even if it throws.
        Console.SetOut(new StringWriter());
        Console.SetError(new StringWriter());
        try
        {
            Assert.Equal(0, Program.Main(["--headless", "--scene", "Demo", "--frames", "2", "--prefs", inProcess]));
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
        using (var game = Process.Start(BuiltGame.StartInfo(["--headless", "--scene", "Demo", "--frames", "2", "--prefs", child]))!)
        {
            // Both pipes are drained at once, because a child blocks when a pipe nobody reads
            // fills up.
            _ = game.StandardError.ReadToEndAsync();
            _ = await game.StandardOutput.ReadToEndAsync();
            await game.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal(0, game.ExitCode);
        }

        // Read after both runs have ended. Both paths must be in the one file, so the child's run
        // has to keep what the earlier run logged.
        var log = File.ReadAllText(Path.Combine(TestFolders.State, "dashway", "dashway.log"));
        Assert.Contains(inProcess, log);
        Assert.Contains(child, log);
        // A machine where the game was never played has no such log, and then there is nothing to
        // compare.
        if (File.Exists(RealLog()))
        {
            var real = File.ReadAllText(RealLog());
            Assert.DoesNotContain(inProcess, real);
            Assert.DoesNotContain(child, real);
        }
    }

    /// <summary>A HOME that cannot be used puts the game's files in a temporary folder with one warning, never the working folder.</summary>
    [Theory]
    [InlineData(null, null, "HOME is not set; the game keeps its files in ")]
    [InlineData("", null, "HOME is not set; the game keeps its files in ")]
    [InlineData("relative/home", null, "HOME is 'relative/home', not an absolute path; the game keeps its files in ")]
    [InlineData("/nonexistent/dashway-home", null, "HOME is /nonexistent/dashway-home, which does not exist; the game keeps its files in ")]
    [InlineData("HOME", "state", "XDG_STATE_HOME is 'state', not an absolute path; it is ignored.")]
    public async Task AHomeThatCannotBeUsedIsNeverTheWorkingFolder(string? home, string? state, string warning)
    {
        // The working, temporary and home folders are siblings under one root, so a single search
        // finds the log wherever it went.
        var cwd = Directory.CreateDirectory(Path.Combine(dir.FullName, "cwd")).FullName;
        var temp = Directory.CreateDirectory(Path.Combine(dir.FullName, "tmp")).FullName;
        var realHome = Directory.CreateDirectory(Path.Combine(dir.FullName, "home")).FullName;
        var psi = BuiltGame.StartInfo(["--headless", "--scene", "Demo", "--frames", "2"]);
        psi.WorkingDirectory = cwd;
        // On Unix, .NET takes its temporary folder from TMPDIR, which keeps the fallback folder
        // inside this test's directory.
        psi.Environment["TMPDIR"] = temp;
        psi.Environment["DASHWAY_AUDIO"] = "off";
        // The child inherits this process's environment. Left in place, these variables could name
        // the folders themselves and HOME would not be put to the test.
        foreach (var variable in new[] { "XDG_STATE_HOME", "XDG_CACHE_HOME", "XDG_CONFIG_HOME" }) psi.Environment.Remove(variable);
        if (state is not null) psi.Environment["XDG_STATE_HOME"] = state;
        // Null removes HOME, an empty string sets it empty, and the row value "HOME" is a marker
        // for the usable folder made above.
        if (home is null) psi.Environment.Remove("HOME");
        else psi.Environment["HOME"] = home == "HOME" ? realHome : home;

        using var game = Process.Start(psi)!;
        var err = game.StandardError.ReadToEndAsync();
        var output = await game.StandardOutput.ReadToEndAsync();
        await game.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));

        Assert.True(game.ExitCode == 0, output + await err);
        // Both streams are joined, so the warning must be the only line printed, on either of
        // them, and must appear once.
        var line = Assert.Single((output + await err).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith("[warning] " + warning, line);
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
        var logs = Directory.GetFiles(dir.FullName, "dashway.log", SearchOption.AllDirectories);
        var logged = Assert.Single(logs);
        // With a usable home the relative "state" is ignored and the log lands in .local/state
        // below that home. In the other rows it must be under the temporary folder.
        Assert.StartsWith(home == "HOME" ? Path.Combine(realHome, ".local", "state") : temp, logged);
    }
}
