using Dashway.Engine.Input;
using Dashway.Engine.UI;

namespace Dashway.Desktop;

/// <summary>
/// Adverts without an ad network: a local sponsor break screen. The interstitial runs a few seconds and can be closed
/// at any time. The rewarded video runs a little longer; watching it to the end reports success, Skip (or Escape)
/// reports failure. The game is paused while a break shows. Callbacks run in the frame loop, on the main thread.
/// Skip sits in the top right corner, away from the buttons that open a break, and takes no press (pointer, key or
/// Escape) for its first <see cref="SponsorBreakView.ArmSeconds"/>: a double click or a second Enter on the button
/// that opened the break must not throw the break away.
/// </summary>
public sealed class SponsorBreakAds(Runtime runtime) : IAdsService
{
    public float InterstitialSeconds { get; init; } = 3f;
    public float RewardedSeconds { get; init; } = 5f;

    private SponsorBreakView? view;

    public bool IsShowing => view is { IsDestroyed: false };
    public bool IsInterstitialReady => !IsShowing;
    public bool IsRewardedVideoReady => !IsShowing;

    public void ShowInterstitial()
    {
        if (IsShowing) return;
        view = Open(rewarded: false, InterstitialSeconds, null);
    }

    public void ShowRewardedVideo(Action<bool> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (IsShowing)
        {
            Log.Warning("A sponsor break is already showing; the rewarded video is not shown.");
            onComplete(false);
            return;
        }
        view = Open(rewarded: true, RewardedSeconds, onComplete);
    }

    /// <summary>Ends the break that is showing as skipped, at once (code's way; a player's press waits for Skip to arm).</summary>
    public void Skip() => view?.End(watched: false);

    private SponsorBreakView Open(bool rewarded, float seconds, Action<bool>? onComplete)
    {
        var root = Overlay.Create(rewarded ? "Sponsor Video" : "Sponsor Break", new Color(0.10f, 0.07f, 0.18f, 0.96f), out var screen);
        Overlay.Label(screen, "Title", "Sponsor break", -140f, 46f, new Color(1f, 0.85f, 0.3f));
        Overlay.Label(screen, "Note", rewarded ? "Watch to the end for your reward" : "The race goes on in a moment", -80f, 26f, Color.White);
        var bar = Overlay.Bar(screen, 0f, new Color(1f, 1f, 1f, 0.15f), new Color(1f, 0.75f, 0.25f));
        var left = Overlay.Label(screen, "Countdown", "", 50f, 30f, Color.White);
        var button = Overlay.Button(screen, rewarded ? "Skip" : "Close", rewarded ? "Skip" : "Close", 0f, new Color(0.45f, 0.45f, 0.55f));
        button.Place(new System.Numerics.Vector2(1f, 0f), new System.Numerics.Vector2(-24f, 24f), new System.Numerics.Vector2(180f, 60f));
        button.interactable = false;
        var v = (SponsorBreakView)root.AddComponent(new SponsorBreakView(seconds, onComplete, bar, left, button));
        button.Clicked += _ => v.End(watched: false);
        runtime.Spawn(root);
        return v;
    }
}

/// <summary>One sponsor break on screen.</summary>
public sealed class SponsorBreakView : Behaviour
{
    private readonly float length;
    private readonly Image bar;
    private readonly Text countdown;
    private readonly Button? skip;
    private Action<bool>? onComplete;
    private float elapsed;
    private float pausedScale = 1f;
    private bool paused;
    private int shownSeconds = -1;

    /// <summary>Real seconds after opening before Skip (or Escape) takes a press.</summary>
    public const float ArmSeconds = 0.5f;

    public SponsorBreakView() : this(0f, null, new Image(), new Text(), null) { }

    internal SponsorBreakView(float length, Action<bool>? onComplete, Image bar, Text countdown, Button? skip)
    {
        this.length = length;
        this.onComplete = onComplete;
        this.bar = bar;
        this.countdown = countdown;
        this.skip = skip;
    }

    public bool IsRewarded => onComplete is not null;

    /// <summary>Skip takes presses now.</summary>
    public bool IsArmed => elapsed >= ArmSeconds;

    protected override void OnCreate()
    {
        pausedScale = Time.Scale;
        Time.Scale = 0f;
        paused = true;
    }

    protected override void OnFrame()
    {
        var input = InputState.Of(Runtime);
        if (IsArmed && (input.WasPressed(Key.Escape) || input.GamepadBackPressed))
        {
            End(watched: false);
            return;
        }
        elapsed += Time.UnscaledFrameTime;
        // Armed from the next frame on: the keys and the pointer of this frame were read before it armed.
        if (skip is not null && !skip.interactable && IsArmed) skip.interactable = true;
        bar.FillAmount = length > 0f ? elapsed / length : 1f;
        var left = (int)MathF.Ceiling(MathF.Max(0f, length - elapsed));
        if (left != shownSeconds)
        {
            shownSeconds = left;
            countdown.text = left > 0 ? $"{left}" : "";
        }
        if (elapsed >= length) End(watched: true);
    }

    /// <summary>Closes the break; a rewarded one reports whether it was watched to the end.</summary>
    public void End(bool watched)
    {
        if (IsDestroyed) return;
        if (paused && Time.Scale == 0f) Time.Scale = pausedScale;
        paused = false;
        Runtime.Destroy(SceneObject);
        var callback = onComplete;
        onComplete = null;
        if (callback is null) return;
        try
        {
            callback(watched);
        }
        catch (Exception e)
        {
            Log.Error($"{e.GetType().Name} in the rewarded video's completion: {e.Message}");
        }
    }
}
