/*
 * Checks the text and level of the records GameException writes, in the form "[game: keyword
 * (scene)] message". The game name comes from the main manager and the scene from the context
 * component. A worker thread cannot read the scene itself: the lookup goes through the dispatcher,
 * so the worker tests depend on whether the main thread runs frames. Other tests cover the
 * fallbacks for missing names, messages and parameters, and which records a release build keeps.
 */
using Engine.Logging;
using Engine.Objects;
using Orvandel.Core;

namespace Gravelisk.Tests.Core.Runtime;

public class GameExceptionTests
{
    private const string Name = FrameworkHost.GameName;

    [Fact]
    public void A_warning_from_a_component_names_the_game_priority_and_scene()
    {
        using var f = new FrameworkHost(sceneName: "Crypt");
        var entity = f.Add<ProbeEntity>("e");

        GameException.LogWarning(entity, PriorityLevels.High, "Bats are restless.");

        // Takes the last record, because building the host and adding the entity may write lines
        // of their own.
        var record = f.Log.Records[^1];
        Assert.Equal(LogLevel.Warning, record.Level);
        Assert.Equal($"[{Name}: High Priority (Crypt)] Bats are restless.", record.Message);
        Assert.Same(entity, record.Context);
    }

    [Fact]
    public void An_exception_without_context_or_message_is_an_error_record_with_no_message()
    {
        using var f = new FrameworkHost();

        GameException.LogException("reference", string.Empty, false);

        var record = f.Log.Records[^1];
        Assert.Equal(LogLevel.Error, record.Level);
        Assert.IsType<GameException>(record.Exception);
        // An empty message is replaced by a marker, and without a context the scene part in
        // parentheses is left out altogether.
        Assert.Equal($"[{Name}: reference] <no message>", record.Message);
    }

    /// <summary>
    /// The values 7 and -9 have no name in the enum, so the number stands in the keyword.
    /// </summary>
    [Theory]
    [InlineData(PriorityLevels.Lowest, "Lowest Priority")]
    [InlineData(PriorityLevels.Medium, "Medium Priority")]
    [InlineData(PriorityLevels.Highest, "Highest Priority")]
    [InlineData((PriorityLevels)7, "7 Priority")]
    [InlineData((PriorityLevels)(-9), "-9 Priority")]
    public void The_warning_keyword_names_the_priority_or_its_number(PriorityLevels priority, string keyword)
        => Assert.Equal(keyword, GameException.PriorityKeyword(priority));

    [Fact]
    public void The_game_name_reads_game_without_a_main_manager_and_no_name_when_empty()
    {
        using (var f = new FrameworkHost())
        {
            f.Main.GameName = string.Empty;
            Assert.Equal("[No Name: Note] x", GameException.FormatMessage(null, "Note", "x"));
            // The empty name has to be checked before this line, since after it there is no
            // manager left to hold a name. The fallback then changes from "No Name" to "Game".
            EngineObject.DestroyImmediate(f.Main);
            Assert.Equal("[Game: Note] x", GameException.FormatMessage(null, "Note", "x"));
        }
    }

    [Fact]
    public void Parameters_fill_the_format_and_a_missing_one_keeps_the_format()
    {
        using var f = new FrameworkHost();
        Assert.Equal($"[{Name}: items] 3 of 'bone'", GameException.FormatMessage(null, "items", "{0} of '{1}'", 3, "bone"));
        // Two placeholders with one argument would make string.Format throw; the message comes out
        // with its format unfilled instead. The doubled braces in the expected text stand for
        // single ones.
        Assert.Equal($"[{Name}: items] {{0}} and {{1}}", GameException.FormatMessage(null, "items", "{0} and {1}", "only"));
    }

    [Fact]
    public void A_release_build_writes_exceptions_only()
    {
        using var f = new FrameworkHost(debugBuild: false);
        var entity = f.Add<ProbeEntity>("e");
        // Drops whatever the setup wrote, so the single record below can only come from the three
        // calls that follow.
        f.Log.Clear();

        GameException.LogMessage(entity, "Note", "hello");
        GameException.LogWarning(entity, PriorityLevels.High, "careful");
        GameException.LogException(entity, false, "operation", "broken");

        var record = Assert.Single(f.Log.Records);
        Assert.Equal($"[{Name}: operation (Boot)] broken", record.Message);
    }

    [Fact]
    public void Notes_before_the_dispatcher_exists_are_not_written()
    {
        using var f = new FrameworkHost(withDispatcher: false);
        Assert.DoesNotContain(f.AllLines, l => l.Contains("'MainManager' is awakening.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_data_asset_or_a_scene_without_a_name_gives_no_scene_part()
    {
        using var f = new FrameworkHost();
        var asset = new NamedAsset { Name = "Setup" };
        Assert.Equal($"[{Name}: reference] m", GameException.FormatMessage(asset, "reference", "m"));

        // The node is created directly and never added to a scene, so the component has a node but
        // no scene to name.
        var detached = new SceneNode("loose").AddComponent<ProbeEntity>();
        Assert.Equal($"[{Name}: reference] m", GameException.FormatMessage(detached, "reference", "m"));
    }

    [Fact]
    public void A_worker_logging_with_a_component_waits_for_the_main_threads_lookup()
    {
        using var f = new FrameworkHost(sceneName: "Crypt");
        var entity = f.Add<ProbeEntity>("e");
        string? line = null;
        var worker = new Thread(() => line = GameException.FormatMessage(entity, "Note", "from a worker"));
        worker.Start();

        // The dispatcher runs the lookup in its tick; keep ticking until the worker is through.
        for (var i = 0; i < 1000 && worker.IsAlive; i++)
        {
            // One tick might come before the worker has queued its lookup, so ticks alternate with
            // 1 ms waits. The loop ends early once the worker is done, and after 1000 rounds at
            // the latest.
            f.Frames(1);
            worker.Join(1);
        }

        Assert.True(worker.Join(5000));
        Assert.Equal($"[{Name}: Note (Crypt)] from a worker", line);
    }

    [Fact]
    public void A_worker_logging_while_the_main_thread_does_not_pump_gives_up_on_the_scene_name()
    {
        using var f = new FrameworkHost(sceneName: "Crypt");
        var entity = f.Add<ProbeEntity>("e");
        string? line = null;

        var worker = new Thread(() => line = GameException.FormatMessage(entity, "Note", "stuck?"));
        worker.Start();

        // No frame runs here, so nothing answers the lookup and the worker has to stop waiting by
        // itself. The 10 s are only the test's upper limit.
        Assert.True(worker.Join(10_000), "the worker must not wait for good");
        // Only the scene part is lost; the message itself still comes through.
        Assert.Equal($"[{Name}: Note] stuck?", line);
    }

    private sealed class NamedAsset : DataAsset
    {
    }
}
