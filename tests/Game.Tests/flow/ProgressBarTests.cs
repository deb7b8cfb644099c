/*
 * Tests the progress bar and the boot step in a bare TestWorld, without a game scene. The
 * constructor links a Loading component to a fill image and steps once; each bar test then sets
 * currentAmount and checks the fill or the amount that BarFullControl saves and BarRepeat brings
 * back. The boot test ignores the bar and records which scene LoadingScene requests.
 */
using Dashway.Engine.UI;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Flow;

public class ProgressBarTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly Loading bar;
    private readonly Image fill;

    public ProgressBarTests()
    {
        fill = world.Create<Image>("Fill");
        bar = world.Create<Loading>("Progress", l => l.loadingBar = fill.Transform);
        world.Step();
    }

    public void Dispose()
    {
        world.Dispose();
    }

    /// <summary>
    /// The amount is divided by 1000 and kept between 0 and 1: 500 gives 0.5, 1400 gives 1 and -200
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData(500f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(1400f, 1f)]
    [InlineData(-200f, 0f)]
    public void TheFillIsTheAmountInThousandths(float amount, float shown)
    {
        Assert.Same(bar, Loading.load);
        bar.currentAmount = amount;
        world.Step();
        Assert.Equal(shown, fill.FillAmount, 5);
    }

    [Fact]
    public void AFullBarIsClearedAndAPartlyFilledOneSaved()
    {
        bar.currentAmount = 1000f;
        world.Step();
        bar.BarFullControl();
        Assert.Equal((0f, 0f), (bar.currentAmount, bar.currentAmountpointer));

        bar.currentAmount = 420f;
        world.Step();
        bar.BarFullControl();
        Assert.Equal(420f, bar.currentAmountpointer);
        // This 700 is never saved, so repeating falls back to the 420 saved before.
        bar.currentAmount = 700f;
        bar.BarRepeat();
        Assert.Equal(420f, bar.currentAmount);
        Assert.True(world.LogSink.Contains("420"));
    }

    [Fact]
    public void RepeatWithNothingSavedEmptiesTheBar()
    {
        bar.currentAmount = 650f;
        bar.BarRepeat();
        Assert.Equal((0f, 0f), (bar.currentAmount, bar.currentAmountpointer));
    }

    [Fact]
    public void TheBootStepHandsTheGameSceneToTheLoadingScreen()
    {
        var screen = new ScriptedLoadingScreen(world.Runtime);
        // The screen is registered before the boot component exists, so the request reaches the
        // recorder.
        world.Runtime.Services.Set<ILoadingScreen>(screen);
        world.Create<LoadingScene>("Boot");
        world.Step();
        Assert.Equal(new[] { "LevelsScene" }, screen.Requested);
    }
}
