using System.Numerics;

namespace Dashway.Game.Tests.Levels;

/// <summary>Level 2, the sunset course: its obstacles through a race.</summary>
public class LevelTwoRaceTests
{
    [Fact]
    public void TheCourseMovesThroughTheRaceAndTheBallKeepsToItsPen()
    {
        using var race = new LevelRace(2);
        var course = race.Course;
        var slab = course.Find("Sliders/Drawbridge/Slab")!;
        var slider = course.Find("Sliders/SliderL")!;
        var sweeper = course.Find("Rotators/Sweeper")!;
        var hammer = course.Find("Rotators/Hammer1/Head")!;
        var ball = course.Find("BallRun/Ball")!;
        Vector3 ballLow = ball.Position, ballHigh = ball.Position;
        float sliderLow = slider.Position.X, sliderHigh = sliderLow, hammerLow = hammer.Position.Z, hammerHigh = hammerLow;
        var sweeperStart = sweeper.Rotation;

        for (var frame = 0; frame < LevelRace.Frames(30); frame++)
        {
            race.World.Step(1);
            ballLow = Vector3.Min(ballLow, ball.Position);
            ballHigh = Vector3.Max(ballHigh, ball.Position);
            sliderLow = MathF.Min(sliderLow, slider.Position.X);
            sliderHigh = MathF.Max(sliderHigh, slider.Position.X);
            hammerLow = MathF.Min(hammerLow, hammer.Position.Z);
            hammerHigh = MathF.Max(hammerHigh, hammer.Position.Z);
        }

        // The bridge has slid into the gap and the blocks sweep only the half of the lane they were given.
        Assert.Equal(new Vector3(0f, -0.5f, 33f), slab.Position);
        Assert.InRange(sliderHigh - sliderLow, 3.5f, 4.01f);
        Assert.True(sliderHigh <= -0.49f);
        Assert.True(MathF.Abs(Quaternion.Dot(sweeperStart, sweeper.Rotation)) < 0.999f, "the sweeper never turned");
        Assert.InRange(hammerHigh - hammerLow, 5f, 9f);
        // The ball rolled its laps and never left its pen for the runners' half or the water.
        Assert.True(ballHigh.Z - ballLow.Z > 5f && ballHigh.X - ballLow.X > 1.5f, $"the ball only went from {ballLow} to {ballHigh}");
        Assert.True(ballLow.X > -7f && ballHigh.X < 0f && ballLow.Z > 84.5f && ballHigh.Z < 97.5f && ballLow.Y > 0.5f,
            $"the ball got out, to {ballLow} .. {ballHigh}");
        Assert.Empty(race.World.Errors);
    }
}
