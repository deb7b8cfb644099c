/*
 * Sets up a small camera scene for the tests: a target and a camera go live in the constructor,
 * while the director hangs under a root that stays detached. Rigs are added below the director
 * before Start, which spawns the root and runs one frame. Tests then move Target, call Step and
 * read Selected.
 */
using Dashway.Engine.Rendering;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Camera;

using Camera = Dashway.Engine.Rendering.Camera;

/// <summary>A director with a target and a camera, and rigs hung below it; nothing is started until the first step.</summary>
internal sealed class DirectorWorld : IDisposable
{
    public readonly TestWorld W = new();
    public readonly SceneObject DirectorObject;
    public readonly CinematicTakes Director;
    public readonly Transform Target;
    public readonly Camera Cam;

    /// <summary>
    /// The setup callback changes the director's fields before it is attached to its object, so it
    /// can clear the target or camera set here.
    /// </summary>
    public DirectorWorld(Action<CinematicTakes>? setup = null)
    {
        Target = W.Create("Target").Transform;
        var camObject = new SceneObject("Camera");
        Cam = (Camera)camObject.AddComponent(new Camera { Enabled = false });
        W.Runtime.Spawn(camObject);
        var root = new SceneObject("Rig Set");
        DirectorObject = new SceneObject("Director");
        DirectorObject.Transform.SetParent(root.Transform, keepWorldPose: false);
        Director = new CinematicTakes { active = true, target = Target, selectedCamera = Cam };
        setup?.Invoke(Director);
        DirectorObject.AddComponent(Director);
        Root = root;
    }

    private SceneObject Root { get; }

    /// <summary>
    /// The position is set before parenting and the world pose is kept, so it stays a world
    /// position.
    /// </summary>
    public CinematicTakesRig Rig(string name, Vector3 at, Action<CinematicTakesRig>? setup = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var rig = new CinematicTakesRig();
        setup?.Invoke(rig);
        o.AddComponent(rig);
        o.Transform.SetParent(DirectorObject.Transform, keepWorldPose: true);
        return rig;
    }

    /// <summary>Brings the set-up to life and runs its first frame.</summary>
    public DirectorWorld Start()
    {
        W.Runtime.Spawn(Root);
        W.Step();
        return this;
    }

    public void Step(int frames = 1) => W.Step(frames);

    /// <summary>
    /// Reads rigName, not the object's name, which carries a mode suffix; null while no rig is
    /// selected.
    /// </summary>
    public string? Selected => Director.selectedRig?.SceneObject.GetComponent<CinematicTakesRig>()?.rigName.Trim();

    public void Dispose() => W.Dispose();
}
