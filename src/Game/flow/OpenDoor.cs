namespace Dashway.Game;

/// <summary>The start gate: counts down when a race starts, then opens the course for the bots.</summary>
public sealed class OpenDoor : Behaviour
{
    public static OpenDoor? openDoor;

    /// <summary>0: armed for the next race; 1: this race's countdown has started.</summary>
    public int door;

    /// <summary>The course is open and bots may run.</summary>
    public bool open;

    protected override void OnCreate()
    {
        openDoor = this;
    }

    protected override void OnFrame()
    {
    }

    public void StartGame()
    {
    }

    public IEnumerator<Wait> StartCount()
    {
        yield break;
    }
}
