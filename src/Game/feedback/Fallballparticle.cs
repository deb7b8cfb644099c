namespace Dashway.Game.Feedback;

// Spelled as the content files name it.
/// <summary>Marks a falling ball hitting the floor with an impact effect.</summary>
public sealed class Fallballparticle : Behaviour
{
    protected override void OnCollisionBegin(Collision collision)
    {
        if (collision.SceneObject.CompareTag("zemin")) ParticleController.particleController?.FallBallPlay(0, Transform);
    }
}
