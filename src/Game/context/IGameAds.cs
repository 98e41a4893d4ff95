namespace Roarshambo.Game.context;

/// <summary>
/// What the battle, its screen and the menu ask of the ads: the banner, the interstitial on leaving a battle,
/// the rewarded video and its cooldown. The ad manager is the one behind it; the callers never see it.
/// </summary>
public interface IGameAds
{
    void ShowBannerAds();

    void HideBannerAds();

    /// <summary>One exit from the battle scene: counts down, and shows the interstitial when the count runs out.</summary>
    void ShowInterstitialAds();

    /// <summary>Shows the rewarded video; watched to the end, it pays the content's video reward.</summary>
    void ShowVideoAds();

    /// <summary>Binds the video cooldown to the scene now shown: the menu's button and text, or counting unseen.</summary>
    void PleaseCheckThisScene();
}
