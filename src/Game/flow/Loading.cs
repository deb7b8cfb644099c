// The race's progress bar (not a loading screen): the component keeps the name the game scene gives it.

namespace Dashway.Game.Flow;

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

    public const float FullAmount = 1000f;

    private Image? bar;

    protected override void OnCreate()
    {
        load = this;
        currentAmountpointer = 0f;
    }

    protected override void OnFrame()
    {
        if (Bar() is { } image) image.FillAmount = currentAmount / FullAmount;
    }

    public void BarFullControl()
    {
        if (Bar() is { FillAmount: 1f })
        {
            currentAmount = 0f;
            currentAmountpointer = 0f;
        }
        else
        {
            currentAmountpointer = currentAmount;
        }
    }

    public void BarRepeat()
    {
        if (currentAmountpointer == 0f)
        {
            currentAmount = 0f;
            currentAmountpointer = 0f;
        }
        else
        {
            Log.Info(currentAmountpointer.ToString(System.Globalization.CultureInfo.InvariantCulture), this);
            currentAmount = currentAmountpointer;
        }
    }

    private Image? Bar()
    {
        if (loadingBar is null) return null;
        if (bar is null || bar.IsDestroyed || bar.SceneObject != loadingBar.SceneObject) bar = loadingBar.SceneObject.GetComponent<Image>();
        return bar;
    }
}
