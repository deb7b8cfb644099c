using System.Diagnostics;
using System.Reflection;
using Xunit.Abstractions;

namespace Dashway.Engine.Tests.Physics;

/// <summary>
/// The same scene, inputs and seed give the same poses step for step in a fresh process: the replay tool builds a
/// course with runners, movers, balls, a stack and triggers, steps it 1,000 times and prints hashes of every pose and
/// of the callback order.
/// </summary>
public sealed class DeterminismTests(ITestOutputHelper output)
{
    [Fact]
    public void FreshProcessesGiveIdenticalPosesAfterAThousandSteps()
    {
        var first = Replay(1000, 7);
        var second = Replay(1000, 7);
        var otherSeed = Replay(1000, 8);
        output.WriteLine(first);

        var lines = first.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(4, lines.Length);
        Assert.StartsWith("step 1000: poses ", lines[^1]);
        Assert.Equal(first, second);
        // The hash does see the simulation: a different seed steers the runners differently.
        Assert.NotEqual(lines[^1], otherSeed.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[^1]);
    }

    private static string Replay(int steps, int seed)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(ToolPath());
        info.ArgumentList.Add(steps.ToString(System.Globalization.CultureInfo.InvariantCulture));
        info.ArgumentList.Add(seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "the replay did not finish within a minute");
        Assert.True(process.ExitCode == 0, $"the replay failed: {stderr.Result}");
        return stdout.Result;
    }

    private static string ToolPath()
    {
        var path = typeof(DeterminismTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "PhysicsReplay").Value;
        Assert.True(File.Exists(path), $"the replay tool was not built at '{path}'");
        return path!;
    }
}
