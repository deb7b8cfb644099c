using System.Reflection;

namespace Dashway.Game.Tests;

/// <summary>
/// The platform libraries belong to the engine: the game and the executable reach drawing, sound, input and physics
/// only through it. The build keeps them from compiling against the libraries; this catches a reference that gets
/// in all the same (a package added to their project files).
/// </summary>
public class LayeringTests
{
    private static readonly string[] PlatformLibraries = ["Raylib-cs", "Jitter2"];

    public static TheoryData<string> Assemblies => new() { "Dashway.Game", "Dashway" };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void NeitherTheGameNorTheRunnerReferencesThePlatformLibraries(string assembly)
    {
        var references = Assembly.Load(assembly).GetReferencedAssemblies().Select(a => a.Name).ToArray();

        Assert.Contains("Dashway.Engine", references);
        foreach (var library in PlatformLibraries) Assert.DoesNotContain(library, references);
    }

    [Fact]
    public void TheEngineReferencesThePlatformLibrariesAndNothingOfTheGame()
    {
        var references = typeof(Dashway.Engine.Runtime).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToArray();

        foreach (var library in PlatformLibraries) Assert.Contains(library, references);
        Assert.DoesNotContain("Dashway.Game", references);
        Assert.DoesNotContain("Dashway", references);
    }
}
