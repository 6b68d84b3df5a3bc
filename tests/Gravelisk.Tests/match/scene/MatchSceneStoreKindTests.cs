/*
 * Starts the match in a data folder that may hold a services settings file, presses Store on the
 * intro panel and checks which of the two store views opens.
 */
using Engine.Platform;
using Orvandel.Gravelisk.Scenes;
using States = Orvandel.Gravelisk.Scenes.MatchScene.MatchSceneController.States;

namespace Gravelisk.Tests.Match.Scene;

/// <summary>The store kind of the build, from the purchases stand-in's settings, decides what the match's Store buttons open.</summary>
public sealed class MatchSceneStoreKindTests
{
    [Theory]
    [InlineData("""{"storeKind": "XiaomiMiPay"}""", true)]
    [InlineData("""{"storeKind": "GooglePlay"}""", false)]
    [InlineData(null, false)]
    public void The_intro_panels_Store_opens_the_store_selector_on_the_selector_store_and_the_store_scene_elsewhere(string? settings, bool opensSelector)
    {
        // The folder is made and filled before the rig exists, since the rig's constructor already
        // starts the game in it. The rig deletes it on disposal.
        var folder = Path.Combine(Path.GetTempPath(), "gravelisk-storekind-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The null case writes no file, so it covers the default kind, which is expected to open
        // the store scene.
        if (settings is not null)
        {
            File.WriteAllText(Path.Combine(folder, LocalServicesSettings.FileName), settings);
        }

        using var rig = new MatchSceneRig(folder: folder);
        rig.RunUntil(States.Initializing);
        Assert.Equal(opensSelector, rig.Match.IsStoreSelectorStore);

        rig.Answer(rig.Match.Presenter!, "Store");
        rig.Seconds(1.5f);

        // The two checks take opposite values, so opening both views, or neither, fails.
        Assert.Equal(opensSelector, rig.Match.StoreSelectorPanel!.IsWaitingInput);
        Assert.Equal(!opensSelector, rig.Host.Scenes.GetSceneByName(GameSceneNames.PowerUpStore).IsLoaded);
    }
}
