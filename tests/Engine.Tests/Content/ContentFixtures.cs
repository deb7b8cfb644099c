/*
 * Supplies the content tests with files, lookups and component types. ContentFolder writes JSON
 * into a temporary directory and opens a library on it that has this assembly's types registered,
 * which is how names such as "TestSpinner" in the JSON find their classes. Trees looks objects up
 * by path in a built scene and throws when something is absent. The components below are mostly
 * plain fields to be filled from JSON, so class, field and method names are part of the test data:
 * renaming one breaks the JSON that uses it.
 */
using System.Numerics;

namespace Dashway.Engine.Tests.Content;

/// <summary>A throwaway content folder: write a few files, get a library that knows the test component types.</summary>
internal sealed class ContentFolder : IDisposable
{
    public ContentFolder(params (string Path, string Text)[] files)
    {
        // A fresh GUID gives each instance its own directory, so tests running in parallel do not
        // meet.
        Root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "dashway-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(System.IO.Path.Combine(Root, "scenes"));
        foreach (var (path, text) in files) Write(path, text);
        Library = NewLibrary();
    }

    public string Root { get; }

    public ContentLibrary Library { get; }

    /// <summary>
    /// The path is relative to Root, and directories on the way are created. An existing file is
    /// replaced, which lets a test correct a file while its library stays in use.
    /// </summary>
    public ContentFolder Write(string path, string text)
    {
        var full = System.IO.Path.Combine(Root, path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    public ContentLibrary NewLibrary()
    {
        var library = new ContentLibrary(Root);
        library.Types.Register(typeof(ContentFolder).Assembly);
        return library;
    }

    /// <summary>Builds scene "S" from the given text.</summary>
    public static IReadOnlyList<SceneObject> Scene(string text, params (string Path, string Text)[] more)
    {
        // The folder is deleted on return, so the caller gets only the objects in memory. A test
        // that needs the library afterwards has to create its own ContentFolder.
        using var folder = new ContentFolder(more);
        folder.Write("scenes/S.json", text);
        return folder.Library.BuildScene("S");
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

internal static class Trees
{
    public static SceneObject Named(this IReadOnlyList<SceneObject> roots, string path)
    {
        // Only the first part names a root, the rest goes to Find: "Far/Inner/Leaf" picks root Far
        // and searches it for "Inner/Leaf". If roots share a name, the first one wins.
        var slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        foreach (var r in roots)
        {
            if (r.Name != first) continue;
            return slash < 0 ? r : r.Find(path[(slash + 1)..]) ?? throw new InvalidOperationException($"no {path}");
        }
        throw new InvalidOperationException($"no root {first}");
    }

    public static T Get<T>(this IReadOnlyList<SceneObject> roots, string path) where T : class =>
        roots.Named(path).GetComponent<T>() ?? throw new InvalidOperationException($"{path} has no {typeof(T).Name}");
}

public enum Gait { Idle, Walk, Run }

/// <summary>
/// Powers of two, so that values combine: Head with Legs is 5.
/// </summary>
[Flags]
public enum Parts { None = 0, Head = 1, Body = 2, Legs = 4 }

[Serializable]
public class Tuning
{
    public float speed = 1f;
    public int laps = 3;
    public Transform? mark;
    public Vector3 offset;
}

[Serializable]
public struct Span2
{
    public float min;
    public float max;
}

/// <summary>A stand-in for a module's asset type, read only by a reader.</summary>
public sealed class Curve(string shape)
{
    public string Shape { get; } = shape;
}

public sealed class ValueHolder : Behaviour
{
    public int count;
    public float ratio;
    public double precise;
    public long big;
    public byte small;
    public bool on;
    public string? label = "default";
    public char letter;
    public Gait gait;
    public Parts parts;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public Color tint2;
    public int[]? numbers;
    public List<string>? words;
    /// <summary>
    /// Differs from the 3 that Tuning sets itself, so a test can tell whether this object was
    /// filled in or replaced by a new one.
    /// </summary>
    public Tuning tuning = new() { laps = 7 };
    public Span2 span;
    public Tuning[]? stages;
    public float? maybe;
    public Curve? curve;
    /// <summary>
    /// Private but marked as authored, and readable through Hidden. The field below is the reverse:
    /// public, yet refused in JSON.
    /// </summary>
    [Authored] private int hidden = -1;
    [NotAuthored] public int runtimeOnly;

    public int Hidden => hidden;
}

/// <summary>
/// One field for each form a reference can take: object, transform, component, array and list. The
/// same types accept "@" paths to objects and plain template paths.
/// </summary>
public sealed class LinkHolder : Behaviour
{
    public SceneObject? obj;
    public Transform? xf;
    public ValueHolder? values;
    public SceneObject[]? many;
    public List<LinkHolder>? links;
    public SceneObject? prefab;
    public TestSpinner? prefabSpinner;
    public Transform? prefabTransform;
}

public sealed class TestSpinner : Behaviour
{
    public float angle = 45f;
    public float speed = 1f;
    public Transform? pivot;
    public SceneObject? target;
}

/// <summary>A component without callbacks (not a behaviour).</summary>
public sealed class TestMarker : Component
{
    public string? note;
}

public sealed class CallReceiver : Behaviour
{
    /// <summary>
    /// Calls are logged as text in the order they arrive, so a test can compare both the order and
    /// the converted arguments.
    /// </summary>
    public readonly List<string> calls = new();

    public void Hit() => calls.Add("Hit");
    public void Score(int points, string who) => calls.Add($"Score {points} {who}");
    /// <summary>
    /// Formatted invariantly, so the decimal sign does not depend on the machine's culture.
    /// </summary>
    public void Move(Vector3 to, Gait gait) => calls.Add(FormattableString.Invariant($"Move {to.X},{to.Y},{to.Z} {gait}"));
    public void Point(Transform t) => calls.Add("Point " + t.SceneObject.Name);
    /// <summary>
    /// The two overloads take one argument each and differ only in its type; the logged text shows
    /// which of them ran.
    /// </summary>
    public void Pick(int n) => calls.Add($"Pick int {n}");
    public void Pick(string s) => calls.Add($"Pick string {s}");
    public void Fail() => throw new InvalidOperationException("boom");
    public void Reset() => calls.Add("Reset " + SceneObject.Name);
}

/// <summary>Has a method of the same name as CallReceiver, to make a call ambiguous.</summary>
public sealed class OtherReceiver : Behaviour
{
    public int hits;
    public void Hit() => hits++;
}

public sealed class EventHolder : Behaviour
{
    public SceneEvent onHit = new();
    public List<SceneEvent>? phases;
}

public sealed class LifeCounter : Behaviour
{
    public int Created { get; private set; }
    public int EnableCount { get; private set; }
    public int FirstFrames { get; private set; }

    protected internal override void OnCreate() => Created++;
    protected internal override void OnEnabled() => EnableCount++;
    protected internal override void OnFirstFrame() => FirstFrames++;
}
