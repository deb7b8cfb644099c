using System.Numerics;

namespace Dashway.Game.Tests.Levels;

/// <summary>Level 2, the sunset course: its obstacles through a race.</summary>
public class LevelTwoRaceTests
{
    [Fact]
    public void TheCourseMovesThroughTheRaceAndTheBallKeepsToItsPen()
    {
        using var race = new LevelRace(2);
        var slab = race.Course.Find("Sliders/Drawbridge/Slab")!;
        var travels = race.Watch("Sliders/SliderL", "Rotators/Sweeper", "Rotators/Hammer1/Head", "BallRun/Ball");

        race.Run(LevelRace.Frames(30), travels);
        var slider = travels["Sliders/SliderL"];
        var ball = travels["BallRun/Ball"];

        // The bridge has slid into the gap and the blocks sweep only the half of the lane they were given.
        Assert.Equal(new Vector3(0f, -0.5f, 33f), slab.Position);
        Assert.InRange(slider.Span.X, 3.5f, 4.01f);
        Assert.True(slider.High.X <= -0.49f);
        Assert.True(travels["Rotators/Sweeper"].Turned > 5.1f, "the sweeper never turned");
        Assert.InRange(travels["Rotators/Hammer1/Head"].Span.Z, 5f, 9f);
        // The ball rolled its laps and never left its pen for the runners' half or the water.
        Assert.True(ball.Span.Z > 5f && ball.Span.X > 1.5f, $"the ball only went from {ball.Low} to {ball.High}");
        Assert.True(ball.Low.X > -7f && ball.High.X < 0f && ball.Low.Z > 84.5f && ball.High.Z < 97.5f && ball.Low.Y > 0.5f,
            $"the ball got out, to {ball.Low} .. {ball.High}");
        Assert.Empty(race.World.Errors);
    }
}
