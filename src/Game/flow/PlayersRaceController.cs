namespace Dashway.Game.Flow;

/// <summary>The finish order of the current race, first finisher first.</summary>
public sealed class PlayersRaceController : Behaviour
{
    public static PlayersRaceController? race;

    /// <summary>Runners in order of arrival, each at most once.</summary>
    public List<SceneObject> players = new();

    protected override void OnFirstFrame()
    {
        race = this;
    }
}
