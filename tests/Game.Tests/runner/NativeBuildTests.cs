using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Runner;

/// <summary>
/// The Release build's native executable: it has every list type content makes by reflection, and it races exactly
/// as the managed assemblies do under the JIT.
/// </summary>
[Collection(nameof(NativeBuildTests))] // builds no game world: runs beside the others
public class NativeBuildTests
{
    /// <summary>Every list type an authored field can hold, over both assemblies: the ones content and copies make by reflection.</summary>
    private static SortedSet<string> AuthoredListTypes()
    {
        var seen = new HashSet<Type>();
        var lists = new SortedSet<string>(StringComparer.Ordinal);
        void Walk(Type type)
        {
            if (!seen.Add(type) || type.ContainsGenericParameters) return;
            if (type.IsArray) { Walk(type.GetElementType()!); return; }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                lists.Add(type.ToString());
                Walk(type.GetGenericArguments()[0]);
                return;
            }
            var authored = typeof(Component).IsAssignableFrom(type) || type.IsDefined(typeof(SerializableAttribute), false);
            if (!authored || type.Assembly == typeof(object).Assembly) return;
            foreach (var f in AuthoredFields.Of(type)) Walk(f.FieldType);
        }
        foreach (var assembly in new[] { typeof(Component).Assembly, typeof(GameController).Assembly })
            foreach (var type in assembly.GetTypes())
                if (!type.IsAbstract && typeof(Component).IsAssignableFrom(type) || type.IsDefined(typeof(SerializableAttribute), false))
                    Walk(type);
        return lists;
    }

    private static SortedSet<string> NamedListTypes()
    {
        var named = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var assembly in new[] { typeof(Component).Assembly, typeof(GameController).Assembly })
        {
            var keep = assembly.GetTypes().Single(t => t.Name == "ContentListTypes").GetMethod("Keep", BindingFlags.Static | BindingFlags.NonPublic)!;
            foreach (var d in keep.GetCustomAttributes<DynamicDependencyAttribute>())
                named.Add(d.Type!.ToString());
        }
        return named;
    }

    [Fact]
    public void EveryListTypeAnAuthoredFieldHoldsIsNamedForTheNativeBuild()
    {
        var authored = AuthoredListTypes();
        Assert.Contains("System.Collections.Generic.List`1[Dashway.Game.Rivals.WaypointPath]", authored);
        var named = NamedListTypes();
        Assert.Equal(string.Join("\n", authored), string.Join("\n", named));
    }

    /// <summary>The race lines and the twice-a-second trace of one headless race, with preferences of its own.</summary>
    private static async Task<string> Race(bool managed, string level, string autoplay)
    {
        var prefs = Path.Combine(Path.GetTempPath(), $"dashway-native-{Guid.NewGuid():N}.json");
        string[] args = ["--headless", "--autoplay", .. autoplay == "line" ? Array.Empty<string>() : [autoplay], "--trace", "--level", level, "--frames", "9000", "--seed", "7", "--prefs", prefs];
        try
        {
            using var game = Process.Start(BuiltGame.StartInfo(args, managed))!;
            var err = game.StandardError.ReadToEndAsync();
            var output = await game.StandardOutput.ReadToEndAsync();
            await game.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(120));
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {await err}");
            return output + await err;
        }
        finally
        {
            File.Delete(prefs);
        }
    }

    // Level 5 with the casual thumb parts from the managed race if the native code's vector maths is narrower than the JIT's.
    [Theory]
    [InlineData("6", "line")]
    [InlineData("5", "casual")]
    public async Task TheReleaseExecutableIsNativeAndRacesFrameForFrameAsTheManagedAssemblyDoes(string level, string autoplay)
    {
        if (!BuiltGame.CompilesNative) return;
        Assert.True(BuiltGame.IsNative(BuiltGame.Executable), $"{BuiltGame.Executable} is not the native executable");

        var native = await Race(managed: false, level, autoplay);
        var managed = await Race(managed: true, level, autoplay);

        Assert.Contains($"race: level={level} result=", native);
        Assert.Contains("trace: t=40.", native);
        Assert.Equal(managed, native);
    }
}
