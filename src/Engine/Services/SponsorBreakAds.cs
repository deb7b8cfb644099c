using Dashway.Engine.Input;
using Dashway.Engine.UI;

namespace Dashway.Engine;

/// <summary>
/// Adverts without an ad network: a local sponsor break screen. The interstitial runs a few seconds and can be closed
/// at any time. The rewarded video runs a little longer; watching it to the end reports success, Skip (or Escape)
/// reports failure. The game is paused while a break shows. Callbacks run in the frame loop, on the main thread.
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

    /// <summary>Presses Skip (or Close) on the break that is showing.</summary>
    public void Skip() => view?.End(watched: false);

    private SponsorBreakView Open(bool rewarded, float seconds, Action<bool>? onComplete)
    {
        var root = Overlay.Create(rewarded ? "Sponsor Video" : "Sponsor Break", new Color(0.10f, 0.07f, 0.18f, 0.96f), out var screen);
        Overlay.Label(screen, "Title", "Sponsor break", -140f, 46f, new Color(1f, 0.85f, 0.3f));
        Overlay.Label(screen, "Note", rewarded ? "Watch to the end for your reward" : "The race goes on in a moment", -80f, 26f, Color.White);
        var bar = Overlay.Bar(screen, 0f, new Color(1f, 1f, 1f, 0.15f), new Color(1f, 0.75f, 0.25f));
        var left = Overlay.Label(screen, "Countdown", "", 50f, 30f, Color.White);
        var button = Overlay.Button(screen, rewarded ? "Skip" : "Close", rewarded ? "Skip" : "Close", 140f, new Color(0.45f, 0.45f, 0.55f));
        var v = (SponsorBreakView)root.AddComponent(new SponsorBreakView(seconds, onComplete, bar, left));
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
    private Action<bool>? onComplete;
    private float elapsed;
    private float pausedScale = 1f;
    private bool paused;
    private int shownSeconds = -1;

    public SponsorBreakView() : this(0f, null, new Image(), new Text()) { }

    internal SponsorBreakView(float length, Action<bool>? onComplete, Image bar, Text countdown)
    {
        this.length = length;
        this.onComplete = onComplete;
        this.bar = bar;
        this.countdown = countdown;
    }

    public bool IsRewarded => onComplete is not null;

    protected internal override void OnCreate()
    {
        pausedScale = Time.Scale;
        Time.Scale = 0f;
        paused = true;
    }

    protected internal override void OnFrame()
    {
        if (InputState.Of(Runtime).WasPressed(Key.Escape) || InputState.Of(Runtime).GamepadBackPressed)
        {
            End(watched: false);
            return;
        }
        elapsed += Time.UnscaledFrameTime;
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
