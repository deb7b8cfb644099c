/*
 * Checks that the backdrop shows a copy of the stored level's course at the place where that level
 * will stand. The tests store a level number, hang courses on the templates before the scene
 * starts, and then create a LevelBackdrop tied to the level manager. A template without a course
 * must leave the backdrop empty.
 */
using System.Numerics;

namespace Dashway.Game.Tests.Flow;

public class LevelBackdropTests
{
    /// <summary>
    /// With two levels the valid indexes are 0 and 1, so 9 is brought down to 1 and -2 up to 0.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(9, 1)]     // past the last level: the last one's course
    [InlineData(-2, 0)]
    public void TheStoredLevelsCourseStandsWhereThatLevelWillBePlaced(int stored, int shown)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(LevelManager.LevelKey, stored);
        using var w = new RaceWorld(levels: 2, prefs: prefs, beforeScene: w =>
        {
            for (var i = 0; i < w.Templates.Length; i++)
            {
                var course = new SceneObject("Course");
                course.Transform.SetParent(w.Templates[i].Transform);
                course.Transform.LocalPosition = new Vector3(0f, 0f, 5f);
                // The numbered child tells which template the copy came from.
                new SceneObject($"Deck {i}").Transform.SetParent(course.Transform);
            }
        });
        var backdrop = w.Make<LevelBackdrop>("Backdrop", b => b.levels = w.Levels);

        var copy = backdrop.Transform.Find("Course")!;
        Assert.Equal($"Deck {shown}", copy.GetChild(0).SceneObject.Name);
        // The course keeps its own offset of 5 along Z on top of the level's placement.
        Assert.Equal(w.Placements[shown].LocalPosition + new Vector3(0f, 0f, 5f), copy.Position);
        // The template itself is left alone.
        Assert.Null(w.Templates[shown].Transform.Find("Course")!.SceneObject.Runtime);
    }

    [Fact]
    public void ALevelWithoutACourseLeavesTheBackdropEmptyWithOneWarning()
    {
        using var w = new RaceWorld(levels: 2);
        var backdrop = w.Make<LevelBackdrop>("Backdrop", b => b.levels = w.Levels);
        // Several frames pass so that a warning repeated on each frame would break the
        // single-warning check.
        w.Step(3);
        Assert.Equal(0, backdrop.Transform.ChildCount);
        Assert.Single(w.World.Warnings, m => m.Contains("no 'Course'", StringComparison.Ordinal));
        Assert.Empty(w.World.Errors);
    }
}
