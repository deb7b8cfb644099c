namespace Dashway.Game;

/// <summary>The race progress bar: fills as the player's runner closes in on the finish.</summary>
public sealed class Loading : Behaviour
{
    /// <summary>The bar; an image on the same object shows the fill.</summary>
    public Transform? loadingBar;

    /// <summary>Kept for the scene layout; nothing loads through it.</summary>
    public object? async;

    /// <summary>Progress from 0 to 1000.</summary>
    public float currentAmount;

    /// <summary>A saved progress value, same scale.</summary>
    public float currentAmountpointer;
    public float speed;

    public static Loading? load;

    protected override void OnCreate()
    {
        load = this;
    }

    protected override void OnFrame()
    {
    }

    public void BarFullControl()
    {
    }

    public void BarRepeat()
    {
    }
}
