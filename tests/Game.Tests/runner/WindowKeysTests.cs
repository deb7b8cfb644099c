namespace Dashway.Game.Tests.Runner;

/// <summary>The window's keys as the game reads them, pressed from outside faster than its frames.</summary>
[Collection(WindowPlayCollection.Name)]
public sealed class WindowKeysTests
{
    [Fact]
    public void AHeldKeyLetGoAndPressedAgainBetweenTwoFramesIsPressedTwice()
    {
        using var s = new GameSession();
        s.WaitForStartScreen();
        s.KeyDown("Down");
        var presses = s.SeenKey("Down", pressed: true);
        var releases = s.SeenKey("Down", pressed: false);

        // Up and down again in one go, well inside a frame: the key reads as held before and after.
        s.GiveKeys();
        s.Xdo("keyup", "--delay", "0", "Down", "keydown", "--delay", "0", "Down");
        s.WaitFor(() => s.SeenKey("Down", pressed: true) > presses, "the second press of Down to be seen");
        Assert.True(s.SeenKey("Down", pressed: false) > releases, "the let-go between the presses was not seen");

        s.KeyUp("Down");
        s.AssertNoErrors();
    }
}
