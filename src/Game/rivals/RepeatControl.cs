namespace Dashway.Game;

// Private fields are set at run time by behaviour filled in later; one is never used at all.
#pragma warning disable CS0169, CS0414, CS0649

/// <summary>Puts a fallen bot back on its path, and returns it to its last safe pose when the race is reset.</summary>
public sealed class RepeatControl : Behaviour
{
    /// <summary>Reset pose: at creation, or at the last "Trigger" volume met.</summary>
    private Vector3 pos;
    private Quaternion rot;
    private int counter;

    protected override void OnCreate()
    {
    }

    protected override void OnTriggerEnter(Collider other)
    {
    }

    protected override void OnCollisionBegin(Collision collision)
    {
    }

    public void RepeatCharacter()
    {
    }

    public void Reset()
    {
    }
}
