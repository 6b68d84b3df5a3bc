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
// "check-win KILLS [SEED]": the same for a quit right after a win in the game itself (level 3).
if (args is ["check", var kills, .. var rest])
{
    var folder = Path.Combine(Path.GetTempPath(), "gravelisk-kill-check-" + Guid.NewGuid().ToString("N"));
    var seed = rest.Length > 0 ? int.Parse(rest[0], System.Globalization.CultureInfo.InvariantCulture) : 1;
    var checkMode = rest.Length > 1 ? Enum.Parse<KillMode>(rest[1], ignoreCase: true) : KillMode.Counter;
    var report = KillCheck.Run(folder, int.Parse(kills, System.Globalization.CultureInfo.InvariantCulture), seed, Console.Out, checkMode);
    return Finish(report.Problems, folder);
}

if (args is ["check-win", var winKills, .. var winRest])
{
    var folder = Path.Combine(Path.GetTempPath(), "gravelisk-win-check-" + Guid.NewGuid().ToString("N"));
    var seed = winRest.Length > 0 ? int.Parse(winRest[0], System.Globalization.CultureInfo.InvariantCulture) : 11;
    WinCheck.PlayAndQuit(folder, 3, seed, WinRun.Close);
    var report = WinCheck.KillQuits(folder, int.Parse(winKills, System.Globalization.CultureInfo.InvariantCulture), 3, seed, Console.Out);
    return Finish(report.Problems, folder);
}

// "win DIR LEVEL SEED close|signal": the game started in the match of LEVEL, played to a win, then quit.
if (args is ["win", var winFolder, var level, var winSeed, var mode])
{
    return WinRun.Run(winFolder, int.Parse(level, System.Globalization.CultureInfo.InvariantCulture), int.Parse(winSeed, System.Globalization.CultureInfo.InvariantCulture), mode);
}

if (args is not [var dataFolder, .. var modeWord] || modeWord.Length > 1)
{
    Console.Error.WriteLine("usage: Gravelisk.SaveLoop DIR [gift|purchase] | check KILLS [SEED [counter|gift|purchase]] | check-win KILLS [SEED] | win DIR LEVEL SEED close|signal");
    return 2;
}

var childMode = modeWord.Length == 1 ? Enum.Parse<KillMode>(modeWord[0], ignoreCase: true) : KillMode.Counter;

// The child starts on its folder as the game does, holding the game's lock: a child started right after
// a kill must find it free.
Directory.CreateDirectory(dataFolder);
using var folderLock = DataFolderLock.TryTake(dataFolder, DataFolderLock.FileNameFor(BootSceneBuilder.GameName));
if (folderLock is null)
{
    Console.Error.WriteLine($"Another copy is using '{dataFolder}'.");
    return 2;
}

if (childMode != KillMode.Counter)
{
    return CoinsChild.Run(dataFolder, childMode);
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

static int Finish(IReadOnlyList<string> problems, string folder)
{
    foreach (var problem in problems)
    {
        Console.Out.WriteLine(problem);
    }

    Directory.Delete(folder, recursive: true);
    return problems.Count == 0 ? 0 : 1;
}
