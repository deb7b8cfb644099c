using System.Numerics;
using Dashway.Engine.Rendering;

namespace Dashway.Engine.Tests.Rendering;

/// <summary>What a world holds is made ready to draw when it comes in, so nothing is made mid-race when it first shows.</summary>
[Collection(DisplayCollection.Name)]
public sealed class PreparedDrawingTests(DisplayFixture display)
{
    [Fact]
    public void HiddenThingsAndCoarserCopiesFirstDrawnLaterAllocateNothing()
    {
        var (bytes, drawn, particles) = display.Run(() =>
        {
            using var s = new Stage(display.Window);
            s.Camera(new Color(0.2f, 0.4f, 0.8f));
            // A curved mesh of its own, near: its coarser copies are first needed when it is far away.
            var ball = s.Box(new Vector3(0, 0, 0), new Color(1f, 0.3f, 0.2f), Vector3.One, Meshes.Sphere(0.5f));
            // Hidden at first: a mesh and a material no frame has drawn yet, and a system with room for a big burst.
            var hidden = s.Box(new Vector3(2, 0, 0), new Color(0.1f, 0.9f, 0.1f), Vector3.One, Meshes.Cylinder(0.5f, 1f));
            hidden.sharedMaterial!.SetFloat("_Unused", 1f);
            hidden.SceneObject.SetActive(false);
            var confetti = Particles(s, 1500);
            confetti.SceneObject.SetActive(false);
            // Every drawing path runs once first (a sphere near and far, a few dozen particles), so what is measured
            // is the new things, not code running for the first time.
            Particles(s, 64).Emit(64);
            s.Box(new Vector3(-2, 0, 0), new Color(1f, 1f, 1f), Vector3.One, Meshes.SharedSphere);
            s.Box(new Vector3(-2, 0, 400), new Color(1f, 1f, 1f), Vector3.One, Meshes.SharedSphere);
            s.Frame();
            s.DrawOnly();

            ball.Transform.Position = new Vector3(0, 0, 400);
            hidden.SceneObject.SetActive(true);
            confetti.SceneObject.SetActive(true);
            confetti.Emit(1500);
            var spent = s.DrawOnly();
            return (spent, s.Render.Stats.Drawn, s.Render.Stats.Particles);
        });
        Assert.Equal((4, 1564, 0L), (drawn, particles, bytes));
    }

    /// <summary>A system of still particles with room for <paramref name="room"/>, none emitted yet.</summary>
    private static ParticleSystem Particles(Stage s, int room)
    {
        var o = new SceneObject("Particles");
        var system = new ParticleSystem
        {
            playOnAwake = false, looping = false, emissionRate = 0f, maxParticles = room,
            lifetimeMin = 100f, lifetimeMax = 100f, speedMin = 0f, speedMax = 0f, sizeMin = 0.1f, sizeMax = 0.1f,
        };
        o.AddComponent(system);
        s.Runtime.Spawn(o);
        return system;
    }
}
