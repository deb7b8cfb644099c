namespace Dashway.Game.Replay;

/// <summary>
/// Shows the race just run again, full screen, from its recording, and comes back to the end panel as it was left.
/// A window run has one; elsewhere nothing is shown.
/// </summary>
public interface IInstantReplay
{
    /// <summary>A race has ended and its recording is at hand.</summary>
    bool HasRace { get; }

    /// <summary>Asks for the last race to be shown, from the next frame on; false when there is none.</summary>
    bool Play();
}

/// <summary>
/// The end panels' REPLAY button. Pressing it asks for the instant replay and nothing else: the race's coins and
/// progress were credited when the panel came up, so whatever happens while it plays, nothing here changes. The
/// button stays put whether or not a replay can be shown, so a recorded press lands on the same panel when the
/// recording is played again.
/// </summary>
public sealed class InstantReplayButton : Behaviour
{
    /// <summary>Bound to the button.</summary>
    public void Watch()
    {
        if (Runtime.Services.Get<IInstantReplay>() is not { } replay) return;
        if (!replay.Play()) Log.Info("No race to replay yet.", this);
    }
}
