/*
 * Turns JSON content values into curves, clips and controllers. The three readers work the same
 * way: a reader claims one exact field type, passes null through and has AnimationJson parse what
 * is written in place. For clips and controllers a string is a path instead, which AnimationFiles
 * loads through a process-wide cache. A FormatException from parsing goes through context.Fail, so
 * that the error is raised in terms of the content being read.
 */
using System.Collections.Concurrent;
using System.Text.Json;

namespace Dashway.Engine.Animation;

/// <summary>Curve fields in content: an array of keys or <c>{ "keys", "tangents" }</c> (see <see cref="AnimationJson"/>).</summary>
public sealed class AnimationCurveReader : IContentValueReader
{
    public bool CanRead(Type type) => type == typeof(AnimationCurve);

    public object? Read(JsonElement value, Type type, ContentReadContext context)
    {
        if (value.ValueKind == JsonValueKind.Null) return null;
        try { return AnimationJson.ReadCurve(value); }
        catch (FormatException e) { throw context.Fail(e.Message); }
    }
}

/// <summary>Clip fields in content: a clip file by path ("animation/countdown") or a clip written in place.</summary>
public sealed class AnimationClipReader : IContentValueReader
{
    public bool CanRead(Type type) => type == typeof(AnimationClip);

    public object? Read(JsonElement value, Type type, ContentReadContext context)
    {
        // The try covers file loading too, so a malformed clip file is also reported through the
        // field that names it.
        try
        {
            return value.ValueKind switch
            {
                JsonValueKind.Null => null,
                JsonValueKind.String => AnimationFiles.Clip(context.ContentRoot, value.GetString()!),
                _ => AnimationJson.ReadClip(value, context.Field ?? "clip"),
            };
        }
        catch (FormatException e) { throw context.Fail(e.Message); }
    }
}

/// <summary>Controller fields in content: a controller file by path ("animation/runner") or one written in place.</summary>
public sealed class AnimatorControllerReader : IContentValueReader
{
    public bool CanRead(Type type) => type == typeof(AnimatorController);

    public object? Read(JsonElement value, Type type, ContentReadContext context)
    {
        try
        {
            // Clip paths inside an in-place controller resolve against the same content root and
            // cache as clip fields do.
            return value.ValueKind switch
            {
                JsonValueKind.Null => null,
                JsonValueKind.String => AnimationFiles.Controller(context.ContentRoot, value.GetString()!),
                _ => AnimationJson.ReadController(value, context.Field ?? "controller", p => AnimationFiles.Clip(context.ContentRoot, p)),
            };
        }
        catch (FormatException e) { throw context.Fail(e.Message); }
    }
}

/// <summary>Clip and controller files, each read once per process and then shared (they are not changed at run time).</summary>
public static class AnimationFiles
{
    /// <summary>
    /// Keyed by resolved full path. The stamp is the file's last write time when it was read.
    /// </summary>
    private static readonly ConcurrentDictionary<string, (DateTime Stamp, object Asset)> Cache = new(StringComparer.Ordinal);

    public static AnimationClip Clip(string contentRoot, string path) =>
        (AnimationClip)Load(contentRoot, path, static (doc, file, _, _) =>
            AnimationJson.ReadClip(doc.RootElement, System.IO.Path.GetFileNameWithoutExtension(file), file));

    public static AnimatorController Controller(string contentRoot, string path) =>
        (AnimatorController)Load(contentRoot, path, static (doc, file, root, _) =>
            AnimationJson.ReadController(doc.RootElement, System.IO.Path.GetFileNameWithoutExtension(file), p => Clip(root, p), file));

    /// <summary>
    /// Returns the cached asset while the file's write time is unchanged; a changed file is read
    /// again and replaces the entry. Holders of the earlier asset keep it.
    /// </summary>
    private static object Load(string contentRoot, string path, Func<JsonDocument, string, string, object?, object> read)
    {
        var file = path.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? path : path + ".json";
        // A path that does not resolve gets the default stamp, which skips the cache and leaves
        // LoadFile to deal with the path.
        var full = ContentFiles.Problem(contentRoot, file, out var resolved, out _) is null ? resolved : "";
        var stamp = full.Length > 0 ? File.GetLastWriteTimeUtc(full) : default;
        if (Cache.TryGetValue(full, out var hit) && hit.Stamp == stamp && stamp != default) return hit.Asset;
        using var doc = AnimationJson.LoadFile(contentRoot, path, out var name);
        var asset = read(doc, name, contentRoot, null);
        // The stamp was taken before reading, so a file written during the read shows a newer time
        // on the next call and is loaded again.
        Cache[full] = (stamp, asset);
        return asset;
    }
}
