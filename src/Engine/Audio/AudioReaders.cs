using System.Collections.Concurrent;
using System.Text.Json;

namespace Dashway.Engine.Audio;

/// <summary>
/// Audio clip fields in content: a content path to a recipe ("sounds/Beep", read from sounds/Beep.json and synthesized)
/// or to a sound file ("sounds/wind.ogg", "sounds/step.wav"); a path without an extension finds .json, then .wav,
/// then .ogg. A recipe object may also be written in place.
/// </summary>
public sealed class AudioClipReader : IContentValueReader
{
    public bool CanRead(Type type) => type == typeof(AudioClip);

    public object? Read(JsonElement value, Type type, ContentReadContext context)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Null:
                return null;
            case JsonValueKind.Object:
                try { return AudioClip.FromRecipe(context.Field ?? "sound", SoundRecipe.Parse(value)); }
                catch (FormatException e) { throw context.Fail($"bad sound recipe: {e.Message}"); }
            case JsonValueKind.String:
                try { return SoundFiles.Load(context.ContentRoot, value.GetString()!); }
                catch (Exception e) when (e is FormatException or InvalidDataException or IOException or JsonException)
                {
                    throw context.Fail(e.Message);
                }
            default:
                throw context.Fail("a sound is a content path such as \"sounds/Beep\" or a recipe object");
        }
    }
}

/// <summary>Mixer group fields in content: the group's name ("Music", "Effects", "Master" or a new one under the master).</summary>
public sealed class AudioMixerGroupReader : IContentValueReader
{
    public bool CanRead(Type type) => type == typeof(AudioMixerGroup);

    public object? Read(JsonElement value, Type type, ContentReadContext context) => value.ValueKind switch
    {
        JsonValueKind.Null => null,
        JsonValueKind.String when value.GetString() is { Length: > 0 } name => AudioMixerGroup.Named(name),
        _ => throw context.Fail("a mixer group is named by a text, such as \"Music\" or \"Effects\""),
    };
}

/// <summary>Sound files and recipes, each read (and synthesized) once per process and shared.</summary>
public static class SoundFiles
{
    private static readonly ConcurrentDictionary<string, (DateTime Stamp, AudioClip Clip)> Cache = new(StringComparer.Ordinal);
    private static readonly string[] Extensions = { ".json", ".wav", ".ogg" };

    /// <summary>The clip at a content path; throws with a message naming the file when it is missing or bad.</summary>
    public static AudioClip Load(string contentRoot, string path)
    {
        var full = Find(contentRoot, path, out var problem) ?? throw new FormatException(problem ??
            (System.IO.Path.HasExtension(path)
                ? $"the sound '{path}' was not found in the content folder"
                : $"the sound '{path}' was not found in the content folder (looked for {path}.json, .wav and .ogg)"));
        var stamp = File.GetLastWriteTimeUtc(full);
        if (Cache.TryGetValue(full, out var hit) && hit.Stamp == stamp) return hit.Clip;
        var name = System.IO.Path.GetFileNameWithoutExtension(full);
        AudioClip clip;
        if (full.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            try
            {
                using var doc = ContentFiles.ReadJson(full, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                clip = AudioClip.FromRecipe(name, SoundRecipe.Parse(doc.RootElement));
            }
            catch (Exception e) when (e is FormatException or JsonException or ContentFileException)
            {
                throw new FormatException($"bad sound recipe '{System.IO.Path.GetRelativePath(contentRoot, full)}': {e.Message}");
            }
        }
        else
        {
            try { clip = AudioClip.Load(full); }
            catch (InvalidDataException e)
            {
                throw new FormatException($"the sound file '{System.IO.Path.GetRelativePath(contentRoot, full)}' cannot be read: {e.Message}");
            }
        }
        Cache[full] = (stamp, clip);
        return clip;
    }

    /// <summary>The sound file the path names (trying the extensions when it has none); null and the problem when none is usable.</summary>
    private static string? Find(string root, string path, out string? problem)
    {
        problem = null;
        if (System.IO.Path.HasExtension(path)) return Usable(root, path, ref problem);
        foreach (var ext in Extensions)
        {
            if (Usable(root, path + ext, ref problem) is { } full) return full;
            if (problem is not null) return null;
        }
        return null;
    }

    private static string? Usable(string root, string path, ref string? problem)
    {
        if (ContentFiles.Problem(root, path, out var full, out var missing) is not { } why) return full;
        if (!missing) problem = $"the sound {why}";
        return null;
    }
}
