/*
 * Checks the audio system as a whole: running without a device, rendering in step with frames, and
 * rendering on a second thread while the game thread changes everything. The three tests differ in
 * who calls the renderer. Without a device nobody does, the default headless output does so on
 * each host frame, and in the stress test a thread does until it is joined, after which the test
 * pulls samples itself.
 */
using Engine.Audio;
using Engine.Logging;
using Engine.Loop;
using Engine.Objects;
using Engine.Time;

namespace Engine.Tests.Audio;

public sealed class AudioSystemTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutASoundDeviceTheGameRunsSilentAfterOneLogLine(bool throws)
    {
        var deviceless = new DevicelessOutput(throws);
        // The rig's Output is null for an output that is not headless, so PullLeft cannot be used
        // here and the test reads only state and log.
        using var rig = new AudioTestRig(deviceless);

        Assert.True(rig.Audio.IsSilent);
        Assert.True(deviceless.Disposed);
        rig.Frame(3);
        var line = Assert.Single(rig.Log.Records);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("runs silent", line.Message);

        // Time still passes for the sources: a short clip ends as it would on a device.
        var source = rig.Source();
        source.Clip = rig.Constant(0.5f, seconds: 0.05f);
        source.Play();
        // Five frames of 1/60 second are about 0.083 seconds, longer than the 0.05-second clip, so
        // it must have ended.
        rig.Frame(5);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void TheHeadlessOutputRendersWhatEachFrameCovers()
    {
        var output = new HeadlessAudioOutput { Capture = true };
        // Built without the rig, whose default output renders only when pulled; this one has to
        // render by itself on each frame.
        using var host = new EngineHost(new EngineHostOptions { Clock = new ManualClock(), AudioOutput = output });
        var source = new SceneNode("source").AddComponent<AudioSource>();
        var samples = new float[4800];
        Array.Fill(samples, 0.5f);
        source.Clip = host.Audio.CreateClip("tenth", samples, 1, 48000);
        source.Play();

        // A frame covers 800 samples, so the 4800-sample clip lasts six frames: still playing
        // after five, over after seven.
        host.RunFrames(5);
        Assert.True(source.IsPlaying);
        host.RunFrames(2);

        Assert.False(source.IsPlaying);
        Assert.Equal(7 * 800, output.RenderedFrames);
        var captured = output.TakeCaptured();
        Assert.Equal(7 * 800 * 2, captured.Length);
        // The mono clip sounds in both channels of the interleaved capture, hence twice its 4800
        // samples.
        Assert.Equal(4800 * 2, captured.Count(s => s == 0.5f));
        Assert.Empty(output.TakeCaptured());
    }

    [Fact]
    public void TheMixerStaysConsistentAndAllocatesNothingWhileAnotherThreadRenders()
    {
        var output = new HeadlessAudioOutput(renderPerFrame: false);
        using var rig = new AudioTestRig(output);
        var mixer = rig.Audio.CreateMixer("main");
        var groups = new[] { mixer.AddGroup("a"), mixer.AddGroup("b"), mixer.AddGroup("c") };
        mixer.ExposeVolume("a", groups[0]);
        var sources = groups.Select(g => rig.Source(g)).ToArray();
        // At the mixer's rate, so each of the many streams opens quickly and really sounds.
        var streamed = Path.Combine(Path.GetTempPath(), $"engine-stress-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(streamed, WavFile.Pcm(1, 48000, 16, Enumerable.Range(0, 12000).Select(i => i % 200).ToArray()));
        // At 48000 these last 96, 960, 3000 and 12000 frames. The shortest ends inside a single
        // 256-frame block, the others across several.
        var clips = new[] { rig.Constant(0.01f, 0.002f), rig.Constant(0.01f, 0.02f), rig.Ramp(3000), rig.Audio.LoadClip(streamed, AudioClipLoadMode.Streaming) };
        // The fixed seed repeats the same sequence of operations on each run; how they interleave
        // with the render thread still varies.
        var random = new Random(7);
        var stop = 0;
        var renderer = output.Renderer!;
        // Starts at -1 so that a thread that never reaches its measurement fails the check for 0.
        long allocatedWhileRendering = -1;
        var thread = new Thread(() =>
        {
            var block = new float[256 * 2];
            // Rendered once before measuring, so that one-time allocations of a first call are not
            // counted. The counter is per thread, so both readings must be taken on this one.
            renderer.Render(block);
            var before = GC.GetAllocatedBytesForCurrentThread();
            while (Volatile.Read(ref stop) == 0)
            {
                renderer.Render(block);
            }

            allocatedWhileRendering = GC.GetAllocatedBytesForCurrentThread() - before;
        });
        thread.Start();

        for (var frame = 0; frame < 3000; frame++)
        {
            var source = sources[random.Next(sources.Length)];
            switch (random.Next(6))
            {
                case 0:
                    source.Stop();
                    break;
                case 1:
                    source.Pause();
                    break;
                case 2:
                    source.Clip = clips[random.Next(clips.Length)];
                    source.Loop = random.Next(2) == 0;
                    source.Play();
                    break;
                case 3:
                    source.Volume = (float)random.NextDouble();
                    source.Pitch = random.Next(3) == 0 ? 1f : 0.5f + (float)random.NextDouble();
                    mixer.TrySetFloat("a", -40f * (float)random.NextDouble());
                    // Positions up to 3999 can lie past the end of the three shorter clips, so
                    // seeks out of range are exercised too.
                    source.TimeSamples = random.Next(4000);
                    break;
                default:
                    source.PlayOneShot(clips[random.Next(clips.Length)]);
                    break;
            }

            rig.Frame();
        }

        foreach (var source in sources)
        {
            source.Stop();
        }

        rig.Frame();
        Volatile.Write(ref stop, 1);
        // Join must come before the pulls below: it makes the thread's result visible and leaves
        // this thread as the sole renderer.
        thread.Join();

        // The audio thread allocated nothing, streams and all.
        Assert.Equal(0, allocatedWhileRendering);

        // Every stopped voice fades out and comes back; nothing is lost or freed twice.
        rig.PullLeft(rig.Audio.RampFrames + 1);
        rig.Frame();
        var first = rig.Audio.VoicesInUse;
        rig.PullLeft(48000);
        rig.Frame();
        // Comparing both counts at once tells a late voice from a lost one: (3, 0) would mean slow
        // to end, (3, 3) never freed.
        Assert.Equal((0, 0), (first, rig.Audio.VoicesInUse));
        Assert.All(rig.PullLeft(64), s => Assert.Equal(0f, s));
        Assert.Empty(rig.Records(LogLevel.Error));
        // Streams may close a little after their voices, so this waits for them. It also has to
        // precede the delete, which can fail on Windows while a file is open.
        Assert.True(SpinWait.SpinUntil(() => rig.Audio.OpenStreams == 0, TimeSpan.FromSeconds(10)), "streams left open");
        File.Delete(streamed);
    }

    private sealed class DevicelessOutput(bool throws) : IAudioOutput
    {
        public bool Disposed { get; private set; }

        /// <summary>
        /// Covers both ways a device can be missing: the output declines, or its native library
        /// cannot be loaded.
        /// </summary>
        public bool Open(AudioRenderer renderer) => throws ? throw new DllNotFoundException("no audio library") : false;

        public void OnFrame(double realDeltaSeconds)
        {
        }

        public void Dispose() => Disposed = true;
    }
}
