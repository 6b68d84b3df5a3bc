/*
 * Times the showing and hiding of the skull on a small scene built by hand, without the rest of
 * the match. The constructor registers and loads that scene, which fills the skull field, and the
 * tests then run frames and measure game time on a manual clock.
 */
using Engine.Animation;
using Engine.Hosting;
using Engine.Loop;
using Engine.Time;
using Orvandel.Core;
using Orvandel.Gravelisk;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Gravelisk.Tests.Match.Scene;

public sealed class MatchSkullControllerTests : IDisposable
{
    private readonly EngineHost _host;
    /// <summary>
    /// Assigned by the scene's build callback, so it is set only once LoadScene has run in the
    /// constructor.
    /// </summary>
    private MatchSkullController _skull = null!;

    public MatchSkullControllerTests()
    {
        Factory.Clear();
        _host = new EngineHost(new EngineHostOptions { Clock = new ManualClock(), Window = new HeadlessWindow(540, 960), RandomSeed = 3, IsDebugBuild = true });
        _host.Scenes.Register("Skull", 0, scene =>
        {
            GameData.Load(_host);
            var controller = _host.DataAssets.Find<AnimatorController>("panel");
            scene.AddRoot("MainManager").AddComponent<MainManager>();
            var node = scene.AddRoot("Skull");
            node.AddComponent<Animator>(a => a.Controller = controller);
            var image = node.AddChild("Image").AddComponent<Animator>(a => a.Controller = controller);
            _skull = node.AddComponent<MatchSkullController>(s => s._animatorSkull = image);
        });
        Assert.True(_host.Scenes.LoadScene("Skull"));
        _host.RunFrames(2);
    }

    public void Dispose()
    {
        _host.Dispose();
        Factory.Clear();
    }

    /// <summary>
    /// Runs frames until the condition holds and returns the game time that took, not a frame
    /// count. It gives up after 600 frames and fails.
    /// </summary>
    private double FramesUntil(Func<bool> condition)
    {
        var start = _host.Time.Time;
        for (var i = 0; i < 600 && !condition(); i++)
        {
            _host.RunFrames(1);
        }

        Assert.True(condition());
        return _host.Time.Time - start;
    }

    [Fact]
    public void The_skull_shows_after_its_wait_and_vanishes_a_second_after_a_hide()
    {
        // Switched off first, so that the next check proves Show activates the node itself.
        _skull.Node.SetActive(false);
        _skull.Show();
        Assert.True(_skull.Node.ActiveSelf);

        var shown = FramesUntil(() => _skull.IsSkullShowing);
        Assert.InRange(shown, 0.5, 0.6);

        _skull.Hide();
        _host.RunFrames(30);
        Assert.True(_skull.IsSkullShowing);
        var hidden = FramesUntil(() => !_skull.IsSkullShowing);

        // The 30 frames above are already 0.5 s, so 0.4 to 0.6 s more puts the whole hide at about
        // 0.9 to 1.1 s.
        Assert.InRange(hidden, 0.4, 0.6);
        Assert.False(_skull.Node.ActiveSelf);
    }
}
