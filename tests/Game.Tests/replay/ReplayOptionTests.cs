/*
 * Checks how CommandLine.Parse treats --replay: a missing path or a conflicting option gives null
 * and an exact message, while permitted options come back set on the result.
 */
using Dashway.Runner;

namespace Dashway.Game.Tests.Replay;

/// <summary>--replay takes a file and nothing that would change the race it plays.</summary>
[Collection(nameof(ReplayOptionTests))] // builds no game world: runs beside the others
public sealed class ReplayOptionTests
{
    /// <summary>
    /// The whole message is compared, so a change of wording has to be made here too. The --scene
    /// row puts the other option first, which shows that a conflict is found whichever of the two
    /// comes earlier.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--replay" }, "--replay: expected a file path, got nothing")]
    [InlineData(new[] { "--replay", "r.dwr", "--autoplay" }, "--replay: plays a race as it was recorded, so it cannot be used with --autoplay")]
    [InlineData(new[] { "--replay", "r.dwr", "--level", "2" }, "--replay: plays a race as it was recorded, so it cannot be used with --level")]
    [InlineData(new[] { "--scene", "Demo", "--replay", "r.dwr" }, "--replay: plays a race as it was recorded, so it cannot be used with --scene")]
    [InlineData(new[] { "--replay", "r.dwr", "--dt", "0.02" }, "--replay: plays a race as it was recorded, so it cannot be used with --dt")]
    [InlineData(new[] { "--replay", "r.dwr", "--watch" }, "--replay: plays a race as it was recorded, so it cannot be used with --watch")]
    public void ARefusedReplayNamesTheOptionAndItsRule(string[] args, string error)
    {
        Assert.Null(CommandLine.Parse(args, out var why));
        Assert.Equal(error, why);
    }

    [Fact]
    public void AReplayMayBeWatchedHeadlessOrInAWindowWithItsTrace()
    {
        // --headless and --trace affect how the replay is shown, not the race, so they are
        // accepted beside it.
        var o = CommandLine.Parse(["--replay", "r.dwr", "--headless", "--trace"], out var why);
        Assert.True(o is not null, why);
        Assert.Equal("r.dwr", o!.ReplayPath);
        Assert.True(o.Headless && o.Trace);
    }
}
