using System.Reflection;
using System.Text.RegularExpressions;

namespace Dashway.Game.Tests;

/// <summary>
/// The layers point one way, runner to desktop services to game to engine, and the platform libraries belong to the
/// engine: the game, its desktop services and the executable reach drawing, sound, input and physics only through
/// it. The build keeps them from compiling against the libraries; this catches a reference that gets in all the same
/// (a package or project added to a project file), and a game word that creeps back into the engine's names.
/// </summary>
[Collection(nameof(LayeringTests))] // builds no game world: runs beside the others
public partial class LayeringTests
{
    private static readonly string[] PlatformLibraries = ["Raylib-cs", "Jitter2"];

    public static TheoryData<string> Assemblies => new() { "Dashway.Game", "Dashway.Desktop", "Dashway" };

    private static string?[] ReferencesOf(string assembly) =>
        Assembly.Load(assembly).GetReferencedAssemblies().Select(a => a.Name).ToArray();

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void NothingAboveTheEngineReferencesThePlatformLibraries(string assembly)
    {
        var references = ReferencesOf(assembly);

        Assert.Contains("Dashway.Engine", references);
        foreach (var library in PlatformLibraries) Assert.DoesNotContain(library, references);
    }

    [Fact]
    public void TheEngineReferencesThePlatformLibrariesAndNothingAboveIt()
    {
        var references = ReferencesOf("Dashway.Engine");

        foreach (var library in PlatformLibraries) Assert.Contains(library, references);
        Assert.DoesNotContain("Dashway.Game", references);
        Assert.DoesNotContain("Dashway.Desktop", references);
        Assert.DoesNotContain("Dashway", references);
    }

    [Fact]
    public void TheGameKnowsNeitherItsDesktopServicesNorTheRunner()
    {
        var references = ReferencesOf("Dashway.Game");

        Assert.DoesNotContain("Dashway.Desktop", references);
        Assert.DoesNotContain("Dashway", references);
    }

    [Fact]
    public void TheDesktopServicesStandOnTheGameAndTheRunnerWiresThem()
    {
        var desktop = ReferencesOf("Dashway.Desktop");
        Assert.Contains("Dashway.Game", desktop);
        Assert.DoesNotContain("Dashway", desktop);

        Assert.Contains("Dashway.Desktop", ReferencesOf("Dashway"));
    }

    [Fact]
    public void NoGameTypeHidesAnEngineTypeOfTheSameName()
    {
        // The game's code sees the engine's namespaces everywhere, so a game type of an engine type's name would
        // quietly stand in for it.
        var engine = typeof(Dashway.Engine.Core.Runtime).Assembly.GetExportedTypes().Select(t => t.Name).ToHashSet();
        var clashes = typeof(GameController).Assembly.GetExportedTypes().Where(t => engine.Contains(t.Name)).Select(t => t.FullName);

        Assert.Empty(clashes);
    }

    /// <summary>Words of the game that have no place in the engine's names.</summary>
    private static readonly HashSet<string> GameWords = new(StringComparer.OrdinalIgnoreCase)
    {
        "ad", "ads", "advert", "adverts", "advertisement", "advertisements",
        "reward", "rewards", "rewarded",
        "coin", "coins",
        "waypoint", "waypoints",
        "shop", "shops", "shopping",
        "sponsor", "sponsors", "sponsored",
    };

    // The words of an identifier: "IAdsService" is I, Ads, Service; "waypoints" one word; "Advance" is not "Ad".
    [GeneratedRegex("[A-Z]?[a-z]+|[A-Z]+(?![a-z])|[0-9]+")]
    private static partial Regex Words();

    /// <summary>The game words in a name, by whole word; empty when there are none.</summary>
    public static string[] GameWordsIn(string name) =>
        Words().Matches(name).Select(m => m.Value).Where(GameWords.Contains).ToArray();

    [Theory]
    [InlineData("IAdsService", "Ads")]
    [InlineData("ShowRewardedVideo", "Rewarded")]
    [InlineData("waypoints", "waypoints")]
    [InlineData("COIN_TOTAL", "COIN")]
    [InlineData("SponsorBreak", "Sponsor")]
    [InlineData("ShopItem", "Shop")]
    [InlineData("Advance", null)]
    [InlineData("LoadedScene", null)]
    [InlineData("Shadow", null)]
    [InlineData("Coincident", null)]
    [InlineData("HeadAdjust", null)]
    public void AGameWordCountsOnlyAsAWholeWordOfAName(string name, string? word)
    {
        Assert.Equal(word is null ? Array.Empty<string>() : new[] { word }, GameWordsIn(name));
    }

    [Fact]
    public void NoEngineTypeOrPublicMemberIsNamedForTheGame()
    {
        const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var offenders = new List<string>();
        foreach (var type in typeof(Dashway.Engine.Core.Runtime).Assembly.GetTypes())
        {
            // Names the compiler makes up ("<>c", "<Run>d__4") are nobody's words.
            if (type.Name.Contains('<')) continue;
            var names = new List<string> { type.Name };
            if (type.Namespace is { } ns) names.AddRange(ns.Split('.'));
            if (type.IsVisible)
            {
                foreach (var member in type.GetMembers(Declared | BindingFlags.NonPublic))
                {
                    var visible = member switch
                    {
                        FieldInfo f => f.IsPublic || f.IsFamily || f.IsFamilyOrAssembly,
                        MethodBase m => m.IsPublic || m.IsFamily || m.IsFamilyOrAssembly,
                        PropertyInfo p => p.GetAccessors(nonPublic: true).Any(a => a.IsPublic || a.IsFamily || a.IsFamilyOrAssembly),
                        EventInfo e => e.AddMethod is { } add && (add.IsPublic || add.IsFamily || add.IsFamilyOrAssembly),
                        _ => false,
                    };
                    if (visible && !member.Name.Contains('<')) names.Add(member.Name);
                }
            }
            foreach (var name in names.Distinct())
                if (GameWordsIn(name) is { Length: > 0 } words) offenders.Add($"{type.FullName}: {name} ({string.Join(", ", words)})");
        }
        Assert.True(offenders.Count == 0, "The engine names game concepts:\n" + string.Join("\n", offenders));
    }
}
