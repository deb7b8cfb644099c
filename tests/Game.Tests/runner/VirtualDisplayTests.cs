using Dashway.TestKit;

namespace Dashway.Game.Tests.Runner;

/// <summary>The test display the tests start for themselves, and what it leaves behind.</summary>
[Collection(WindowPlayCollection.Name)]
public sealed class VirtualDisplayTests
{
    [Fact]
    public void AServerTheTestsStartedIsForgottenWhenTheLastTestLetsGoOfIt()
    {
        var before = Environment.GetEnvironmentVariable("DISPLAY");
        using (var display = VirtualDisplay.Ensure())
            Assert.Equal(display.Name, Environment.GetEnvironmentVariable("DISPLAY"));
        // A display the run was given stays; one the tests started is gone, and another process may start its own
        // server on the same number: the next test must not take that one for the tests' own.
        Assert.Equal(before, Environment.GetEnvironmentVariable("DISPLAY"));
    }
}
