/*
 * Takes stock of the level prefabs listed by the scene's LevelManager and fails if a wanted
 * feature appears in none of them. Kind turns each component into a label, splitting some types by
 * their settings, and Tags adds labels for certain object tags. Labels from all levels go into one
 * set, so a feature needs to appear in only one level.
 */
namespace Dashway.Game.Tests.Levels;

/// <summary>Between them, the shipped levels put every kind of obstacle, prop and trigger on a course somewhere.</summary>
public class CourseVarietyTests
{
    [Fact]
    public void TheLevelsTogetherUseEveryObstacleAndEveryCarrierOption()
    {
        var library = LevelRace.NewLibrary();
        var manager = library.BuildScene("LevelsScene").Select(o => o.GetComponent<LevelManager>()).First(m => m is not null)!;
        var found = new HashSet<string>();
        var parts = new List<Component>();
        foreach (var level in manager.levelPrefabs)
        {
            parts.Clear();
            // Inactive objects count too, so an obstacle that starts switched off is still found.
            level.GetComponentsInChildren(parts, includeInactive: true);
            foreach (var part in parts) found.Add(Kind(part));
            Tags(level.Transform, found);
        }

        // These must match the text built by Kind and Tags letter for letter; a bare type name
        // comes from Kind's last arm.
        string[] wanted =
        {
            "ObjPosChanger back and forth", "ObjPosChanger one trip", "Move", "TravelGizmos",
            "RotationObj swing", "RotationObj spin", "RotateObject", "RotateObject delayed", "ForceAdd", "forceAni",
            "Teleport", "BallFallControl", "Fallballparticle", "DisabledObjects vanishing", "DisabledObjects flashing",
            "AttachPlatform moving", "AttachPlatform y", "AttachPlatform xL", "AttachPlatform xR",
            "ConfettiPlay", "CamRotateControl", "tag JumpPad", "tag CheckPoint", "tag zemin",
        };
        // Gathers all the absent labels first, so a single failure names the whole list.
        var missing = wanted.Where(w => !found.Contains(w)).ToArray();
        Assert.True(missing.Length == 0, "no level has: " + string.Join(", ", missing));
    }

    private static void Tags(Transform t, HashSet<string> found)
    {
        // Other tags are passed over, but the walk still goes on into the children.
        if (t.SceneObject.Tag is "JumpPad" or "CheckPoint" or "zemin") found.Add("tag " + t.SceneObject.Tag);
        foreach (var child in t.Children) Tags(child, found);
    }

    /// <summary>
    /// The first matching arm wins, so order matters: an AttachPlatform with both y and xL set
    /// counts only as y, and a RotateObject with no delay drops to the last arm as plain
    /// "RotateObject".
    /// </summary>
    private static string Kind(Component part) => part switch
    {
        ObjPosChanger m => m.repeatable ? "ObjPosChanger back and forth" : "ObjPosChanger one trip",
        RotationObj r => r.repeatable ? "RotationObj swing" : "RotationObj spin",
        RotateObject { m_delay: > 0f } => "RotateObject delayed",
        DisabledObjects d => d.enableobj ? "DisabledObjects flashing" : "DisabledObjects vanishing",
        AttachPlatform { y: true } => "AttachPlatform y",
        AttachPlatform { xL: true } => "AttachPlatform xL",
        AttachPlatform { xR: true } => "AttachPlatform xR",
        AttachPlatform => "AttachPlatform moving",
        _ => part.GetType().Name,
    };
}
