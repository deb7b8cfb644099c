namespace Dashway.Game;

/// <summary>Bursts confetti when the player runs through, and clears it a few seconds later.</summary>
public sealed class ConfettiPlay : Behaviour
{
    public static ConfettiPlay? confettiPlay;

    /// <summary>Confetti slot to use; also picks the tilt of the burst.</summary>
    public int confetti;
    public bool confettifinish;

    protected override void OnTriggerEnter(Collider other)
    {
    }

    public IEnumerator<Wait> Confettistop()
    {
        yield break;
    }
}
