/*
 * Drives an AudioSource on a headless rig and checks what comes out sample by sample. A test
 * changes the source, calls rig.Frame() so the changes reach the mixer, then pulls samples, which
 * is the only thing that renders sound and moves playback on. Another Frame() follows where a test
 * checks that a voice has ended or been handed back. Constant clips turn a sample into a level,
 * and ramp clips turn it into a place in the clip. Frame counts written as literals, such as 480
 * for 0.01 seconds, rest on a mixer rate of 48000.
 */
using Engine.Audio;
using Engine.Logging;
using Engine.Objects;

namespace Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    /// <summary>
    /// One step of a 16-bit sample is 1/32768, about 3e-5, so this leaves room for roughly three.
    /// On a 48000-frame ramp it also lets a position be off by about four frames, so exact
    /// positions are checked through TimeSamples instead.
    /// </summary>
    private const float Tolerance = 1e-4f;

    [Fact]
    public void APausedSourceIsSilentAndContinuesWhereItWas()
    {
        using var rig = new AudioTestRig();
        var source = rig.Source();
        source.Clip = rig.Ramp(48000);
        source.Play();
        rig.Frame();
        rig.PullLeft(1000);

        source.Pause();
        rig.Frame();
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        // A pause fades out rather than cutting, and the clip keeps advancing during the fade.
        // These frames must be pulled apart from the next 2000, which have to be pure silence.
        var fading = rig.PullLeft(rig.Audio.RampFrames);
        var paused = rig.PullLeft(2000);
        Assert.All(paused, s => Assert.Equal(0f, s));
        // Read after 2000 silent frames: a clip that ran on while paused would show up here as a
        // position 2000 too high.
        var heldAt = source.TimeSamples;

        source.Play();
        rig.Frame();
        Assert.True(source.IsPlaying);
        // Continuing fades in while the clip advances, so the first sample at full gain lies
        // RampFrames beyond heldAt. Reading earlier would mix the gain into the position.
        rig.PullLeft(rig.Audio.RampFrames);
        var resumed = rig.PullLeft(1)[0];

        // Nothing moved while paused: the clip goes on from the frame where the fade-out ended.
        Assert.Equal(1000 + rig.Audio.RampFrames, heldAt);
        Assert.Equal((heldAt + rig.Audio.RampFrames) / 48000f, resumed, Tolerance);
        // The ramp clip itself rises, so a falling output can only come from the gain going down.
        Assert.True(fading[0] > fading[^1]);
    }

    [Fact]
    public void OneShotsOverlapAndTakeTheVolumeAndTheirScale()
    {
        using var rig = new AudioTestRig();
        var source = rig.Source();
        source.Volume = 0.5f;
        var clip = rig.Constant(0.4f, seconds: 0.5f);
        source.PlayOneShot(clip);
        source.PlayOneShot(clip, 0.5f);
        // A scale above 1 counts as 1, which makes the expected sum 0.5 * 0.4 * (1 + 0.5 + 1) =
        // 0.5. The very first sample is at that level, so a new voice starts without a fade-in.
        source.PlayOneShot(clip, 7f);
        rig.Frame();

        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f * 0.4f * (1f + 0.5f + 1f), rig.PullLeft(1)[0], Tolerance);
    }

    [Fact]
    public void StopCutsTheClipAndEveryOneShot()
    {
        using var rig = new AudioTestRig();
        var source = rig.Source();
        source.Clip = rig.Constant(0.3f);
        source.Loop = true;
        source.Play();
        source.PlayOneShot(rig.Constant(0.2f));
        source.PlayOneShot(rig.Constant(0.1f));
        rig.Frame();
        Assert.Equal(0.6f, rig.PullLeft(1)[0], Tolerance);

        source.Stop();

        // Checked before the next Frame(): the source reports stopped and rewound at once,
        // although its voices still have a fade to render.
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.TimeSamples);
        rig.Frame();
        // The fade takes RampFrames samples, and the one after it is the first that must be
        // exactly zero.
        var fade = rig.PullLeft(rig.Audio.RampFrames + 1);
        Assert.Equal(0f, fade[^1]);
        // Rendering finishes the fade, but the voices only count as free once a frame has run
        // after it.
        rig.Frame();
        Assert.Equal(0, rig.Audio.VoicesInUse);
    }

    [Fact]
    public void AStopRightAfterAnUnpauseStillFreesALoopedVoice()
    {
        using var rig = new AudioTestRig();
        var source = rig.Source();
        source.Clip = rig.Constant(0.5f, seconds: 0.1f);
        // A looped clip has no end of its own, so if the stop were lost the voice would stay in
        // use and the last assertion would catch it.
        source.Loop = true;
        source.Play();
        rig.Frame();
        rig.PullLeft(100);
        source.Pause();
        rig.Frame();
        rig.PullLeft(rig.Audio.RampFrames + 1);

        // No Frame() stands between these two calls, so both reach the mixer together while its
        // voice is still held by the pause. Adding one would turn this into an ordinary stop of a
        // playing voice.
        source.UnPause();
        source.Stop();
        rig.Frame();
        rig.PullLeft(rig.Audio.RampFrames + 1);
        rig.Frame();

        Assert.Equal(0, rig.Audio.VoicesInUse);
    }

    [Fact]
    public void AClipThatEndsStopsTheSourceAndRewindsIt()
    {
        using var rig = new AudioTestRig();
        var source = rig.Source();
        source.Clip = rig.Constant(0.5f, seconds: 0.01f);
        source.Play();
        rig.Frame();

        // The clip has 0.01 * 48000 = 480 frames, so 120 of the 600 lie past its end. A natural
        // end has no fade: sample 479 is at full level and sample 480 is silent.
        var samples = rig.PullLeft(600);
        rig.Frame();

        Assert.All(samples.Take(480), s => Assert.Equal(0.5f, s));
        Assert.All(samples.Skip(480), s => Assert.Equal(0f, s));
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.TimeSamples);
        Assert.Equal(0, rig.Audio.VoicesInUse);
    }

    [Fact]
    public void ALoopedClipWrapsAroundItsEnd()
    {
        using var rig = new AudioTestRig();
        var source = rig.Source();
        // Under the master limiter's ceiling, so the wraps read alike.
        source.Clip = rig.Ramp(100, top: 0.5f);
        source.Loop = true;
        source.Play();
        rig.Frame();

        // 250 frames are two full rounds of 100 plus 50, which is why TimeSamples must read 50 and
        // samples 10, 110 and 210 must agree.
        var samples = rig.PullLeft(250);
        rig.Frame();

        Assert.Equal(samples[10], samples[110]);
        Assert.Equal(samples[10], samples[210]);
        Assert.True(source.IsPlaying);
        Assert.Equal(50, source.TimeSamples);
    }

    [Fact]
    public void PlayRestartsAPlayingClipAndStartsFromASetPosition()
    {
        using var rig = new AudioTestRig();
        var source = rig.Source();
        source.Clip = rig.Ramp(48000);
        // Half a second is frame 24000 of 48000, where the ramp reads 0.5. Set before Play, it is
        // the starting point; the second Play below starts from 0 again.
        source.Time = 0.5f;
        source.Play();
        rig.Frame();
        Assert.Equal(0.5f, rig.PullLeft(1)[0], Tolerance);

        rig.PullLeft(999);
        rig.Frame();
        Assert.Equal(24000 + 1000, source.TimeSamples);

        source.Play();
        rig.Frame();
        // The restarted clip runs from frame 0 at once while the old place fades out over it.
        // After RampFrames samples the old voice is gone and the new one stands at frame
        // RampFrames. A seek differs: there the new place waits for the fade-out.
        rig.PullLeft(rig.Audio.RampFrames);
        Assert.Equal(rig.Audio.RampFrames / 48000f, rig.PullLeft(1)[0], Tolerance);
    }

    [Fact]
    public void WithoutAClipPlayDoesNothing()
    {
        using var rig = new AudioTestRig();
        var source = rig.Source();

        source.Play();
        source.Pause();
        source.UnPause();
        rig.Frame();

        Assert.False(source.IsPlaying);
        Assert.False(source.IsPaused);
        Assert.Equal(0, rig.Audio.VoicesInUse);
        Assert.All(rig.PullLeft(16), s => Assert.Equal(0f, s));
    }

    /// <summary>
    /// NaN compares false with both bounds, so a plain clamp would let it through and it could
    /// spread into the mix. It is stored as 0 here, while the pitch test below expects 1, the
    /// unchanged speed.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void VolumeStaysWithinZeroAndOne(float requested, float stored)
    {
        using var rig = new AudioTestRig();
        var source = rig.Source();

        source.Volume = requested;

        Assert.Equal(stored, source.Volume);
    }

    [Theory]
    [InlineData(1.5f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void APitchPlaysTheToneAtThatRatioInThatShareOfTheTime(float pitch)
    {
        using var rig = new AudioTestRig();
        var tone = Tone(rig, 440f, seconds: 0.5f);
        var plain = rig.Source(name: "plain");
        plain.PlayOneShot(tone);
        rig.Frame();
        var heard = Frequency(rig.PullLeft(12000), rig.Rate);
        // Only 12000 of the tone's 24000 frames have been heard. The rest has to be stopped and
        // faded out, or it would mix into the pitched tone and spoil the measurement.
        plain.Stop();
        rig.Frame();
        rig.PullLeft(rig.Audio.RampFrames + 1);

        var pitched = rig.Source(name: "pitched");
        pitched.Pitch = pitch;
        pitched.PlayOneShot(tone);
        rig.Frame();
        // At pitch 1.5 the 24000 frames last 16000 output samples. Pulling 15990 leaves the source
        // playing, and 20 more cross the end, which pins the length to within ten samples either
        // way.
        var length = (int)(tone.Samples / pitch);
        var samples = rig.PullLeft(length - 10);
        rig.Frame();
        Assert.True(pitched.IsPlaying);
        rig.PullLeft(20);
        rig.Frame();

        // 1.5 is a fifth: three cycles of the new tone in the time of two of the old one.
        Assert.Equal(440f, heard, 0.05f);
        Assert.Equal(440f * pitch, Frequency(samples, rig.Rate), 0.1f);
        Assert.False(pitched.IsPlaying);
    }

    [Fact]
    public void APitchChangeWhilePlayingGoesOnFromWhereTheSoundStood()
    {
        using var rig = new AudioTestRig();
        var source = rig.Source();
        // Steep enough that a step of the ramp is several steps of the mixer's 16-bit samples.
        const int frames = 4000;
        source.PlayOneShot(rig.Ramp(frames));
        rig.Frame();
        var before = rig.PullLeft(1000);

        source.Pitch = 1.5f;
        rig.Frame();
        var after = rig.PullLeft(1000);
        source.Pitch = 1f;
        rig.Frame();
        var back = rig.PullLeft(1000);

        // The ramp's value is its place: it never steps back, never skips, and moves at the rate in force.
        float[] heard = [.. before, .. after, .. back];
        // Multiplying a difference by the ramp's length gives clip frames moved per output sample:
        // 1 at normal pitch, 1.5 at pitch 1.5.
        var steps = heard.Zip(heard.Skip(1), (a, b) => (b - a) * frames).ToArray();
        // One 16-bit step is worth 4000 / 32768, about 0.12 of a clip frame; the factor 1.1 adds a
        // little room for float rounding.
        var sampleStep = frames / 32768f * 1.1f;
        Assert.All(steps[..999], step => Assert.Equal(1f, step, sampleStep));
        Assert.All(steps[1000..1999], step => Assert.Equal(1.5f, step, sampleStep));
        Assert.All(steps[2000..], step => Assert.Equal(1f, step, sampleStep));
        // This step joins the last sample at pitch 1 to the first at 1.5, so any rate between the
        // two is accepted: 1.25 plus or minus 0.25.
        Assert.Equal(1.25f, steps[999], 0.25f + sampleStep);
        // 999 steps at pitch 1, 1000 at 1.5 and 1000 at 1 end at frame 3499 of 4000, so small
        // errors in the rate cannot add up unnoticed.
        Assert.Equal((999 + 1500 + 1000) / (float)frames, heard[^1], 1e-3f);
    }

    [Fact]
    public void ALoopedClipAtAPitchReadsOnIntoItsStart()
    {
        using var rig = new AudioTestRig();
        var source = rig.Source();
        source.Clip = rig.Constant(0.4f, seconds: 0.01f);
        source.Loop = true;
        // 4800 output samples at 0.7 read 3360 clip frames, seven rounds of 480. The fractional
        // rate makes reads fall between frames, including between the last and the first.
        source.Pitch = 0.7f;
        source.Play();
        rig.Frame();

        // Seven times round: between the last frame and the first lies the same level, not a dip to silence.
        Assert.All(rig.PullLeft(4800), s => Assert.Equal(0.4f, s, Tolerance));
    }

    [Theory]
    [InlineData(0.1f, AudioSource.MinimumPitch)]
    [InlineData(1.05f, 1.05f)]
    [InlineData(12f, AudioSource.MaximumPitch)]
    [InlineData(float.NaN, 1f)]
    public void PitchStaysWithinItsRange(float requested, float stored)
    {
        using var rig = new AudioTestRig();
        var source = rig.Source();

        source.Pitch = requested;

        Assert.Equal(stored, source.Pitch);
    }

    [Fact]
    public void AVolumeChangeRampsAndSettles()
    {
        using var rig = new AudioTestRig();
        var source = rig.Source();
        source.Clip = rig.Constant(0.8f);
        source.Play();
        rig.Frame();
        rig.PullLeft(10);

        source.Volume = 0.25f;
        rig.Frame();
        var samples = rig.PullLeft(rig.Audio.RampFrames + 1);

        var largestStep = samples.Zip(samples.Skip(1), (a, b) => Math.Abs(a - b)).Max();
        // The level goes from 0.8 to 0.8 * 0.25 = 0.2, so an even ramp moves 0.6 / RampFrames per
        // sample, whereas a jump would show a single step of 0.6.
        Assert.True(largestStep <= (0.6f / rig.Audio.RampFrames) + Tolerance);
        Assert.Equal(0.2f, samples[^1], Tolerance);
    }

    [Fact]
    public void ACrossFadeMidpointIsTheWeightedSum()
    {
        using var rig = new AudioTestRig();
        var outgoing = rig.Source(name: "outgoing");
        var incoming = rig.Source(name: "incoming");
        outgoing.Clip = rig.Constant(0.6f);
        incoming.Clip = rig.Constant(-0.2f);
        outgoing.Play();
        // Set before Play, since a new voice starts at its full level without a fade-in.
        incoming.Volume = 0f;
        incoming.Play();
        rig.Frame();

        outgoing.Volume = 0.5f;
        incoming.Volume = 0.5f;
        rig.Frame();

        Assert.Equal((0.5f * 0.6f) + (0.5f * -0.2f), rig.SettledLevel(), Tolerance);
    }

    [Fact]
    public void MovingASourceToAnotherGroupTakesThatGroupsLevel()
    {
        using var rig = new AudioTestRig();
        var mixer = rig.Audio.CreateMixer("main");
        // -20 dB is a factor of 0.1, which takes the clip's 0.5 down to the 0.05 expected after
        // the move.
        var quiet = mixer.AddGroup("quiet", volumeDb: -20f);
        var source = rig.Source();
        source.Clip = rig.Constant(0.5f);
        source.Play();
        rig.Frame();
        Assert.Equal(0.5f, rig.PullLeft(1)[0], Tolerance);

        source.OutputAudioMixerGroup = quiet;
        rig.Frame();

        Assert.Equal(0.05f, rig.SettledLevel(), Tolerance);
    }

    [Fact]
    public void ASourceOnAnInactiveNodeRefusesToPlayAndOneThatGoesInactiveStops()
    {
        using var rig = new AudioTestRig();
        var source = rig.Source();
        source.Clip = rig.Constant(0.5f);
        source.Play();
        rig.Frame();

        source.Node.SetActive(false);
        rig.Frame();
        Assert.False(source.IsPlaying);

        source.Play();
        source.PlayOneShot(source.Clip);
        Assert.False(source.IsPlaying);
        // One warning for the refused Play and one for the refused PlayOneShot; going inactive
        // while playing logs none.
        Assert.Equal(2, rig.Records(LogLevel.Warning).Count());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DestroyingASourceFreesItsVoicesWhetherOrNotItWasCreated(bool inLiveScene)
    {
        using var rig = new AudioTestRig();
        var source = rig.Source();
        if (inLiveScene)
        {
            rig.Host.Scenes.Register("audio", 0, scene => scene.AddRoot(source.Node));
            rig.Host.Scenes.LoadScene("audio");
            rig.Frame();
        }

        source.Clip = rig.Constant(0.5f);
        source.Loop = true;
        source.Play();
        source.PlayOneShot(rig.Constant(0.1f));
        rig.Frame();
        Assert.Equal(inLiveScene, source.IsCreated);
        Assert.Equal(2, rig.Audio.VoicesInUse);

        // Both voices outlive their source for the length of a fade. The frame passes the stop on,
        // the pull renders the fade, and the second frame gives the voices back.
        EngineObject.DestroyImmediate(source.Node);
        rig.Frame();
        rig.PullLeft(rig.Audio.RampFrames + 1);
        rig.Frame();

        Assert.Equal(0, rig.Audio.VoicesInUse);
        Assert.Equal(0, rig.Audio.SourceCount);
    }

    [Fact]
    public void BeyondTheVoiceLimitSoundsAreDroppedWithOneWarning()
    {
        using var rig = new AudioTestRig();
        var source = rig.Source();
        // Exact in 16 bits, so the sum of every voice can be read off one sample.
        var clip = rig.Constant(1f / 1024f);

        for (var i = 0; i < AudioSystem.MaxVoices + 10; i++)
        {
            source.PlayOneShot(clip);
        }

        // No frame has run yet, so a voice is claimed by the PlayOneShot call itself. The ten
        // calls over the limit claim none and share a single warning.
        Assert.Equal(AudioSystem.MaxVoices, rig.Audio.VoicesInUse);
        Assert.Single(rig.Records(LogLevel.Warning));
        rig.Frame();
        Assert.Equal(AudioSystem.MaxVoices / 1024f, rig.PullLeft(1)[0], 1e-6f);
    }

    [Fact]
    public void OneShotsStartedOnAPausedSourceWaitForItToContinue()
    {
        using var rig = new AudioTestRig();
        var source = rig.Source();
        // Pausing an idle source still marks it paused, and one-shots started afterwards are held
        // rather than lost.
        source.Pause();
        source.PlayOneShot(rig.Constant(0.1f));
        source.PlayOneShot(rig.Constant(0.2f));
        Assert.True(source.IsPaused);
        Assert.False(source.IsPlaying);
        rig.Frame();
        Assert.All(rig.PullLeft(100), s => Assert.Equal(0f, s));

        // Play continues a paused source even when it has no clip of its own.
        source.Play();
        rig.Frame();

        Assert.True(source.IsPlaying);
        Assert.Equal(0.3f, rig.SettledLevel(), Tolerance);
    }

    [Fact]
    public void AClipThatFailedToLoadPlaysNothing()
    {
        using var rig = new AudioTestRig();
        // Loading from a missing path must not throw; the failure shows only in that neither Play
        // nor PlayOneShot takes a voice.
        var missing = rig.Audio.LoadClip(Path.Combine(Path.GetTempPath(), "no-such-clip.wav"));
        var source = rig.Source();
        source.Clip = missing;

        source.Play();
        source.PlayOneShot(missing);
        rig.Frame();

        Assert.False(source.IsPlaying);
        Assert.Equal(0, rig.Audio.VoicesInUse);
    }

    /// <summary>A seek, or a move to a group of another level, fades the voice out and back in rather than jumping.</summary>
    [Theory]
    [InlineData("seek")]
    [InlineData("group")]
    [InlineData("seek, then volume")]
    public void SeeksAndGroupMovesRampLikeGains(string change)
    {
        using var rig = new AudioTestRig();
        var mixer = rig.Audio.CreateMixer("main");
        var loud = mixer.AddGroup("loud");
        var soft = mixer.AddGroup("soft", volumeDb: -20f);
        var source = rig.Source(loud);
        var seeks = change.StartsWith("seek", StringComparison.Ordinal);
        source.Clip = seeks ? rig.Ramp(48000, top: 0.5f) : rig.Constant(0.5f);
        source.Play();
        rig.Frame();
        var before = rig.PullLeft(1000)[^1];

        if (seeks)
        {
            source.TimeSamples = 40000;
        }
        else
        {
            source.OutputAudioMixerGroup = soft;
        }

        // A level change while the seek fades out waits for the fade, not cutting it short.
        if (change == "seek, then volume")
        {
            source.Volume = 0.5f;
        }

        rig.Frame();
        var samples = rig.PullLeft(rig.Audio.RampFrames * 3);

        // The last sample before the change is put in front so that a jump right at the seam is
        // measured too. An unfaded seek from frame 1000 to 40000 would step by about 0.4.
        float[] heard = [before, .. samples];
        var largestStep = heard.Zip(heard.Skip(1), (a, b) => Math.Abs(a - b)).Max();
        Assert.True(largestStep <= (0.5f / rig.Audio.RampFrames) + 1e-3f, $"step {largestStep}");

        // The old place plays on while it fades out; then the new one follows, frame by frame.
        var level = change == "seek, then volume" ? 0.5f : 1f;
        // The first RampFrames samples still belong to the old place, so frame 40000 sounds at
        // index RampFrames. The last index, 3 * RampFrames - 1, therefore reads frame 40000 + 2 *
        // RampFrames - 1.
        var expected = seeks ? level * 0.5f * (40000 + samples.Length - 1 - rig.Audio.RampFrames) / 48000f : 0.05f;
        Assert.Equal(expected, samples[^1], 1e-3f);
    }

    private static AudioClip Tone(AudioTestRig rig, float hertz, float seconds)
    {
        var samples = new float[(int)(seconds * rig.Rate)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.5f * MathF.Sin(2f * MathF.PI * hertz * i / rig.Rate);
        }

        return rig.Audio.CreateClip("tone", samples, 1, rig.Rate);
    }

    /// <summary>The tone's frequency from its first and last rising zero crossings, each placed between two samples.</summary>
    private static float Frequency(float[] samples, int rate)
    {
        var crossings = new List<double>();
        for (var i = 1; i < samples.Length; i++)
        {
            // Strict on one side and inclusive on the other, so a sample of exactly zero counts as
            // one crossing, not two or none.
            if (samples[i - 1] < 0f && samples[i] >= 0f)
            {
                // Finds where the straight line between the two samples meets zero. For -0.01 and
                // 0.03 that is -0.01 / -0.04 = 0.25 of the way from the first to the second.
                crossings.Add(i - 1 + (samples[i - 1] / (double)(samples[i - 1] - samples[i])));
            }
        }

        // N crossings enclose N - 1 cycles. At least two are needed: a single one gives 0 / 0,
        // which is NaN, and an empty list throws on the index.
        return (float)((crossings.Count - 1) * rate / (crossings[^1] - crossings[0]));
    }
}
