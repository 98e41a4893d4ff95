using Roarshambo.Engine.Ads;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Storage;
using Roarshambo.Engine.UI;
using Roarshambo.Game.ads;
using Roarshambo.Game.menu;

namespace Roarshambo.Game.Tests.Ads;

/// <summary>
/// The real game started into its menu on the headless host, with the ad service on simulated real
/// time (the frames' length) unless a scheduler is given. The set-up callback runs before the
/// first frame, so the first loads already see its settings.
/// </summary>
internal sealed class AdsRun : GameHarness
{
    public AdsRun(SettingsStore? store = null, int seed = 1, Action<HouseAds>? beforeStart = null, IAdScheduler? scheduler = null)
        : base(new GameOptions { Seed = seed, AdScheduler = scheduler }, store, stepFirstFrame: true, beforeFirstFrame: h => beforeStart?.Invoke(h.World.Services.Require<HouseAds>()))
    {
    }


    public HouseAds Ads => World.Services.Require<HouseAds>();

    public AdsManager Manager => (AdsManager)Context.AdsManagerScript;

    public AdsTimerVideo Timer => Manager.AdsTimerVideoScript;

    public MainMeuManager Menu => World.Find(MainMeuManager.ObjectName)!.RequireComponent<MainMeuManager>();

    public int Coins => Context.SavedCoins.RequestDataValueInt();

    public string CoinsKey => Context.SavedCoins.data_key;

    public Button ExtraCoinButton => Host.GetButton("btn_extracoin");

    public string TimerText => Host.Text("txt_extra_coin_timer");

    public bool FullScreenShown => Host.IsVisible(HouseAds.FullScreenName);

    public bool BannerShown => Ads.Banners.Count == 1 && Ads.Banners[0].IsVisible;

    public void StepSeconds(double seconds) => Host.StepSeconds(seconds);

    /// <summary>Lets the first loads finish (they take a little over half a second of real time).</summary>
    public void LetAdsLoad() => Host.StepSeconds(1);

    /// <summary>Opens the extra-coin window and says yes: the video starts.</summary>
    public void AskForVideo()
    {
        Host.Click("btn_extracoin").ShouldBeTrue("the extra-coin button did not fire");
        Host.IsVisible("pnl_extra_coin_choises").ShouldBeTrue();
        Host.Click("btn_extra_coin_yes").ShouldBeTrue("the yes button did not fire");
    }

    /// <summary>Watches the shown video to its end and closes it.</summary>
    public void WatchToTheEnd()
    {
        FullScreenShown.ShouldBeTrue("no video is showing");
        Host.StepSeconds(Ads.VideoSeconds + 0.2);
        Host.Click(HouseAds.CloseButtonName).ShouldBeTrue("the close button did not fire");
        Host.Step();
    }

    /// <summary>From the menu into a single-player battle, through the buttons.</summary>
    public void GoToBattle()
    {
        Host.Click("btn_single_player").ShouldBeTrue();
        Host.Click("btn_selection_left").ShouldBeTrue();
        Host.Click("btn_selection_start").ShouldBeTrue();
        Host.StepUntil(() => World.ActiveSceneName == "battle" && !World.IsSceneLoadPending, 5).ShouldBeTrue();
        Host.Step();
    }

    /// <summary>From a battle back to the menu through the main-menu question (one exit from the battle).</summary>
    public void LeaveBattleForMenu()
    {
        var ui = World.FindComponent<presentation.GameUIControl>()!;
        ui.BtnMainMenu();
        ui.BtnConfirmationYes();
        Host.StepUntil(() => World.ActiveSceneName == "menu", 5).ShouldBeTrue();
        // The menu uncovers itself after the change.
        Host.StepSeconds(1.6);
    }
}
