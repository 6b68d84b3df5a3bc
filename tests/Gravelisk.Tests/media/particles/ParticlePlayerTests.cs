/*
 * Checks the life cycle of a particle player: delayed start, pause and resume, explicit stop, and
 * stopping by itself when its systems are done. MakePlayer builds a node with one child per
 * particle system and hands the systems to the player, and the tests then advance the host by
 * counted frames. At normal time scale 60 frames are one second, so the frame counts are chosen to
 * fall clearly before or after a deadline.
 */
using Engine.Logging;
using Engine.Objects;
using Engine.Particles;
using Gravelisk.Tests.Core;
using Orvandel.Core.Audio;
using Orvandel.Core.Particles;

namespace Gravelisk.Tests.Media.Particles;

/// <summary>A player of short bursts (0.3 s lives) on the framework host, stepped 1/60 s a frame.</summary>
public sealed class ParticlePlayerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test, so each test has its own host and log
    /// lines.
    /// </summary>
    private readonly FrameworkHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// At half speed a frame is 1/120 s of game time, so the 0.5 s delay ends after about 60
    /// frames: 55 frames are 0.46 s and 65 are 0.54 s.
    /// </summary>
    [Fact]
    public void The_delay_is_counted_in_game_time_and_the_player_stops_and_hides_once_every_system_has_finished()
    {
        var (player, systems) = MakePlayer(3, delay: 0.5f);
        _host.Host.Time.TimeScale = 0.5f;

        player.Play();
        _host.Frames(55);
        Assert.DoesNotContain(systems, s => s.IsAlive);
        _host.Frames(10);
        Assert.All(systems, s => Assert.True(s.IsAlive));

        _host.Frames(120);
        Assert.Equal(AudioPlayBackStates.Stopped, player.PlayBackState);
        Assert.False(player.Node.ActiveSelf);
        // A player that finishes by itself stays enabled, whereas an explicit Stop disables it.
        Assert.True(player.IsEnabled);
    }

    /// <summary>
    /// The missing system must not count as unfinished, or the player would wait for it without
    /// end. 40 frames are 0.67 s, well past the 0.3 s lives.
    /// </summary>
    [Fact]
    public void An_empty_slot_is_reported_and_skipped_so_the_player_still_stops_by_itself()
    {
        var (player, _) = MakePlayer(3, emptySlot: 1);
        Assert.EndsWith("Either no particle systems were assigned to 'ParticlePlayer' or at least one of them is null.", Assert.Single(_host.Lines(LogLevel.Error)), StringComparison.Ordinal);

        player.Play();
        _host.Frames(40);

        Assert.Equal(AudioPlayBackStates.Stopped, player.PlayBackState);
        Assert.False(player.Node.ActiveSelf);
    }

    /// <summary>
    /// Counted frames are 10 before the pause and 15 after it, 0.42 s in all, so the 0.5 s delay is
    /// still running. Ten more make 0.58 s. The 60 paused frames would have ended it on their own.
    /// </summary>
    [Fact]
    public void Pausing_during_the_delay_holds_the_count_until_resumed()
    {
        var (player, systems) = MakePlayer(1, delay: 0.5f);
        player.Play();
        _host.Frames(10);

        player.Pause();
        _host.Frames(60);
        Assert.False(systems[0].IsAlive);

        player.Resume();
        _host.Frames(15);
        Assert.False(systems[0].IsAlive);
        _host.Frames(10);
        Assert.True(systems[0].IsAlive);
    }

    /// <summary>
    /// The 2 s lifetime keeps the particles alive throughout, so a state change comes from the
    /// calls and not from the burst running out.
    /// </summary>
    [Fact]
    public void Play_does_not_resume_a_paused_player_and_resume_does()
    {
        var (player, systems) = MakePlayer(1, lifetime: 2f);
        player.Play();
        _host.Frames(3);
        player.Pause();
        Assert.True(systems[0].IsPaused);

        player.Play();
        Assert.Equal(AudioPlayBackStates.Paused, player.PlayBackState);
        Assert.True(systems[0].IsPaused);

        player.Resume();
        Assert.Equal(AudioPlayBackStates.Playing, player.PlayBackState);
        Assert.False(systems[0].IsPaused);
    }

    /// <summary>
    /// Stopping takes effect within the call, with no frame needed in between, and long before the
    /// 2 s lives are over.
    /// </summary>
    [Fact]
    public void Stop_stops_the_systems_disables_the_player_and_hides_it()
    {
        var (player, systems) = MakePlayer(2, lifetime: 2f);
        player.Play();
        _host.Frames(3);

        player.Stop();

        Assert.Equal(AudioPlayBackStates.Stopped, player.PlayBackState);
        Assert.False(player.IsEnabled);
        Assert.False(player.Node.ActiveSelf);
        Assert.All(systems, s => Assert.True(s.IsStopped));
    }

    /// <summary>
    /// Builds the player with count slots, leaving the one at emptySlot null; the default of -1
    /// matches no slot.
    /// </summary>
    private (ParticlePlayer Player, ParticleSystem[] Systems) MakePlayer(int count, float delay = 0f, int emptySlot = -1, float lifetime = 0.3f)
    {
        var node = new SceneNode("Burst");
        var systems = new ParticleSystem?[count];
        for (var i = 0; i < count; i++)
        {
            if (i == emptySlot)
            {
                continue;
            }

            systems[i] = node.AddChild($"System {i}").AddComponent<ParticleSystem>(p =>
            {
                // The systems must not start on their own, so that being alive proves the player
                // started them.
                p.PlayOnAwake = false;
                p.Looping = false;
                p.Duration = 0.1f;
                // With no steady emission, a single burst at time 0 and equal lifetime limits, the
                // end of a system is predictable.
                p.EmissionRate = 0f;
                p.Bursts.Add(new ParticleBurst(0f, 5));
                p.MinLifetime = lifetime;
                p.MaxLifetime = lifetime;
            });
        }

        var player = node.AddComponent<ParticlePlayer>(p =>
        {
            p._particles = systems;
            p.Delay = delay;
        });
        _host.Scene.AddRoot(node);
        // Null slots are dropped from the returned array, so after an empty slot its indexes no
        // longer match the player's.
        return (player, [.. systems.OfType<ParticleSystem>()]);
    }
}
