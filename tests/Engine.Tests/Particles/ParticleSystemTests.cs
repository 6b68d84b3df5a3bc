/*
 * Runs particle systems inside a rendered scene and checks their life cycle, emission, motion,
 * seeding and particle cap. Each test gets its world from Make, which adds a camera and one
 * emitter set up by a callback. It then advances the host by a number of frames, with 60 frames to
 * the second, and reads either the system's counters or the quads drawn in the last frame. Making
 * the world already simulates the start of the system, which is why a burst at time 0 is counted
 * before RunFrames and why 59 further frames complete the first second.
 */
using System.Numerics;

using Engine.Maths;
using Engine.Particles;
using Engine.Rendering;

using Engine.Tests.Rendering;

namespace Engine.Tests.Particles;

public sealed class ParticleSystemTests
{
    [Fact]
    public void FiniteBurstStopsByItselfOnceItsLastParticleDies()
    {
        ParticleSystem? system = null;
        using var world = Make(out system, p =>
        {
            (p.Looping, p.Duration, p.EmissionRate) = (false, 0.5f, 0f);
            p.Bursts.Add(new ParticleBurst(0f, 12));
            (p.MinLifetime, p.MaxLifetime) = (1f, 1f);
        });

        Assert.Equal(12, system.ParticleCount);
        Assert.True(system.IsAlive);
        Assert.False(system.IsStopped);
        // After 35 frames the half second of emission is over but the one-second lifetime is not,
        // so the system no longer plays and is still alive. The next 30 frames pass the one-second
        // mark, and it stops without a call to Stop.
        world.Host.RunFrames(35);
        Assert.False(system.IsPlaying);
        Assert.True(system.IsAlive);
        Assert.Equal(12, system.ParticleCount);
        world.Host.RunFrames(30);
        Assert.Equal(0, system.ParticleCount);
        Assert.True(system.IsStopped);
        Assert.False(system.IsAlive);
    }

    [Fact]
    public void RateEmitsItsCountPerSecondAndLoopingRepeatsBursts()
    {
        ParticleSystem? system = null;
        // Lifetimes of 10 seconds and a cap of 10,000 keep deaths and the limit out of the count.
        // One cycle then gives 30 particles from the rate and 100 from the burst, about 130, and
        // the second brings it to about 260. The margin of one allows for rounding at the frame
        // edge.
        using var world = Make(out system, p =>
        {
            (p.Duration, p.EmissionRate, p.MinLifetime, p.MaxLifetime, p.MaxParticles) = (1f, 30f, 10f, 10f, 10_000);
            p.Bursts.Add(new ParticleBurst(0.5f, 100));
        });

        world.Host.RunFrames(59);
        Assert.InRange(system.ParticleCount, 129, 131);
        world.Host.RunFrames(60);
        Assert.InRange(system.ParticleCount, 259, 261);
    }

    [Fact]
    public void PauseFreezesEverythingAndPlayResumes()
    {
        ParticleSystem? system = null;
        using var world = Make(out system, p => (p.EmissionRate, p.MinLifetime, p.MaxLifetime) = (20f, 5f, 5f));
        world.Host.RunFrames(20);
        system.Pause();
        var count = system.ParticleCount;
        // ToArray keeps a copy of this frame's quads, to compare with what is drawn after 30
        // paused frames. Equal quads show that motion and ageing stand still as well as emission.
        var quads = world.Frame.QuadsOf(world.Frame.Items[0]).ToArray();
        world.Host.RunFrames(30);
        Assert.True(system.IsPaused);
        Assert.False(system.IsPlaying);
        Assert.Equal(count, system.ParticleCount);
        Assert.Equal(quads, world.Frame.QuadsOf(world.Frame.Items[0]).ToArray());

        system.Play();
        world.Host.RunFrames(30);
        Assert.True(system.IsPlaying);
        Assert.True(system.ParticleCount > count);
    }

    [Fact]
    public void StopLetsParticlesLiveOutOrClearsThemAtOnce()
    {
        ParticleSystem? system = null;
        using var world = Make(out system, p => (p.EmissionRate, p.MinLifetime, p.MaxLifetime) = (30f, 0.5f, 0.5f));
        world.Host.RunFrames(20);
        // Stop ends emission at once, but IsStopped stays false while particles are left. The 45
        // frames that follow last 0.75 seconds, longer than the 0.5 second lifetime, so the last
        // of them has died by then.
        system.Stop();
        var count = system.ParticleCount;
        Assert.False(system.IsPlaying);
        Assert.False(system.IsStopped);
        world.Host.RunFrames(5);
        Assert.True(system.ParticleCount <= count);
        world.Host.RunFrames(40);
        Assert.True(system.IsStopped);

        system.Play();
        world.Host.RunFrames(10);
        Assert.True(system.ParticleCount > 0);
        // With clear set, the particles are removed in the call itself, so the system counts as
        // stopped without another frame.
        system.Stop(clear: true);
        Assert.True(system.IsStopped);
    }

    [Fact]
    public void SameSeedGivesTheSameParticlesAndAnotherSeedOthers()
    {
        static DrawQuad[] Run(int seed)
        {
            // A full spread and a range of speeds make the drawn quads depend on the random
            // numbers. With fixed values, two seeds could draw the same picture.
            using var world = Make(out _, p => (p.EmissionRate, p.Spread, p.MinSpeed, p.MaxSpeed) = (50f, 180f, 0.5f, 3f), seed);
            world.Host.RunFrames(30);
            return world.Frame.QuadsOf(world.Frame.Items[0]).ToArray();
        }

        Assert.Equal(Run(5), Run(5));
        Assert.NotEqual(Run(5), Run(6));
    }

    [Fact]
    public void ParticleMovesBySpeedAndGravityAndRunsItsSizeAndColourOverLife()
    {
        ParticleSystem? system = null;
        // One particle with no spread and equal minimum and maximum values leaves nothing to
        // chance, so its path can be worked out by hand.
        using var world = Make(out system, p =>
        {
            (p.Looping, p.EmissionRate, p.Direction, p.Spread) = (false, 0f, 0f, 0f);
            (p.MinSpeed, p.MaxSpeed, p.Gravity) = (3f, 3f, new Vector2(0f, -2f));
            (p.MinLifetime, p.MaxLifetime, p.StartSize, p.EndSize) = (2f, 2f, 0.4f, 0.2f);
            (p.StartColor, p.EndColor) = (new Color(1f, 1f, 1f, 1f), new Color(0f, 0f, 1f, 0f));
            p.Bursts.Add(new ParticleBurst(0f, 1));
        });

        world.Host.RunFrames(59);
        var quad = world.Frame.QuadsOf(world.Frame.Items[0])[0];

        // After one second (100 px per unit, centre at 270, 480): about 3 units right, 1 unit down, half-way through life.
        Assert.InRange(quad.Center.X, 270f + 290f, 270f + 302f);
        // Gravity of 2 acts for one second and moves the particle by 2 / 2 = 1 unit, or 100
        // pixels. Screen Y grows downwards, so the fall adds to 480.
        Assert.InRange(quad.Center.Y, 480f + 95f, 480f + 105f);
        // Half-way between 0.4 and 0.2 the size is 0.3 units, or 30 pixels. Alpha and red are
        // half-way from 1 to 0, about 127 of 255.
        Assert.InRange(quad.P1.X - quad.P0.X, 29f, 31f);
        Assert.InRange(quad.Color.A, 123, 133);
        Assert.InRange(quad.Color.R, 123, 133);
    }

    [Fact]
    public void LocalParticlesFollowTheirNodeAndTheCapHolds()
    {
        ParticleSystem? system = null;
        // At 1000 per second, 10 frames would emit well over 100 particles, so the cap of 25 is
        // what sets the count. Zero speed keeps the particles on their node.
        using var world = Make(out system, p => (p.Space, p.EmissionRate, p.MaxParticles, p.MinSpeed, p.MaxSpeed) = (ParticleSpace.Local, 1000f, 25, 0f, 0f));
        world.Host.RunFrames(10);
        Assert.Equal(25, system.ParticleCount);
        system.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        world.Host.RunFrames(1);
        // The node moved one unit, 100 pixels, from the centre at 270, and particles emitted
        // before the move must be drawn at 370 too.
        Assert.All(world.Frame.QuadsOf(world.Frame.Items[0]).ToArray(), q => Assert.InRange(q.Center.X, 369f, 371f));
    }

    /// <summary>
    /// A lambda cannot capture an out parameter, so the builder stores the system in a local that
    /// is copied afterwards. This relies on RenderScene running the builder before its constructor
    /// returns.
    /// </summary>
    private static RenderScene Make(out ParticleSystem system, Action<ParticleSystem> configure, int seed = 3)
    {
        ParticleSystem? made = null;
        var world = new RenderScene(
            (scene, _) =>
            {
                RenderScene.AddCamera(scene, configure: c => c.OrthographicSize = 4.8f);
                made = scene.AddRoot("emitter").AddComponent(configure);
            },
            seed);
        system = made!;
        return world;
    }
}
