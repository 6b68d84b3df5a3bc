using Engine.Objects;
using Gravelisk.Tests.Core.Scenes;

namespace Gravelisk.Tests.Core.Profiles;

/// <summary>
/// The flow fixture (main manager, dispatcher, scene flow) with a data folder of its own, and the two test
/// profiles built as the game builds its profilers: the controller on a node, each builder on a child.
/// </summary>
internal sealed class ProfileRig : IDisposable
{
    public ProfileRig(bool debugBuild = true, HttpMessageHandler? http = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "gravelisk-profiles-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Flow = new FlowFixture(http, Folder, debugBuild);
    }

    public FlowFixture Flow { get; }

    public string Folder { get; }

    public CoinsProfilerAction Development { get; private set; } = null!;

    public CoinsProfilerAction Production { get; private set; } = null!;

    public FileProfilerAction FileBuilder { get; private set; } = null!;

    public CoinsProfiler AddCoins(Action<CoinsProfiler>? configure = null, bool withBuilders = true, string fileName = "coins")
    {
        var root = new SceneNode("CoinsProfiler");
        Development = root.AddChild("Development").AddComponent<CoinsProfilerAction>();
        Production = root.AddChild("Production").AddComponent<CoinsProfilerAction>();
        var profiler = root.AddComponent<CoinsProfiler>(p =>
        {
            p._fileName = fileName;
            if (withBuilders)
            {
                p._developmentBuilder = Development;
                p._productionBuilder = Production;
            }

            configure?.Invoke(p);
        });
        Development._profiler = profiler;
        Production._profiler = profiler;
        Flow.Host.Scenes.Persistent.AddRoot(root);
        return profiler;
    }

    public FileProfiler AddFile(Action<FileProfiler>? configure = null, string fileName = "match")
    {
        var root = new SceneNode("FileProfiler");
        FileBuilder = root.AddChild("Builder").AddComponent<FileProfilerAction>();
        var profiler = root.AddComponent<FileProfiler>(p =>
        {
            p._fileName = fileName;
            p._developmentBuilder = FileBuilder;
            p._productionBuilder = FileBuilder;
            configure?.Invoke(p);
        });
        FileBuilder._profiler = profiler;
        Flow.Host.Scenes.Persistent.AddRoot(root);
        return profiler;
    }

    public string FilePath(string name) => Path.Combine(Folder, name);

    /// <summary>Runs frames until the condition holds; the worker threads run meanwhile, so each frame waits a little for them.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 2000)
    {
        using var tick = new ManualResetEventSlim(false);
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            Flow.RunFrames(1);
            tick.Wait(1);
        }

        Assert.True(condition(), "the condition did not come true in time");
    }

    public void Dispose()
    {
        Flow.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A worker of a failed test may still hold a file; the temporary folder is left.
        }
    }
}
