namespace Dashway.Game.Feedback;

/// <summary>Bursts confetti when the player runs through, and clears it a few seconds later.</summary>
public sealed class ConfettiPlay : Behaviour
{
    public const float StopDelay = 5f;

    public static ConfettiPlay? confettiPlay;

    /// <summary>Confetti slot to use; also picks the tilt of the burst.</summary>
    public int confetti;
    // Spelled as the content files name it.
    public bool confettifinish;

    private Routine? stopping;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag("Player")) return;
        float tilt;
        switch (confetti)
        {
            case 0:
            case 2:
                tilt = -45f;
                break;
            case 1:
            case 3:
                tilt = -130f;
                break;
            default:
                return;
        }
        var effects = ParticleController.particleController;
        if (effects is null) return;
        // Tilted before it plays: the opening burst leaves at once and takes the rotation it has then.
        if (confetti < effects.confetti.Count && !IsMissing(effects.confetti[confetti]))
            effects.confetti[confetti].Transform.Rotation = Rotations.Euler(tilt, 90f, 0f);
        effects.ConfettiPlay(confetti, Transform);
        // A second pass restarts the burst and its timer; an older timer would clear the new burst early.
        StopRoutine(stopping);
        stopping = StartRoutine(Confettistop());
    }

    public IEnumerator<Wait> Confettistop()
    {
        yield return Wait.Seconds(StopDelay);
        ParticleController.particleController?.ConfettiStop(confetti, Transform);
    }
}
