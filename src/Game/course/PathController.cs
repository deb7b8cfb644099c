namespace Dashway.Game.Course;

/// <summary>Collects the scene's path markers (objects tagged "path") at start-up.</summary>
public sealed class PathController : Behaviour
{
    public const string PathTag = "path";

    [NotAuthored] public List<SceneObject> paths = new();

    protected override void OnFirstFrame()
    {
        Log.Info("deneme", this);
        Runtime.FindObjectsWithTag(PathTag, paths);
    }
}
