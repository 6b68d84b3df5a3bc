/*
 * Tests WorkOutLeavingCode, which turns the answer given at the end of a match into a scene code
 * or into staying for another round. Each row sets up the progress data and the level-up flag,
 * then checks the code, the current level and the flag afterwards.
 */
using Gravelisk.Tests.Core;
using Orvandel.Gravelisk;
using Orvandel.Gravelisk.Profiles;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Gravelisk.Tests.Match.Scene;

public sealed class MatchSceneControllerLeavingTests : IDisposable
{
    private const int Back = MatchSceneController.EndingResults.Leaving_ToMap;
    private const int Replay = MatchSceneController.EndingResults.Staying_ToReplay;
    private const int Next = MatchSceneController.EndingResults.Staying_ToPlayNext;
    private const int Menu = MatchSceneController.EndingResults.Leaving_ToMenu;
    /// <summary>
    /// Both markers lie at the ends of the int range, away from the real codes: Stays means that no
    /// code is compared, NoCode that null is expected.
    /// </summary>
    private const int Stays = int.MinValue;
    private const int NoCode = int.MaxValue;

    private readonly FrameworkHost _framework = new();

    public void Dispose() => _framework.Dispose();

    // Three zones of three levels (1-3, 4-6, 7-9); level 6 is a boss fight.
    private static GameSetup Setup()
    {
        var setup = new GameSetup();
        setup.zones.AddRange(new[] { 1, 4, 7 }.Select(first => new ZoneDefinition { FirstLevelId = first }));
        setup.SetLevels(Enumerable.Range(1, 9).Select(id => new LevelDefinition { IsBossFight = id == 6 }));
        return setup;
    }

    /// <summary>
    /// Next after level 2 plays level 3 in place. After level 3 the newly unlocked level 4 opens
    /// the second zone, so the scene is left with code 2 and the current level stays 3. Level 6
    /// also leads out when just unlocked, as a boss fight, but is played in place once 9 is
    /// unlocked. Winning level 9 for the first time gives -1.
    /// </summary>
    [Theory]
    // answer, played level, highest unlocked, just moved up, expected code (Stays: the scene plays again), current level afterwards
    [InlineData(Next, 2, 3, true, Stays, 3)]
    [InlineData(Next, 1, 5, false, Stays, 2)]
    [InlineData(Next, 3, 4, true, 2, 3)]
    [InlineData(Next, 5, 6, true, 2, 5)]
    [InlineData(Next, 5, 9, false, Stays, 6)]
    [InlineData(Next, 9, 9, true, -1, 9)]
    [InlineData(Next, 9, 9, false, 3, 9)]
    [InlineData(Next, 4, 4, false, 3, 4)]
    [InlineData(Back, 9, 9, true, -1, 9)]
    [InlineData(Back, 2, 3, true, 1, 2)]
    [InlineData(Back, 3, 4, true, 2, 3)]
    [InlineData(Back, 3, 9, false, NoCode, 3)]
    [InlineData(Menu, 3, 4, true, NoCode, 3)]
    [InlineData(Replay, 3, 4, true, Stays, 3)]
    public void The_ending_answer_leads_to_the_menu_a_map_the_victory_or_the_same_scene(int answer, int played, int maximum, bool movedUp, int expected, int currentAfter)
    {
        var data = new MatchProfiler.MatchProfilerData { MaximumLevelId = maximum };
        data.CurrentLevelId = played;
        // The flag is passed by reference and may be cleared, so a copy is handed over and the
        // row's own value is kept for the last check.
        var levelUp = movedUp;

        var code = MatchSceneController.WorkOutLeavingCode(answer, Setup(), data, ref levelUp, out var stays);

        Assert.Equal(expected == Stays, stays);
        if (expected is not Stays)
        {
            Assert.Equal(expected == NoCode ? null : expected, code);
        }

        Assert.Equal(currentAfter, data.CurrentLevelId);
        // Only the next level played here clears the level-up; every leaving path keeps it.
        Assert.Equal(movedUp && !(stays && answer == Next), levelUp);
    }
}
