namespace Dashway.Game.Camera;

using Camera = Dashway.Engine.Rendering.Camera;

/// <summary>
/// Hands a director that comes with a level copy what only the running scene has: the runner it films (found by
/// tag) and the camera it films with (a top-level object by name). It sits first on the director's object, so the
/// director starts with both. It does nothing else.
/// </summary>
public sealed class CinematicSceneLink : Behaviour
{
    public string targetTag = "Player";
    /// <summary>Name of a top-level object of the running scene that carries the director's camera.</summary>
    public string cameraObject = "";

    protected override void OnFirstFrame()
    {
        if (GetComponent<CinematicTakes>() is not { } director)
        {
            Log.Warning($"'{SceneObject.Path}' links a director to the scene but carries none; nothing is linked.", this);
            return;
        }
        if (director.target is null && !string.IsNullOrEmpty(targetTag))
        {
            if (Runtime.FindWithTag(targetTag) is { } subject) director.target = subject.Transform;
            else Log.Warning($"'{SceneObject.Path}', field 'CinematicSceneLink.targetTag': no active object is tagged \"{targetTag}\"; the director has no target.", this);
        }
        if (director.selectedCamera is null && !string.IsNullOrEmpty(cameraObject))
        {
            if (Runtime.FindObject(cameraObject)?.GetComponent<Camera>() is { } camera) director.selectedCamera = camera;
            else Log.Warning($"'{SceneObject.Path}', field 'CinematicSceneLink.cameraObject': the scene has no camera object \"{cameraObject}\"; the director looks for the main camera.", this);
        }
    }
}
