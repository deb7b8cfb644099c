namespace Dashway.Engine.Rendering;

/// <summary>
/// Where the drawing side finds its files (shaders, fonts): the content folder. Hosts set <see cref="ContentRoot"/>;
/// otherwise it is $DASHWAY_CONTENT or the nearest "content" folder with a "shaders" folder above the program.
/// </summary>
public static class AssetPaths
{
    private static string? root;
    private static bool searched;
    private static readonly object Gate = new();

    public static string? ContentRoot
    {
        get
        {
            lock (Gate)
            {
                if (root is null && !searched)
                {
                    searched = true;
                    root = Find(AppContext.BaseDirectory) ?? Find(Directory.GetCurrentDirectory());
                }
                return root;
            }
        }
        set
        {
            lock (Gate)
            {
                root = value is null ? null : Path.GetFullPath(value);
                searched = true;
            }
        }
    }

    /// <summary>A path below the content folder, or null when there is no content folder.</summary>
    public static string? Resolve(string relative) => ContentRoot is { } r ? Path.Combine(r, relative) : null;

    private static string? Find(string start)
    {
        // A content folder named by the environment is the only one looked at, there or not.
        var env = Environment.GetEnvironmentVariable("DASHWAY_CONTENT");
        if (!string.IsNullOrEmpty(env)) return Directory.Exists(env) ? Path.GetFullPath(env) : null;
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "shaders"))) return candidate;
        }
        return null;
    }
}
