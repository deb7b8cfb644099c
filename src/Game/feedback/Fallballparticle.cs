namespace Dashway.Game;

/// <summary>Marks a falling ball hitting the floor with an impact effect.</summary>
public sealed class Fallballparticle : Behaviour
{
    protected override void OnCollisionBegin(Collision collision)
    {
    }
}
