namespace Dashway.Game;

/// <summary>Starts and resets all bots, ranks every runner by distance to the finish and hands out place badges.</summary>
public sealed class BotsController : Behaviour
{
    public static BotsController? bot;
    public Sprite? race1;
    public Sprite? race2;
    public Sprite? race3;

    /// <summary>Shown on the player when every bot is ahead.</summary>
    public Sprite? last;

    /// <summary>Bot runners, kept sorted nearest to the finish first.</summary>
    public List<SceneObject> bots = new();

    /// <summary>The bots' distances to the finish, in the order of <see cref="bots"/>.</summary>
    public List<float> rankingList = new();
    public UserControl? playerPOS;

    /// <summary>Signed distance last shown in the distance text.</summary>
    public float distanceUI;

    /// <summary>Swap slot of the sort.</summary>
    public float value;

    /// <summary>Swap slot of the sort.</summary>
    public SceneObject? go;

    protected override void OnFirstFrame()
    {
        bot = this;
    }

    protected override void OnPhysicsStep()
    {
    }

    public void TryStart()
    {
    }

    public void AllReset()
    {
    }
}
