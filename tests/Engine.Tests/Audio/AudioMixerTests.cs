/*
 * Checks mixer levels mostly by what is heard: a source plays a clip of one constant value, so
 * each output sample is that value times the gain of its groups. Frame carries changed settings to
 * the renderer and moves transitions on by a sixtieth of a second. A level in place before the
 * source starts applies from the first sample, while a later change is ramped, so tests that
 * change one read SettledLevel. Gain is 10^(dB / 20), which makes −6.0206 dB a half and −20 dB a
 * tenth.
 */
using Engine.Audio;
using Engine.Logging;

namespace Engine.Tests.Audio;

public sealed class AudioMixerTests
{
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// The scale ends at −80 dB, which counts as silence: the factor there is 0, not the 0.0001 the
    /// formula would give, and lower levels stay at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(6.0206f, 2f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    public void GroupLevelScalesTheRenderedSamples(float decibels, float factor)
    {
        using var rig = new AudioTestRig();
        var mixer = rig.Audio.CreateMixer("main");
        var sfx = mixer.AddGroup("sfx", volumeDb: decibels);
        var source = rig.Source(sfx);
        source.Clip = rig.Constant(0.25f);
        source.Play();
        rig.Frame();

        var samples = rig.Output!.Render(64);

        // Starts are exact: the very first frame already carries the level, on both channels.
        Assert.All(samples, s => Assert.Equal(0.25f * factor, s, Tolerance));
    }

    [Fact]
    public void NestedGroupsMultiplyTheirLevels()
    {
        using var rig = new AudioTestRig();
        var mixer = rig.Audio.CreateMixer("main");
        mixer.Master.VolumeDb = -6.0206f;
        var music = mixer.AddGroup("music", volumeDb: -6.0206f);
        var layer = mixer.AddGroup("layer", music, volumeDb: -6.0206f);
        var source = rig.Source(layer);
        source.Clip = rig.Constant(0.8f);
        source.Play();
        // Three halvings along the chain of layer, music and master: 0.8 × 0.5 × 0.5 × 0.5 = 0.1.
        rig.Frame();

        // The master's level was changed after it was made, so it ramps there.
        Assert.Equal(0.1f, rig.SettledLevel(), Tolerance);
    }

    [Fact]
    public void ADuckCutsTheGroupOnTopOfASetParameterAndLiftingItRestoresTheLevel()
    {
        using var rig = new AudioTestRig();
        var mixer = rig.Audio.CreateMixer("main");
        var music = mixer.AddGroup("music");
        mixer.ExposeVolume("musicVolume", music);
        Assert.True(mixer.TrySetFloat("musicVolume", -6.0206f));
        var source = rig.Source(music);
        source.Clip = rig.Constant(0.8f);
        source.Play();
        rig.Frame();
        Assert.Equal(0.4f, rig.SettledLevel(), Tolerance);

        // The duck adds to the level in decibels, −12.0412 in all, so 0.4 halves to 0.2. The
        // parameter must still read what was set, which is how lifting the duck can bring the old
        // level back.
        music.DuckDb = -6.0206f;
        rig.Frame();
        Assert.Equal(0.2f, rig.SettledLevel(), Tolerance);
        Assert.True(mixer.TryGetFloat("musicVolume", out var level));
        Assert.Equal(-6.0206f, level, Tolerance);

        music.DuckDb = 0f;
        rig.Frame();
        Assert.Equal(0.4f, rig.SettledLevel(), Tolerance);
    }

    [Fact]
    public void GroupsOfSeveralMixersAndUnroutedSourcesSumIntoTheOutput()
    {
        using var rig = new AudioTestRig();
        var first = rig.Audio.CreateMixer("first").AddGroup("a", volumeDb: -6.0206f);
        var second = rig.Audio.CreateMixer("second").AddGroup("b");
        // A null group sends the source straight to the output, outside both mixers. The sum is
        // 0.2 + 0.1 + 0.05 = 0.35.
        foreach (var (group, value) in new[] { (first, 0.4f), (second, 0.1f), ((AudioMixerGroup?)null, 0.05f) })
        {
            var source = rig.Source(group);
            source.Clip = rig.Constant(value);
            source.Play();
        }

        rig.Frame();

        Assert.Equal((0.4f * 0.5f) + 0.1f + 0.05f, rig.PullLeft(1)[0], Tolerance);
    }

    [Fact]
    public void ALevelChangeIsRampedWithoutAJump()
    {
        using var rig = new AudioTestRig();
        var mixer = rig.Audio.CreateMixer("main");
        var group = mixer.AddGroup("sfx");
        mixer.ExposeVolume("sfxVolume", group);
        var source = rig.Source(group);
        source.Clip = rig.Constant(0.5f);
        source.Play();
        rig.Frame();
        // Some output is drawn at the old level first, so the change meets a sound that is already
        // running and has to be ramped.
        rig.PullLeft(100);

        Assert.True(mixer.TrySetFloat("sfxVolume", AudioDecibels.Minimum));
        rig.Frame();
        var samples = rig.PullLeft(rig.Audio.RampFrames + 10);

        // A straight ramp from 0.5 to 0 moves by 0.5 / RampFrames per sample, so a larger step
        // between neighbours would be a jump. The ten extra samples make sure the last one lies
        // after the ramp.
        var largestStep = samples.Zip(samples.Skip(1), (a, b) => Math.Abs(a - b)).Max();
        Assert.True(largestStep <= (0.5f / rig.Audio.RampFrames) + Tolerance, $"step {largestStep}");
        Assert.True(samples[0] > 0.45f);
        Assert.Equal(0f, samples[^1]);
    }

    [Fact]
    public void ASnapshotTransitionIsHalfWayAtItsMidpoint()
    {
        using var rig = new AudioTestRig();
        var mixer = rig.Audio.CreateMixer("main");
        var music = mixer.AddGroup("music");
        mixer.ExposeVolume("musicVolume", music);
        var quiet = mixer.AddSnapshot("quiet");
        quiet.SetVolume(music, -20f);
        var source = rig.Source(music);
        // The clip must outlast the one-second transition, or the last level would be measured on
        // silence.
        source.Clip = rig.Constant(0.5f, seconds: 2f);
        source.Play();
        rig.Frame();

        quiet.TransitionTo(1f);
        rig.Frame(30);

        Assert.True(mixer.TryGetFloat("musicVolume", out var level));
        // The blend runs in decibels, so half way from 0 to −20 is −10. Blending the gains 1 and
        // 0.1 would give 0.55, about −5.2 dB.
        Assert.Equal(-10f, level, 0.01f);
        Assert.True(mixer.IsTransitioning);
        Assert.Equal(0.5f * AudioDecibels.ToLinear(-10f), rig.SettledLevel(), Tolerance);

        // The 30 + 31 frames go one past the full second, so rounding in the summed frame times
        // cannot leave the transition unfinished.
        rig.Frame(31);
        Assert.False(mixer.IsTransitioning);
        Assert.Equal(0.05f, rig.SettledLevel(), Tolerance);
    }

    /// <summary>
    /// The third and fourth rows show that a zero or negative weight drops its snapshot. If no
    /// weight is left, all count equally, giving −20. With 1 and 3 the mean is (0 + 3 × −40) / 4 =
    /// −30.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, -20f)]
    [InlineData(1f, 3f, -30f)]
    [InlineData(0f, 2f, -40f)]
    [InlineData(-5f, 1f, -40f)]
    [InlineData(0f, 0f, -20f)]
    public void WeightedSnapshotsBlendToTheWeightedMean(float weightA, float weightB, float expected)
    {
        using var rig = new AudioTestRig();
        var mixer = rig.Audio.CreateMixer("main");
        var music = mixer.AddGroup("music");
        mixer.ExposeVolume("musicVolume", music);
        var a = mixer.AddSnapshot("a");
        var b = mixer.AddSnapshot("b");
        a.SetVolume(music, 0f);
        b.SetVolume(music, -40f);

        // With a duration of 0 the blend applies within the call, so no frame is needed before
        // reading it.
        mixer.TransitionToSnapshots([a, b], [weightA, weightB], 0f);

        Assert.True(mixer.TryGetFloat("musicVolume", out var level));
        Assert.Equal(expected, level, 0.001f);
    }

    [Fact]
    public void ASnapshotThatDoesNotNameAGroupGivesItsOwnLevel()
    {
        using var rig = new AudioTestRig();
        var mixer = rig.Audio.CreateMixer("main");
        var music = mixer.AddGroup("music", volumeDb: -3f);
        var voice = mixer.AddGroup("voice", volumeDb: -9f);
        var duck = mixer.AddSnapshot("duck");
        duck.SetVolume(music, -30f);

        duck.TransitionTo(0f);

        Assert.Equal(-30f, music.CurrentVolumeDb, Tolerance);
        // The snapshot says nothing about this group, so it goes to the level it was created with.
        Assert.Equal(-9f, voice.CurrentVolumeDb, Tolerance);
    }

    [Fact]
    public void ASetParameterWinsOverSnapshotsUntilCleared()
    {
        using var rig = new AudioTestRig();
        var mixer = rig.Audio.CreateMixer("main");
        var music = mixer.AddGroup("music");
        mixer.ExposeVolume("musicVolume", music);
        var loud = mixer.AddSnapshot("loud");
        loud.SetVolume(music, 10f);
        var source = rig.Source(music);
        // At +10 dB the gain is about 3.16, and a value of 0.1 keeps the result near 0.32, below
        // full scale.
        source.Clip = rig.Constant(0.1f, seconds: 3f);
        source.Play();

        Assert.True(mixer.TrySetFloat("musicVolume", AudioDecibels.Minimum));
        loud.TransitionTo(0.5f);
        // Forty frames are about 0.67 s, so the half-second transition has finished underneath the
        // set parameter.
        rig.Frame(40);

        Assert.True(mixer.TryGetFloat("musicVolume", out var muted));
        Assert.Equal(AudioDecibels.Minimum, muted);
        Assert.Equal(0f, rig.SettledLevel());

        // Clearing uncovers the level the snapshot reached in the meantime, not the one from
        // before the parameter was set.
        Assert.True(mixer.ClearFloat("musicVolume"));
        rig.Frame();
        Assert.True(mixer.TryGetFloat("musicVolume", out var restored));
        Assert.Equal(10f, restored, Tolerance);
        Assert.Equal(0.1f * AudioDecibels.ToLinear(10f), rig.SettledLevel(), Tolerance);
    }

    /// <summary>
    /// Requests are clamped to −80 through 20 dB and still count as accepted, infinity included.
    /// NaN has no place on the scale and is refused in the next test.
    /// </summary>
    [Theory]
    [InlineData(-100f, -80f)]
    [InlineData(35f, 20f)]
    [InlineData(-12.5f, -12.5f)]
    [InlineData(float.PositiveInfinity, 20f)]
    public void SetParametersStayWithinTheLevelScale(float requested, float stored)
    {
        using var rig = new AudioTestRig();
        var mixer = rig.Audio.CreateMixer("main");
        mixer.ExposeVolume("volume", mixer.Master);

        Assert.True(mixer.TrySetFloat("volume", requested));
        Assert.True(mixer.TryGetFloat("volume", out var value));
        Assert.Equal(stored, value);
    }

    [Fact]
    public void ParametersThatAreNotExposedAreRefused()
    {
        using var rig = new AudioTestRig();
        var mixer = rig.Audio.CreateMixer("main");
        mixer.ExposeVolume("volume", mixer.Master);

        // Names are matched by case, so "Volume" does not find "volume"; a failed read gives 0.
        Assert.False(mixer.TryGetFloat("Volume", out var read));
        Assert.Equal(0f, read);
        Assert.False(mixer.TrySetFloat("missing", -10f));
        Assert.False(mixer.TrySetFloat("volume", float.NaN));
        Assert.False(mixer.ClearFloat("missing"));
        // A name can stand for one group only, and exposing it again for another throws instead of
        // replacing the first.
        Assert.Throws<ArgumentException>(() => mixer.ExposeVolume("volume", mixer.AddGroup("other")));
    }

    [Fact]
    public void ATransitionThatDoesNotFitIsLoggedAndChangesNothing()
    {
        using var rig = new AudioTestRig();
        var mixer = rig.Audio.CreateMixer("main");
        var music = mixer.AddGroup("music");
        var quiet = mixer.AddSnapshot("quiet");
        quiet.SetVolume(music, -40f);
        var foreign = rig.Audio.CreateMixer("other").AddSnapshot("foreign");

        // Each of the four calls breaks one rule and logs one warning: two weights for one
        // snapshot, a null snapshot, a snapshot of another mixer, and no snapshots at all. The
        // duration of 0 would make any level change visible at once.
        mixer.TransitionToSnapshots([quiet], [1f, 2f], 0f);
        mixer.TransitionToSnapshots([quiet, null!], [1f, 1f], 0f);
        mixer.TransitionToSnapshots([foreign], [1f], 0f);
        mixer.TransitionToSnapshots([], [], 0f);

        Assert.Equal(4, rig.Records(LogLevel.Warning).Count());
        Assert.Equal(0f, music.CurrentVolumeDb);
        Assert.False(mixer.IsTransitioning);
    }

    [Fact]
    public void ANewTransitionStartsFromWhereTheRunningOneStands()
    {
        using var rig = new AudioTestRig();
        var mixer = rig.Audio.CreateMixer("main");
        var music = mixer.AddGroup("music");
        var down = mixer.AddSnapshot("down");
        var up = mixer.AddSnapshot("up");
        down.SetVolume(music, -40f);
        up.SetVolume(music, 0f);

        down.TransitionTo(1f);
        rig.Frame(30);
        // Half way down the level is −20. The new transition takes its own full second from there,
        // so 30 more frames cover half of the remaining 20 dB and reach −10.
        up.TransitionTo(1f);

        Assert.Equal(-20f, music.CurrentVolumeDb, 0.01f);
        rig.Frame(30);
        Assert.Equal(-10f, music.CurrentVolumeDb, 0.01f);
    }
}
