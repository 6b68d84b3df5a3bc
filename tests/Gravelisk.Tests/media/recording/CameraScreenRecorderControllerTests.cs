/*
 * Drives a CameraScreenRecorderController one frame at a time on a headless CaptureRig and checks
 * its run from RecordGif through Recording, Encoding and Persisting back to Idle. Captured frames
 * sit in render targets that move from a pool to a recording set and back, while a background
 * worker encodes the GIF into the rig's temporary folder. Game time passes only when a test runs
 * frames, and the worker's completion also needs a frame to be delivered, so tests wait through
 * FramesUntil, AwaitWorker or AwaitRun. Tests that need another frame rate, window or log sink
 * replace the rig before they add a recorder.
 */
using Engine.Logging;
using Engine.Rendering;
using Orvandel.Core.Cameras;
using Stages = Orvandel.Core.Cameras.CameraScreenRecorderController.RecordingStages;

namespace Gravelisk.Tests.Media.Recording;

public sealed class CameraScreenRecorderControllerTests : IDisposable
{
    /// <summary>
    /// Not readonly, because some tests swap it. The old rig must be disposed before the new one is
    /// built: both its constructor and its Dispose clear the static Factory and DispatchManager
    /// state, so disposing late would wipe what the new rig had set up.
    /// </summary>
    private CaptureRig _rig = new();

    public void Dispose() => _rig.Dispose();

    // Small frames keep the encoding quick; the size itself is checked where it matters.
    private CameraScreenRecorderController SmallRecorder(Action<CameraScreenRecorderController>? configure = null) =>
        _rig.AddRecorder(r =>
        {
            // Set before the caller's configure runs, so a test can still override it.
            r._scalingFactorForRecording = 0.1f;
            configure?.Invoke(r);
        });

    /// <summary>
    /// A target is either waiting in the pool or holding a taken frame in the set, so the sum is
    /// the number of targets in existence and changes only when the pool grows. Both collections
    /// must exist, so call it only on a prepared recorder.
    /// </summary>
    private static int Pooled(CameraScreenRecorderController recorder) => recorder._recordingTargetPool!.Count + recorder._recordingSet!.Count;

    [Fact]
    public void ARecording_TakesAboutThreeSecondsOfFramesAndWritesThemIntoTheDataFolder()
    {
        var recorder = SmallRecorder();
        Assert.Equal(Path.Combine(_rig.Folder, "capture.gif"), recorder.RecordingPath);
        // 3 s at 15 frames a second gives 45 targets, made before any recording starts.
        Assert.Equal(45, Pooled(recorder));

        recorder.RecordGif();
        Assert.Equal(Stages.Recording, recorder.RecordingStage);
        // FramesUntil tests the condition before each frame, so the result is the number of frames
        // run since RecordGif.
        int frames = _rig.FramesUntil(() => recorder.RecordingStage != Stages.Recording);

        // 3 s at 60 frames a second, one frame per 1/15 s: it ends with the first frame taken once 3 s
        // have passed, at most one frame interval (4 ticks) late.
        Assert.InRange(frames, 180, 184);
        Assert.InRange(recorder._recordingSet!.Count, 44, 46);
        // Kept now because the set empties as its targets go back to the pool; the decoded frame
        // count is compared with it later.
        int taken = recorder._recordingSet.Count;
        Assert.False(recorder.DoesRecordingExist);

        // The worker does not start in the same step as the Encoding stage: the frames are read
        // back from their targets first, so the busy state has to be waited for.
        _rig.FramesUntil(() => recorder.Worker!.IsBusy);
        Assert.False(recorder.DoesRecordingExist);

        // Moved into place, but the worker's completion has not come back: not offered to a share yet.
        Assert.True(recorder.Worker!.WaitForBody(60_000));
        Assert.True(File.Exists(recorder.RecordingPath));
        Assert.False(recorder.DoesRecordingExist);
        // Runs the frame that delivers the completion; the file is offered only after it.
        _rig.AwaitWorker(recorder.Worker!);

        Assert.Equal(Stages.Idle, recorder.RecordingStage);
        Assert.True(recorder.DoesRecordingExist);
        Assert.False(recorder.Node.ActiveSelf);
        Assert.False(File.Exists(recorder.RecordingPath + ".part"));
        DecodedGif gif = GifDecoders.DecodeWithSkia(File.ReadAllBytes(recorder.RecordingPath));
        // A tenth of the 540 × 960 window is 54 × 96, and as many frames come out of the file as
        // were taken.
        Assert.Equal((54, 96, taken), (gif.Width, gif.Height, gif.Frames.Count));
        Assert.Contains(_rig.Lines, line => line.EndsWith("Recording process succeeded on 'CameraScreenRecorderController'.", StringComparison.Ordinal));

        // Every target is back in the pool, which grew by 8 if a frame more than planned was taken.
        Assert.Equal(taken > 45 ? 53 : 45, Pooled(recorder));
    }

    /// <summary>
    /// Each row is a property name, the value assigned and the value expected back. The literals
    /// must have the property's own type, since a boxed int and a boxed float never compare equal.
    /// </summary>
    public static TheoryData<string, object, object> Settings => new()
    {
        { nameof(CameraScreenRecorderController.FramesPerSecond), 0, 1 },
        { nameof(CameraScreenRecorderController.FramesPerSecond), 60, 30 },
        { nameof(CameraScreenRecorderController.SecondsToRecord), 0f, 0.1f },
        { nameof(CameraScreenRecorderController.Loops), -5, -1 },
        { nameof(CameraScreenRecorderController.Loops), 3, 3 },
        { nameof(CameraScreenRecorderController.ScalingFactorForRecording), 0f, 0.1f },
        { nameof(CameraScreenRecorderController.ScalingFactorForRecording), 2f, 1f },
        { nameof(CameraScreenRecorderController.QualityFactor), 0f, 0.1f },
        { nameof(CameraScreenRecorderController.QualityFactor), 1.5f, 1f },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void Settings_AreHeldToTheirRanges(string setting, object value, object stored)
    {
        var recorder = SmallRecorder();
        var property = typeof(CameraScreenRecorderController).GetProperty(setting)!;

        // Goes through the public setter, where the value is clamped. Values written straight to
        // the fields are covered by ScenesValuesOutOfRange_AreHeldToTheirRangesAtCreation.
        property.SetValue(recorder, value);

        Assert.Equal(stored, property.GetValue(recorder));
    }

    [Theory]
    [InlineData("", "capture.gif")]
    [InlineData(null, "capture.gif")]
    [InlineData("  ", "capture.gif")]
    [InlineData("win  ", "win.gif")]
    public void FileName_RecomputesThePath(string? name, string file)
    {
        var recorder = SmallRecorder();

        // A null, empty or blank name falls back to "capture"; any other is trimmed before ".gif"
        // is added, so "win  " becomes "win.gif".
        recorder.FileName = name!;

        Assert.Equal(Path.Combine(_rig.Folder, file), recorder.RecordingPath);
    }

    [Fact]
    public void ScenesValuesOutOfRange_AreHeldToTheirRangesAtCreation()
    {
        // Writes the fields directly, as scene data would, before the recorder makes its targets.
        // 90 is cut to 30, and 1 s at 30 frames a second then gives 30 targets, not 90.
        var recorder = SmallRecorder(r => (r._framesPerSecond, r._secondsToRecord) = (90, 1f));

        Assert.Equal(30, recorder.FramesPerSecond);
        Assert.Equal(30, Pooled(recorder));
    }

    [Fact]
    public void RecordGif_WhileBusy_OnlyWarns()
    {
        var recorder = SmallRecorder();
        recorder.RecordGif();
        // 30 frames of 1/60 s are half a second, well inside the 3 s recording, so a restart would
        // show as a drop in the elapsed time and the frame count.
        _rig.Frames(30);
        float elapsed = recorder.TotalElapsedSeconds;
        int taken = recorder._recordingSet!.Count;

        recorder.RecordGif();

        Assert.Equal((Stages.Recording, elapsed, taken), (recorder.RecordingStage, recorder.TotalElapsedSeconds, recorder._recordingSet.Count));
        Assert.Contains(_rig.Lines, line => line.EndsWith("Attempting to record Gif on 'CameraScreenRecorderController' while process is busy.", StringComparison.Ordinal));
        _rig.FramesUntil(() => recorder.RecordingStage == Stages.Encoding);
        recorder.RecordGif();
        Assert.Equal(Stages.Encoding, recorder.RecordingStage);
        // Idle is accepted too, since a quick worker can finish within the frame that started it.
        // Waiting for the worker keeps it from still writing when the rig deletes its folder.
        _rig.FramesUntil(() => recorder.Worker!.IsBusy || recorder.RecordingStage == Stages.Idle);
        _rig.AwaitWorker(recorder.Worker!);
    }

    [Fact]
    public void AtTenFramesASecond_OneFrameIsTakenEveryTickAndTheRecordingStillEndsAfterItsSeconds()
    {
        _rig.Dispose();
        _rig = new CaptureRig(frameDelta: 0.1);
        var recorder = SmallRecorder();

        recorder.RecordGif();
        int frames = _rig.FramesUntil(() => recorder.RecordingStage != Stages.Recording);

        // 3 s in ticks of 0.1 s is 30 ticks; one more is allowed for the sum of the deltas falling
        // just short of 3.
        Assert.InRange(frames, 30, 31);
        // A tick covers one and a half capture intervals of 1/15 s but yields a single frame;
        // catching up would give about 45.
        Assert.InRange(recorder._recordingSet!.Count, 30, 31);
    }

    // A game slower than the capture rate takes a frame every tick; each frame shows for the game time
    // it stood for, with the rounding to hundredths carried, so the GIF lasts as long as the recording.
    [Theory]
    [InlineData(60)]
    [InlineData(10)]
    [InlineData(4)]
    public void EachFrameOfTheGif_ShowsForTheGameTimeItStoodFor(int gameFps)
    {
        _rig.Dispose();
        _rig = new CaptureRig(frameDelta: 1.0 / gameFps);
        var recorder = SmallRecorder();

        recorder.RecordGif();
        int ticks = _rig.FramesUntil(() => recorder.RecordingStage != Stages.Recording);
        AwaitRun(recorder);
        Assert.True(recorder.DoesRecordingExist);

        // A graphic control block stores the delay low byte first in hundredths of a second, so
        // the bytes 7 and 0 mean 70 ms.
        int[] delays = [.. GifStructure.Parse(File.ReadAllBytes(recorder.RecordingPath)).Images.Select(i => i.GraphicControl[2] | (i.GraphicControl[3] << 8))];
        double recordedMs = ticks * 1000.0 / gameFps;
        // The tolerance is one hundredth of a second for the whole file, so rounding may not add
        // up: 45 frames of 1/15 s, each rounded to 7 hundredths, would last 3150 ms instead of
        // 3000.
        Assert.InRange(delays.Sum() * 10.0, recordedMs - 10.0, recordedMs + 10.0);
        double interval = 100.0 / Math.Min(gameFps, recorder.FramesPerSecond);
        // At 60 game frames a second the interval is 100 / 15 = 6.67 hundredths, so delays of 5 to
        // 9 pass; at 4 it is 25, so 24 to 27 pass. The slack covers the carried rounding and ticks
        // that do not line up with the interval.
        Assert.All(delays, d => Assert.InRange(d, Math.Floor(interval) - 1, Math.Ceiling(interval) + 2));
        // Only when no tick is shorter than a capture interval does each one yield a frame; at 60
        // about four ticks share one.
        if (gameFps <= recorder.FramesPerSecond)
        {
            Assert.Equal(ticks, delays.Length);
        }
    }

    [Fact]
    public void AtFiftyFramesASecond_TheTimeLeftOverFromEachTickCountsTowardsTheNext()
    {
        // A tick of 1/15 s is 3.33 frames of 0.02 s: dropping the remainder would take a frame every 4.
        _rig.Dispose();
        _rig = new CaptureRig(frameDelta: 0.02);
        var recorder = SmallRecorder();

        recorder.RecordGif();
        _rig.FramesUntil(() => recorder.RecordingStage != Stages.Recording);

        // A frame every 4 ticks would be one per 0.08 s, about 38 in 3 s, which falls below this
        // range.
        Assert.InRange(recorder._recordingSet!.Count, 44, 46);
    }

    [Fact]
    public void MoreFramesThanPlanned_GrowThePoolEightAtATime()
    {
        var recorder = SmallRecorder(r => (r._secondsToRecord, r._framesPerSecond) = (1f, 10));
        Assert.Equal(10, Pooled(recorder));
        // Counted once the first 10 targets exist, so the later difference is the growth alone.
        int live = _rig.Host.Rendering.LiveTextureCount;
        recorder.RecordGif();

        // Lengthened after the targets were made: the recording needs 20 frames.
        recorder.SecondsToRecord = 2f;
        _rig.FramesUntil(() => recorder.RecordingStage != Stages.Recording);

        Assert.InRange(recorder._recordingSet!.Count, 19, 21);
        // Growth goes from 10 to 18 to 26. Any count from 19 to 21 needs the second step and no
        // third, so the total is exact although the frame count is not.
        Assert.Equal(26, Pooled(recorder));
        Assert.Equal(live + 16, _rig.Host.Rendering.LiveTextureCount);
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(540, 1200)]
    public void AScreenSizeChange_GivesTheNextRecordingTargetsOfTheNewSize(int width, int height)
    {
        var recorder = _rig.AddRecorder(r => r._scalingFactorForRecording = 0.5f);
        // A copy, because RecordGif replaces the pool's contents and the old targets must still be
        // reachable to check their release.
        RenderTarget[] before = [.. recorder._recordingTargetPool!];
        Assert.All(before, t => Assert.Equal((270, 480), (t.Width, t.Height)));

        (_rig.Window.Width, _rig.Window.Height) = (width, height);
        recorder.RecordGif();

        // No frame has run since RecordGif, so the call itself releases the old targets and makes
        // the new ones.
        Assert.All(before, t => Assert.True(t.IsReleased));
        Assert.Equal(45, recorder._recordingTargetPool!.Count);
        Assert.All(recorder._recordingTargetPool, t => Assert.Equal((width / 2, height / 2), (t.Width, t.Height)));
    }

    // A full-size frame of a large window would take 45 × 32 MB; the design size is what the game shows anyway.
    [Theory]
    [InlineData(3840, 2160, 1f, 540, 303)]
    [InlineData(1280, 1000, 1f, 540, 421)]
    [InlineData(1080, 1920, 1f, 540, 960)]
    [InlineData(3840, 2160, 0.1f, 384, 216)]
    [InlineData(540, 960, 1f, 540, 960)]
    public void ARecordingsFrames_StayWithinTheDesignSizeKeepingTheWindowsShape(int width, int height, float scale, int frameWidth, int frameHeight)
    {
        _rig.Dispose();
        _rig = new CaptureRig(width: width, height: height);
        var recorder = _rig.AddRecorder(r => r._scalingFactorForRecording = scale);

        recorder.RecordGif();

        Assert.Equal(45, recorder._recordingTargetPool!.Count);
        // The frame is the scaled window, shrunk further only if it exceeds 540 × 960, with
        // fractions dropped. For 3840 × 2160 at scale 1 the width decides: 540 / 3840 = 0.140625,
        // and 2160 × 0.140625 = 303.75 gives 303. At scale 0.1 the 384 × 216 frame already fits
        // and is left alone.
        Assert.All(recorder._recordingTargetPool, t => Assert.Equal((frameWidth, frameHeight), (t.Width, t.Height)));
    }

    [Fact]
    public void AnOldFile_IsDeletedWhenARecordingStarts()
    {
        var recorder = SmallRecorder();
        File.WriteAllBytes(recorder.RecordingPath, [1, 2, 3]);

        // A file the recorder did not write is no recording of its own.
        Assert.False(recorder.DoesRecordingExist);

        recorder.RecordGif();

        Assert.False(File.Exists(recorder.RecordingPath));
    }

    [Fact]
    public void AFileThatCannotBeMovedIntoPlace_FailsAndLeavesNoPartialFile()
    {
        var recorder = SmallRecorder(r => (r._secondsToRecord, r._framesPerSecond) = (0.5f, 10));
        recorder.RecordGif();
        // By now the deletion of the old file at the start of the run is past, so the folder made
        // next can only get in the way of the final move.
        _rig.FramesUntil(() => recorder.RecordingStage == Stages.Encoding);

        // A folder where the file should go: the GIF is written beside it, then cannot take its place.
        Directory.CreateDirectory(recorder.RecordingPath);
        _rig.FramesUntil(() => recorder.Worker!.IsBusy);
        _rig.AwaitWorker(recorder.Worker!);

        Assert.Equal(Stages.Idle, recorder.RecordingStage);
        Assert.False(File.Exists(recorder.RecordingPath + ".part"));
        Assert.False(recorder.DoesRecordingExist);
        Assert.Contains(_rig.Lines, line => line.Contains("An exception occurred when saving recording on 'CameraScreenRecorderController'", StringComparison.Ordinal));
        Assert.Contains(_rig.Lines, line => line.EndsWith("Recording process failed on 'CameraScreenRecorderController'.", StringComparison.Ordinal));
    }

    // The old file cannot be deleted and the new one cannot be written: the old one must not pass
    // for the new recording (it would be shared, and rewarded, as this level's).
    [ReadOnlyFolderFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void ARecordingThatFailed_DoesNotOfferThePreviousRecordingsFile()
    {
        var recorder = SmallRecorder(r => (r._secondsToRecord, r._framesPerSecond) = (0.5f, 10));
        Record(recorder);
        Assert.True(recorder.DoesRecordingExist);
        byte[] first = File.ReadAllBytes(recorder.RecordingPath);

        // The folder is writable again when this block ends, which the third recording and the
        // rig's clean-up both need.
        using (ReadOnlyFolder.Make(_rig.Folder))
        {
            Record(recorder);

            Assert.Contains(_rig.Lines, line => line.EndsWith("Recording process failed on 'CameraScreenRecorderController'.", StringComparison.Ordinal));
            // The earlier file is still there and unchanged, so the recorder's refusal below comes
            // from the failed run and not from a missing file.
            Assert.Equal(first, File.ReadAllBytes(recorder.RecordingPath));
            Assert.False(recorder.DoesRecordingExist);
        }

        Record(recorder);
        Assert.True(recorder.DoesRecordingExist);
    }

    /// <summary>
    /// Runs one recording to its end, whether it succeeds or fails; the caller checks the outcome.
    /// </summary>
    private void Record(CameraScreenRecorderController recorder)
    {
        recorder.RecordGif();
        AwaitRun(recorder);
    }

    // Waits for the whole run, not for the worker to be seen busy: a worker that fails at once can be done
    // within the frame that started it.
    private void AwaitRun(CameraScreenRecorderController recorder) =>
        _rig.FramesUntil(() => recorder.RecordingStage == Stages.Idle && !recorder.Worker!.IsBusy);

    // Every read-back failing leaves the worker no frames: nothing is written, and that is no success.
    // One failing drops that frame only.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FramesThatCannotBeRead_AreDroppedWithAWarning(bool all)
    {
        var recorder = SmallRecorder(r => (r._secondsToRecord, r._framesPerSecond) = (0.5f, 10));
        recorder.RecordGif();
        // At this point the frames are taken but not yet read back, so discarding a target's
        // contents makes its read fail.
        _rig.FramesUntil(() => recorder.RecordingStage == Stages.Encoding);
        RenderTarget[] taken = [.. recorder._recordingSet!];
        foreach (var target in all ? taken : taken[..1])
        {
            target.DiscardContents();
        }

        AwaitRun(recorder);

        Assert.Equal(all ? taken.Length : 1, _rig.Lines.Count(line => line.Contains("while attempting to read pixels", StringComparison.Ordinal)));
        if (all)
        {
            Assert.False(File.Exists(recorder.RecordingPath));
            Assert.Contains(_rig.Lines, line => line.EndsWith("No frames to process for the GIF on 'CameraScreenRecorderController'.", StringComparison.Ordinal));
            Assert.Contains(_rig.Lines, line => line.EndsWith("Recording process failed on 'CameraScreenRecorderController'.", StringComparison.Ordinal));
        }
        else
        {
            Assert.Equal(taken.Length - 1, GifDecoders.DecodeWithSkia(File.ReadAllBytes(recorder.RecordingPath)).Frames.Count);
        }
    }

    [Fact]
    public void DestroyingTheRecorder_CancelsItsWorker()
    {
        using var gate = new HoldingSink("Encoding ");
        _rig.Dispose();
        _rig = new CaptureRig(extraSink: gate);
        var recorder = SmallRecorder(r => (r._secondsToRecord, r._framesPerSecond) = (0.5f, 10));
        string path = recorder.RecordingPath;
        // Taken while the recorder is alive, because the worker is still watched after its owner
        // is destroyed.
        var worker = recorder.Worker!;
        recorder.RecordGif();
        _rig.FramesUntil(() => worker.IsBusy);
        // Returns once the worker is blocked inside its own log call, which places the destruction
        // in the middle of its work.
        Assert.True(gate.Reached.Wait(60_000));

        // Must come before the release: the cancellation has to be pending when the worker
        // resumes, or it could finish and leave a file.
        Engine.Objects.EngineObject.DestroyImmediate(recorder.Node);
        gate.Release.Set();

        Assert.True(worker.WaitForBody(60_000));
        Assert.False(File.Exists(path));
        Assert.False(File.Exists(path + ".part"));
    }

    [Fact]
    public void AFileBeingWritten_IsNotUnderItsName()
    {
        using var gate = new HoldingSink("Saving recording on ");
        _rig.Dispose();
        _rig = new CaptureRig(extraSink: gate);
        var recorder = SmallRecorder(r => (r._secondsToRecord, r._framesPerSecond) = (0.5f, 10));
        recorder.RecordGif();
        _rig.FramesUntil(() => recorder.Worker!.IsBusy);
        Assert.True(gate.Reached.Wait(60_000));

        // The worker is held at its saving message, so the stage and the ".part" file can be
        // examined without racing the move.
        Assert.Equal(Stages.Persisting, recorder.RecordingStage);
        Assert.False(File.Exists(recorder.RecordingPath));
        Assert.True(File.Exists(recorder.RecordingPath + ".part"));
        Assert.False(recorder.DoesRecordingExist);

        gate.Release.Set();
        _rig.AwaitWorker(recorder.Worker!);
        Assert.True(recorder.DoesRecordingExist);
        Assert.False(File.Exists(recorder.RecordingPath + ".part"));
    }

    // A worker that failed sets the stage back at once; a recording started before its completion
    // arrives is not ended by that completion.
    [Fact]
    public void TheCompletionOfAFailedRecording_LeavesANewerOneRunning()
    {
        var recorder = SmallRecorder(r => (r._secondsToRecord, r._framesPerSecond) = (0.5f, 10));
        recorder.RecordGif();
        _rig.FramesUntil(() => recorder.RecordingStage == Stages.Encoding);
        Directory.CreateDirectory(recorder.RecordingPath);
        _rig.FramesUntil(() => recorder.Worker!.IsBusy);
        // Waits for the body only and runs no frame, so the stage is already Idle while the
        // completion is still undelivered.
        Assert.True(recorder.Worker!.WaitForBody(60_000));
        Assert.Equal(Stages.Idle, recorder.RecordingStage);
        // Clears the way for the second recording, which has to move its file to this path.
        Directory.Delete(recorder.RecordingPath);

        recorder.RecordGif();
        // Delivers the first run's completion while the second recording is under way.
        _rig.AwaitWorker(recorder.Worker);

        Assert.Equal(Stages.Recording, recorder.RecordingStage);
        Assert.True(recorder.Node.ActiveSelf);
        // AwaitWorker has just seen the worker idle, so busy here can only mean the second run.
        _rig.FramesUntil(() => recorder.Worker.IsBusy);
        _rig.AwaitWorker(recorder.Worker);
        Assert.True(recorder.DoesRecordingExist);
    }

    [Fact]
    public void WithoutAMainCamera_TheRecorderStaysUnprepared()
    {
        // The rig assigns its camera before calling configure, so this null is what the recorder
        // starts with.
        var recorder = _rig.AddRecorder(r => r._mainCamera = null);

        recorder.RecordGif();

        Assert.Null(recorder._recordingTargetPool);
        Assert.Equal(Stages.Idle, recorder.RecordingStage);
        // Logged once at creation and once more by RecordGif, which tries to prepare again.
        Assert.Equal(2, _rig.Lines.Count(line => line.EndsWith("No main camera assigned to 'CameraScreenRecorderController'.", StringComparison.Ordinal)));
    }

    [Fact]
    public void EstimatedMemory_CountsTheScaleOnce()
    {
        var recorder = _rig.AddRecorder(r => r._scalingFactorForRecording = 0.5f);

        // 15 × 3 × 0.5 × 4 × 540 × 960 bytes.
        Assert.Equal("44.49 MBytes", recorder.EstimatedMemoryUseForRecording);
    }

    /// <summary>A log sink that holds the writing thread on the first line containing a text, until released.</summary>
    private sealed class HoldingSink(string text) : ILogSink, IDisposable
    {
        /// <summary>
        /// Set by the logging thread when it reaches the text, and waited on by the test.
        /// </summary>
        public ManualResetEventSlim Reached { get; } = new();

        public ManualResetEventSlim Release { get; } = new();

        public void Write(LogRecord record)
        {
            // Only the first match is held, since Reached stays set afterwards. Whichever thread
            // logs the line is blocked, so the text must be one the worker writes: on the test's
            // own thread it would stall the frame loop.
            if (!Reached.IsSet && record.Message.Contains(text, StringComparison.Ordinal))
            {
                // Signalled before blocking, otherwise the test would wait for a thread that is
                // waiting for the test. The time limit on the wait keeps a test that never
                // releases from holding the worker for good.
                Reached.Set();
                Release.Wait(60_000);
            }
        }

        public void Dispose()
        {
            // Frees a writer that is still held, for instance after a failed assertion, before the
            // events are disposed.
            Release.Set();
            Reached.Dispose();
            Release.Dispose();
        }
    }
}
