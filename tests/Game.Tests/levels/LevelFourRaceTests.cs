using System.Numerics;
using Dashway.Engine.Rendering;

namespace Dashway.Game.Tests.Levels;

/// <summary>
/// Level 4, the glacier course: what moves moves through a race and keeps to its place, the rocking deck never
/// turns an edge into a step up and holds a runner standing on it, and no bot line runs over the thin ice.
/// </summary>
public class LevelFourRaceTests
{
    /// <summary>The deck's half-length along the way and the largest tilt it rocks to, in degrees.</summary>
    private const float DeckHalfLength = 4.9f;

    [Fact]
    public void TheCourseMovesThroughARaceAndTheBallsKeepToTheirPens()
    {
        using var race = new LevelRace(4);
        var course = race.Course;
        var slab = course.Find("Sliders/Drawbridge/Slab")!;
        var pivot = course.Find("Seesaw/Pivot")!;
        var balls = new[] { "BallPens/Ball1", "BallPens/Ball2" };
        var travels = race.Watch("Sliders/SliderL", "FinalStretch/SliderE", balls[0], balls[1]);
        // Each pen's inside, less the ball's radius: x from, x to, z from, z to.
        var pens = new[] { (-6.5f, -1f, 43f, 52.5f), (1f, 6.5f, 55.5f, 65f) };
        float tiltLow = float.MaxValue, tiltHigh = float.MinValue, nearEdge = float.MinValue, farEdge = float.MaxValue;
        var tiles = course.Find("FlashTiles")!;
        var flashed = 0;

        race.Run(LevelRace.Frames(40), travels, frame =>
        {
            // The tilt about the deck's cross axis, up toward the far end counted positive.
            var tilt = -2f * MathF.Asin(pivot.LocalRotation.X) * 180f / MathF.PI;
            tiltLow = MathF.Min(tiltLow, tilt);
            tiltHigh = MathF.Max(tiltHigh, tilt);
            nearEdge = MathF.Max(nearEdge, pivot.TransformPoint(new Vector3(0f, 0f, -DeckHalfLength)).Y);
            farEdge = MathF.Min(farEdge, pivot.TransformPoint(new Vector3(0f, 0f, DeckHalfLength)).Y);
            if (frame % 30 == 0) flashed = Math.Max(flashed, Flashing(tiles));
        });

        // The bridge has slid into the gap and the blocks swept their part of the lane.
        Assert.Equal(new Vector3(0f, -0.5f, 33f), slab.Position);
        Assert.InRange(travels["Sliders/SliderL"].Span.X, 3.3f, 3.41f);
        Assert.InRange(travels["FinalStretch/SliderE"].Span.Z, 3.1f, 3.21f);
        // The balls rolled their laps and never got out of their pens, onto the lane or into the water.
        for (var i = 0; i < balls.Length; i++)
        {
            var (x0, x1, z0, z1) = pens[i];
            var (low, high) = (travels[balls[i]].Low, travels[balls[i]].High);
            Assert.True(high.X - low.X > 1.5f && high.Z - low.Z > 3f, $"ball {i + 1} only went from {low} to {high}");
            Assert.True(low.X > x0 && high.X < x1 && low.Z > z0 && high.Z < z1 && low.Y > 0.5f,
                $"ball {i + 1} got out of its pen, to {low} .. {high}");
        }
        // The deck rocked between its small tilts, always up toward the far end: a runner steps down onto it and down off it.
        Assert.InRange(tiltLow, 0.9f, 1.1f);
        Assert.InRange(tiltHigh, 4.9f, 5.1f);
        Assert.True(nearEdge <= 0.001f, $"the deck's near edge rose {nearEdge} above the floor before it");
        Assert.True(farEdge >= -0.001f, $"the deck's far edge sank {-farEdge} below the floor after it");
        // The bots ran over the flashing tiles.
        Assert.True(flashed > 0, "no tile flashed");
        Assert.Empty(race.World.Errors);
    }

    /// <summary>
    /// A vanished tile stays gone: a bot line over the thin ice would drop every bot after the first into the water, put
    /// it back two points earlier and drop it again. Every line keeps to the solid floes.
    /// </summary>
    [Fact]
    public void NoBotLineRunsOverTheThinIce()
    {
        using var race = new LevelRace(4);
        var ice = new List<(Vector2 Min, Vector2 Max)>();
        foreach (var tile in race.Course.Find("ThinIce")!.Children)
        {
            if (tile.SceneObject.GetComponent<DisabledObjects>() is not { enableobj: false }) continue;
            var half = new Vector2(tile.LocalScale.X, tile.LocalScale.Z) / 2f;
            var centre = new Vector2(tile.Position.X, tile.Position.Z);
            ice.Add((centre - half, centre + half));
        }
        Assert.Equal(15, ice.Count);

        foreach (var path in race.Level.paths)
        {
            var points = path.waypoints;
            for (var i = 1; i < points.Length; i++)
            {
                var a = new Vector2(points[i - 1].Position.X, points[i - 1].Position.Z);
                var b = new Vector2(points[i].Position.X, points[i].Position.Z);
                // A runner is 0.3 round its line; sample the line finely enough not to step over a tile's corner.
                var steps = (int)(Vector2.Distance(a, b) / 0.1f) + 1;
                for (var s = 0; s <= steps; s++)
                {
                    var p = Vector2.Lerp(a, b, s / (float)steps);
                    foreach (var (min, max) in ice)
                        Assert.False(p.X > min.X - 0.3f && p.X < max.X + 0.3f && p.Y > min.Y - 0.3f && p.Y < max.Y + 0.3f,
                            $"{path.SceneObject.Name} runs from point {i - 1} to {i} over the thin ice at {p}");
                }
            }
        }
    }

    private static int Flashing(Transform field)
    {
        var count = 0;
        foreach (var tile in field.Children)
        {
            if (tile.SceneObject.GetComponent<DisabledObjects>() is { enableobj: true }
                && tile.SceneObject.GetComponent<MeshRenderer>() is { } look && look.Material.Color == DisabledObjects.Flash)
                count++;
        }
        return count;
    }
}
