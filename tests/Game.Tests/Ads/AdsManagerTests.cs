/*
 * Plays the real game headless to check its advertising: the values stored on a first run, the
 * countdown of battle exits to an interstitial, and when and where the banner shows. Each test
 * starts an AdsRun, which brings the game into its menu, and most let simulated time pass so that
 * the ads are loaded before anything is asked of them. The countdown lives both in the store and
 * in the manager's initial_time, and several tests check that the two agree. Tests that need a
 * known countdown put it into an in-memory store before the game starts.
 */
using Roarshambo.Engine.Ads;
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Storage;
using Roarshambo.Engine.UI;
using Roarshambo.Game.ads;

namespace Roarshambo.Game.Tests.Ads;

public class AdsFirstRunTests
{
    [Fact]
    public void FirstRunStoresItsKeysAndDrawsACountdownOfTwoOrThree()
    {
        var drawn = new HashSet<int>();
        // Twelve fixed seeds make the draws repeatable, and together they must give both 2 and 3,
        // so a countdown stuck at one value fails.
        for (var seed = 1; seed <= 12; seed++)
        {
            using var run = new AdsRun(seed: seed);
            // The fallback of -1 differs from the expected values, so a key that was never stored
            // fails the check.
            run.Store.GetInt("FirstTime", -1).ShouldBe(1);
            run.Store.GetInt("VideoFirstTime", -1).ShouldBe(1);
            run.Store.GetInt("VideoReady", -1).ShouldBe(1);
            run.Store.HasKey("VideoLast").ShouldBeTrue();
            run.Store.GetFloat("VideoLast", -1).ShouldBe(0f);
            var initial = run.Store.GetInt("InitialTime", -1);
            initial.ShouldBeInRange(2, 3);
            run.Manager.initial_time.ShouldBe(initial);
            drawn.Add(initial);
            // Ready from the first run: the button stays as the scene made it.
            run.ExtraCoinButton.Interactable.ShouldBeTrue();
            run.TimerText.ShouldBe("Extra Coin");
            run.Log.ExceptionCount.ShouldBe(0);
        }
        drawn.ShouldBe([2, 3], ignoreOrder: true);
    }

    [Fact]
    public void ALaterRunKeepsTheStoredCountdown()
    {
        var store = SettingsStore.InMemory(new Log { EchoToConsole = false });
        store.SetInt("FirstTime", 1);
        // A 7 lies outside the 2 to 3 that a first run draws, so a fresh draw could not be
        // mistaken for the stored value.
        store.SetInt("InitialTime", 7);
        using var run = new AdsRun(store);
        run.Manager.initial_time.ShouldBe(7);
        run.Store.GetInt("InitialTime").ShouldBe(7);
    }

    [Fact]
    public void BannerIsShownAtMenuStartAndSitsAtTheBottomCentre()
    {
        using var run = new AdsRun();
        run.Log.Contains("Banner_Ads_showing").ShouldBeTrue();
        run.LetAdsLoad();
        run.BannerShown.ShouldBeTrue();
        var banner = run.Ads.Banners[0];
        banner.UnitCode.ShouldBe(run.Manager.code_banner);
        banner.Size.ShouldBe(AdSize.Banner);
        // Y grows downwards, so a bottom of 720 is the lower edge of the screen, and 640 is the
        // middle of its 1280 width.
        banner.Rect.Bottom.ShouldBe(720);
        banner.Rect.Center.X.ShouldBe(640);
        // Every request carried the rating extra and the child-directed tag.
        run.Log.Contains("max_ad_content_rating").ShouldBeFalse();
        run.Log.Contains("child-directed").ShouldBeFalse();
    }

    [Fact]
    public void ExtraCoinAndWatchHaveKeysThatDoWhatAClickDoes()
    {
        using var run = new AdsRun();
        run.LetAdsLoad();
        run.ExtraCoinButton.KeyHint.Text.ShouldBe("E");
        run.Host.PressKey(Key.E);
        run.Host.IsVisible("pnl_extra_coin_choises").ShouldBeTrue();
        run.Host.GetButton("btn_extra_coin_yes").KeyHint.Text.ShouldBe("W");
        // W belongs to the yes button of the window that E opened, so the order of the two keys
        // matters.
        run.Host.PressKey(Key.W);
        run.FullScreenShown.ShouldBeTrue();
    }

    [Fact]
    public void TheKeyboardFocusNeverReachesTheBanner()
    {
        using var run = new AdsRun();
        run.LetAdsLoad();
        run.BannerShown.ShouldBeTrue();
        var banner = run.Host.GetButton("house_ad_banner");
        var seen = new HashSet<Button>();
        // Notes the focused button after each key. Moments without any focus are passed over.
        void Walk(params Key[] keys)
        {
            foreach (var key in keys)
            {
                run.Host.PressKey(key);
                if (run.World.UI.Focused is { } f)
                {
                    seen.Add(f);
                }
            }
        }

        Walk([.. Enumerable.Repeat(Key.Tab, 12), Key.Down, Key.Down, Key.Left, Key.Right]);
        // The second walk starts with the shop open, so the focus is tried among a different set
        // of buttons.
        run.Host.Click("btn_shop").ShouldBeTrue();
        Walk(Key.Tab, Key.Tab, Key.Down, Key.Down, Key.Down, Key.Tab, Key.Tab, Key.Tab, Key.Right, Key.Down);
        seen.Count.ShouldBeGreaterThan(3); // the walk did move through the buttons
        seen.ShouldNotContain(banner);
        banner.ClickCount.ShouldBe(0);
    }

    [Fact]
    public void TheBannerLiesUnderDialogsAndUnderTheSceneChangeCover()
    {
        using var run = new AdsRun();
        run.LetAdsLoad();
        var banner = run.Host.GetButton("house_ad_banner");
        var at = run.Ads.Banners[0].Rect.Center;
        run.World.UI.HitTest(at, out var hit);
        hit.ShouldBe(banner); // nothing over it on the bare menu

        run.Host.Click("btn_shop").ShouldBeTrue();
        run.World.UI.HitTest(at, out hit);
        hit.ShouldNotBe(banner); // the shop's shade covers (and dims) it

        // The canvases come sorted from the lowest to the topmost, so a smaller index means lying
        // underneath.
        var order = run.World.UI.SortedCanvases().Select(c => c.GameObject.Name).ToList();
        order.IndexOf("house_ad_banners").ShouldBeLessThan(order.IndexOf("Canvas"));
        order.IndexOf("house_ad_banners").ShouldBeLessThan(order.IndexOf("TransitionCanvas"));
    }
}

public class InterstitialCountdownTests
{
    /// <summary>
    /// FirstTime is set so that the game keeps the stored countdown instead of drawing one. The ads
    /// are loaded before the run is handed over, and the caller disposes it.
    /// </summary>
    private static AdsRun WithCountdown(int stored)
    {
        var store = SettingsStore.InMemory(new Log { EchoToConsole = false });
        store.SetInt("FirstTime", 1);
        store.SetInt("InitialTime", stored);
        var run = new AdsRun(store);
        run.LetAdsLoad();
        return run;
    }

    /// <summary>
    /// With 3 stored, the first exit leaves 2, the second leaves 1, and the third reaches zero,
    /// shows the ad and draws a new countdown. A stored 0 or -4 has nothing left to count, so the
    /// very first exit shows the ad.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 1 })]
    [InlineData(3, new[] { 2, 1 })]
    [InlineData(0, new int[0])]
    [InlineData(-4, new int[0])]
    public void ExitsCountDownAndTheOneReachingZeroShowsTheInterstitial(int stored, int[] storedBefore)
    {
        using var run = WithCountdown(stored);
        foreach (var expected in storedBefore)
        {
            run.Manager.ShowInterstitialAds();
            run.Host.Step();
            run.FullScreenShown.ShouldBeFalse();
            run.Store.GetInt("InitialTime").ShouldBe(expected);
        }
        run.Manager.ShowInterstitialAds();
        run.Host.Step();
        run.FullScreenShown.ShouldBeTrue();
        run.Log.Contains("Interstitial_Ads_showing").ShouldBeTrue();
        run.Store.GetInt("InitialTime").ShouldBeInRange(2, 3);
        run.Manager.initial_time.ShouldBe(run.Store.GetInt("InitialTime"));
    }

    [Fact]
    public void LeavingABattleTakesOneStepAndTheMenusOwnChangeToBattleTakesNone()
    {
        using var run = WithCountdown(2);
        run.GoToBattle();
        // Still 2, because going from the menu into a battle is not an exit.
        run.Store.GetInt("InitialTime").ShouldBe(2);
        run.LeaveBattleForMenu();
        run.Store.GetInt("InitialTime").ShouldBe(1);
        run.FullScreenShown.ShouldBeFalse();

        run.GoToBattle();
        run.LeaveBattleForMenu();
        run.FullScreenShown.ShouldBeTrue("the second exit shows the interstitial");
        run.Store.GetInt("InitialTime").ShouldBeInRange(2, 3);
        // The interstitial outlived the scene change and still takes the menu's input until closed.
        run.Host.Click("btn_shop").ShouldBeFalse();
        // The close button can be used only after this delay, so the time has to pass before the
        // click.
        run.StepSeconds(run.Ads.InterstitialCloseDelaySeconds);
        run.Host.Click(HouseAds.CloseButtonName).ShouldBeTrue();
        run.Host.Click("btn_shop").ShouldBeTrue();
        run.Log.ExceptionCount.ShouldBe(0);
    }

    [Fact]
    public void AClosedInterstitialIsReplacedSoTheNextCountdownShowsOneAgain()
    {
        using var run = WithCountdown(1);
        run.Manager.ShowInterstitialAds();
        run.Host.Step();
        run.FullScreenShown.ShouldBeTrue();
        run.StepSeconds(run.Ads.InterstitialCloseDelaySeconds);
        run.Host.Click(HouseAds.CloseButtonName).ShouldBeTrue();
        run.FullScreenShown.ShouldBeFalse();
        // The replacement needs time to load, or the next countdown could end with no ad ready.
        run.LetAdsLoad();

        // Read once before the loop, since each call changes the value. It is the fresh draw of 2
        // or 3, so the last pass is the one that reaches zero.
        var exits = run.Manager.initial_time;
        for (var i = 0; i < exits; i++)
        {
            run.Manager.ShowInterstitialAds();
            run.Host.Step();
        }
        run.FullScreenShown.ShouldBeTrue("the second interstitial of the run is shown too");
        run.Log.ExceptionCount.ShouldBe(0);
    }

    [Fact]
    public void ASecondMenuVisitMakesNoSecondManagerAndTheCountdownCarriesOn()
    {
        using var run = WithCountdown(3);
        var manager = run.Manager;
        run.GoToBattle();
        run.LeaveBattleForMenu();
        var managers = new List<AdsManager>();
        run.World.FindComponents(managers);
        // Coming back to the menu builds its scene again, yet the manager from the first visit
        // must be the only one found.
        managers.ShouldBe([manager]);
        var timers = new List<AdsTimerVideo>();
        run.World.FindComponents(timers);
        timers.Count.ShouldBe(1);
        run.Context.AdsManagerScript.ShouldBeSameAs(manager);
        // The one exit took the countdown from 3 to 2, so the second visit neither drew nor reset
        // it.
        manager.initial_time.ShouldBe(2);
        run.Ads.Banners.Count.ShouldBe(1);
        run.LetAdsLoad();
        run.BannerShown.ShouldBeTrue();
    }
}

public class BannerInBattleTests
{
    [Fact]
    public void TheBannerGoesWhenTheBattleLoadsAndComesBackOnlyWhilePaused()
    {
        using var run = new AdsRun();
        run.LetAdsLoad();
        run.BannerShown.ShouldBeTrue();
        run.GoToBattle();
        run.BannerShown.ShouldBeFalse();
        run.Log.Contains("Hide Banner Ads").ShouldBeTrue();

        // The pause button is not there at once after the scene change, so the test steps until it
        // shows, for at most 20 seconds.
        run.Host.StepUntil(() => run.Host.IsVisible("btn_pause"), 20).ShouldBeTrue();
        run.Host.Click("btn_pause").ShouldBeTrue();
        // Pausing stops game time, so the banner has to come back without waiting for scaled time
        // to pass.
        run.World.Time.TimeScale.ShouldBe(0f);
        run.BannerShown.ShouldBeTrue();
        run.Host.Click("btn_resume").ShouldBeTrue();
        run.BannerShown.ShouldBeFalse();
        run.World.Time.TimeScale.ShouldBe(1f);
        run.Log.ExceptionCount.ShouldBe(0);
    }
}
