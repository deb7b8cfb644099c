namespace Dashway.Game.Meta;

/// <summary>Adverts: an interstitial break and a rewarded video. Completion callbacks arrive on the main thread.</summary>
public interface IAdsService
{
    bool IsInterstitialReady { get; }
    void ShowInterstitial();
    bool IsRewardedVideoReady { get; }

    /// <summary>Shows a rewarded video; <paramref name="onComplete"/> receives true when it was watched to the end.</summary>
    void ShowRewardedVideo(Action<bool> onComplete);
}
