using Engine.Objects;
using Engine.Platform;
using Engine.Platform.Social;
using Gravelisk.Tests.Services;
using Orvandel.Core;
using Orvandel.Core.Profiles;
using Orvandel.Gravelisk;
using Orvandel.Gravelisk.Profiles;

namespace Gravelisk.Tests.Game.Profiles;

/// <summary>
/// The online-service managers on their in-memory stand-ins (the database answers on pool threads, as the
/// real one does), a data folder of its own, a game manager of a given level count, and the player and
/// match profilers built as the game builds them: the controller on a node, its builder on a child.
/// </summary>
internal sealed class SaveRig : IDisposable
{
    public const string Version = "1.1.0.0";

    public SaveRig(int levelCount = 60)
    {
        Folder = Path.Combine(Path.GetTempPath(), "gravelisk-saves-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Services = new ServicesRig(databaseOnPool: true, persistentDataPath: Folder);
        Services.StartKits();
        GameManager = Services.Framework.Add<LevelsManager>("GameManager", m => m.Setup = Setup(levelCount));
        Services.Frames();
        Player = AddProfiler<PlayerProfiler, PlayerProfilerAction, PlayerProfiler.PlayerProfilerData>("player");
        Match = AddProfiler<MatchProfiler, MatchProfilerAction, MatchProfiler.MatchProfilerData>("match");
        Services.Frames(2);
    }

    public ServicesRig Services { get; }

    public string Folder { get; }

    public LevelsManager GameManager { get; }

    public PlayerProfiler Player { get; }

    public MatchProfiler Match { get; }

    public FirebaseManager Firebase => Services.Firebase;

    public string PlayerPath => Path.Combine(Folder, "player");

    public string MatchPath => Path.Combine(Folder, "match");

    public IEnumerable<string> Lines => Services.Framework.AllLines;

    public static GameSetup Setup(int levelCount)
    {
        var setup = new GameSetup();
        for (var i = 0; i < levelCount; i++)
        {
            setup.levels.Add(null);
        }

        return setup;
    }

    public string SignIn()
    {
        Services.LoginPrompt.Enqueue(SocialLoginChoice.Accept);
        Services.Firebase.LogIn();
        Services.Answer();
        Services.Frames();
        Services.Answer();
        return Firebase.LoggedUser?.UserId ?? throw new InvalidOperationException("The sign-in did not go through.");
    }

    /// <summary>Puts bytes as the signed-in user's cloud copy, as a save from another machine would have.</summary>
    public void SeedCloud(string container, byte[] bytes)
        => Services.Backend.LocalDatabase.Seed($"users/{Firebase.LoggedUser!.UserId}/{container}", Convert.ToBase64String(bytes));

    public byte[]? Cloud(string container)
        => Services.Backend.LocalDatabase.Peek($"users/{Firebase.LoggedUser!.UserId}/{container}") is string text ? Convert.FromBase64String(text) : null;

    /// <summary>Makes the device report no network and the backend one that needs a probe.</summary>
    public void GoOffline()
    {
        Services.Framework.Host.Application.ReachabilityProbe = () => NetworkReachability.NotReachable;
        Services.Frames(200);
        Services.Framework.Add<RemoteBackend>("RemoteBackend");
        Services.Frames();
    }

    public void Load(ProfileControllerBase profiler, Action start) => RunTask(profiler, start);

    /// <summary>Starts the task and runs frames until the profile is idle again (the workers run meanwhile).</summary>
    public void RunTask(ProfileControllerBase profiler, Action start)
    {
        start();
        Assert.NotEqual(ProfileControllerBase.TaskStates.Idle, profiler.TaskState);
        RunUntil(() => profiler.TaskState == ProfileControllerBase.TaskStates.Idle);
    }

    public void RunUntil(Func<bool> condition, int maxFrames = 3000)
    {
        using var tick = new ManualResetEventSlim(false);
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            Services.Frames();
            tick.Wait(1);
        }

        Assert.True(condition(), "the condition did not come true in time");
    }

    public int Count(string text) => Lines.Count(line => line.Contains(text, StringComparison.Ordinal));

    public string[] Aside(string name, string infix) => [.. Directory.GetFiles(Folder, name + infix + "*")];

    public void Dispose()
    {
        Services.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A worker of a failed test may still hold a file; the temporary folder is left.
        }
    }

    private TProfiler AddProfiler<TProfiler, TAction, TData>(string fileName)
        where TProfiler : ProfileControllerBase<TProfiler, TAction, TData>, new()
        where TAction : ProfilerActionBase<TProfiler, TAction, TData>, new()
        where TData : ProfileControllerBase.ProfilerDataBase<TData>, new()
    {
        var root = new SceneNode(typeof(TProfiler).Name);
        var builder = root.AddChild("Builder").AddComponent<TAction>();
        var profiler = root.AddComponent<TProfiler>(p =>
        {
            p._fileName = fileName;
            p._version = Version;
            p._developmentBuilder = builder;
            p._productionBuilder = builder;
        });
        builder._profiler = profiler;
        Services.Framework.Host.Scenes.Persistent.AddRoot(root);
        return profiler;
    }

    /// <summary>What the game manager gives the match profile: the setup's level count and the won-level notice.</summary>
    internal sealed class LevelsManager : ManagerBase<LevelsManager>, ILevelProgressSource
    {
        public event OnLevelCompletedHandler? OnLevelCompleted;

        public GameSetup? Setup { get; set; }

        public GameSetup? GameSetup => Setup;

        public int Listeners => OnLevelCompleted?.GetInvocationList().Length ?? 0;

        public void CompleteLevel() => OnLevelCompleted?.Invoke(this);

        protected override void OnAwakeExecuting()
        {
        }

        protected override void OnUpdateExecuting()
        {
        }
    }

    private sealed class RemoteBackend : ManagerBase<RemoteBackend>, IBackendReachability
    {
        public bool IsAlwaysReachable => false;

        protected override void OnAwakeExecuting()
        {
        }

        protected override void OnUpdateExecuting()
        {
        }
    }
}
