using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Dashway.Runner;
using Dashway.TestKit;

namespace Dashway.Game.Tests;

/// <summary>
/// Every static field the game can change is forgotten by <see cref="GameStatics.ResetAll"/>: a field added without
/// it would carry one game's scene into the next one the process runs.
/// </summary>
public class GameStaticsTests
{
    private static IEnumerable<FieldInfo> MutableStatics() =>
        typeof(GameStatics).Assembly.GetTypes()
            .Where(t => !t.IsGenericTypeDefinition && t.GetCustomAttribute<CompilerGeneratedAttribute>() is null)
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !f.IsInitOnly && f.GetCustomAttribute<CompilerGeneratedAttribute>() is null)
            // The clock is set from outside before a game is built (tests, replays), not left behind by one.
            .Where(f => !(f.DeclaringType == typeof(PlayDate) && f.Name == nameof(PlayDate.LocalNow)));

    public enum Made { ByTheRunner, ByATest }

    [Theory]
    [InlineData(Made.ByTheRunner)]
    [InlineData(Made.ByATest)]
    public void ARuntimeThatIsDisposedTakesTheGameStaticsWithIt(Made made)
    {
        TestWorld? world = null;
        Runtime runtime;
        if (made == Made.ByTheRunner)
        {
            runtime = new Runtime(new RuntimeOptions { Prefs = new MemoryPreferenceStore() });
            GameSetup.InstallServices(runtime, new RunnerOptions { Headless = true });
        }
        else
        {
            world = new TestWorld();
            runtime = world.Runtime;
        }
        var bar = new SceneObject("Progress");
        bar.AddComponent(new Loading());
        runtime.Spawn(bar);
        Assert.NotNull(Loading.load);

        if (world is not null) world.Dispose();
        else runtime.Dispose();
        Assert.Null(Loading.load);
    }

    [Fact]
    public void ResetAllForgetsEveryStaticFieldTheGameCanChange()
    {
        var fields = MutableStatics().ToArray();
        Assert.NotEmpty(fields);
        var planted = new Dictionary<FieldInfo, object>();
        foreach (var f in fields)
        {
            object stand = f.FieldType == typeof(bool) ? true
                : f.FieldType == typeof(float) ? 12345f
                : f.FieldType == typeof(Vector3) ? new Vector3(1f, 2f, 3f)
                : f.FieldType == typeof(string) ? "planted"
                : f.FieldType == typeof(Func<DateTime>) ? (Func<DateTime>)(() => new DateTime(2001, 2, 3))
                // A component field gets a concrete component of its kind: the value only has to be told apart.
                : RuntimeHelpers.GetUninitializedObject(f.FieldType.IsAbstract ? typeof(Dashway.Engine.Physics.BoxCollider) : f.FieldType);
            f.SetValue(null, stand);
            planted[f] = stand;
        }
        try
        {
            GameStatics.ResetAll();
            var kept = fields.Where(f => Equals(f.GetValue(null), planted[f])).Select(f => $"{f.DeclaringType!.Name}.{f.Name}").ToArray();
            Assert.True(kept.Length == 0, "not forgotten by GameStatics.ResetAll: " + string.Join(", ", kept));
        }
        finally
        {
            GameStatics.ResetAll();
        }
    }
}
