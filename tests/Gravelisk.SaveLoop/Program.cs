using Engine.Loop;
using Engine.Platform;
using Engine.Time;
using Gravelisk.SaveLoop;
using Orvandel.Core;
using Orvandel.Gravelisk.Scenes.Boot;

// "DIR [MODE]": saves the counter profile into DIR for ever, printing "saved N" after each save; with the
// mode "gift" or "purchase" it saves the player profile instead, taking gifts or buying coins.
// "check KILLS [SEED [MODE]]": the kill check itself, run as a tool: starts this program as a child many
// times and kills it at random moments, checking the files after each kill.
if (args is ["check", var kills, .. var rest])
{
    var folder = Path.Combine(Path.GetTempPath(), "gravelisk-kill-check-" + Guid.NewGuid().ToString("N"));
    var seed = rest.Length > 0 ? int.Parse(rest[0], System.Globalization.CultureInfo.InvariantCulture) : 1;
    var checkMode = rest.Length > 1 ? Enum.Parse<KillMode>(rest[1], ignoreCase: true) : KillMode.Counter;
    var report = KillCheck.Run(folder, int.Parse(kills, System.Globalization.CultureInfo.InvariantCulture), seed, Console.Out, checkMode);
    foreach (var problem in report.Problems)
    {
        Console.Out.WriteLine(problem);
    }

    Directory.Delete(folder, recursive: true);
    return report.Problems.Count == 0 ? 0 : 1;
}

if (args is not [var dataFolder, .. var modeWord] || modeWord.Length > 1)
{
    Console.Error.WriteLine("usage: Gravelisk.SaveLoop DIR [gift|purchase] | check KILLS [SEED [counter|gift|purchase]]");
    return 2;
}

var mode = modeWord.Length == 1 ? Enum.Parse<KillMode>(modeWord[0], ignoreCase: true) : KillMode.Counter;

// The child starts on its folder as the game does, holding the game's lock: a child started right after
// a kill must find it free.
Directory.CreateDirectory(dataFolder);
using var folderLock = DataFolderLock.TryTake(dataFolder, DataFolderLock.FileNameFor(BootSceneBuilder.GameName));
if (folderLock is null)
{
    Console.Error.WriteLine($"Another copy is using '{dataFolder}'.");
    return 2;
}

if (mode != KillMode.Counter)
{
    return CoinsChild.Run(dataFolder, mode);
}

using var host = new EngineHost(new EngineHostOptions { ApplicationName = "SaveLoop", PersistentDataPath = dataFolder, Clock = new ManualClock() });
host.Scenes.Register("Loop", 0, scene =>
{
    scene.AddRoot("MainManager").AddComponent<MainManager>(m => m._gameName = "SaveLoop");
    scene.AddRoot("DispatchManager").AddComponent<DispatchManager>();
    var root = scene.AddRoot("LoopProfiler");
    var builder = root.AddChild("Builder").AddComponent<LoopProfilerAction>();
    var profiler = root.AddComponent<LoopProfiler>(p =>
    {
        p._fileName = LoopFile.FileName;
        p._waitToPersistWhenDirty = 0f;
        p._developmentBuilder = builder;
        p._productionBuilder = builder;
    });
    builder._profiler = profiler;
    profiler.OnProfileDataTaskEndedEvent += (sender, task, completed) =>
    {
        if (completed && task == Orvandel.Core.Profiles.ProfileControllerBase.TaskStates.Saving)
        {
            Console.Out.WriteLine($"saved {profiler.Data.Counter}");
            Console.Out.Flush();
        }
    };
});
host.Scenes.LoadScene("Loop");
host.RunFrames(1);
host.Scenes.ActiveScene.Roots.Single(r => r.Name == "LoopProfiler").GetComponent<LoopProfiler>()!.LoadProfile();
while (true)
{
    host.RunFrames(1);
}
