/*
 * Edits level files in a private copy of the content folder while a headless game world runs over
 * it, and checks when the level is rebuilt, kept or left alone. The constructor copies the
 * content, builds library and world on the copy and loads the scene, so a test begins on the start
 * screen with unedited files. The test then installs the watch and either edits a file and lets
 * StepUntil wait for the watcher, or calls Reload itself. Level and game state is read through
 * static members, so it must belong to the world this test built.
 */
using System.Diagnostics;
using Dashway.Engine.Input;
using Dashway.Engine.UI;
using Dashway.Game.Tests.Player;
using Dashway.Runner;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Runner;

/// <summary>
/// Live reload of the current level, headless, in the shipped game scene over a copy of the content folder whose
/// level 1 course is edited while the game runs.
/// </summary>
public sealed class LevelWatchTests : IDisposable
{
    /// <summary>
    /// Must match the course file's text exactly, spaces included, since Edit searches for it as a
    /// plain string. The 12 is the shipped z that the last check of the first test expects back.
    /// </summary>
    private const string Pillar = "\"name\": \"Pillar1\", \"position\": [-3.2, 0, 12]";
    private const string PillarPath = "Course/PillarRun/Pillar1";

    private readonly DirectoryInfo copy = Directory.CreateTempSubdirectory("dashway-watch-");
    private readonly TestWorld world;
    private readonly ContentLibrary library;

    public LevelWatchTests()
    {
        var shipped = ContentLibrary.FindRoot(AppContext.BaseDirectory)!;
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            // The path relative to the content root is kept, so names such as
            // levels/level1_course.json resolve in the copy just as in the shipped folder.
            var target = Path.Combine(copy.FullName, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        library = GameSetup.CreateContent(copy.FullName);
        world = new TestWorld(content: library);
        world.Runtime.AddModule(new InputModule(new ScriptedInput()));
        world.Runtime.AddModule(new UIModule());
        // A scene that fails to load stops the test here with the world's errors, not later on a
        // missing object.
        Assert.True(world.Runtime.LoadSceneNow("LevelsScene"), string.Join("\n", world.Errors));
        world.Step(5);
    }

    public void Dispose()
    {
        // The world goes first, so nothing is still running over the folder when it is deleted.
        world.Dispose();
        copy.Delete(recursive: true);
    }

    private static LevelManager Levels => LevelManager.levelManager!;

    private void Edit(string file, string text, string becomes)
    {
        var path = Path.Combine(copy.FullName, file);
        var s = File.ReadAllText(path);
        // Replace returns the text unchanged when nothing matches; without this check the test
        // would go on with an edit that never happened.
        Assert.Contains(text, s);
        File.WriteAllText(path, s.Replace(text, becomes));
    }

    /// <summary>
    /// With z = 14 the text ends in "0, 14]" in place of "0, 12]". It works once per copy:
    /// afterwards Pillar is no longer in the file and Edit fails.
    /// </summary>
    private void MovePillarTo(float z) => Edit("levels/level1_course.json", Pillar, Pillar.Replace("12]", $"{z}]"));

    /// <summary>Steps frames in real time (the watcher waits for the files to settle) until <paramref name="condition"/> holds.</summary>
    private void StepUntil(Func<bool> condition, string what)
    {
        // The limit is wall-clock time, not frames. The condition is tested before the clock, so
        // one that comes true in the last step still passes.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > 15) throw new TimeoutException($"{what} did not happen within 15 s.");
            world.Step(1);
            Thread.Sleep(10);
        }
    }

    [Fact]
    public void AChangedCourseFileRestartsTheRaceOnTheNewCourseAndABrokenOneKeepsTheLastGoodLevel()
    {
        // The watcher itself has to notice the edits here; the other tests call Reload directly.
        var watch = LevelWatch.Install(world.Runtime, library, watchFiles: true);
        Levels.InstanciatePrefabs(0);
        // The gate has to be open before the edit, or finding it closed afterwards would not show
        // that the race restarted.
        world.RunUntil(() => OpenDoor.openDoor!.open, 600, "the gate opening");
        var first = Levels.currentLevelPrefab!;

        MovePillarTo(14);
        StepUntil(() => watch.Reloads == 1, "the reload after the edit");

        var placed = Levels.currentLevelPrefab!;
        Assert.NotSame(first, placed);
        Assert.True(first.IsDestroyed || first.Runtime is null);
        Assert.Equal(14f, placed.Transform.Find(PillarPath)!.Position.Z, 3);
        // The race starts again from its gate, and a later load of the game scene gets the new level too.
        Assert.Equal(GameController.State.InGame, GameController.data!.gameState);
        Assert.False(OpenDoor.openDoor!.open);
        Assert.Same(Levels.levelPrefabs[0], library.LoadTemplate("levels/level1"));
        Assert.Empty(world.Errors);

        // An edit that breaks the file: the level raced stays, and the message names the file.
        var path = Path.Combine(copy.FullName, "levels/level1_course.json");
        // Keeping only the first 1500 characters cuts the JSON off before its end, so it cannot be
        // parsed.
        File.WriteAllText(path, File.ReadAllText(path)[..1500]);
        StepUntil(() => watch.Fault is not null, "the report of the broken edit");

        Assert.StartsWith("levels/level1_course.json: broken JSON at line ", watch.Fault);
        // The failed attempt is not counted, which is why the repaired file below is awaited as
        // reload 2, not 3.
        Assert.Equal(1, watch.Reloads);
        Assert.Same(placed, Levels.currentLevelPrefab);
        Assert.False(placed.IsDestroyed);
        // Single also checks that the error is reported once, not again on each frame stepped.
        Assert.Single(world.Errors, e => e.StartsWith("Level 1 was not reloaded; the last good one keeps running: levels/level1_course.json: broken JSON", StringComparison.Ordinal));
        var banner = world.Runtime.FindObject("ReloadFault")!;
        Assert.True(banner.ActiveSelf);
        Assert.Equal("Level 1 not reloaded: the last good one runs", banner.Transform.Find("Backdrop/Title")!.SceneObject.GetComponent<Text>()!.text);
        Assert.StartsWith("levels/level1_course.json: broken JSON", banner.Transform.Find("Backdrop/Line1")!.SceneObject.GetComponent<Text>()!.text);

        // Put right, it loads, and the message goes.
        File.Copy(Path.Combine(ContentLibrary.FindRoot(AppContext.BaseDirectory)!, "levels/level1_course.json"), path, overwrite: true);
        StepUntil(() => watch.Reloads == 2, "the reload after the fix");
        Assert.Null(watch.Fault);
        Assert.False(banner.ActiveSelf);
        Assert.Equal(12f, Levels.currentLevelPrefab!.Transform.Find(PillarPath)!.Position.Z, 3);
    }

    [Fact]
    public void OnTheStartScreenTheBackdropShowsTheNewCourseAndNoRaceStarts()
    {
        // No level is placed in this test, so the game stays in StartUp and the reload has only
        // the backdrop to renew.
        var watch = LevelWatch.Install(world.Runtime, library, watchFiles: false);
        MovePillarTo(16);
        Assert.True(watch.Reload(null));
        world.Step(1);

        var backdrop = world.Runtime.FindObject("Backdrop")!.Transform;
        // Exactly one child means the old course was taken away and not left beside the new one.
        // The child is the course itself, so the path below starts without "Course/".
        var course = Assert.Single(backdrop.Children);
        Assert.Equal(16f, course.Find("PillarRun/Pillar1")!.Position.Z, 3);
        Assert.Null(Levels.currentLevelPrefab);
        Assert.Equal(GameController.State.StartUp, GameController.data!.gameState);
        Assert.True(GameController.data.panelStart!.ActiveSelf);
        Assert.Empty(world.Errors);
    }

    [Theory]
    [InlineData("levels/level3.json", false)]          // another level's file
    [InlineData("scenes/Demo.json", false)]
    [InlineData("levels/level1.json", true)]           // the level's own
    [InlineData("levels/level1_course.json", true)]    // the course it places
    [InlineData("prefabs/effects/confetti.json", false)]
    public void OnlyAChangeToOneOfTheCurrentLevelsFilesReloadsIt(string file, bool reloads)
    {
        var watch = LevelWatch.Install(world.Runtime, library, watchFiles: false);
        Levels.InstanciatePrefabs(0);
        world.Step(2);
        var placed = Levels.currentLevelPrefab;
        // The file is only named, not changed on disk, so the result depends on whether the
        // current level uses it. The return value and the replaced instance must agree:
        // level3.json gives false and the same object, level1_course.json true and a new one.
        Assert.Equal(reloads, watch.Reload(new HashSet<string> { file }));
        Assert.Equal(reloads, !ReferenceEquals(placed, Levels.currentLevelPrefab));
        Assert.Empty(world.Errors);
    }
}
