using System.Text.Json;

namespace Dashway.Engine.Content;

/// <summary>
/// Reads one kind of field value from a content file (a material, a sound clip, a curve...). Engine modules add
/// their readers to the content library so the loader itself needs to know none of those types.
/// </summary>
public interface IContentValueReader
{
    bool CanRead(Type type);

    /// <summary>Turns <paramref name="value"/> into an instance of <paramref name="type"/>, or throws via <see cref="ContentReadContext.Fail"/>.</summary>
    object? Read(JsonElement value, Type type, ContentReadContext context);
}

/// <summary>Where a value is being read, for readers that need other content or must report a problem.</summary>
public sealed class ContentReadContext
{
    public ContentReadContext(IContentSource content, string contentRoot, string file, string? objectPath, string? field)
    {
        Content = content;
        ContentRoot = contentRoot;
        File = file;
        ObjectPath = objectPath;
        Field = field;
    }

    public IContentSource Content { get; }

    /// <summary>The absolute path of the content folder.</summary>
    public string ContentRoot { get; }

    /// <summary>The content file being read, relative to the content folder.</summary>
    public string File { get; }

    public string? ObjectPath { get; }
    public string? Field { get; }

    public ContentException Fail(string problem) => new(File, ObjectPath, Field, problem);

    /// <summary>
    /// Reads a nested value by the loader's own rules (numbers, vectors, colours, "@" references within the same
    /// file, other readers), for readers of composite values. Only available while the loader is reading.
    /// </summary>
    public object? ReadValue(JsonElement value, Type type) =>
        NestedReader is { } read ? read(value, type) : throw new InvalidOperationException("Nested values can only be read while the content loader runs.");

    internal Func<JsonElement, Type, object?>? NestedReader { get; init; }
}
