/*
 * Checks when a profile saves and loads its data, which builder does the work, and what happens to
 * unsaved changes on quit. ProfileRig supplies a flow to run frames on and two recording builders,
 * Development and Production. A test changes data or calls the profiler, advances time with
 * Seconds or RunFrames, then ends the builder's task by hand: End(1) is a success, and
 * EndAtOnceWith set to 0 makes a task fail by itself. State changes show after a few frames, so
 * those frames must run before the checks.
 */
using Engine.Logging;
using Gravelisk.Tests.Core.Scenes;
using Orvandel.Core;
using Orvandel.Core.Profiles;
using static Orvandel.Core.Profiles.ProfileControllerBase;

namespace Gravelisk.Tests.Core.Profiles;

public sealed class ProfileControllerBaseTests : IDisposable
{
    private const int FramesPerSecond = 60;

    // One rig per test (the framework's singletons are process-wide); a test that needs other options makes it first.
    private ProfileRig? _rigOrNone;

    /// <summary>
    /// The rig is made on first use with its default options. A test that assigns _rigOrNone
    /// beforehand gets its own rig here instead of a second one.
    /// </summary>
    private ProfileRig _rig => _rigOrNone ??= new ProfileRig();

    /// <summary>
    /// Reads the field and not the property, so disposing does not build a rig for a test that made
    /// none.
    /// </summary>
    public void Dispose() => _rigOrNone?.Dispose();

    /// <summary>
    /// Changes come at 0, 4 and 8 seconds. Nothing is saved 9.9 seconds after the last, but 0.3
    /// seconds later the save has begun, so each change restarts the delay instead of queueing its
    /// own save.
    /// </summary>
    [Fact]
    public void A_burst_of_changes_is_saved_once_the_delay_after_the_last_one()
    {
        var profiler = _rig.AddCoins();
        var changes = 0;
        profiler.OnProfileDataChangedEvent += _ => changes++;

        profiler.Data.Coins = 1;
        Seconds(4);
        profiler.Data.Coins = 2;
        Seconds(4);
        profiler.Data.Coins = 3;
        Seconds(9.9);
        Assert.Empty(_rig.Development.Started);

        Seconds(0.3);
        Assert.Equal([ProfilerActionBase.Actions.Serialize], _rig.Development.Started);
        Assert.Equal(TaskStates.Saving, profiler.TaskState);
        Assert.Equal(3, changes);
        // Starting a save does not clear the flag; a successful end does.
        Assert.True(profiler.IsDirty);
    }

    [Fact]
    public void A_change_during_a_save_is_saved_again_after_its_own_delay()
    {
        var profiler = _rig.AddCoins();
        profiler.Data.Coins = 5;
        Seconds(10.2);
        Assert.Equal(TaskStates.Saving, profiler.TaskState);

        profiler.Data.Coins = 6;
        Seconds(2);
        _rig.Development.End(1);
        _rig.Flow.RunFrames(2);

        // The running save's success clears the flag, but the change it did not hold is still owed.
        Assert.Equal(TaskStates.Idle, profiler.TaskState);
        Assert.False(profiler.IsDirty);
        Assert.True(profiler.HasUnsavedChanges);
        // About 2 seconds passed before the save ended, so 8.3 more bring the total to just over
        // 10 since the second change. The delay runs from the change, not from the end of the
        // save.
        Seconds(8.3);
        Assert.Equal(2, _rig.Development.Started.Count);
    }

    [Fact]
    public void A_failed_save_keeps_the_data_dirty_and_waits_for_the_next_change()
    {
        var profiler = _rig.AddCoins();
        // Result 0 counts as a failure, and the builder gives it without a call to End.
        _rig.Development.EndAtOnceWith = 0;
        profiler.Data.Coins = 5;
        Seconds(10.2);

        Assert.Equal(TaskStates.Idle, profiler.TaskState);
        Assert.True(profiler.IsDirty);
        Assert.True(_rig.Flow.HasLine(LogLevel.Warning, "Saving task ended for 'CoinsProfiler' with result: 'fail'."));
        Assert.Contains(_rig.Flow.Warnings, line => line.Contains("High Priority", StringComparison.Ordinal) && line.Contains("'fail'", StringComparison.Ordinal));

        // Thirty quiet seconds bring no retry. The next change arms the delay again, and that
        // leads to the second attempt.
        Seconds(30);
        Assert.Single(_rig.Development.Started);
        profiler.Data.Coins = 6;
        Seconds(10.2);
        Assert.Equal(2, _rig.Development.Started.Count);
    }

    [Fact]
    public void Changes_made_by_a_load_mark_the_data_dirty_without_a_notice_or_a_save()
    {
        var profiler = _rig.AddCoins();
        _rig.Development.LoadedCoins = 40;
        var changes = 0;
        var seenAtEnd = new List<(TaskStates Task, bool Completed, TaskStates State, bool Loaded)>();
        profiler.OnProfileDataChangedEvent += _ => changes++;
        // The handler reads the sender while the event is being raised. It sees the task still
        // Loading and HasLoadedDataOnce still false, so both are updated after the event.
        profiler.OnProfileDataTaskEndedEvent += (sender, task, completed) => seenAtEnd.Add((task, completed, sender.TaskState, sender.HasLoadedDataOnce));

        profiler.LoadProfile();
        _rig.Flow.RunFrames(3);
        _rig.Development.End(1);
        _rig.Flow.RunFrames(2);

        Assert.Equal(40, profiler.Data.Coins);
        Assert.True(profiler.IsDirty);
        Assert.Equal(0, changes);
        Assert.Equal([(TaskStates.Loading, true, TaskStates.Loading, false)], seenAtEnd);
        Assert.True(profiler.HasLoadedDataOnce);
        Assert.Equal(TaskStates.Idle, profiler.TaskState);
        // The data is dirty after the load, but changes made by a load do not arm the delay, so
        // the long wait adds no Serialize.
        Seconds(20);
        Assert.Equal([ProfilerActionBase.Actions.Deserialize], _rig.Development.Started);
    }

    [Fact]
    public void One_task_at_a_time_and_the_events_bracket_it()
    {
        var profiler = _rig.AddCoins();
        var started = new List<TaskStates>();
        profiler.OnProfileDataTaskStartedEvent += (sender, task) => started.Add(task);

        profiler.LoadProfile();
        // Both calls are dropped, not queued, because the first load is running. Otherwise a save
        // would show up once that load ends.
        profiler.LoadProfile();
        profiler.SaveProfile();
        _rig.Flow.RunFrames(3);
        Assert.Equal([TaskStates.Loading], started);
        Assert.Equal([ProfilerActionBase.Actions.Deserialize], _rig.Development.Started);

        _rig.Development.End(1);
        _rig.Flow.RunFrames(2);
        profiler.SaveProfile();
        profiler.LoadProfile();
        _rig.Flow.RunFrames(3);
        Assert.Equal([TaskStates.Loading, TaskStates.Saving], started);
        Assert.Equal([ProfilerActionBase.Actions.Deserialize, ProfilerActionBase.Actions.Serialize], _rig.Development.Started);
        Assert.True(_rig.Flow.HasLine(LogLevel.Warning, "Loading 'CoinsProfiler' ..."));
        Assert.True(_rig.Flow.HasLine(LogLevel.Warning, "Saving 'CoinsProfiler' ..."));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Debug_builds_use_the_development_builder_and_release_builds_the_production_one(bool debugBuild, bool expectProduction)
    {
        // The rig must be stored before anything reads _rig, or a default one would be built
        // alongside it.
        var rig = _rigOrNone = new ProfileRig(debugBuild);
        var profiler = rig.AddCoins();

        profiler.SaveProfile();
        rig.Flow.RunFrames(3);

        Assert.Equal(expectProduction ? 0 : 1, rig.Development.Started.Count);
        Assert.Equal(expectProduction ? 1 : 0, rig.Production.Started.Count);
    }

    [Fact]
    public void A_task_listens_to_the_builder_it_runs_also_when_the_build_flag_changed_since_creation()
    {
        var profiler = _rig.AddCoins();
        // Clearing the cached values makes the next task choose its builder afresh, and here it
        // picks Production. If the profiler listened to the builder chosen at creation, it would
        // miss End(1) and stay in Saving.
        DispatchManager.ClearCachedValues();

        profiler.SaveProfile();
        _rig.Flow.RunFrames(3);
        _rig.Production.End(1);
        _rig.Flow.RunFrames(2);

        Assert.Single(_rig.Production.Started);
        Assert.Equal(TaskStates.Idle, profiler.TaskState);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void Profiles_load_at_creation_only_on_debug_builds_whose_root_scene_asks_for_it(bool debugBuild, bool rootAsks, bool expectLoad)
    {
        var rig = _rigOrNone = new ProfileRig(debugBuild);
        var root = rig.Flow.AddLiveRoot("Root").AddComponent<TestRootController>(c => c._loadProfilersOnDebug = rootAsks);
        // The root scene has to be in place before the profiler is added, since the choice to load
        // is made while it is created.
        rig.Flow.Flow.RootScene = root;

        var profiler = rig.AddCoins();

        Assert.Equal(expectLoad ? TaskStates.Loading : TaskStates.Idle, profiler.TaskState);
    }

    [Fact]
    public void A_reset_keeps_the_data_object_and_saves_its_defaults()
    {
        var profiler = _rig.AddCoins();
        // Kept to show that a reset writes defaults into the same object, so references held
        // elsewhere still see the live data.
        var data = profiler.Data;
        profiler.Data.Coins = 9;
        profiler.Data.PlayerId = "owner";
        Seconds(10.2);
        _rig.Development.End(1);
        _rig.Flow.RunFrames(2);
        Assert.False(profiler.IsDirty);

        profiler.DoReset();

        Assert.Same(data, profiler.Data);
        Assert.Equal(0, data.Coins);
        Assert.Equal(string.Empty, data.PlayerId);
        Assert.True(profiler.IsDirty);
        Assert.True(_rig.Flow.HasLine(LogLevel.Warning, "'CoinsProfiler' has been reset."));
        // The reset counts as a change and is saved after the usual delay. It is the second save,
        // the first having stored the 9 coins.
        Seconds(10.2);
        Assert.Equal(2, _rig.Development.Started.Count);
    }

    [Fact]
    public void A_missing_name_or_builder_is_reported_and_leaves_the_profile_unhooked()
    {
        var unnamed = _rig.AddCoins(fileName: string.Empty);
        unnamed.Data.Coins = 1;
        Assert.True(_rig.Flow.HasLine(LogLevel.Error, "No name has been provided for the profile 'CoinsProfiler'."));
        // Without a name the change arms nothing: the profiler has no timer at all.
        Assert.Equal(0, unnamed.TimerCount);

        var orphan = _rig.AddCoins(withBuilders: false);
        orphan.Data.Coins = 1;
        // Neither the change nor the direct request can start a task without builders, so the
        // profiler is still Idle after 11 seconds.
        orphan.SaveProfile();
        Seconds(11);
        Assert.True(_rig.Flow.HasLine(LogLevel.Error, "No all the builders has been set for the profile 'CoinsProfiler'."));
        Assert.Equal(TaskStates.Idle, orphan.TaskState);
    }

    /// <summary>
    /// Null and empty fall back to "game". Blanks are cut at the front only: "  player " keeps its
    /// trailing one.
    /// </summary>
    [Theory]
    [InlineData("", "game")]
    [InlineData(null, "game")]
    [InlineData("  player ", "player ")]
    public void The_file_name_is_never_empty_and_loses_leading_blanks(string? written, string stored)
    {
        var profiler = _rig.AddCoins();
        profiler.FileName = written!;
        Assert.Equal(stored, profiler.FileName);
    }

    [Fact]
    public void The_version_is_parsed_on_each_read_and_written_in_four_parts()
    {
        var profiler = _rig.AddCoins(p => p._version = "1.1.0.0");
        Assert.Equal(new Version(1, 1, 0, 0), profiler.Version);

        profiler.Version = new Version(1, 2);
        Assert.Equal("1.2.0.0", profiler._version);

        // Writing the text directly goes past the setter. The bad value shows up on the read,
        // which proves that no earlier parsed version is reused.
        profiler._version = "one";
        Assert.ThrowsAny<ArgumentException>(() => profiler.Version);
    }

    [Fact]
    public void The_delay_is_never_negative_and_the_armed_timer_keeps_the_value_it_took()
    {
        var profiler = _rig.AddCoins();
        // The delay is raised from -5 to 0, but the timer already holds the earlier value. Nothing
        // is saved after 9.5 seconds, and the save has begun by 10.2.
        profiler.WaitToPersistDataWhenDirty = -5;
        Assert.Equal(0f, profiler.WaitToPersistDataWhenDirty);

        profiler.Data.Coins = 1;
        Seconds(9.5);
        Assert.Empty(_rig.Development.Started);
        Seconds(0.7);
        Assert.Single(_rig.Development.Started);
    }

    [Fact]
    public void Force_dirty_waits_for_the_running_task_and_then_restarts_the_delay()
    {
        var profiler = _rig.AddCoins();
        profiler.LoadProfile();
        // The request is held back while the load runs, so ten frames later the profile is still
        // clean. It takes effect after the load ends, and the full delay starts from there.
        profiler.ForceDirty();
        _rig.Flow.RunFrames(10);
        Assert.False(profiler.IsDirty);

        _rig.Development.End(1);
        _rig.Flow.RunFrames(3);
        Assert.True(profiler.IsDirty);
        Seconds(10.2);
        Assert.Equal(ProfilerActionBase.Actions.Serialize, _rig.Development.Started[^1]);
    }

    [Fact]
    public void Quitting_writes_unsaved_data_at_once_and_nothing_when_all_is_saved()
    {
        var saved = _rig.AddCoins();
        var builder = _rig.Development;
        saved.Data.Coins = 3;
        Seconds(10.2);
        builder.End(1);
        _rig.Flow.RunFrames(2);

        // The finished save holds the 3 coins, so this quit has nothing to write.
        saved.PersistOnQuit();
        Assert.Equal(0, builder.QuitSaves);

        saved.Data.Coins = 4;
        // Disposing the host goes through the quit path, which writes the 4 coins at once without
        // waiting for the delay.
        _rig.Flow.Host.Dispose();
        Assert.Equal(1, builder.QuitSaves);
        Assert.False(saved.IsDirty);
    }

    [Fact]
    public void Quitting_during_a_load_writes_nothing_over_the_file()
    {
        var profiler = _rig.AddCoins();
        // There is an unsaved change here, and still the quit writes nothing: a running load takes
        // precedence, and a warning says so.
        profiler.Data.Coins = 3;
        profiler.LoadProfile();

        _rig.Flow.Host.Dispose();

        Assert.Equal(0, _rig.Development.QuitSaves);
        Assert.True(_rig.Flow.HasLine(LogLevel.Warning, "'CoinsProfiler' is still loading on quit; its file is left as it is."));
    }

    [Fact]
    public void Quitting_after_a_save_began_writes_again_only_for_changes_it_did_not_hold()
    {
        var profiler = _rig.AddCoins();
        profiler.Data.Coins = 3;
        Seconds(10.2);
        Assert.Equal(TaskStates.Saving, profiler.TaskState);

        // The running save already holds the 3 coins, so no second write is made. The change to 4
        // came after it began and needs a write of its own.
        profiler.PersistOnQuit();
        Assert.Equal(0, _rig.Development.QuitSaves);

        profiler.Data.Coins = 4;
        profiler.PersistOnQuit();
        Assert.Equal(1, _rig.Development.QuitSaves);
    }

    [Fact]
    public void An_action_waiting_for_a_save_runs_once_a_good_save_holds_every_change_before_it()
    {
        var profiler = _rig.AddCoins();
        var builder = _rig.Development;
        var runs = new List<string>();
        // With nothing unsaved, the action runs inside the call itself.
        profiler.RunWhenSaved(() => runs.Add("all saved"));
        Assert.Equal(["all saved"], runs);

        profiler.Data.Coins = 5;
        profiler.RunWhenSaved(() => runs.Add("5"));
        builder.EndAtOnceWith = 0;
        Seconds(10.2);
        // The failed save must not release the waiting action, which stays queued for a later good
        // one.
        Assert.Equal(["all saved"], runs);

        builder.EndAtOnceWith = null;
        profiler.Data.Coins = 6;
        Seconds(10.2);
        Assert.Equal(TaskStates.Saving, profiler.TaskState);
        profiler.Data.Coins = 7;
        // This action is queued after the save of 6 began. Ending that save releases "5", whose
        // change it covers, while "7" waits until the quit writes the last change.
        profiler.RunWhenSaved(() => runs.Add("7"));
        builder.End(1);
        _rig.Flow.RunFrames(2);
        Assert.Equal(["all saved", "5"], runs);

        profiler.PersistOnQuit();
        Assert.Equal(["all saved", "5", "7"], runs);
    }

    [Fact]
    public void A_quit_during_a_save_that_holds_every_change_lets_what_waits_for_that_save_go_on()
    {
        var profiler = _rig.AddCoins();
        var runs = 0;
        profiler.Data.Coins = 5;
        profiler.RunWhenSaved(() => runs++);
        Seconds(10.2);
        Assert.Equal(TaskStates.Saving, profiler.TaskState);

        // The builder's task has not ended, yet the action runs during the quit. Without this,
        // work waiting on that save would be lost at shutdown.
        profiler.PersistOnQuit();

        Assert.Equal(0, _rig.Development.QuitSaves);
        Assert.Equal(1, runs);
    }

    /// <summary>
    /// Turns seconds into whole frames, so 0.3 seconds is 18 frames and 10.2 is 612. Rounding keeps
    /// a product that lands just under a whole number from losing a frame.
    /// </summary>
    private void Seconds(double seconds) => _rig.Flow.RunFrames((int)Math.Round(seconds * FramesPerSecond));
}
