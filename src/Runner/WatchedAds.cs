using Dashway.Game;

namespace Dashway.Runner;

/// <summary>Adverts for a headless run: nobody watches, so every rewarded video counts as watched at once.</summary>
internal sealed class WatchedAds : IAdsService
{
    public bool IsInterstitialReady => true;
    public bool IsRewardedVideoReady => true;

    public void ShowInterstitial() { }

    public void ShowRewardedVideo(Action<bool> onComplete) => onComplete(true);
}
