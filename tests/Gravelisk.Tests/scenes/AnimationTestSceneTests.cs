/*
 * Runs the animation-test scene headless and checks what its director sets off: a panel popping
 * up, a piece bursting with particles and a splash sequence reaching its end. The first test waits
 * for these events one after another, each within a frame limit, so its waits must stay in the
 * order of the show. The second steps to fixed frame numbers at two frame rates. Both look
 * components up by node name through Find.
 */
using Engine.Animation;
using Engine.Logging;
using Engine.Objects;
using Engine.Particles;
using Orvandel.Core.Billboards;
using Orvandel.Core.Particles;
using Orvandel.Gravelisk.Scenes.DevTest;

namespace Gravelisk.Tests.Scenes;

/// <summary>The animation-test scene headless, driven by its own director from the shipped animation data.</summary>
public sealed class AnimationTestSceneTests
{
    [Fact]
    public void The_panel_pops_between_its_keys_the_piece_bursts_with_its_particles_and_the_splash_plays_through()
    {
        using var game = new GameSceneHost(AnimationTestSceneBuilder.SceneName);
        var scene = game.Host.Scenes.ActiveScene;
        var panel = Find<Animator>(scene, "Panel");
        var billboard = Find<BillboardHandler>(scene, "Splash");
        var burst = Find<ParticlePlayer>(scene, "PieceBurst");
        var ended = 0;
        // Subscribed before any waiting, and counted instead of flagged, so that a second end
        // would show in the assert below.
        billboard.OnSequenceEndedEvent += _ => ended++;

        var frames = RunUntil(game, () => panel.GetCurrentAnimatorStateInfo(0) is { NormalizedTime: >= 0.3f } info && info.IsName("Appearing"), 200);
        // Turns frames into seconds at 60 a second, so 90 frames are 1.5 s. The half second of
        // slack covers the wait for 30 percent of the pop.
        Assert.InRange(frames * (1f / 60f), AnimationTestDirector.PanelAppearsAt, AnimationTestDirector.PanelAppearsAt + 0.5f);
        Assert.InRange(panel.Transform.LocalScale.X, 0.3f, 1.05f);

        RunUntil(game, () => burst.PlayBackState == Orvandel.Core.Audio.AudioPlayBackStates.Playing, 120);
        game.Host.RunFrames(3);
        Assert.True(Find<ParticleSystem>(scene, "Sparks").ParticleCount > 0);
        Assert.True(Find<Animator>(scene, "Piece").GetCurrentAnimatorStateInfo(0).IsName("Burst"));

        RunUntil(game, () => ended > 0, 300);
        Assert.Equal(1, ended);
        Assert.DoesNotContain(game.Log.Records, r => r.Level != LogLevel.Information);
    }

    /// <summary>The frames the README names, on a screen as fast as the headless one and on a slower one.</summary>
    [Theory]
    [InlineData(60)]
    [InlineData(40)]
    public void The_frames_the_readme_names_show_the_panel_mid_pop_and_then_up_over_the_bursting_piece_whatever_the_frame_rate(int framesPerSecond)
    {
        using var game = new GameSceneHost(AnimationTestSceneBuilder.SceneName, frameDelta: 1.0 / framesPerSecond);
        var scene = game.Host.Scenes.ActiveScene;
        var panel = Find<Animator>(scene, "Panel");
        var piece = Find<Animator>(scene, "Piece");

        // The host has run one frame; the screenshot of --frames N is the N-th.
        game.Host.RunFrames(80 - 1);
        // Frame 80 is 80 / 60 = 1.33 s at the faster rate and 80 / 40 = 2 s at the slower, and the
        // panel has to be mid-pop at both.
        Assert.True(panel.GetCurrentAnimatorStateInfo(0).IsName("Appearing"));
        Assert.InRange(panel.Transform.LocalScale.X, 0.1f, 0.99f);

        game.Host.RunFrames(400 - 80);
        Assert.True(panel.GetCurrentAnimatorStateInfo(0).IsName("Shown"));
        Assert.Equal(1f, panel.Transform.LocalScale.X, 3);
        Assert.True(piece.GetCurrentAnimatorStateInfo(0).IsName("Burst"));
        Assert.True(Find<ParticleSystem>(scene, "Sparks").ParticleCount > 0);
    }

    /// <summary>
    /// Checks before each step, so it returns 0 when the condition already holds. With a limit of
    /// 120 the condition is last checked after the 120th frame, then the assert fails.
    /// </summary>
    private static int RunUntil(GameSceneHost game, Func<bool> done, int maxFrames)
    {
        var frames = 0;
        while (!done())
        {
            Assert.True(frames++ < maxFrames, "what the scene waits for did not come");
            game.Host.RunFrames(1);
        }

        return frames;
    }

    /// <summary>
    /// Inactive nodes are searched too, so a hidden object can be found before it is shown. First
    /// throws when no node has the name.
    /// </summary>
    private static T Find<T>(Engine.Scenes.Scene scene, string name)
        where T : Component
    {
        var nodes = new List<T>();
        foreach (var root in scene.Roots)
        {
            nodes.AddRange(root.GetComponentsInChildren<T>(includeInactive: true));
        }

        return nodes.First(c => c.Node.Name == name);
    }
}
