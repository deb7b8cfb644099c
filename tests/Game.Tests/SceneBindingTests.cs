/*
 * Gathers the operation names that the shipped scenes call and checks that each listed one is
 * among them. Reached supplies the names, one test case each; the first case to touch Bound scans
 * the JSON files directly under content/scenes, and later cases share the resulting set. Only the
 * name is compared, case included, not the object or component the call is aimed at.
 */
using System.Text.Json;

namespace Dashway.Game.Tests;

/// <summary>Operations only a button or an event of a shipped scene calls: each must be bound in one.</summary>
[Collection(nameof(SceneBindingTests))] // builds no game world: runs beside the others
public class SceneBindingTests
{
    public static TheoryData<string> Reached() =>
    [
        "InstanciatePrefabs",
        "tryLevelLoad",
        "Restart",
        "dayCheck",
        "videoReward",
        "VideoADS",
        "GrabDailyReward",
        "GetItem",
        "YesOrNo",
        "Cycle",
    ];

    /// <summary>
    /// The parser rejects comments and trailing commas by default, so a scene using either would
    /// throw.
    /// </summary>
    private static readonly JsonDocumentOptions Relaxed = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Lazy keeps a failure too: if the folder is missing or a scene does not parse, every case
    /// reports that same exception.
    /// </summary>
    private static readonly Lazy<HashSet<string>> Bound = new(() =>
    {
        var root = ContentLibrary.FindRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("No content folder above the tests.");
        var calls = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "scenes"), "*.json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), Relaxed);
            Collect(doc.RootElement, calls);
        }
        return calls;
    });

    private static void Collect(JsonElement e, HashSet<string> calls)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    // A "call" holding a string is taken as a name; one holding an object or array
                    // is searched like any other property. So {"a":[{"call":"Restart"}]} adds
                    // Restart.
                    if (p.NameEquals("call") && p.Value.ValueKind == JsonValueKind.String) calls.Add(p.Value.GetString()!);
                    else Collect(p.Value, calls);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) Collect(item, calls);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Reached))]
    public void EveryOperationAPlayerReachesIsBoundInAShippedScene(string operation) =>
        Assert.True(Bound.Value.Contains(operation), $"{operation} is bound in no scene under content/scenes");
}
