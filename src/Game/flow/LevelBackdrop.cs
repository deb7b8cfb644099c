using System.Numerics;

namespace Dashway.Game.Flow;

/// <summary>
/// Puts the course of the level the player is on behind the start screen, where that level will be placed, so the
/// menu shows the coming race and the runners wait on its ground. A race hides it; its own copy of the level takes
/// over.
/// </summary>
public sealed class LevelBackdrop : Behaviour
{
    public LevelManager? levels;

    /// <summary>The child of a level template that holds its course.</summary>
    public string courseName = "Course";

    protected override void OnCreate() => Show();

    /// <summary>Shows the stored level's course, in place of the one shown before (a level reloaded from its files).</summary>
    public void Show()
    {
        for (var i = Transform.ChildCount - 1; i >= 0; i--) Runtime.Destroy(Transform.GetChild(i).SceneObject);
        if (levels is null || levels.LevelCount == 0) return;
        // The level manager reports a stored index out of range; here it is only clamped.
        var index = Math.Clamp(Runtime.Prefs.GetInt(LevelManager.LevelKey), 0, levels.LevelCount - 1);
        var course = levels.levelPrefabs[index]?.Transform.Find(courseName);
        if (course is null)
        {
            Log.Warning($"Level {index + 1} has no '{courseName}' to show behind the start screen.", this);
            return;
        }
        var (position, rotation) = index < levels.prefabsTransform.Length && levels.prefabsTransform[index] is { } placement
            ? (placement.LocalPosition, placement.LocalRotation)
            : (levels.levelPrefabs[index].Transform.LocalPosition, levels.levelPrefabs[index].Transform.LocalRotation);
        var copy = Runtime.Instantiate(course.SceneObject, Transform);
        copy.Transform.SetPositionAndRotation(position + Vector3.Transform(course.LocalPosition, rotation), rotation * course.LocalRotation);
    }
}
