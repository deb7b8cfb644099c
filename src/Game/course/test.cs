namespace Dashway.Game.Course;

using Camera = Dashway.Engine.Rendering.Camera;

#pragma warning disable CS0649 // references set from content

// The lower-case name is what the scenes use.
#pragma warning disable CS8981
/// <summary>
/// Builds a panorama at start-up: five copies of the main camera under <see cref="pivot"/>, turned 60, 120, ... 300
/// degrees, each drawing a strip 0.16 of the screen wide starting at 0.16, 0.32, ... 0.80. The main camera stays as
/// it is.
/// </summary>
public sealed class test : Behaviour
#pragma warning restore CS8981
{
    public const int Cameras = 5;
    public const float StepDegrees = 60f;
    public const float StripWidth = 0.16f;

    /// <summary>The parent of the panorama cameras.</summary>
    public SceneObject? pivot;

    protected override void OnFirstFrame()
    {
        var main = Camera.FindMain(Runtime);
        if (main is null)
        {
            Log.Warning("The panorama found no main camera to copy, so there is none.", this);
            return;
        }
        for (var i = 1; i <= Cameras; i++)
        {
            var copy = Runtime.Instantiate(main.SceneObject);
            // A copy of a camera that carries this component must not build a panorama of its own.
            if (copy.GetComponent<test>() is { } again) Runtime.Destroy(again);
            if (pivot is { IsDestroyed: false }) copy.Transform.SetParent(pivot.Transform, keepWorldPose: false);
            copy.Transform.Rotation = Rotations.Euler(0f, StepDegrees * i, 0f);
            if (copy.GetComponent<Camera>() is { } camera) camera.viewport = new Rect(StripWidth * i, 0f, StripWidth, 1f);
            // Sound here is not heard from a place, so a camera carries no listener to take off the copy.
        }
    }
}
