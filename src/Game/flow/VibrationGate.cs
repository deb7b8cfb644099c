namespace Dashway.Game.Flow;

/// <summary>The game's vibration service: passes requests on only while the game controller's switch is on.</summary>
public sealed class VibrationGate(IVibration device) : IVibration
{
    public IVibration Device => device;

    public void Vibrate(int milliseconds)
    {
        if (GameController.data is { vibCtrl: true, IsDestroyed: false }) device.Vibrate(milliseconds);
    }

    // Whatever the switch says now: it can be turned on in the middle of a race.
    public void Prepare() => device.Prepare();
}
