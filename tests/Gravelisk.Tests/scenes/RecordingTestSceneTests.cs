using Engine.Input;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering.Text;
using Orvandel.Core.Cameras;
using Orvandel.Gravelisk.Scenes.DevRecording;
using Stages = Orvandel.Core.Cameras.CameraScreenRecorderController.RecordingStages;

namespace Gravelisk.Tests.Scenes;

public sealed class RecordingTestSceneTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("gravelisk-recording-scene-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Looks only at the root nodes, and Single makes the test fail if none or more than one of
    /// them carries the component.
    /// </summary>
    private static T Find<T>(GameSceneHost game)
        where T : Engine.Objects.Component
        => game.Host.Scenes.ActiveScene.Roots.Select(n => n.GetComponent<T>()).Single(c => c is not null)!;

    // Runs frames until the recorder is back at rest after a recording, waiting for its worker when it works.
    private static void FinishRecording(GameSceneHost game, CameraScreenRecorderController recorder)
    {
        // At rest means three things at once: the stage is idle, the recorder's node is switched
        // off and the worker is free.
        for (int frame = 0; frame < 1000 && (recorder.RecordingStage != Stages.Idle || recorder.Node.ActiveSelf || recorder.Worker!.IsBusy); frame++)
        {
            if (recorder.Worker!.IsBusy)
            {
                Assert.True(recorder.Worker.WaitForBody(60_000));
                // The worker's result reaches the game through the sync context, which a frame
                // empties. Without this wait the loop could use up its 1000 frames before the
                // result is there.
                Assert.True(SpinWait.SpinUntil(() => game.Host.SyncContext.PendingCount > 0 || !recorder.Worker.IsBusy, 60_000));
            }

            game.Host.RunFrames(1);
        }

        game.Host.RunFrames(1);
    }

    [Theory]
    [InlineData(true, "Saved {0} frames to your pictures · Space records again")]
    [InlineData(false, "Saved, but the share did not go through · Space records again")]
    public void TheSceneRecordsHalfASecondInAndSharesTheGifOnce(bool shareWorks, string status)
    {
        var share = new RecordingShare(shareWorks);
        using var game = new GameSceneHost(RecordingTestSceneBuilder.SceneName, persistentDataPath: _folder, share: share);
        var recorder = Find<CameraScreenRecorderController>(game);
        var text = game.Host.Scenes.ActiveScene.Roots.Single(n => n.Name == "RecordingStatus").GetComponent<ScreenText>()!;
        // With the frame run on loading this is frame 26, about 0.43 s; ten more make 0.6 s, so
        // the two checks enclose the half-second start.
        game.Host.RunFrames(25);
        Assert.Equal(Stages.Idle, recorder.RecordingStage);
        game.Host.RunFrames(10);
        Assert.Equal(Stages.Recording, recorder.RecordingStage);
        Assert.StartsWith("● Recording", text.Text, StringComparison.Ordinal);

        FinishRecording(game, recorder);
        // Half a second more, in which a second share of the same recording would show up.
        game.Host.RunFrames(30);

        ShareRequest request = Assert.Single(share.Requests);
        Assert.Equal([Path.Combine(_folder, "capture.gif")], request.FilePaths);
        Assert.Equal(("image/gif", RecordingTestController.ShareText), (request.MimeType, request.Body));
        Assert.True(recorder.DoesRecordingExist);
        // Only the success text has a placeholder for the frame count; the other passes through
        // Format unchanged.
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, status, recorder.FramesTaken), text.Text);

        // Space records again, and that recording is shared again.
        game.Window.Press(Key.Space);
        game.Host.RunFrames(1);
        game.Window.Release(Key.Space);
        Assert.Equal(Stages.Recording, recorder.RecordingStage);
        FinishRecording(game, recorder);
        Assert.Equal(2, share.Requests.Count);
    }

    private sealed class RecordingShare(bool works) : IShareService
    {
        public List<ShareRequest> Requests { get; } = [];

        public bool Share(EngineHost host, ShareRequest request)
        {
            // Noted before the answer is given, so a share that fails is counted as well.
            Requests.Add(request);
            return works;
        }
    }
}
