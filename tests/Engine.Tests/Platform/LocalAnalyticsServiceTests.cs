/*
 * Checks LocalAnalyticsService both ways: given a path, it keeps each event in memory and appends
 * it to the file; with Failure set, the call throws and leaves no record.
 */
using System.Text.Json.Nodes;
using Engine.Platform;
using Engine.Time;

namespace Engine.Tests.Platform;

public sealed class LocalAnalyticsServiceTests
{
    [Fact]
    public void EveryEventIsKeptAndAppendedAsOneJsonLine()
    {
        using var folder = new TempFolder();
        var path = folder.File("analytics.jsonl");
        var analytics = new LocalAnalyticsService(path, new ManualClock());

        analytics.ScreenVisit("Menu");
        analytics.AdEvent("ad_complete", rewarded: true, "Local Lanterns", null, new Dictionary<string, object?> { ["CoinOffer"] = 50 });
        analytics.CustomEvent("MusicState", new Dictionary<string, object?> { ["Muted"] = true });

        // Each line is parsed alone, so an event spread over several lines or an array around them
        // all would fail here.
        var lines = File.ReadAllLines(path).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
        Assert.Equal(["screen_visit", "ad_complete", "custom_event"], lines.Select(l => (string?)l["event"]));
        // Index 1 is the ad event. The caller's dictionary sits under "data", while the rewarded
        // flag is a field of the event itself.
        Assert.Equal(50, (int?)lines[1]["data"]!["CoinOffer"]);
        Assert.True((bool?)lines[1]["rewarded"]);
        Assert.Equal(["Menu"], analytics.ScreenVisits);
        Assert.Equal(3, analytics.Records.Count);
    }

    [Fact]
    public void AFailingServiceThrowsAndRecordsNothing()
    {
        var analytics = new LocalAnalyticsService { Failure = new InvalidOperationException("down") };

        Assert.Throws<InvalidOperationException>(() => analytics.LevelEvent("level_start", "Level 1"));
        Assert.Empty(analytics.Records);
    }
}
