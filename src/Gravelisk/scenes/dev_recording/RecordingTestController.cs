/*
 * Polls the recorder on every update and reacts to its stage instead of subscribing to events. The
 * first recording starts after _startDelay, later ones on Space. Comparing the stage with
 * _lastStage catches the moment when recording turns into encoding, and _awaitingFile marks a
 * recording whose result is still to be shared. ShowStatus then turns the current stage into the
 * text on screen.
 */
using System.Globalization;
using Engine.Input;
using Engine.Rendering.Text;
using Orvandel.Core;
using Orvandel.Core.Cameras;
using Orvandel.Core.Controllers;
using Stages = Orvandel.Core.Cameras.CameraScreenRecorderController.RecordingStages;

namespace Orvandel.Gravelisk.Scenes.DevRecording;

/// <summary>
/// Drives the recording-test scene: records half a second after the start (and again on Space), says on
/// screen how the recording goes, and shares the GIF once it is written.
/// </summary>
public sealed class RecordingTestController : ControllerBase
{
    public const string ShareText = "Three seconds of a spooky little graveyard, cleared in Gravelisk.";

    internal CameraScreenRecorderController? _recorder;
    internal ScreenText? _status;
    internal float _startDelay = 0.5f;

    private float _elapsed;
    private bool _started;
    private bool _awaitingFile;
    /// <summary>
    /// Captured when encoding begins and reused by the later messages.
    /// </summary>
    private int _framesTaken;
    private Stages _lastStage;

    protected override void OnAwakeExecuting()
    {
        // Only logs; without a recorder OnUpdateExecuting returns early and the scene stays idle.
        if (!Exists(_recorder))
        {
            GameException.LogException(this, true, "reference", "No recorder assigned to '{0}'.", GetType().Name);
        }
    }

    protected override void OnResetExecuting() => base.OnResetExecuting();

    protected override void OnUpdateExecuting()
    {
        if (_recorder is not { } recorder || !Exists(recorder))
        {
            return;
        }

        _elapsed += Host.Time.DeltaTime;
        // Space is ignored before the first recording and while the recorder is busy, so one
        // recording cannot interrupt another.
        bool again = _started && Host.Input.GetKeyDown(Key.Space) && recorder.RecordingStage == Stages.Idle;
        if ((!_started && _elapsed >= _startDelay) || again)
        {
            _started = true;
            _awaitingFile = true;
            recorder.RecordGif();
        }

        Stages stage = recorder.RecordingStage;
        // _lastStage still holds the previous update's stage here, so the count is taken and
        // logged once per recording; it must not be updated any earlier.
        if (stage == Stages.Encoding && _lastStage == Stages.Recording)
        {
            _framesTaken = recorder.FramesTaken;
            Host.Log.Info(string.Format(CultureInfo.InvariantCulture, "Recording test: took {0} frames.", _framesTaken));
        }

        _lastStage = stage;
        // Idle alone does not count as finished: the recorder's node must be inactive as well.
        // Clearing the flag first limits each recording to one Share call.
        if (_awaitingFile && stage == Stages.Idle && !recorder.Node.ActiveSelf)
        {
            _awaitingFile = false;
            Share(recorder);
        }

        ShowStatus(recorder, stage);
    }

    protected override void OnDestroyExecuting()
    {
        // With the references gone, a later update returns early and SetStatus does nothing.
        _recorder = null;
        _status = null;
    }

    private void Share(CameraScreenRecorderController recorder)
    {
        if (!recorder.DoesRecordingExist)
        {
            Host.Log.Warning("Recording test: the recording was not written.");
            SetStatus("The recording was not written: see the log.");
            return;
        }

        bool shared = HelpersOnPlugins.SocialShare(ShareText, string.Format(CultureInfo.InvariantCulture, "image/{0}", "gif"), [recorder.RecordingPath]);
        Host.Log.Info(string.Format(CultureInfo.InvariantCulture, "Recording test: {0} '{1}'.", shared ? "shared" : "could not share", recorder.RecordingPath));
        SetStatus(shared
            ? string.Format(CultureInfo.InvariantCulture, "Saved {0} frames to your pictures · Space records again", _framesTaken)
            : "Saved, but the share did not go through · Space records again");
    }

    private void ShowStatus(CameraScreenRecorderController recorder, Stages stage)
    {
        switch (stage)
        {
            case Stages.Recording:
                SetStatus(string.Format(CultureInfo.InvariantCulture, "● Recording {0:0.0} s of {1:0.#} s", recorder.TotalElapsedSeconds, recorder.SecondsToRecord));
                break;
            // Both stages show the same text, so the change from encoding to persisting is not
            // visible.
            case Stages.Encoding:
            case Stages.Persisting:
                SetStatus(string.Format(CultureInfo.InvariantCulture, "Encoding {0} frames ...", _framesTaken));
                break;
            default:
                // Once a recording has been started, the idle stage leaves the text alone;
                // otherwise the result written by Share would be replaced in the same update.
                if (!_started)
                {
                    SetStatus("Recording starts in a moment ...");
                }

                break;
        }
    }

    private void SetStatus(string text)
    {
        // ShowStatus runs on every update, so the text is assigned only when it differs.
        if (_status is { } status && status.Text != text)
        {
            status.Text = text;
        }
    }
}
