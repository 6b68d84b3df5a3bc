/*
 * Opens the language scene over a running game and checks which flag is bright, when the choice
 * reaches the device profile and that the scene closes. Tapping a flag only moves the highlight;
 * the apply button or the back key stores the highlighted language. Started gives a game already
 * at the menu, from a folder made by FolderWithLanguage, while the first-start test uses a plain
 * rig whose language is still unknown.
 */
using Engine.Maths;
using Orvandel.Core;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Localization;
using Orvandel.Gravelisk.Profiles;
using Orvandel.Gravelisk.Scenes;
using Orvandel.Gravelisk.Scenes.LocalizationScene;

namespace Gravelisk.Tests.Scenes.Localization;

/// <summary>The language scene over the menu of the game as it starts.</summary>
public sealed class LocalizationSceneTests
{
    [Fact]
    public void TheCurrentFlagIsTheBrightOneATapMovesItAndTheBackKeyAppliesTheTappedLanguage()
    {
        using var rig = Started();
        Device(rig).ChangeLocalization(LocalizationLanguages.French, true);
        var scene = rig.Open<LocalizationSceneController>(GameSceneNames.Localization);
        Assert.Equal([LocalizationLanguages.French], Bright(scene));

        rig.Click(Flag(scene, LocalizationLanguages.German)._selectButton!);
        Assert.Equal([LocalizationLanguages.German], Bright(scene));
        // The tap alone must leave French stored; German is written only when the scene is left
        // below.
        Assert.Equal(LocalizationLanguages.French, Device(rig).Data.LocalizationId);

        rig.Escape();
        rig.RunUntilClosed(GameSceneNames.Localization);
        Assert.Equal(LocalizationLanguages.German, Device(rig).Data.LocalizationId);
        // The stored id would not show that the texts had switched, so a text asset is read in
        // German too.
        Assert.Equal("ÜBERNEHMEN", rig.Host.DataAssets.Find<LocalizationTextSetup>("language_apply")!.CurrentData!.TextToShow);
    }

    [Fact]
    public void OnAFirstStartTheSceneOpensByItselfAndApplyingTheLanguageInUseStoresIt()
    {
        using var rig = new GameRig();
        rig.RunUntilRoot(GameSceneNames.Menu);
        // Waits for the controller to have its language, not just to exist, because the flags are
        // read straight afterwards.
        rig.RunUntil(() => rig.Find<LocalizationSceneController>() is { CurrentLocalization: not null }, what: "the language scene never opened by itself");
        var scene = rig.Find<LocalizationSceneController>()!;
        // English is in use but has not been stored, so applying has to write it even though the
        // language itself does not change.
        Assert.True(Device(rig).IsLocalizationUnknown);
        Assert.Equal([LocalizationLanguages.English], Bright(scene));

        rig.Click(scene._applyButton!);
        rig.RunUntilClosed(GameSceneNames.Localization);

        Assert.Equal(LocalizationLanguages.English, Device(rig).Data.LocalizationId);
        Assert.False(Device(rig).IsLocalizationUnknown);
    }

    [Fact]
    public void ASecondApplyInTheFrameOfTheFirstChangesNothing()
    {
        using var rig = Started();
        var scene = rig.Open<LocalizationSceneController>(GameSceneNames.Localization);

        // The handlers are called directly with no frame between them, so the second apply comes
        // before the scene can close. German is applied, then Korean is highlighted and applied,
        // and German must remain.
        scene.SetFlagColors(Flag(scene, LocalizationLanguages.German));
        scene.OnApplyButtonClickEvent(scene._applyButton);
        scene.SetFlagColors(Flag(scene, LocalizationLanguages.Korean));
        scene.OnApplyButtonClickEvent(null);
        rig.RunUntilClosed(GameSceneNames.Localization);

        Assert.Equal(LocalizationLanguages.German, Device(rig).Data.LocalizationId);
        Assert.Equal(LocalizationLanguages.German, Device(rig).CurrentLocalization!.LanguageId);
    }

    [Fact]
    public void AnApplyBeforeTheDeviceProfileIsFoundWarnsAndLeavesTheButtonUsableAndTheBackKeyAppliesOnceItIsFound()
    {
        using var rig = Started();
        var flow = SceneFlowManager.Instance!;
        // Started through the flow so that the test holds the controller as soon as it exists,
        // before it has found the device profile. Waiting longer here would lose the case.
        flow.StartRoutine(flow.LoadAdditiveScene(new SceneToLoad(GameSceneNames.Localization)));
        rig.RunUntil(() => rig.Find<LocalizationSceneController>() is not null);
        var scene = rig.Find<LocalizationSceneController>()!;

        scene.OnApplyButtonClickEvent(scene._applyButton);

        Assert.Equal(1, rig.Count("No device profiler when attempting to apply selected localization on 'LocalizationSceneController'."));
        // The refused apply must not use up the scene's one apply: the button stays usable, the
        // scene is still open two frames later, and the back key then stores English.
        Assert.True(scene._applyButton!.IsInteractable);
        rig.Frames(2);
        Assert.True(rig.IsLoaded(GameSceneNames.Localization));
        rig.Escape();
        rig.RunUntilClosed(GameSceneNames.Localization);
        Assert.Equal(LocalizationLanguages.English, Device(rig).Data.LocalizationId);
    }

    private static GameRig Started()
    {
        var rig = new GameRig(GameRig.FolderWithLanguage());
        rig.RunUntilRoot(GameSceneNames.Menu);
        return rig;
    }

    private static DeviceProfiler Device(GameRig rig) => rig.Manager.GetDeviceProfiler()!;

    /// <summary>
    /// Single throws when no panel or more than one carries the language, so a missing or doubled
    /// flag fails here.
    /// </summary>
    private static LocalizationPanelController Flag(LocalizationSceneController scene, LocalizationLanguages language)
        => scene._languages!.Single(p => p.Localization!.LanguageId == language);

    /// <summary>The languages whose flags show bright; every other is grey.</summary>
    private static LocalizationLanguages[] Bright(LocalizationSceneController scene)
    {
        // Runs before the filter so that a flag in some third tint fails by name and is not passed
        // over as grey.
        Assert.All(scene._languages!, p => Assert.True(p.FlagTint == Color.White || p.FlagTint == p._inactiveColor, $"{p.Localization!.Name} is neither bright nor grey"));
        return [.. scene._languages!.Where(p => p.FlagTint == Color.White).Select(p => p.Localization!.LanguageId)];
    }
}
