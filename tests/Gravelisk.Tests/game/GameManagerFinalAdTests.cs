/*
 * Drives GameManagerFinal through match endings and scene changes on a rig, and checks the
 * MustShowStandardAd flag, the analytics events and the ads shown. The constructor takes each test
 * from the menu over a map into a match. A test then sets whether an ad is available, may queue
 * how it will end, requests "Ending" with 1 for a won match or 0 for a lost one, and leaves for
 * another scene. The ad is decided on leaving, so its setup has to come before that call.
 */
using Engine.Platform.Ads;
using Orvandel.Gravelisk;
using Orvandel.Gravelisk.Scenes;

namespace Gravelisk.Tests.Game;

/// <summary>The match's end: the won level's notice and the standard video ad offered after a match.</summary>
public sealed class GameManagerFinalAdTests : IDisposable
{
    private const string Match = GameSceneNames.Match;
    private const string Menu = GameSceneNames.Menu;

    private readonly GameManagerFinalRig _rig = new();

    public GameManagerFinalAdTests()
    {
        _rig.Leave(0, Menu);
        _rig.LoadMatchProfile(3, 1);
        _rig.Leave(1, "Map1");
        _rig.Leave(3, Match);
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_won_match_unlocks_the_next_level_clears_the_ad_flag_and_shows_no_ad_on_the_way_to_the_map()
    {
        // Set beforehand, so that the false below shows the win clearing the flag and not a flag
        // that was never raised. The available ad likewise rules out that none was shown for want
        // of one.
        _rig.Manager.MustShowStandardAd = true;
        _rig.AdsManager.IsStandardAdAvailable = true;

        _rig.Request("Ending", 1);
        _rig.Leave(1, "Map1");

        Assert.False(_rig.Manager.MustShowStandardAd);
        // The match was entered with level 3, so winning it raises the highest level to 4.
        Assert.Equal(4, _rig.Manager.GetMatchProfiler()!.Data.MaximumLevelId);
        Assert.Empty(_rig.AdEvents);
        Assert.Empty(_rig.Ads.Shown);
    }

    /// <summary>
    /// The third value is what the last event says under WasAdAvailable: a finished ad leaves the
    /// key out, a skipped one reports true and a failed one false.
    /// </summary>
    [Theory]
    [InlineData(AdShowResult.Finished, "ad_complete", null, "Video completed! (standard)")]
    [InlineData(AdShowResult.Skipped, "ad_skip", true, "Video skipped by player (standard) ...")]
    [InlineData(AdShowResult.Failed, "ad_skip", false, "Video failed to show (standard) ...")]
    public void A_lost_match_shows_the_ready_ad_after_the_next_scene_starts_loading_and_reports_how_it_ended(AdShowResult result, string kind, bool? wasAvailable, string note)
    {
        _rig.AdsManager.IsStandardAdAvailable = true;
        _rig.AdPrompt.Enqueue(result);
        _rig.Request("Ending", 0);
        // Losing only raises the flag; the ad itself waits for the scene change.
        Assert.True(_rig.Manager.MustShowStandardAd);

        _rig.Leave(2, "Map2");

        Assert.False(_rig.Manager.MustShowStandardAd);
        Assert.Equal(["video"], _rig.Ads.Shown);
        var events = _rig.AdEvents.ToList();
        Assert.Equal(["ad_offer", "ad_start", kind], events.Select(e => e.Kind));
        Assert.Equal(Data(true), events[0].Fields["data"]);
        Assert.Equal(Data(null), events[1].Fields["data"]);
        Assert.Equal(Data(wasAvailable), events[2].Fields["data"]);
        Assert.All(events, e =>
        {
            Assert.Equal(false, e.Fields["rewarded"]);
            Assert.Equal(_rig.Ads.NetworkName, e.Fields["network"]);
            Assert.Null(e.Fields["placement"]);
        });
        Assert.Contains(_rig.Lines, l => l.EndsWith(note, StringComparison.Ordinal));
    }

    [Fact]
    public void Leaving_a_match_for_the_menu_always_offers_the_ad_and_the_victory_never_does()
    {
        _rig.AdsManager.IsStandardAdAvailable = true;
        _rig.AdPrompt.Enqueue(AdShowResult.Finished);
        // The match is won, which on the way to a map would show no ad, yet leaving for the menu
        // offers one all the same.
        _rig.Request("Ending", 1);
        _rig.Leave(0, Menu);
        Assert.Equal(["ad_offer", "ad_start", "ad_complete"], _rig.AdEvents.Select(e => e.Kind));

        _rig.Leave(1, "Map1");
        _rig.Leave(1, Match);
        // Made available again, so that the silence on the way to the victory scene cannot come
        // from a missing ad.
        _rig.AdsManager.IsStandardAdAvailable = true;
        _rig.Request("Ending", 0);
        _rig.Leave(-1, GameSceneNames.Victory);
        // These are still the three events of the first half; the victory scene adds none and
        // leaves the flag raised.
        Assert.Equal(3, _rig.AdEvents.Count());
        Assert.True(_rig.Manager.MustShowStandardAd);
    }

    [Fact]
    public void With_no_ad_ready_a_lost_match_reports_the_skip_and_keeps_the_flag_until_a_won_match_clears_it()
    {
        _rig.Ads.SetReady("video", false);
        _rig.AdsManager.IsStandardAdAvailable = false;
        _rig.Request("Ending", 0);
        _rig.Leave(1, "Map1");

        var skip = Assert.Single(_rig.AdEvents);
        Assert.Equal("ad_skip", skip.Kind);
        Assert.Equal(Data(false), skip.Fields["data"]);
        Assert.True(_rig.Manager.MustShowStandardAd);

        _rig.Leave(1, Match);
        _rig.AdsManager.IsStandardAdAvailable = true;
        _rig.Request("Ending", 1);
        _rig.Leave(1, "Map1");
        // The one event is the earlier skip: after the won match even a ready ad is neither
        // offered nor shown.
        Assert.Single(_rig.AdEvents);
        Assert.Empty(_rig.Ads.Shown);
    }

    [Fact]
    public void An_ad_reported_ready_that_the_service_declines_sends_offer_and_start_clears_the_flag_and_hears_nothing_back()
    {
        _rig.AdsManager.IsStandardAdAvailable = true;
        // The manager still takes the ad for ready while the service is not initialized, so the
        // request goes out and is declined.
        _rig.Ads.IsInitialized = false;
        _rig.Request("Ending", 0);

        _rig.Leave(1, "Map1");
        // Gives a late answer 30 frames to arrive; without one, no completing or skipping event
        // may follow.
        _rig.Frames(30);

        Assert.Equal(["ad_offer", "ad_start"], _rig.AdEvents.Select(e => e.Kind));
        Assert.False(_rig.Manager.MustShowStandardAd);
        Assert.Empty(_rig.Ads.Shown);
    }

    [Fact]
    public void A_failing_analytics_service_is_noted_and_the_ad_is_still_shown()
    {
        _rig.AdsManager.IsStandardAdAvailable = true;
        _rig.AdPrompt.Enqueue(AdShowResult.Finished);
        _rig.Analytics.Failure = new InvalidOperationException("the lanterns are out");
        _rig.Request("Ending", 0);

        _rig.Leave(1, "Map1");

        Assert.Equal(["video"], _rig.Ads.Shown);
        // One note for each of the three events, offer, start and completion: a failure in one
        // does not stop the next or the ad.
        Assert.Equal(3, _rig.Log.Records.Count(r => r.Context is GameManagerFinal && r.Message.EndsWith("] Analytics: the lanterns are out.", StringComparison.Ordinal)));
        Assert.Contains(_rig.Lines, l => l.EndsWith("Video completed! (standard)", StringComparison.Ordinal));
    }

    /// <summary>
    /// Builds the data expected in an event. Null means that WasAdAvailable must be absent, not
    /// present with a null value.
    /// </summary>
    private static Dictionary<string, object?> Data(bool? wasAvailable)
    {
        var data = new Dictionary<string, object?> { ["OnGameOver"] = true };
        if (wasAvailable is { } available)
        {
            data["WasAdAvailable"] = available;
        }

        return data;
    }
}
