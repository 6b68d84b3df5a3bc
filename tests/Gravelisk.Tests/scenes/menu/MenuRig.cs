using Orvandel.Core;
using Orvandel.Core.Controllers.UI;
using Orvandel.Gravelisk.Scenes;
using Orvandel.Gravelisk.Scenes.MenuScene;
using Orvandel.Gravelisk.Scenes.MenuScene.Zones;

namespace Gravelisk.Tests.Scenes.Menu;

/// <summary>The real game brought to its menu, waiting for the player: the zone picker loaded over it and Play usable.</summary>
internal sealed class MenuRig : IDisposable
{
    public MenuRig(string? folder = null, bool languageStored = true)
    {
        FacebookManager.HasInitializedFacebook = false;
        folder = languageStored ? GameRig.FolderWithLanguage(folder) : folder ?? GameRig.NewFolder();
        Directory.CreateDirectory(folder);

        Game = new GameRig(folder);
        Game.RunUntilRoot(GameSceneNames.Menu);
        Game.RunUntil(() => Menu.CurrentState?.Name == "On" && Menu.ZoneSelector is not null && Menu._playButton!.IsInteractable, what: "the menu never came to wait for the player");
    }

    public GameRig Game { get; }

    public MenuSceneController Menu => (MenuSceneController)Game.Root!;

    public ZoneSelectorController Picker => Menu.ZoneSelector!;

    public UIButtonController Play => Menu._playButton!;

    public ZoneButtonController Zone(int id) => Picker.Zones.Single(z => z!.ZoneId == id)!;

    /// <summary>Play, then the frames until every zone button stands where it shows.</summary>
    public void OpenPicker()
    {
        Game.Click(Play);
        Game.Seconds(0.8f);
    }

    public void Dispose()
    {
        Game.Dispose();
        FacebookManager.HasInitializedFacebook = false;
    }
}
