using Dashway.Game;

namespace Dashway.Game.Tests;

/// <summary>Ads whose readiness and results a test decides; every call is recorded.</summary>
public sealed class ScriptedAds : IAdsService
{
    private readonly List<Action<bool>> pending = new();

    public bool IsInterstitialReady { get; set; } = true;
    public bool IsRewardedVideoReady { get; set; } = true;
    public int InterstitialsShown { get; private set; }
    public int RewardedVideosShown { get; private set; }

    /// <summary>When set, a rewarded video completes at once with this result; otherwise it waits for <see cref="Complete"/>.</summary>
    public bool? AutoResult { get; set; }

    public int PendingVideos => pending.Count;

    public void ShowInterstitial() => InterstitialsShown++;

    public void ShowRewardedVideo(Action<bool> onComplete)
    {
        RewardedVideosShown++;
        if (AutoResult is { } result) onComplete(result);
        else pending.Add(onComplete);
    }

    /// <summary>Finishes the oldest waiting video with <paramref name="watched"/>.</summary>
    public void Complete(bool watched)
    {
        if (pending.Count == 0) throw new InvalidOperationException("No rewarded video is showing.");
        var callback = pending[0];
        pending.RemoveAt(0);
        callback(watched);
    }
}

/// <summary>A loading screen that records what it was asked to load and hands it straight to the runtime.</summary>
public sealed class ScriptedLoadingScreen(Runtime runtime) : ILoadingScreen
{
    public List<string> Requested { get; } = new();

    public void LoadScene(string sceneName)
    {
        Requested.Add(sceneName);
        runtime.LoadScene(sceneName);
    }
}

/// <summary>Records vibration requests.</summary>
public sealed class RecordingVibration : IVibration
{
    public List<int> Requests { get; } = new();

    public void Vibrate(int milliseconds) => Requests.Add(milliseconds);
}
