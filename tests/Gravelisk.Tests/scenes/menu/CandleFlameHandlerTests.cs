/*
 * Checks when a candle starts its flame animation and what it does when its animator cannot start.
 * The helpers build a small controller with a resting and a flickering state and a candle that
 * plays the latter; the tests then count frames and read the animator's state, IsExecutedOnce and
 * the logged warnings.
 */
using Engine.Animation;
using Engine.Logging;
using Gravelisk.Tests.Core;
using Orvandel.Core;
using Orvandel.Gravelisk.Scenes.MenuScene;

namespace Gravelisk.Tests.Scenes.Menu;

public sealed class CandleFlameHandlerTests
{
    /// <summary>
    /// The layer begins in Rest, so finding Flicker later proves that the candle switched it. The
    /// clip lasts one second, which makes normalized time equal to seconds.
    /// </summary>
    private static AnimatorController Flame()
    {
        var clip = new AnimationClip("flicker") { Loop = true };
        clip.AddCurve(string.Empty, AnimatedProperty.ScaleY, new Keyframe(0f, 1f), new Keyframe(1f, 1.2f));
        var controller = new AnimatorController("candle");
        var layer = controller.AddLayer("Base", "Rest");
        layer.States.Add(new AnimatorState { Name = "Rest" });
        layer.States.Add(new AnimatorState { Name = "Flicker", Clip = clip });
        return controller;
    }

    /// <summary>
    /// The candle stays inactive until the animator is attached, so that it finds one when it
    /// wakes. A null controller gives an animator that never initialises.
    /// </summary>
    private static CandleFlameHandler Candle(FrameworkHost f, string name, AnimatorController? controller, Action<CandleFlameHandler> configure)
    {
        var candle = f.Add<CandleFlameHandler>(name, c =>
        {
            c._state = new AnimatorStateDefinition(0, "Flicker");
            configure(c);
        }, active: false);
        candle.Node.AddComponent<Animator>(a => a.Controller = controller);
        candle.Node.SetActive(true);
        return candle;
    }

    [Fact]
    public void A_candle_starts_its_flame_once_at_its_set_time_and_random_ones_start_out_of_step()
    {
        using var f = new FrameworkHost();
        var set = Candle(f, "Set", Flame(), c => c.InitialTime = 0.25f);
        var first = Candle(f, "First", Flame(), c => c._setRandomInitialTime = true);
        var second = Candle(f, "Second", Flame(), c => c._setRandomInitialTime = true);

        f.Frames(1);

        Assert.All([set, first, second], c => Assert.True(c.IsExecutedOnce));
        var state = set.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0);
        Assert.True(state.IsName("Flicker"));
        // One frame moves the one-second clip by about 0.017, so a start at 0.25 reads about
        // 0.267.
        Assert.InRange(state.NormalizedTime, 0.25f, 0.3f);
        Assert.Equal(0.25f, set.InitialTime);
        Assert.NotEqual(first.InitialTime, second.InitialTime);

        // Started once: a later jump of its animator is left alone.
        set.GetComponent<Animator>()!.Play("Rest", 0);
        f.Frames(3);
        Assert.True(set.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("Rest"));
    }

    [Fact]
    public void A_candle_whose_animator_never_initialises_waits_and_warns_once_after_five_seconds()
    {
        using var f = new FrameworkHost();
        // The requested time of 3 is outside the range and is held at 1, as the next line checks.
        var candle = Candle(f, "Unlit", null, c => c.InitialTime = 3f);
        Assert.Equal(1f, candle.InitialTime);

        f.Frames(4 * 60);
        Assert.DoesNotContain(f.Lines(LogLevel.Warning), l => l.Contains("Unlit", StringComparison.Ordinal));
        // This brings the wait to 14 seconds, far past the limit of 5, so a warning repeated every
        // frame or every five seconds would break the single match below.
        f.Frames(10 * 60);

        Assert.False(candle.IsExecutedOnce);
        Assert.Single(f.Lines(LogLevel.Warning), l => l.Contains("'Unlit' has waited more than 5 s", StringComparison.Ordinal));
    }
}
