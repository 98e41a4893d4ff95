/*
 * Plays rewarded videos on a headless game and checks what they do to the coins, the stored
 * settings, the menu panels and the cooldown that follows. A test builds an AdsRun or MenuRun,
 * usually lets the ads load, starts a video through the button or the manager, then steps
 * simulated time and reads the results. Ad events are raised off the main thread and take effect
 * only when the host steps, so steps separate an action from its checks. The store links the
 * parts: a reward writes VideoReady and VideoLast, and a new run resumes its cooldown from them.
 */
using Roarshambo.Engine.Ads;
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Storage;
using Roarshambo.Game.Tests.Data;
using Roarshambo.Game.Tests.Menu;

namespace Roarshambo.Game.Tests.Ads;

public class RewardedVideoTests
{
    /// <summary>
    /// Covers the whole successful path, from the button through payment and cooldown to closing
    /// the result panel.
    /// </summary>
    [Fact]
    public void AWatchedVideoPaysExactly5000OnceAndStartsTheCooldown()
    {
        using var run = new AdsRun();
        run.LetAdsLoad();
        var before = run.Coins;
        run.AskForVideo();
        run.FullScreenShown.ShouldBeTrue();
        run.Log.Contains("SHOW ADS VIDEO").ShouldBeTrue();

        // Stepping a little past the end lets the reward event reach the main loop, while the ad
        // itself is still open for the close below.
        run.StepSeconds(run.Ads.VideoSeconds + 0.2);
        run.Coins.ShouldBe(before + 5000);
        run.Store.GetInt(run.CoinsKey).ShouldBe(before + 5000);
        run.Store.GetInt("VideoReady").ShouldBe(0);
        // The comparison is exact: the store still holds the full starting value although a few
        // frames have been stepped since the video ended.
        run.Store.GetFloat("VideoLast").ShouldBe(300f);
        run.Timer.isTimeVideoReady.ShouldBeFalse();
        run.Host.IsVisible("pnl_extra_coin_result").ShouldBeTrue();
        run.Host.IsVisible("pnl_extra_coin_choises").ShouldBeFalse();
        run.ExtraCoinButton.Interactable.ShouldBeFalse();
        // The next video is on its way already.
        (run.Ads.RewardedVideo.IsLoading || run.Ads.RewardedVideo.IsLoaded).ShouldBeTrue();

        run.Host.Click(HouseAds.CloseButtonName).ShouldBeTrue();
        // Two seconds are enough both for the close event to be handled and for the next video to
        // finish loading.
        run.StepSeconds(2);
        run.Coins.ShouldBe(before + 5000, "closing after the reward pays nothing more");
        run.Ads.RewardedVideo.IsLoaded.ShouldBeTrue();
        run.Host.Click("btn_extra_coin_ok").ShouldBeTrue();
        run.Host.IsVisible("pnl_extra_coin").ShouldBeFalse();
        run.Log.ExceptionCount.ShouldBe(0);
    }

    /// <summary>
    /// Both calls come before any frame is stepped. If each left its own reward subscription
    /// behind, one video would pay 10000.
    /// </summary>
    [Fact]
    public void ShowingTwiceStillPaysOnce()
    {
        using var run = new AdsRun();
        run.LetAdsLoad();
        var before = run.Coins;
        run.Manager.ShowVideoAds();
        run.Manager.ShowVideoAds();
        run.WatchToTheEnd();
        run.StepSeconds(1);
        run.Coins.ShouldBe(before + 5000);
    }

    [Fact]
    public void AVideoLeftEarlyPaysNothingStartsNoCooldownAndIsRequestedAgain()
    {
        using var run = new AdsRun();
        run.LetAdsLoad();
        var before = run.Coins;
        run.AskForVideo();
        run.StepSeconds(2);
        run.Host.Click(HouseAds.SkipButtonName).ShouldBeTrue();
        // A single step delivers the close event. Loading has to be checked right here, because
        // the longer wait below completes the new request.
        run.Host.Step();
        run.Ads.RewardedVideo.IsLoading.ShouldBeTrue("a new request follows the close");
        run.StepSeconds(6);
        run.Coins.ShouldBe(before);
        // VideoReady stays 1 because only a reward starts the cooldown; closing early leaves the
        // button usable.
        run.Store.GetInt("VideoReady").ShouldBe(1);
        run.Timer.isTimeVideoReady.ShouldBeTrue();
        run.ExtraCoinButton.Interactable.ShouldBeTrue();
        run.Host.IsVisible("pnl_extra_coin_choises").ShouldBeTrue("the panel stays as it was");
        run.Ads.RewardedVideo.IsLoaded.ShouldBeTrue();
    }

    [Fact]
    public void AVideoThatFailsToLoadPaysNothingAndIsRequestedAgain()
    {
        // The ads go offline before the game starts, so that even the first request fails.
        using var run = new AdsRun(beforeStart: ads => ads.Offline = true);
        run.LetAdsLoad();
        run.Ads.RewardedVideo.IsLoaded.ShouldBeFalse();
        var before = run.Coins;
        run.AskForVideo();
        run.FullScreenShown.ShouldBeFalse();
        run.Log.Contains("still loading; nothing is shown").ShouldBeTrue();
        run.LetAdsLoad();
        // The failure was answered by a new request, and the answer ended the subscription.
        run.Ads.RewardedVideo.IsLoading.ShouldBeTrue();
        // The connection returns while a request is pending. The press made earlier must not pay
        // out through that later load.
        run.Ads.Offline = false;
        run.StepSeconds(3);
        run.Coins.ShouldBe(before);
        run.Store.GetInt("VideoReady").ShouldBe(1);

        // Back online, a later try works and pays once.
        run.Manager.ShowVideoAds();
        // A press that finds no loaded video shows nothing, so the load is stepped through and the
        // press repeated. The two calls must still add up to one payment.
        run.LetAdsLoad();
        run.Manager.ShowVideoAds();
        run.WatchToTheEnd();
        run.Coins.ShouldBe(before + 5000);
        run.Log.ExceptionCount.ShouldBe(0);
    }

    /// <summary>
    /// The reward handler normally updates menu panels too. Here they are gone, and the handler
    /// must still pay, log the fact and unsubscribe without an exception.
    /// </summary>
    [Fact]
    public void ARewardArrivingOutsideTheMenuStillEndsTheSubscriptionSoTheNextVideoPaysOnce()
    {
        using var run = new AdsRun();
        run.LetAdsLoad();
        var before = run.Coins;
        run.Manager.ShowVideoAds();
        // The menu goes away while the video plays.
        run.World.LoadScene(1);
        run.StepSeconds(run.Ads.VideoSeconds + 0.2);
        run.World.ActiveSceneName.ShouldBe("battle");
        run.Coins.ShouldBe(before + 5000);
        run.Log.Contains("The menu is not loaded").ShouldBeTrue();
        run.Log.ExceptionCount.ShouldBe(0);
        run.Host.Click(HouseAds.CloseButtonName).ShouldBeTrue();
        run.StepSeconds(2);
        run.Coins.ShouldBe(before + 5000);

        // A later video, shown without a new subscription, pays nothing; shown properly, it pays once.
        run.Timer.ReadyToShow();
        run.Ads.RewardedVideo.IsLoaded.ShouldBeTrue();
        // Calling Show directly bypasses the manager, so no reward subscription is made. A
        // subscription left over from the first video would pay another 5000 here.
        run.Ads.RewardedVideo.Show();
        run.WatchToTheEnd();
        run.Coins.ShouldBe(before + 5000);
        // Nobody asked for a new video then; the next press asks, the one after shows.
        run.Manager.ShowVideoAds();
        run.LetAdsLoad();
        run.Manager.ShowVideoAds();
        run.WatchToTheEnd();
        run.StepSeconds(1);
        // Two properly shown videos at 5000 each make 10000; the direct one in between adds
        // nothing.
        run.Coins.ShouldBe(before + 10000);
    }

    [Fact]
    public void TestRewardPaysAndShowsTheResultWithoutTouchingTheVideo()
    {
        using var run = new AdsRun();
        run.LetAdsLoad();
        var before = run.Coins;
        run.Host.Click("btn_extracoin").ShouldBeTrue();
        run.Manager.AdsVideoTestSukses();
        run.Coins.ShouldBe(before + 5000);
        run.Store.GetInt("VideoReady").ShouldBe(0);
        run.Host.IsVisible("pnl_extra_coin_result").ShouldBeTrue();
        // The loaded video is still there, which shows that the test reward pays by itself and
        // does not use up an ad.
        run.Ads.RewardedVideo.IsLoaded.ShouldBeTrue();
        run.FullScreenShown.ShouldBeFalse();
    }

    [Fact]
    public void TheVideoRewardComesFromTheContentInTheOfferTheResultAndThePayment()
    {
        // The amount is changed before the run is built and differs from the usual 5000, so a
        // fixed number in either text or in the payment would be caught.
        var content = TestContent.Node();
        content["ads"]!["video_reward_coins"] = 1234;
        using var run = new MenuRun(content);
        run.Text("txt_extra_coin_question").ShouldBe("Watch a short video\nfor 1234 coins?");
        run.Text("txt_extra_coin_result").ShouldBe("You got 1234 coins!");
        var before = run.Coins;
        ((ads.AdsManager)run.Context.AdsManagerScript).AdsVideoTestSukses();
        run.Coins.ShouldBe(before + 1234);
    }

    /// <summary>
    /// Uses a real worker thread, so delivery depends on wall-clock time and has to be waited for,
    /// not just stepped.
    /// </summary>
    [Fact]
    public void EventsRaisedOnTheRealWorkerThreadArriveOnTheMainLoop()
    {
        var main = Environment.CurrentManagedThreadId;
        using var run = new AdsRun(scheduler: new WorkerAdScheduler());
        var rewardedOn = new List<int>();
        run.Ads.RewardedVideo.Rewarded += (_, _) => rewardedOn.Add(Environment.CurrentManagedThreadId);
        StepInRealTime(run, () => run.Ads.RewardedVideo.IsLoaded).ShouldBeTrue("the video did not load in real time");
        var before = run.Coins;
        run.Manager.ShowVideoAds();
        // This moves simulated time past the end of the video, which may take hardly any real
        // time. The worker may therefore not have raised its event yet, hence the wait that
        // follows.
        run.StepSeconds(run.Ads.VideoSeconds + 0.2);
        StepInRealTime(run, () => rewardedOn.Count > 0).ShouldBeTrue("the reward did not arrive");
        // Comparing the whole list checks two things: the handler ran on the main thread, and it
        // ran exactly once.
        rewardedOn.ShouldBe([main]);
        run.Coins.ShouldBe(before + 5000);
    }

    [Fact]
    public void SteppedEventsAreRaisedOffTheMainThreadAndHandledOnIt()
    {
        var scheduler = new SteppedAdScheduler();
        using var run = new AdsRun(scheduler: scheduler);
        var main = Environment.CurrentManagedThreadId;
        var handledOn = new List<int>();
        run.Ads.RewardedVideo.Loaded += (_, _) => handledOn.Add(Environment.CurrentManagedThreadId);
        run.LetAdsLoad();
        handledOn.ShouldBe([main]);
        // Without this check the test would also pass if the scheduler raised its events on the
        // main thread and nothing had to be handed over.
        scheduler.LastWorkThreadId.ShouldNotBe(main);
    }

    /// <summary>
    /// Steps the host until the condition holds, sleeping 5 ms each time so that worker threads can
    /// run. 600 rounds give at least 3 s of real time. It returns false on running out, so callers
    /// must assert the result.
    /// </summary>
    private static bool StepInRealTime(AdsRun run, Func<bool> done)
    {
        for (var i = 0; i < 600; i++)
        {
            if (done())
            {
                return true;
            }
            run.Host.Step();
            Thread.Sleep(5);
        }
        return done();
    }
}

/// <summary>
/// Checks the wait between two videos: its text, the exact frame it ends on, and how it behaves
/// across battles, pauses and restarts.
/// </summary>
public class VideoCooldownTests
{
    /// <summary>
    /// Starts a game with a cooldown already running and the given seconds left. The store must be
    /// filled before AdsRun is built, because the timer takes its state from it at the start.
    /// </summary>
    private static AdsRun Cooling(float left)
    {
        var store = SettingsStore.InMemory(new Log { EchoToConsole = false });
        store.SetInt("FirstTime", 1);
        store.SetInt("InitialTime", 3);
        store.SetInt("VideoFirstTime", 1);
        store.SetInt("VideoReady", 0);
        store.SetFloat("VideoLast", left);
        return new AdsRun(store);
    }

    /// <summary>
    /// The text rounds to the nearest second, neither up nor down throughout: 299.6 reads 300 and
    /// 299.4 reads 299, so 0 already appears during the last half second.
    /// </summary>
    [Theory]
    [InlineData(300f, "300")]
    [InlineData(299.6f, "300")]
    [InlineData(299.4f, "299")]
    [InlineData(12.4f, "12")]
    [InlineData(0.4f, "0")]
    public void TheTimerTextShowsWholeSeconds(float afterFrame, string text)
    {
        using var run = new AdsRun();
        run.Manager.AdsVideoTestSukses();
        // The coming step takes one frame's time off before the text is written, so that frame is
        // added here to land on the wanted value.
        run.Timer.now_timer = afterFrame + run.World.Time.DeltaTime;
        run.Host.Step();
        run.Timer.now_timer.ShouldBe(afterFrame, 1e-4f);
        run.TimerText.ShouldBe(text);
    }

    [Fact]
    public void AfterARewardTheTextCountsDownFrom300()
    {
        using var run = new AdsRun();
        run.LetAdsLoad();
        run.AskForVideo();
        // Stopping 0.05 s after the end leaves about 299.95, which rounds to 300. One second later
        // about 298.95 is left, which rounds to 299.
        run.StepSeconds(run.Ads.VideoSeconds + 0.05);
        run.Timer.now_timer.ShouldBeGreaterThan(299f);
        run.TimerText.ShouldBe("300");
        run.StepSeconds(1.0);
        run.TimerText.ShouldBe("299");
    }

    [Fact]
    public void UnderCooldownTheButtonSaysWhatTheSecondsAreAndAClickExplainsTheWait()
    {
        using var run = new AdsRun();
        run.LetAdsLoad();
        run.Host.IsVisible("txt_extra_coin_caption").ShouldBeFalse();
        run.AskForVideo();
        run.WatchToTheEnd();
        run.Host.Click("btn_extra_coin_ok").ShouldBeTrue();
        run.Host.Step();

        run.Host.IsVisible("txt_extra_coin_caption").ShouldBeTrue();
        run.Host.Text("txt_extra_coin_caption").ShouldBe("Extra Coin in");
        run.ExtraCoinButton.Interactable.ShouldBeFalse();
        // A click on the resting button: nothing opens, a line says how long it waits.
        var at = run.ExtraCoinButton.ScreenRect.Center;
        run.Host.ClickAt(at);
        run.Host.IsVisible("pnl_extra_coin").ShouldBeFalse();
        run.Host.IsVisible("txt_extra_coin_wait").ShouldBeTrue();
        run.Host.Text("txt_extra_coin_wait").ShouldBe("A new Extra Coin video is ready in " + run.TimerText + " s");
        run.StepSeconds(3.1);
        run.Host.IsVisible("txt_extra_coin_wait").ShouldBeFalse();

        // Ready again: the caption goes, the button reads Extra Coin.
        run.Timer.now_timer = 0.05f;
        // The margin covers the frames needed to fall below zero and the further frame on which
        // the button becomes ready.
        run.StepSeconds(0.2);
        run.TimerText.ShouldBe(Roarshambo.Game.ads.AdsTimerVideo.ReadyText);
        run.Host.IsVisible("txt_extra_coin_caption").ShouldBeFalse();
    }

    /// <summary>
    /// Each frame acts on the value the previous one left. Starting from one frame's time, the
    /// first step gives exactly 0, the second goes below 0, and the third sees that and switches to
    /// ready.
    /// </summary>
    [Fact]
    public void ReadinessComesOnlyOnTheFrameAfterTheTimerWentBelowZero()
    {
        using var run = Cooling(100);
        run.ExtraCoinButton.Interactable.ShouldBeFalse();
        var frame = run.World.Time.DeltaTime;
        run.Timer.now_timer = frame;
        run.Host.Step();
        run.Timer.now_timer.ShouldBe(0f);
        run.Timer.isTimeVideoReady.ShouldBeFalse("exactly 0 is not yet ready");
        run.TimerText.ShouldBe("0");
        run.Host.Step();
        run.Timer.now_timer.ShouldBeLessThan(0f);
        run.Timer.isTimeVideoReady.ShouldBeFalse();
        run.ExtraCoinButton.Interactable.ShouldBeFalse();
        // The small negative remainder must still read 0, without a minus sign.
        run.TimerText.ShouldBe("0");
        run.Host.Step();
        run.Timer.isTimeVideoReady.ShouldBeTrue();
        run.ExtraCoinButton.Interactable.ShouldBeTrue();
        run.TimerText.ShouldBe("Extra Coin");
        run.Store.GetInt("VideoReady").ShouldBe(1);
        // The store gets a plain 0, not the negative value the timer ended on.
        run.Store.GetFloat("VideoLast").ShouldBe(0f);
    }

    [Fact]
    public void TheCooldownCountsOnInABattleAndSwitchesItselfOffWhenItEndsThere()
    {
        using var run = Cooling(4);
        run.GoToBattle();
        run.Timer.isMenu.ShouldBeFalse();
        run.Timer.Enabled.ShouldBeTrue();
        var left = run.Timer.now_timer;
        run.StepSeconds(1);
        run.Timer.now_timer.ShouldBe(left - 1, 0.05f);
        // One second has already passed, so stepping the full amount overshoots the end by about a
        // second and leaves room for the frame that switches to ready.
        run.StepSeconds(left);
        run.Timer.isTimeVideoReady.ShouldBeTrue();
        run.Timer.Enabled.ShouldBeFalse();
        run.Store.GetInt("VideoReady").ShouldBe(1);

        // The cooldown ended with no menu button to update, so the returning menu has to show the
        // ready state itself.
        run.LeaveBattleForMenu();
        run.Timer.isMenu.ShouldBeTrue();
        run.ExtraCoinButton.Interactable.ShouldBeTrue();
        run.TimerText.ShouldBe("Extra Coin");
    }

    [Fact]
    public void APausedBattleFreezesTheCooldown()
    {
        using var run = Cooling(200);
        run.GoToBattle();
        run.Host.StepUntil(() => run.Host.IsVisible("btn_pause"), 20).ShouldBeTrue();
        run.Host.Click("btn_pause").ShouldBeTrue();
        var left = run.Timer.now_timer;
        run.StepSeconds(10);
        // Exact equality is meant: ten stepped seconds under pause must not take even one frame
        // off.
        run.Timer.now_timer.ShouldBe(left);
        run.Host.Click("btn_resume").ShouldBeTrue();
        run.StepSeconds(1);
        run.Timer.now_timer.ShouldBe(left - 1, 0.05f);
    }

    /// <summary>
    /// Both runs share one store, and the first is disposed before the second starts, so only saved
    /// values carry over.
    /// </summary>
    [Fact]
    public void ARestartResumesTheCooldownFromTheLastSavedValue()
    {
        var log = new Log { EchoToConsole = false };
        var store = SettingsStore.InMemory(log);
        using (var first = new AdsRun(store))
        {
            first.Manager.AdsVideoTestSukses();
            // Stops in whole second 200, which is not divisible by 3, so the last save stays the
            // one made during second 201.
            first.Host.StepUntil(() => first.Timer.now_timer <= 200.5f, 120).ShouldBeTrue();
        }
        store.GetInt("VideoReady").ShouldBe(0);
        // Saved during the whole second 201, the last whole second divisible by 3.
        store.GetFloat("VideoLast").ShouldBeInRange(201f, 202f);

        using var second = new AdsRun(store);
        second.Timer.isTimeVideoReady.ShouldBeFalse();
        second.Timer.now_timer.ShouldBeInRange(200f, 202f);
        second.ExtraCoinButton.Interactable.ShouldBeFalse();
        second.Host.Step();
        // The last save was made just above 201. One frame less still rounds to 201.
        second.TimerText.ShouldBe("201");
    }
}
