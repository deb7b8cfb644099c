namespace Dashway.Game.Flow;

/// <summary>Vibrates the device (on a desktop: shakes the view) for a number of milliseconds.</summary>
public interface IVibration
{
    void Vibrate(int milliseconds);

    /// <summary>Makes ready what a vibration needs, so the first one costs nothing in the frame it comes in.</summary>
    void Prepare() { }
}
