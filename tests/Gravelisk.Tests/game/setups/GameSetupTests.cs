/*
 * Checks how the game's setup objects answer lookups and correct values: zones and levels, lives,
 * the refill wait, in-app bundles, ad-event rules and store links. Each test builds its own object
 * in memory, calls it and compares the answers. Tests that expect a message read it back from the
 * FrameworkHost, which lives as long as the test instance.
 */
using Engine.Logging;
using Gravelisk.Tests.Core;
using Orvandel.Gravelisk;

namespace Gravelisk.Tests.Game.Setups;

public sealed class GameSetupTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the host exists before the
    /// test body runs and is disposed after it.
    /// </summary>
    private readonly FrameworkHost _framework = new();

    public void Dispose() => _framework.Dispose();

    /// <summary>
    /// Zones keep the order of the arguments, and their ids count from 1 in that order. The levels
    /// are blank, because only their number matters to the lookups.
    /// </summary>
    private static GameSetup WithZones(int levelCount, params int[] firstLevels)
    {
        var setup = new GameSetup();
        setup.zones.AddRange(firstLevels.Select(f => new ZoneDefinition { FirstLevelId = f }));
        setup.SetLevels(Enumerable.Range(0, levelCount).Select(_ => new LevelDefinition()));
        return setup;
    }

    /// <summary>
    /// Level 20 is the last of zone 1 and 21 the first of zone 2. Level 999 is past the 60 levels
    /// and still falls in zone 3, so the last zone has no upper end here.
    /// </summary>
    [Theory]
    [InlineData(20, 1)]
    [InlineData(21, 2)]
    [InlineData(41, 3)]
    [InlineData(60, 3)]
    [InlineData(999, 3)]
    public void A_level_lies_in_the_last_zone_that_starts_at_or_before_it(int levelId, int zoneId)
    {
        var setup = WithZones(60, 1, 21, 41);

        Assert.Equal(zoneId, setup.GetZoneId(setup.GetZoneForLevel(levelId)));
        // GetZone takes a position from 0, unlike the ids. The sizes are 21 - 1, 41 - 21 and, for
        // the last zone, levels 41 to 60.
        Assert.Equal([20, 20, 20], Enumerable.Range(0, 3).Select(p => setup.GetLevelCountForZone(setup.GetZone(p))));
    }

    [Fact]
    public void Level_zero_lies_in_no_zone_and_a_level_before_every_zone_lies_in_the_default_one()
    {
        var setup = WithZones(60, 21, 41);

        Assert.Null(setup.GetZoneForLevel(0));
        Assert.Same(ZoneDefinition.Default, setup.GetZoneForLevel(1));
        Assert.Equal(0, setup.GetZoneId(ZoneDefinition.Default));

        // An unlisted zone counts against the first listed one.
        Assert.Equal(20, setup.GetLevelCountForZone(ZoneDefinition.Default));
    }

    [Fact]
    public void Lookups_out_of_range_answer_none_and_the_level_and_zone_ones_say_so()
    {
        // With two levels and one zone, position 2 is the first past the end of the levels.
        var setup = WithZones(2, 1);

        Assert.Null(setup.GetLevel(2));
        Assert.Null(setup.GetZone(-1));
        Assert.Contains(_framework.Lines(LogLevel.Error), l => l.EndsWith("] The position provided for the level to fetch is invalid: 2 (count: 2).", StringComparison.Ordinal));
        Assert.Contains(_framework.Lines(LogLevel.Error), l => l.EndsWith("] The position provided for the zone to fetch is invalid: -1 (count: 1).", StringComparison.Ordinal));
        Assert.Null(setup.GetItemGlobals(0));
        // Item ids count from 1: id 1 gives items[0], while 0 and ItemCount + 1 both miss.
        Assert.Null(setup.GetItemGlobals(setup.ItemCount + 1));
        Assert.Same(setup.items![0], setup.GetItemGlobals(1));
        Assert.Null(setup.GetIngredientGlobals(1));
        Assert.False(setup.IsZoneAvailable(1));
        Assert.Null(setup.GetGoalSettings(setup.GoalCount));
        Assert.Equal(MatchGoals.Score, setup.GetGoalSettings(MatchGoals.Score)!.Goal);
        Assert.Equal(string.Empty, setup.GetGoalDescription(MatchGoals.Cages));
    }

    [Theory]
    [InlineData(30, 60)]
    [InlineData(3600, 3600)]
    [InlineData(2 * 86400, 86400)]
    public void The_refill_wait_lies_between_a_minute_and_a_day(int seconds, int expected)
    {
        var setup = new GameSetup { WaitForRefillingLives = TimeSpan.FromSeconds(seconds) };

        Assert.Equal(TimeSpan.FromSeconds(expected), setup.WaitForRefillingLives);
    }

    [Fact]
    public void Lives_clamp_against_each_other_so_the_maximum_is_raised_first()
    {
        // A fresh setup allows 5 lives, so 8 is cut to 5.
        var setup = new GameSetup { InitialLives = 8 };
        Assert.Equal((5, 5), (setup.InitialLives, setup.MaximumLives));

        setup.MaximumLives = 8;
        setup.InitialLives = 8;
        Assert.Equal((8, 8), (setup.InitialLives, setup.MaximumLives));

        // The maximum cannot drop below the initial 8, so 2 becomes 8; the initial value then
        // stops at 1 instead of 0.
        setup.MaximumLives = 2;
        setup.InitialLives = 0;
        Assert.Equal((1, 8), (setup.InitialLives, setup.MaximumLives));
    }

    [Fact]
    public void Bundles_clamp_their_values_and_an_empty_bundle_id_is_a_warning_while_an_unknown_one_is_not()
    {
        var product = new InAppProductDefinition("  ", InAppTypes.Internal, null, null);
        // The id is trimmed, the count 0 is raised to 1 and the price -1 to 0.
        GameSetup.AddBundle(product, " x3 ", 0, -1f);

        Assert.Equal(("<none>", "<none>"), (product.Name, product.Description));
        var bundle = product.GetBundle(1)!;
        Assert.Equal(("x3", 1, 0f), (bundle.Id, bundle.Count, bundle.Price));
        Assert.Same(bundle, product.GetBundle("x3"));
        Assert.Null(product.GetBundle("x5"));
        // Must stand before the empty id is tried, since that lookup does write a warning.
        Assert.Empty(_framework.Lines(LogLevel.Warning));
        Assert.Null(product.GetBundle(string.Empty));
        Assert.Single(_framework.Lines(LogLevel.Warning), l => l.EndsWith("] An invalid bundle indetifier has been passed to the in-app product '<none>'.", StringComparison.Ordinal));
        product.RemoveBundle(2);
        Assert.Equal(1, product.Count);
        Assert.True(product.RemoveBundle(bundle));
        Assert.Null(product.GetBundle(1));
    }

    [Theory]
    [InlineData(3, "FFTFFT")]
    [InlineData(2, "FTFTF")]
    [InlineData(1, "TTT")]
    [InlineData(0, "TT")]
    public void An_ad_event_is_due_on_every_nth_call(int callsPerEvent, string answers)
    {
        var rule = new AdEventDefinition { callsPerEvent = callsPerEvent };

        // Only the length of the string drives the calls, one per letter. The rule counts between
        // calls, so 3 answers true on calls 3 and 6, and 0 behaves like 1.
        Assert.Equal(answers, string.Concat(answers.Select(_ => rule.Check() ? 'T' : 'F')));
    }

    [Fact]
    public void The_services_find_links_and_products_by_exact_id()
    {
        var services = new ServicesSetup { RateRequestFrequency = -3 };
        // Name and address are padded here, yet the lookup finds them trimmed; case still has to
        // match.
        services.rateUrls.Add(new URLEntry(" Google Play ", " https://example.test/store "));

        Assert.Equal(0, services.RateRequestFrequency);
        Assert.Equal("https://example.test/store", services.GetUrl("Google Play"));
        Assert.Null(services.GetUrl("google play"));
        Assert.Null(services.GetUrlEntry(1));
        Assert.Null(services.GetInAppProduct("coins"));
        Assert.Null(services.GetInAppProduct(0));
    }
}
