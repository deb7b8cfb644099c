namespace Dashway.Engine.Content;

/// <summary>Where scenes and templates come from. Everything it returns is detached until the runtime spawns it.</summary>
public interface IContentSource
{
    bool HasScene(string name);

    /// <summary>Builds the root objects of a scene, or throws <see cref="ContentException"/> having built nothing.</summary>
    IReadOnlyList<SceneObject> BuildScene(string name);

    /// <summary>A template (a detached object tree) by its content path, such as "levels/level1".</summary>
    SceneObject LoadTemplate(string path);
}

/// <summary>A content file that cannot be used; the message names the file, the object path and the field.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string? objectPath, string? field, string problem, Exception? inner = null)
        : base(Describe(file, objectPath, field, problem), inner)
    {
        File = file;
        ObjectPath = objectPath;
        Field = field;
        Problem = problem;
    }

    public string File { get; }
    public string? ObjectPath { get; }
    public string? Field { get; }
    public string Problem { get; }

    private static string Describe(string file, string? path, string? field, string problem)
    {
        var where = file;
        if (!string.IsNullOrEmpty(path)) where += $", object '{path}'";
        if (!string.IsNullOrEmpty(field)) where += $", field '{field}'";
        return $"{where}: {problem}";
    }
}
