namespace Dashway.Game.Flow;

/// <summary>Placeholder for saving; the game stores everything as it changes.</summary>
public sealed class SaveController : Behaviour
{
    protected override void OnFirstFrame()
    {
    }

    protected override void OnFrame()
    {
    }
}
