/*
 * Checks when the player is asked to rate the game and what the answer leaves in the device
 * profile. The decision compares the highest level with RateUsMark, which holds the last block
 * asked about or the mark for never asking again. Started sets both values once the menu is up,
 * and the tests then call the check directly or open the scene and press its button.
 */
using Orvandel.Gravelisk.Scenes;
using Orvandel.Gravelisk.Scenes.RateUsScene;

namespace Gravelisk.Tests.Scenes.RateUs;

/// <summary>The rate-us question of the game as it starts: its test of the highest unlocked level, and the scene over the menu.</summary>
public sealed class RateUsSceneTests
{
    /// <summary>
    /// The marks step through 50, 150 and 250. Under mark 50, level 151 is still too low, while 160
    /// asks and stores 150.
    /// </summary>
    [Theory]
    [InlineData(1, 0, false, 0)]
    [InlineData(51, 0, false, 0)]
    [InlineData(52, 0, true, 50)]
    [InlineData(140, 50, false, 50)]
    [InlineData(151, 50, false, 50)]
    [InlineData(160, 50, true, 150)]
    [InlineData(252, 150, true, 250)]
    [InlineData(1000, RateUsSceneController.NeverAskAgainMark, false, RateUsSceneController.NeverAskAgainMark)]
    public void TheQuestionComesOncePerHundredLevelsAfterTheFirstFiftyAndStoresItsBlockOnlyWhenAsked(int highestLevel, int mark, bool asks, int markStored)
    {
        using var rig = Started(highestLevel, mark);

        // Called without an argument, the check leaves the mark alone; only the call with true
        // stores it, so this one has to come first.
        Assert.Equal(asks, RateUsSceneController.CheckIfRateUsQuestionMustBeAsked());
        Assert.Equal(mark, rig.Manager.GetDeviceProfiler()!.Data.RateUsMark);
        Assert.Equal(asks, RateUsSceneController.CheckIfRateUsQuestionMustBeAsked(true));
        Assert.Equal(markStored, rig.Manager.GetDeviceProfiler()!.Data.RateUsMark);
    }

    [Theory]
    [InlineData(false, RateUsSceneController.NeverAskAgainMark)]
    [InlineData(true, 50)]
    public void RatingNeverAsksAgainOnlyWhenTheStorePageOpened(bool isOpenerMissing, int markAfter)
    {
        using var rig = Started(52, 0);
        rig.Launcher.IsMissingPrograms = isOpenerMissing;
        var scene = rig.Open<RateUsSceneController>(GameSceneNames.RateUs);
        // Opening the scene has already stored the block, which is why a failed launch below
        // leaves 50.
        Assert.Equal(50, rig.Manager.GetDeviceProfiler()!.Data.RateUsMark);
        Assert.True(scene._rateUsButton!.IsInteractable);

        rig.Click(scene._rateUsButton);

        Assert.Single(rig.Launcher.Started, started => started.Contains("https://gravelisk.example/store"));
        Assert.Equal(markAfter, rig.Manager.GetDeviceProfiler()!.Data.RateUsMark);
        // Both buttons are locked after the press whether or not the page opened, and the scene
        // closes without further input.
        Assert.False(scene._rateUsButton.IsInteractable);
        Assert.False(scene._closeButton!.IsInteractable);
        rig.RunUntilClosed(GameSceneNames.RateUs);
    }

    private static GameRig Started(int highestLevel, int mark)
    {
        var rig = new GameRig(GameRig.FolderWithLanguage());
        rig.RunUntilRoot(GameSceneNames.Menu);
        rig.Manager.GetMatchProfiler()!.Data.MaximumLevelId = highestLevel;
        rig.Manager.GetDeviceProfiler()!.Data.RateUsMark = mark;
        return rig;
    }
}
