/*
 * Checks the query that looks for a low edge in front of a walker and reports how far up it is.
 * Each case builds a floor and one obstacle from Static blocks, puts a runner at the origin and
 * asks once, expecting either a rise or, for null, no step at all.
 */
using System.Numerics;

namespace Dashway.Engine.Tests.Physics;

/// <summary>What a walker of radius 0.3 at the origin, heading +Z, finds ahead of it to step up onto (up to 0.3).</summary>
public class StepQueryTests
{
    public enum Ahead { Step, StepBeforeWall, Ramp }

    /// <summary>
    /// A rise of exactly 0.3 still counts, while 0.45 is too high, a face at 0.8 too far, and
    /// heading -1 looks away from the block.
    /// </summary>
    [Theory]
    [InlineData(Ahead.Step, 0.25f, 0.4f, 1f, 0.25f)]
    [InlineData(Ahead.Step, 0.3f, 0.4f, 1f, 0.3f)]
    [InlineData(Ahead.Step, 0.1f, 0.35f, 1f, 0.1f)]
    [InlineData(Ahead.Step, 0.45f, 0.4f, 1f, null)]
    [InlineData(Ahead.Step, 0.25f, 0.8f, 1f, null)]
    [InlineData(Ahead.Step, 0.25f, 0.4f, -1f, null)]
    [InlineData(Ahead.StepBeforeWall, 0.25f, 0.4f, 1f, null)]
    [InlineData(Ahead.Ramp, 0.25f, 0.2f, 1f, null)]
    public void AnEdgeIsFoundOnlyWhenItIsCloseLowAndClear(Ahead ahead, float height, float faceZ, float heading, float? rise)
    {
        using var s = new PhysicsScene();
        s.Floor();
        if (ahead == Ahead.Ramp)
        {
            // A 15 degree slope whose surface meets the floor at faceZ: it is climbed by walking, not stepped onto.
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -15f * MathF.PI / 180f);
            // The top edge of the slab's near end, turned but not yet moved. Subtracting it from
            // the wanted point gives the centre that puts this edge on the floor at faceZ.
            var nearEnd = Vector3.Transform(new Vector3(0f, 0.1f, -3f), tilt);
            Static(s, new Vector3(0f, 0f, faceZ) - nearEnd, new Vector3(4f, 0.2f, 6f), tilt);
        }
        else
        {
            // Centred at half its height, the block stands on the floor with its top at height and
            // its near face at faceZ.
            Static(s, new Vector3(0f, height / 2f, faceZ + 1f), new Vector3(4f, height, 2f), Quaternion.Identity);
        }
        // The wall's face is 0.4 behind the step's, too little room for a walker 0.6 across.
        if (ahead == Ahead.StepBeforeWall) Static(s, new Vector3(0f, 1f, faceZ + 0.4f + 0.5f), new Vector3(4f, 2f, 1f), Quaternion.Identity);
        var walker = s.Runner(Vector3.Zero);

        // The walker stands where the query starts, so its own collider has to be left out.
        var found = s.Physics.FindStep(Vector3.Zero, new Vector3(0f, 0f, heading), 0.3f, 0.3f, 0.2f, out var up, ignore: walker);

        Assert.Equal(rise is not null, found);
        if (rise is { } expected) Assert.Equal(expected, up, 2);
    }

    private static void Static(PhysicsScene s, Vector3 center, Vector3 size, Quaternion rotation)
    {
        var o = new SceneObject("Block");
        o.Transform.SetPositionAndRotation(center, rotation);
        o.AddComponent<BoxCollider>().Size = size;
        s.Runtime.Spawn(o);
    }
}
