/*
 * Drives the threaded builder through its profile on a ProfileRig and checks what reaches the
 * file, the live data, the log and the events. The usual path is to close the builder's Gate,
 * start a task, run two frames so that the worker starts, wait for AtGate, change something and
 * open the gate again. Frames run on the test thread, which therefore acts as the main thread,
 * while the bodies run on workers. Reachability tests add a remote backend and take their answers
 * from Pages, so no real request goes out. Quit tests run no frames after the quit begins.
 */
using System.Net;
using System.Text;
using Engine.Logging;
using Engine.Platform;
using Orvandel.Core;
using Orvandel.Core.Profiles;
using static Orvandel.Core.Profiles.ProfileControllerBase;

namespace Gravelisk.Tests.Core.Profiles;

public sealed class ThreadedProfilerActionBaseTests : IDisposable
{
    private const string Primary = "https://primary.test/";
    private const string Secondary = "https://secondary.test/";

    private readonly Pages _pages = new();
    private readonly ProfileRig _rig;

    public ThreadedProfilerActionBaseTests()
    {
        // Pages is the rig's HTTP handler, so the probes of the two addresses are answered from
        // memory and recorded.
        _rig = new ProfileRig(http: _pages);
        HelpersOnExtensions.DefaultPrimaryUrlTarget = Primary;
        HelpersOnExtensions.DefaultSecondaryUrlTarget = Secondary;
    }

    public void Dispose()
    {
        // A worker still held at the gate has to be let go before the rig is torn down, or it
        // would wait on. FileBuilder is null when a test failed before adding the profile.
        _rig.FileBuilder?.Gate.Set();
        _rig.Dispose();
        _pages.Dispose();
    }

    [Fact]
    public void A_save_starts_its_worker_two_frames_later_and_writes_the_data_as_it_was_then()
    {
        var profiler = _rig.AddFile();
        var builder = _rig.FileBuilder;
        profiler.Data.Coins = 3;
        builder.Gate.Reset();

        profiler.SaveProfile();
        // One frame is not enough to start the worker; the second one starts it. AtGate then needs
        // a timed wait, because the worker reaches the gate on its own thread.
        _rig.Flow.RunFrames(1);
        Assert.False(builder.AtGate.IsSet);
        _rig.Flow.RunFrames(1);
        Assert.True(builder.AtGate.Wait(5000));

        // Changed while the worker writes: the file holds the copy taken when the save started.
        profiler.Data.Coins = 4;
        profiler.Data.Level = 9;
        builder.Gate.Set();
        _rig.RunUntil(() => profiler.TaskState == TaskStates.Idle);

        Assert.Equal([_rig.FilePath("match")], builder.Paths);
        // Coins 3, level 0 and an empty id: the later 4 and 9 are absent from the file.
        Assert.Equal("3;0;", File.ReadAllText(_rig.FilePath("match")));
        Assert.True(_rig.Flow.HasLine(LogLevel.Warning, "Saving task ended for 'FileProfiler' with result: 'success'."));
        // A finished write leaves none of its temporary files behind.
        Assert.Empty(Directory.GetFiles(_rig.Folder, "*" + SaveFiles.TemporaryExtension));
    }

    [Fact]
    public void A_load_applies_its_data_on_the_main_thread_before_the_end_and_reports_progress()
    {
        File.WriteAllText(_rig.FilePath("match"), "12;4;owner");
        var profiler = _rig.AddFile();
        var builder = _rig.FileBuilder;
        var mainThread = Environment.CurrentManagedThreadId;
        var changes = new List<(int Thread, TaskStates Task)>();
        var progress = new List<(object Sender, int Percent, object? State)>();
        profiler.Data.OnProfilerDataChangedEvent += _ => changes.Add((Environment.CurrentManagedThreadId, profiler.TaskState));
        builder.OnProgressChangedEvent += (sender, percent, state) => progress.Add((sender, percent, state));
        (int Coins, string Id) atEnd = default;
        // Captures the data inside the end event, because a check after the loop could not tell
        // whether the data came before or after the end.
        profiler.OnProfileDataTaskEndedEvent += (_, _, _) => atEnd = (profiler.Data.Coins, profiler.Data.PlayerId);

        profiler.LoadProfile();
        _rig.RunUntil(() => profiler.TaskState == TaskStates.Idle);

        Assert.Equal((12, "owner"), atEnd);
        Assert.Equal(4, profiler.Data.Level);
        Assert.NotEmpty(changes);
        // The body parses on a worker, yet each notice must come on the test's thread and while
        // the task still counts as loading.
        Assert.All(changes, c => Assert.Equal((mainThread, TaskStates.Loading), c));
        Assert.True(profiler.HasLoadedDataOnce);
        // The single report is the 40 that the load body sends before it reads the file, with no
        // state object.
        Assert.Equal([(builder, 40, null)], progress);
        Assert.Equal(40, builder.Percentage);

        builder.DoReset();
        Assert.Equal(0, builder.Percentage);
    }

    [Fact]
    public void A_start_while_a_worker_is_busy_is_refused_and_ends_as_failed()
    {
        File.WriteAllText(_rig.FilePath("match"), "1;1;");
        _rig.AddFile();
        var builder = _rig.FileBuilder;
        var ends = new List<int>();
        builder.OnActionExecutionEndedEvent += (_, code) => ends.Add(code);
        builder.Gate.Reset();
        // Runs the builder directly, without the profile, so that its own end codes can be
        // collected.
        builder.Execute(ProfilerActionBase.Actions.Deserialize);
        _rig.Flow.RunFrames(2);
        Assert.True(builder.AtGate.Wait(5000));
        // Ends the execution while the worker stays at the closed gate. The builder is then free
        // to be started again although its worker is busy, which is the state under test.
        builder.ForceEnd(7);
        _rig.Flow.RunFrames(1);

        builder.Execute(ProfilerActionBase.Actions.Serialize);
        _rig.Flow.RunFrames(3);

        Assert.True(_rig.Flow.HasLine(LogLevel.Warning, "Cannot start serialization for 'FileProfilerAction' when a deserialization task is still running."));
        // 7 is the forced end and 0 the refused save. The held load adds no code, as its gate is
        // still closed.
        Assert.Equal([7, 0], ends);
        // Only the load body got as far as recording its path, so the refused save never ran its
        // body.
        Assert.Single(builder.Paths);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_or_result_that_throws_ends_the_task_as_failed(bool inResult)
    {
        var profiler = _rig.AddFile();
        // The two failures take different routes: an exception in the body arrives as the
        // completion's Error, while one in the result reader is thrown as the completion is being
        // judged.
        _rig.FileBuilder.ThrowInBody = inResult ? null : new IOException("disk full");
        _rig.FileBuilder.ThrowInResult = inResult;

        profiler.SaveProfile();
        _rig.RunUntil(() => profiler.TaskState == TaskStates.Idle);

        Assert.True(_rig.Flow.HasLine(LogLevel.Warning, "Saving task ended for 'FileProfiler' with result: 'fail'."));
        Assert.False(_rig.FileBuilder.IsBeingExecuted);
    }

    [Fact]
    public void A_load_that_ends_as_failed_leaves_the_live_data_as_it_was()
    {
        File.WriteAllText(_rig.FilePath("match"), "12;4;owner");
        var profiler = _rig.AddFile();
        _rig.FileBuilder.ThrowInResult = true;

        profiler.LoadProfile();
        _rig.RunUntil(() => profiler.TaskState == TaskStates.Idle);

        // The body read the file, but the task failed: its data must not replace the player's.
        Assert.True(_rig.Flow.HasLine(LogLevel.Warning, "Loading task ended for 'FileProfiler' with result: 'fail'."));
        // The file holds 12 and 4, and the body parsed them, but both values stay 0 because loaded
        // data is applied only if the result code says success.
        Assert.Equal((0, 0), (profiler.Data.Coins, profiler.Data.Level));
        Assert.False(profiler.HasLoadedDataOnce);
    }

    [Fact]
    public void Without_a_data_folder_a_task_fails_and_writes_nothing()
    {
        var profiler = _rig.AddFile();
        var ends = new List<bool>();
        profiler.OnProfileDataTaskEndedEvent += (_, _, completed) => ends.Add(completed);

        // As before any dispatcher existed: no data folder (and a release build, so no warning lines).
        DispatchManager.ClearCachedValues();
        profiler.SaveProfile();
        _rig.RunUntil(() => profiler.TaskState == TaskStates.Idle);

        Assert.Equal([false], ends);
        // The body records its path before anything else, so an empty list shows that no worker
        // body ran.
        Assert.Empty(_rig.FileBuilder.Paths);
    }

    [Fact]
    public void The_local_backend_is_reachable_at_once_without_a_request()
    {
        var profiler = _rig.AddFile();
        // No remote backend is added here, so the check inside the body is answered without going
        // to Pages.
        _rig.FileBuilder.CheckReachability = true;

        profiler.SaveProfile();
        _rig.RunUntil(() => profiler.TaskState == TaskStates.Idle);

        Assert.True(_rig.FileBuilder.LastReachability);
        Assert.Empty(_pages.Asked);
    }

    /// <summary>
    /// The first case succeeds at the primary address. In the second the primary gives 503 and the
    /// secondary answers. In the third the secondary gives status 200 with an empty body, which
    /// still counts as a failure, hence the empty error text.
    /// </summary>
    [Theory]
    [InlineData("primary", true, "Internet check succeeded for 'https://primary.test/' on FileProfilerAction.")]
    [InlineData("secondary", true, "Internet check failed for 'https://primary.test/' on FileProfilerAction with error: 'HTTP 503 Service Unavailable'.")]
    [InlineData("empty", false, "Internet check failed for 'https://secondary.test/' on FileProfilerAction with error: ''.")]
    public void A_remote_backend_is_probed_on_the_main_thread_for_the_worker(string answering, bool reachable, string line)
    {
        _pages.Answer(Primary, answering == "primary" ? "<html/>" : string.Empty, answering == "primary" ? HttpStatusCode.OK : HttpStatusCode.ServiceUnavailable);
        _pages.Answer(Secondary, answering == "secondary" ? "ok" : string.Empty);
        var profiler = RemoteBackend();
        _rig.FileBuilder.CheckReachability = true;

        profiler.SaveProfile();
        _rig.RunUntil(() => profiler.TaskState == TaskStates.Idle);

        Assert.Equal(reachable, _rig.FileBuilder.LastReachability);
        Assert.True(_rig.Flow.HasLine(LogLevel.Warning, line), string.Join("\n", _rig.Flow.Warnings));
        // The secondary address is asked only after the primary has failed, and in that order.
        Assert.Equal(answering == "primary" ? [Primary] : [Primary, Secondary], _pages.Asked);
    }

    [Fact]
    public void No_network_answers_at_once_without_a_request()
    {
        // The platform's own reachability value settles the check, so Pages must stay unasked.
        var profiler = RemoteBackend(NetworkReachability.NotReachable);
        _rig.FileBuilder.CheckReachability = true;

        profiler.SaveProfile();
        _rig.RunUntil(() => profiler.TaskState == TaskStates.Idle);

        Assert.False(_rig.FileBuilder.LastReachability);
        Assert.True(_rig.Flow.HasLine(LogLevel.Warning, "No Internet reachability detected."));
        Assert.Empty(_pages.Asked);
    }

    [Fact]
    public void A_worker_stops_waiting_for_a_probe_the_main_thread_never_runs()
    {
        var profiler = RemoteBackend();
        var builder = _rig.FileBuilder;
        builder.CheckReachability = true;
        // Set before the save, so the worker's wait for the probe ends after 100 ms, far inside
        // the 5000 ms allowed below.
        builder._checkBoundMilliseconds = 100;

        profiler.SaveProfile();
        _rig.Flow.RunFrames(2);

        // No frame runs now, so the probe never starts; the worker gives up by itself.
        Assert.True(builder.WaitForRunningWork(5000));
        Assert.False(builder.LastReachability);
        Assert.Contains(_rig.Flow.Warnings, w => w.EndsWith("The Internet check for 'FileProfilerAction' has had no answer within 100 ms.", StringComparison.Ordinal));
    }

    [Fact]
    public void Quitting_writes_the_unsaved_data_into_the_file_at_once()
    {
        var profiler = _rig.AddFile();
        profiler.Data.Coins = 8;
        profiler.Data.PlayerId = "owner";

        // Disposing the host is the quit. SaveProfile was never called, so the file can only come
        // from the quit write.
        _rig.Flow.Host.Dispose();

        Assert.Equal("8;0;owner", File.ReadAllText(_rig.FilePath("match")));
        Assert.Equal(1, _rig.FileBuilder.QuitWrites);
    }

    [Fact]
    public void Quitting_waits_for_a_running_save_and_then_writes_what_it_did_not_hold()
    {
        var profiler = _rig.AddFile();
        var builder = SaveHeldAtGateThenChange(profiler);

        // The gate is opened from a second thread because PersistOnQuit blocks this one while it
        // waits for the running save.
        var release = new Thread(() => builder.Gate.Set());
        release.Start();
        profiler.PersistOnQuit();
        release.Join();

        // The held save carries 3 coins and the live data 4, so one more write must follow the
        // worker's.
        Assert.Equal("4;0;", File.ReadAllText(_rig.FilePath("match")));
        Assert.Equal(1, builder.QuitWrites);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Quitting_writes_again_what_a_running_save_held_only_when_that_save_fails(bool fails)
    {
        var profiler = _rig.AddFile();
        var builder = SaveHeldAtGate(profiler);
        // Set while the worker is held, which is early enough because Body reads it after the
        // gate.
        builder.ThrowInBody = fails ? new IOException("the disk is full") : null;

        var release = new Thread(() => builder.Gate.Set());
        release.Start();
        profiler.PersistOnQuit();
        release.Join();

        Assert.Equal("3;0;", File.ReadAllText(_rig.FilePath("match")));
        // The held copy equals the live data, so a successful save leaves nothing to write. After
        // a failed one the same 3 coins are written once by the quit.
        Assert.Equal(fails ? 1 : 0, builder.QuitWrites);
    }

    [Fact]
    public void Quitting_leaves_the_file_to_a_save_that_does_not_end_in_time()
    {
        // The gate stays closed for the whole test, so the wait of 50 ms must run out.
        var profiler = _rig.AddFile(p => p._quitWaitMilliseconds = 50);
        var builder = SaveHeldAtGateThenChange(profiler);

        profiler.PersistOnQuit();

        // A second write could collide with the worker's on the same file, so the quit writes
        // nothing although 4 coins are unsaved.
        Assert.Equal(0, builder.QuitWrites);
        Assert.True(_rig.Flow.HasLine(LogLevel.Warning, "'FileProfiler' is still saving on quit; its file is left to that save."));
    }

    /// <summary>Starts a save of 3 coins and holds its worker at the gate.</summary>
    private FileProfilerAction SaveHeldAtGate(FileProfiler profiler)
    {
        // AddFile must have run before, since it creates the builder. The gate is closed before
        // the save starts, otherwise the worker could pass it.
        var builder = _rig.FileBuilder;
        builder.Gate.Reset();
        profiler.Data.Coins = 3;
        profiler.SaveProfile();
        _rig.Flow.RunFrames(2);
        Assert.True(builder.AtGate.Wait(5000));
        return builder;
    }

    /// <summary>Starts a save of 3 coins, holds its worker at the gate, then changes the coins to 4.</summary>
    private FileProfilerAction SaveHeldAtGateThenChange(FileProfiler profiler)
    {
        var builder = SaveHeldAtGate(profiler);
        profiler.Data.Coins = 4;
        return builder;
    }

    /// <summary>
    /// Sets the network state and adds the remote backend before the profile exists, so its first
    /// task already meets both.
    /// </summary>
    private FileProfiler RemoteBackend(NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork)
    {
        _rig.Flow.Host.Application.ReachabilityProbe = () => reachability;
        _rig.Flow.RunFrames(200);
        _rig.Flow.AddLiveRoot("Backend").AddComponent<RemoteBackendProbe>();
        _rig.Flow.RunFrames(1);
        return _rig.AddFile();
    }

    /// <summary>
    /// Its one meaningful answer is that the backend is not always reachable, which makes a check
    /// go on to the network state and the two addresses.
    /// </summary>
    private sealed class RemoteBackendProbe : ManagerBase<RemoteBackendProbe>, IBackendReachability
    {
        public bool IsAlwaysReachable => false;

        protected override void OnAwakeExecuting()
        {
        }

        protected override void OnUpdateExecuting()
        {
        }
    }

    /// <summary>
    /// Answers requests from a table and records the addresses in order; one without an entry gets
    /// 404 and an empty body.
    /// </summary>
    private sealed class Pages : HttpMessageHandler
    {
        private readonly Dictionary<string, (HttpStatusCode Status, string Body)> _pages = [];
        private readonly List<string> _asked = [];

        public List<string> Asked
        {
            get
            {
                lock (_asked)
                {
                    // Returns a copy made under the lock, so a caller compares a list that later
                    // requests cannot change.
                    return [.. _asked];
                }
            }
        }

        public void Answer(string address, string body, HttpStatusCode status = HttpStatusCode.OK) => _pages[address] = (status, body);

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // AbsoluteUri writes a bare host with a closing slash, so the keys given to Answer
            // need that slash too.
            var address = request.RequestUri!.AbsoluteUri;
            lock (_asked)
            {
                _asked.Add(address);
            }

            var (status, body) = _pages.TryGetValue(address, out var page) ? page : (HttpStatusCode.NotFound, string.Empty);
            return Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8) });
        }
    }
}
