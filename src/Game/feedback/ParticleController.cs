namespace Dashway.Game;

/// <summary>Keeps ready copies of the smoke, confetti, hit and ball-impact effects and plays them where asked.</summary>
public sealed class ParticleController : Behaviour
{
    public static ParticleController? particleController;
    public ParticleSystem? smokeParticle;
    public ParticleSystem? confettiParticle;
    public ParticleSystem? hitParticle;
    public ParticleSystem? fallballParticle;

    /// <summary>Ready copies, one list per effect; a request names its slot.</summary>
    public List<ParticleSystem> smoke = new();
    public List<ParticleSystem> confetti = new();
    public List<ParticleSystem> hit = new();
    public List<ParticleSystem> fallball = new();

    protected override void OnFirstFrame()
    {
        particleController = this;
    }

    protected override void OnFrame()
    {
    }

    public void ParticlePlay(int i, Transform t)
    {
    }

    public void HitPlay(int i, Transform t)
    {
    }

    public void FallBallPlay(int i, Transform t)
    {
    }

    public void ConfettiPlay(int i, Transform t)
    {
    }

    public void ConfettiStop(int i, Transform t)
    {
    }

    public void PointAnimation()
    {
    }
}
