/*
 * Checks how the ads manager polls the ad service for ready ads, announces them and hands them
 * over to be shown. Each test builds its own rig and steps 1.1 seconds where it needs one poll to
 * have happened, as polls come about a second apart. The tests then call the show methods and
 * compare their results with the service's list of shown ads, the log and the events raised.
 */
using Engine.Platform.Ads;
using Orvandel.Core;

namespace Gravelisk.Tests.Services.Ads;

public sealed class AdsManagerTests
{
    [Fact]
    public void AServiceThatIsNotReadyIsNeverAskedAndShowsNothing()
    {
        using var rig = new ServicesRig(setUp: r => r.Ads.IsInitialized = false);
        rig.Seconds(3);

        // The counter still at zero after three seconds shows that polling never began, rather
        // than that it ran and found nothing.
        Assert.Equal(0, rig.AdsManager._checkAttempt);
        Assert.False(rig.AdsManager.IsRewardedAdAvailable);
        Assert.False(rig.AdsManager.ShowRewardedVideoAd(_ => { }));
        Assert.False(rig.AdsManager.ShowStandardVideoAd(null));
        Assert.False(rig.AdsManager.ShowDisplayAd(null));
    }

    /// <summary>
    /// With a limit of 30, 62 seconds hold about 62 polls, which report at the 30th and 60th:
    /// exactly 2 lines. With a limit of 0 each poll reports, so 10 seconds give 9 or 10 lines,
    /// depending on when the first poll falls.
    /// </summary>
    [Theory]
    [InlineData(30, 62, 2)]
    [InlineData(0, 10, 9)]
    public void AnAdThatNeverComesIsReportedEveryThirtiethPoll(int attemptsToLog, int seconds, int expectedAtLeast)
    {
        using var rig = new ServicesRig(setUp: r => r.Ads.EmptyPlacements.Add("rewardedVideo"));
        rig.AdsManager.CheckAttemptsBeforeNotifying = attemptsToLog;

        rig.Seconds(seconds);

        var lines = rig.LoggedCount("Rewarded Ad is not available on 'AdsManager'.");
        Assert.InRange(lines, expectedAtLeast, attemptsToLog == 0 ? seconds : expectedAtLeast);
    }

    [Fact]
    public void AReadyAdRaisesItsEventOnceAndIsNotAskedForAgainUntilShown()
    {
        using var rig = new ServicesRig();
        var risen = new List<AdsManager.AdTypes>();
        rig.AdsManager.OnAdAvailableEvent += (_, type) => risen.Add(type);
        rig.Seconds(1.1);
        Assert.Equal([AdsManager.AdTypes.RewardedVideo, AdsManager.AdTypes.StandardVideo, AdsManager.AdTypes.Display], risen);

        // From here on, asking the service throws and gets logged, so three silent seconds prove
        // that ads already found are not asked for again.
        rig.Ads.ReadyFailure = new InvalidOperationException("asked again");
        rig.Seconds(3);
        Assert.False(rig.Logged("Exception caught when fetching"));

        Assert.True(rig.AdsManager.ShowStandardVideoAd(null));
        // Showing the standard ad used it up, so the next poll asks again and meets the failure.
        // The ad stays unavailable and no fourth event is raised.
        rig.Seconds(1.1);
        Assert.True(rig.Logged("Exception caught when fetching Standard Ad on 'AdsManager': 'asked again'."));
        Assert.False(rig.AdsManager.IsStandardAdAvailable);
        Assert.Equal(3, risen.Count);
    }

    [Fact]
    public void OnlyTheFirstOfTwoShowsInOneFrameIsHandedOver()
    {
        using var rig = new ServicesRig();
        rig.Seconds(1.1);

        Assert.True(rig.AdsManager.ShowRewardedVideoAd(_ => { }));
        // No frame passes between the calls, so the refusal comes from the first show having taken
        // the ad, not from a later poll.
        Assert.False(rig.AdsManager.ShowRewardedVideoAd(_ => { }));
        Assert.Equal(["rewardedVideo"], rig.Ads.Shown);
    }

    [Fact]
    public void ARewardedShowWithoutACallbackIsRefusedAndKeepsTheAd()
    {
        using var rig = new ServicesRig();
        rig.Seconds(1.1);

        Assert.False(rig.AdsManager.ShowRewardedVideoAd(null));

        Assert.True(rig.AdsManager.IsRewardedAdAvailable);
        Assert.Empty(rig.Ads.Shown);
        Assert.True(rig.Logged("No callback operation was specified for the rewarded Ad on 'AdsManager'."));
    }

    [Fact]
    public void ADisplayAdWithoutACallbackIsStillShown()
    {
        using var rig = new ServicesRig();
        rig.Seconds(1.1);

        // Unlike a rewarded show, a display show accepts a null callback and still uses up the ad.
        Assert.True(rig.AdsManager.ShowDisplayAd(null));

        Assert.Equal(["display"], rig.Ads.Shown);
        Assert.False(rig.AdsManager.IsDisplayAdAvailable);
    }

    [Theory]
    [InlineData(AdShowResult.Finished)]
    [InlineData(AdShowResult.Skipped)]
    [InlineData(AdShowResult.Failed)]
    public void TheCallerHearsHowTheVideoEnded(AdShowResult ending)
    {
        using var rig = new ServicesRig();
        rig.Seconds(1.1);
        var heard = new List<AdShowResult>();
        // Queued before the show, so the prompt has its ending ready when Answer releases the
        // result. The video counts as not skippable in each case, even when the scripted ending is
        // Skipped.
        rig.AdPrompt.Enqueue(ending);

        rig.AdsManager.ShowRewardedVideoAd(heard.Add);
        rig.Answer();

        Assert.Equal([ending], heard);
        Assert.False(rig.AdPrompt.Played[0].IsSkippable);
    }
}
