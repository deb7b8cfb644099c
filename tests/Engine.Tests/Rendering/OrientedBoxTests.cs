using System.Numerics;
using Dashway.Engine.Rendering;

namespace Dashway.Engine.Tests.Rendering;

/// <summary>The turned box of a renderer's mesh, and lines and spheres swept into it.</summary>
public class OrientedBoxTests
{
    /// <summary>A unit box mesh scaled to 4 x 2 x 1, turned 90 degrees about Y (so 4 long along world Z), at (0, 1, 10).</summary>
    private static OrientedBox Beam()
    {
        var o = new SceneObject("Beam");
        o.Transform.Position = new Vector3(0f, 1f, 10f);
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        o.Transform.LocalScale = new Vector3(4f, 2f, 1f);
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = Meshes.SharedBox;
        return OrientedBox.Of(r);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 0f, 0f, 1f, 20f, 0f, true, 8f)]        // head on along Z: the beam is 4 long that way
    [InlineData(0f, 1f, 0f, 0f, 0f, 1f, 20f, 0.5f, true, 7.5f)]    // a sphere of 0.5 meets it half a unit sooner
    [InlineData(-5f, 1f, 10f, 1f, 0f, 0f, 20f, 0f, true, 4.5f)]    // from the side it is only 1 thick
    [InlineData(-5f, 1f, 10f, 1f, 0f, 0f, 4f, 0f, false, 0f)]      // not within reach
    [InlineData(0.8f, 1f, 0f, 0f, 0f, 1f, 20f, 0f, false, 0f)]     // passes beside it (half width 0.5)
    [InlineData(0.8f, 1f, 0f, 0f, 0f, 1f, 20f, 0.4f, true, 7.6f)]  // but a sphere that wide grazes it
    [InlineData(0f, 2.5f, 0f, 0f, 0f, 1f, 20f, 0f, false, 0f)]     // passes over it (top at 2)
    [InlineData(0f, 1f, 10f, 0f, 0f, 1f, 20f, 0f, false, 0f)]      // starting inside is not entering
    public void ALineEntersTheBoxWhereItsTurnedFacesAre(float ox, float oy, float oz, float dx, float dy, float dz,
        float reach, float margin, bool enters, float distance)
    {
        var box = Beam();
        var found = box.Entry(new Vector3(ox, oy, oz), Vector3.Normalize(new Vector3(dx, dy, dz)), reach, margin, out var at);
        Assert.Equal(enters, found);
        if (enters) Assert.Equal(distance, at, 3);
    }

    [Theory]
    [InlineData(0f, 1f, 11.9f, 0f, true)]
    [InlineData(0.6f, 1f, 10f, 0f, false)]
    [InlineData(0.6f, 1f, 10f, 0.2f, true)]
    [InlineData(0f, 2.1f, 8.5f, 0f, false)]
    [InlineData(1.9f, 1f, 10f, 0f, false)]   // inside the beam's world box were it not turned
    public void APointIsInTheTurnedBoxOrNot(float x, float y, float z, float margin, bool inside) =>
        Assert.Equal(inside, Beam().Contains(new Vector3(x, y, z), margin));
}
