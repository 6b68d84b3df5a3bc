using Engine.Loop;
using Engine.Platform;
using Engine.Platform.Ads;
using Engine.Platform.Backend;
using Engine.Platform.Purchases;
using Engine.Platform.Social;
using Engine.Time;
using Orvandel.Core;
using Orvandel.Core.InApps;
using Orvandel.Core.Profiles;
using Orvandel.Gravelisk.Profiles;

namespace Gravelisk.SaveLoop;

/// <summary>
/// The child of the gift and purchase kill checks: the game's player profile, saved on every change, the
/// local stand-ins of the backend's inbox and of the store on the data folder, answering on the main thread,
/// and the purchases manager. It prints "saved N" (N the coins) after each save and what waited for it.
/// </summary>
public static class CoinsChild
{
    public const string PlayerFileName = "player";

    public static int Run(string dataFolder, KillMode mode)
    {
        LocalMessaging? inbox = null;
        using var host = new EngineHost(new EngineHostOptions
        {
            ApplicationName = "SaveLoop",
            PersistentDataPath = dataFolder,
            Clock = new ManualClock(),
            OnlineServices = host =>
            {
                var main = new ContextKitScheduler(host.SyncContext);
                var social = new LocalSocialNetwork(main);
                var backend = new LocalBackendKit(main, social, dataFolder, host.Log);
                inbox = backend.LocalMessaging;
                var store = new LocalPurchaseService(main, () => CoinsLoop.Catalogue, dataFolder, new CoinsLoop.ConfirmingPrompt(), host.Log) { AnswerDelay = TimeSpan.Zero };
                return new OnlineServices(backend, social, new LocalVideoAdsService(main, host.Clock), store);
            },
        });
        host.Scenes.Register("Coins", 0, scene =>
        {
            scene.AddRoot("MainManager").AddComponent<MainManager>(m => m._gameName = "SaveLoop");
            scene.AddRoot("DispatchManager").AddComponent<DispatchManager>();
            if (mode == KillMode.Purchase)
            {
                scene.AddRoot("InAppsManager").AddComponent<InAppsManager>();
            }

            var root = scene.AddRoot("PlayerProfiler");
            var builder = root.AddChild("Builder").AddComponent<PlayerProfilerAction>();
            var player = root.AddComponent<PlayerProfiler>(p =>
            {
                p._fileName = PlayerFileName;
                p._version = PlayerProfilerAction.VersionWithPlayerId;
                p._waitToPersistWhenDirty = 0f;
                p._developmentBuilder = builder;
                p._productionBuilder = builder;
            });
            builder._profiler = player;
            player.OnProfileDataTaskEndedEvent += (sender, task, completed) =>
            {
                // Told once what waited for the save has gone on (it goes on right after this notice).
                if (completed && task == ProfileControllerBase.TaskStates.Saving)
                {
                    host.SyncContext.Post(
                        _ =>
                        {
                            Console.Out.WriteLine($"saved {player.Data.Coins}");
                            Console.Out.Flush();
                        },
                        null);
                }
            };
            scene.AddRoot("CoinsLoop").AddComponent<CoinsLoop>(c =>
            {
                c._mode = mode;
                c._player = player;
                c._inbox = inbox;
            });
        });
        host.Scenes.LoadScene("Coins");
        host.RunFrames(1);
        host.Scenes.ActiveScene.Roots.Single(r => r.Name == "PlayerProfiler").GetComponent<PlayerProfiler>()!.LoadProfile();
        while (true)
        {
            host.RunFrames(1);
        }
    }
}
