namespace Dashway.Engine.Physics;

/// <summary>
/// Calls scene-bound actions when something enters or leaves this object's trigger volume: only objects with the
/// given tag (on the collider's object or on the body it belongs to) count, any object when the tag is empty.
/// </summary>
public sealed class TriggerEvent : Behaviour
{
    public string tagFilter = "";
    public SceneEvent onEnter = new();
    public SceneEvent onExit = new();

    /// <summary>Once only (the first entry and the first exit), for gates that must not fire twice in a race.</summary>
    public bool once;

    private bool entered;
    private bool exited;

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (!Counts(other) || (once && entered)) return;
        entered = true;
        onEnter.Invoke();
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        if (!Counts(other) || (once && exited)) return;
        exited = true;
        onExit.Invoke();
    }

    private bool Counts(Collider other) =>
        string.IsNullOrEmpty(tagFilter) || other.SceneObject.CompareTag(tagFilter) ||
        (other.AttachedRigidbody is { } body && body.SceneObject.CompareTag(tagFilter));
}
