namespace Dashway.Engine.Content;

/// <summary>What a level designer's tools ask of the library: every fault of a file, and templates swapped in place.</summary>
public sealed partial class ContentLibrary
{
    private readonly HashSet<string> filesRead = new(StringComparer.Ordinal);

    /// <summary>
    /// Every fault a load of <paramref name="file"/> (a scene, "scenes/NAME.json", or a template, "levels/level1.json")
    /// would stop at, as far as one build can go: each field that cannot be read and each object that cannot run,
    /// not only the first; a fault of the file's structure ends the list. Nothing built is kept.
    /// </summary>
    public IReadOnlyList<ContentException> FindFaults(string file)
    {
        JoinPrebuild();
        var faults = new List<ContentException>();
        var key = NormalizePath(file.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? file[..^5] : file);
        if (key is null)
        {
            faults.Add(new ContentException(file, null, null, "not a path of a file in the content folder"));
            return faults;
        }
        try
        {
            Load(() =>
            {
                var build = new ContentBuild(this) { Faults = faults };
                if (key.StartsWith("scenes/", StringComparison.Ordinal))
                {
                    build.BuildScene(key + ".json", ReadJson(key + ".json", null));
                    return 0;
                }
                var document = TemplateDescription(key, null);
                Enter(key, null);
                try
                {
                    build.BuildTemplate(TemplateFile(key), LastName(key), document);
                }
                finally
                {
                    Leave();
                }
                return 0;
            }, key + ".json");
        }
        catch (ContentException e)
        {
            faults.Add(e);
        }
        return faults;
    }

    /// <summary>
    /// From now on hands out <paramref name="template"/> wherever a field asks for the template at
    /// <paramref name="path"/>, instead of the copy built before or building one: a check races the rest of a scene
    /// one of whose templates is broken, and a live reload hands later loads the template it read afresh.
    /// </summary>
    public void UseTemplate(string path, SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        JoinPrebuild();
        templates[TemplateKey(path, null)] = template;
    }

    /// <summary>The path ("levels/level1") of a template this library handed out, or null.</summary>
    public string? TemplatePathOf(SceneObject template)
    {
        JoinPrebuild();
        foreach (var (key, known) in templates)
            if (ReferenceEquals(known, template)) return key;
        return null;
    }

    /// <summary>Every scene and template file this library has read (or tried to), as paths such as "levels/level1.json".</summary>
    public IReadOnlyCollection<string> FilesRead
    {
        get
        {
            JoinPrebuild();
            return filesRead;
        }
    }
}
