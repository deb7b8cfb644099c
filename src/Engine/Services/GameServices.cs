namespace Dashway.Engine;

/// <summary>Adverts: an interstitial break and a rewarded video. Completion callbacks arrive on the main thread.</summary>
public interface IAdsService
{
    bool IsInterstitialReady { get; }
    void ShowInterstitial();
    bool IsRewardedVideoReady { get; }

    /// <summary>Shows a rewarded video; <paramref name="onComplete"/> receives true when it was watched to the end.</summary>
    void ShowRewardedVideo(Action<bool> onComplete);
}

/// <summary>Loads a scene by name behind a loading screen.</summary>
public interface ILoadingScreen
{
    void LoadScene(string sceneName);
}

/// <summary>Vibrates the device (on a desktop: shakes the view) for a number of milliseconds.</summary>
public interface IVibration
{
    void Vibrate(int milliseconds);

    /// <summary>Makes ready what a vibration needs, so the first one costs nothing in the frame it comes in.</summary>
    void Prepare() { }
}
