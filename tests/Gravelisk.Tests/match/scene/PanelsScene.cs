using System.Numerics;
using Engine.Input;
using Engine.Platform;
using Gravelisk.Tests.Scenes;
using Orvandel.Gravelisk.Profiles;
using Orvandel.Gravelisk.Scenes;
using Orvandel.Gravelisk.Scenes.DevPanels;
using Orvandel.Gravelisk.Scenes.MapScene;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Gravelisk.Tests.Match.Scene;

/// <summary>
/// The panels test scene on the headless host: the match's panels as the game builds them, the three
/// profiles, the two stores, and clicks and keys in window pixels from the top left.
/// </summary>
internal sealed class PanelsScene : IDisposable
{
    public PanelsScene(IShareService? share = null, bool withDataFolder = false)
    {
        // The once-per-run marks would leak from one test into the next.
        MatchCompletedPanelController.HasOfferAppearedOnce = false;
        MatchCompletedPanelController.HasSocialAppearedOnce = false;
        CoinOfferController.HasMessageBeenShown = false;
        Folder = withDataFolder ? Directory.CreateTempSubdirectory("gravelisk-panels-").FullName : string.Empty;
        Game = new GameSceneHost(PanelsTestSceneBuilder.SceneName, persistentDataPath: Folder, share: share);
        Game.Host.RunFrames(2);
        Controller = Game.Host.Scenes.FindFirstObjectOfType<PanelsTestController>()!;
    }

    public GameSceneHost Game { get; }

    public string Folder { get; }

    public PanelsTestController Controller { get; }

    public MatchPanels Panels => Controller._panels!;

    public PlayerProfiler.PlayerProfilerData Player => Game.Host.Scenes.FindFirstObjectOfType<PlayerProfiler>(true)!.Data;

    public DeviceProfiler.DeviceProfilerData Device => Game.Host.Scenes.FindFirstObjectOfType<DeviceProfiler>(true)!.Data;

    public IReadOnlyList<AnalyticsRecord> Analytics => ((LocalAnalyticsService)Game.Host.Analytics).Records;

    /// <summary>The power-up shop, which the panels' store buttons open.</summary>
    public bool IsShopOpen => Game.Host.Scenes.GetSceneByName(GameSceneNames.PowerUpStore).IsLoaded;

    /// <summary>The in-app store, which the shop chooser's Coins opens.</summary>
    public bool IsCoinStoreOpen => Game.Host.Scenes.GetSceneByName(GameSceneNames.InAppStore).IsLoaded;

    public bool IsStoreOpen => IsShopOpen || IsCoinStoreOpen;

    public void Frames(int count = 1) => Game.Host.RunFrames(count);

    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds * 60f));

    public void Bar(string caption) => Click(PanelsTestSceneBuilder.BarButtonCentre(Array.IndexOf(PanelsTestSceneBuilder.BarButtons, caption)) with { Y = 960f - PanelsTestSceneBuilder.BarButtonCentre(Array.IndexOf(PanelsTestSceneBuilder.BarButtons, caption)).Y });

    /// <summary>A click at a point of the window, from its top left.</summary>
    public void Click(Vector2 point)
    {
        Game.Window.Pointer = point;
        Game.Window.PointerHeld = true;
        Frames();
        Game.Window.PointerHeld = false;
        Frames();
    }

    public void Click(float x, float y) => Click(new Vector2(x, y));

    public void Escape()
    {
        Game.Window.Press(Key.Escape);
        Frames();
        Game.Window.Release(Key.Escape);
        Frames();
    }

    public void Dispose()
    {
        Game.Dispose();
        if (Folder.Length > 0)
        {
            try
            {
                Directory.Delete(Folder, recursive: true);
            }
            catch (IOException)
            {
                // An encoder of a failed test may still hold the file; the temporary folder is left.
            }
        }
    }
}
