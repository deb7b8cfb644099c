using System.Diagnostics;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Dashway.Runner;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Runner;

/// <summary>
/// The Linux archive as tools/package.sh makes it: unpacked far from the source tree it races, and its install.sh
/// and uninstall.sh add and take away exactly their files in a home of the test's own.
/// </summary>
[Collection(nameof(PackageTests))] // builds no game world: runs beside the others
public sealed partial class PackageTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("dashway-package-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static string RepositoryRoot() => BuiltGame.RepositoryRoot();

    /// <summary>The one version, as the project file states it.</summary>
    public static string ProjectVersion() =>
        XDocument.Load(Path.Combine(RepositoryRoot(), "src", "Runner", "Runner.csproj")).Descendants("Version").Single().Value;

    private static async Task<(int Code, string Output)> Run(ProcessStartInfo psi, int seconds)
    {
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(seconds));
        return (p.ExitCode, output + await err);
    }

    private static ProcessStartInfo Bash(string script, string home, params string[] args)
    {
        var psi = new ProcessStartInfo("bash");
        psi.ArgumentList.Add(script);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        return psi;
    }

    /// <summary>Every file and folder under a folder, by its path relative to it (folders end in a slash).</summary>
    private static SortedSet<string> Tree(string root)
    {
        var all = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var e in Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories))
            all.Add(Path.GetRelativePath(root, e) + (Directory.Exists(e) ? "/" : ""));
        return all;
    }

    // Decided within the frames: the race was run to its end (the executable is built for another processor than the
    // Release build's, so its exact finish is not held to that build's).
    [GeneratedRegex(@"^race: level=1 result=(victory|gameover) place=\d ", RegexOptions.Multiline)]
    private static partial Regex Decided();

    [Fact]
    public async Task TheArchiveRacesOutsideTheTreeAndInstallsAndUninstallsExactlyItsFiles()
    {
        var version = ProjectVersion();
        var dist = Path.Combine(dir, "dist");
        // The build tools find their package folder and settings in the real home; the script writes only into --out
        // and the build's own folders.
        var (packed, log) = await Run(Bash(Path.Combine(RepositoryRoot(), "tools", "package.sh"), TestFolders.RealHome ?? TestFolders.Home, "--out", dist), 600);
        Assert.True(packed == 0, log);
        var archive = Path.Combine(dist, $"dashway-{version}-linux-x64.tar.gz");
        Assert.True(File.Exists(archive), log);

        var unpacked = Directory.CreateDirectory(Path.Combine(dir, "unpacked")).FullName;
        var untar = new ProcessStartInfo("tar");
        foreach (var a in new[] { "-xzf", archive, "-C", unpacked }) untar.ArgumentList.Add(a);
        Assert.Equal(0, (await Run(untar, 60)).Code);
        var game = Path.Combine(unpacked, $"dashway-{version}-linux-x64");
        var shipped = Tree(game);
        foreach (var file in new[]
                 {
                     "Dashway", "libraylib.so", "libMono.Unix.so", "LICENSE", "dashway.desktop", "install.sh", "uninstall.sh",
                     "content/scenes/", "licenses/raylib.txt", "licenses/Raylib-cs.txt", "licenses/Jitter2.txt", "licenses/Mono.Unix.txt",
                     "licenses/System.CommandLine.txt", "licenses/dotnet-runtime.txt", "licenses/dotnet-runtime-THIRD-PARTY-NOTICES.txt",
                     "licenses/Lato-font.txt", "icons/hicolor/16x16/apps/dashway.png", "icons/hicolor/256x256/apps/dashway.png",
                 })
            Assert.Contains(file, shipped);
        Assert.True(BuiltGame.IsNative(Path.Combine(game, "Dashway")), "the archive's executable is not native code");

        // Raced from a folder of its own, with its own content: nothing of the source tree is near.
        var work = Directory.CreateDirectory(Path.Combine(dir, "work")).FullName;
        var race = TestFolders.Apply(new ProcessStartInfo(Path.Combine(game, "Dashway")) { WorkingDirectory = work });
        foreach (var a in new[] { "--headless", "--autoplay", "--frames", "3000", "--prefs", Path.Combine(dir, "prefs.json") }) race.ArgumentList.Add(a);
        race.Environment.Remove("DASHWAY_CONTENT");
        var (raced, raceOutput) = await Run(race, 120);
        Assert.True(raced == 0, raceOutput);
        Assert.Matches(Decided(), raceOutput);

        // Installed into a home of its own, beside files that are someone else's.
        var home = Directory.CreateDirectory(Path.Combine(dir, "home")).FullName;
        var foreign = Path.Combine(home, ".local", "bin", "other-tool");
        Directory.CreateDirectory(Path.GetDirectoryName(foreign)!);
        File.WriteAllText(foreign, "not the game's");
        Directory.CreateDirectory(Path.Combine(home, ".local", "share", "icons", "hicolor", "48x48", "apps"));
        File.WriteAllText(Path.Combine(home, ".local", "share", "icons", "hicolor", "48x48", "apps", "other.png"), "");
        var before = Tree(home);

        var (installed, installLog) = await Run(Bash(Path.Combine(game, "install.sh"), home), 60);
        Assert.True(installed == 0, installLog);
        var added = Tree(home);
        added.ExceptWith(before);
        var expected = new SortedSet<string>(StringComparer.Ordinal)
        {
            // ~/.local/bin and ~/.local/share were there already.
            ".local/bin/dashway", ".local/share/applications/", ".local/share/applications/dashway.desktop",
            ".local/share/dashway/", ".local/share/dashway/installed-files",
        };
        foreach (var entry in shipped)
        {
            if (entry.StartsWith("icons/", StringComparison.Ordinal))
            {
                // hicolor/ and 48x48/apps/ were there already.
                var target = ".local/share/" + entry;
                if (!before.Contains(target)) expected.Add(target);
            }
            else if (entry is not ("install.sh" or "dashway.desktop")) expected.Add(".local/share/dashway/" + entry);
        }
        Assert.Equal(string.Join('\n', expected), string.Join('\n', added));
        var entryText = File.ReadAllText(Path.Combine(home, ".local", "share", "applications", "dashway.desktop"));
        Assert.Contains($"Exec=\"{Path.Combine(home, ".local", "share", "dashway", "Dashway")}\"\n", entryText);
        Assert.Contains("Icon=dashway\n", entryText);

        var command = TestFolders.Apply(new ProcessStartInfo(Path.Combine(home, ".local", "bin", "dashway")));
        command.ArgumentList.Add("--version");
        var (shown, versionLine) = await Run(command, 60);
        Assert.Equal(0, shown);
        Assert.StartsWith($"Dashway {version}", versionLine);

        // A second install replaces the first; a file of someone else's where the command goes stops it, untouched.
        Assert.Equal(0, (await Run(Bash(Path.Combine(game, "install.sh"), home), 60)).Code);
        var both = new SortedSet<string>(before, StringComparer.Ordinal);
        both.UnionWith(expected);
        Assert.Equal(string.Join('\n', both), string.Join('\n', Tree(home)));

        var (uninstalled, uninstallLog) = await Run(Bash(Path.Combine(home, ".local", "share", "dashway", "uninstall.sh"), home), 60);
        Assert.True(uninstalled == 0, uninstallLog);
        Assert.Equal(string.Join('\n', before), string.Join('\n', Tree(home)));
        Assert.Equal("not the game's", File.ReadAllText(foreign));

        File.WriteAllText(Path.Combine(home, ".local", "bin", "dashway"), "someone else's dashway");
        before = Tree(home);
        var (refused, refusal) = await Run(Bash(Path.Combine(game, "install.sh"), home), 60);
        Assert.Equal(1, refused);
        Assert.Contains("is there already and is not from this game", refusal);
        Assert.Equal(string.Join('\n', before), string.Join('\n', Tree(home)));
        Assert.Equal("someone else's dashway", File.ReadAllText(Path.Combine(home, ".local", "bin", "dashway")));
    }

    /// <summary>--version prints the project's version, and the log's start line and a crash report carry the same.</summary>
    [Fact]
    public async Task TheVersionOptionShowsTheProjectsVersion()
    {
        var version = ProjectVersion();
        var (code, output) = await Run(BuiltGame.StartInfo(["--version"]), 60);
        Assert.Equal(0, code);
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Matches($@"^Dashway {Regex.Escape(version)}(\+[0-9a-f]+)?$", line);
        Assert.Equal(line, $"Dashway {GameLog.Version}");
        // A run's log begins with it.
        var (ran, _) = await Run(BuiltGame.StartInfo(["--headless", "--scene", "Demo", "--frames", "2", "--prefs", Path.Combine(dir, "version.json")]), 60);
        Assert.Equal(0, ran);
        Assert.Contains($" {line} started ----", File.ReadAllText(Path.Combine(TestFolders.State, "dashway", "dashway.log")));
        // Beside a bad option it is refused like any other.
        Assert.Equal(2, (await Run(BuiltGame.StartInfo(["--version", "--frames", "0"]), 60)).Code);
    }
}
