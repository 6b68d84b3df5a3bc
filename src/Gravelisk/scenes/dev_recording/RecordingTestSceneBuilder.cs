using System.Numerics;
using Engine.Loop;
using Engine.Maths;
using Engine.Objects;
using Engine.Rendering;
using Engine.Rendering.Text;
using Engine.Scenes;
using Orvandel.Core;
using Orvandel.Core.Cameras;
using Orvandel.Gravelisk.Media;
using Orvandel.Gravelisk.Scenes.DevTest;

namespace Orvandel.Gravelisk.Scenes.DevRecording;

/// <summary>
/// A development scene that records itself: the busy draw-test scene, a recorder whose camera sees what
/// the main camera sees, and a controller that records 3 s half a second in, then shares the GIF (on the
/// desktop: into the pictures folder). Space records again. Open it with --scene RecordingTest.
/// </summary>
public static class RecordingTestSceneBuilder
{
    public const string SceneName = "RecordingTest";

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var host = EngineHost.Current ?? throw new InvalidOperationException("The recording-test scene is built by a running host.");
        DrawTestSceneBuilder.Build(scene);
        scene.AddRoot("DispatchManager").AddComponent<DispatchManager>();

        var main = scene.Roots.First(node => node.Tag == Camera.MainCameraTag);
        var recorder = AddRecorder(scene, main);
        var status = scene.AddRoot("RecordingStatus").AddComponent<ScreenText>(t =>
        {
            t.Font = GameArt.TextFont(host);
            t.Position = new Vector2(12f, 928f);
            t.Size = 16f;
            t.Color = new Color(1f, 0.82f, 0.45f);
        });
        scene.AddRoot("RecordingTest").AddComponent<RecordingTestController>(c =>
        {
            c._recorder = recorder;
            c._status = status;
        });
    }

    // The recorder's own camera copies the main camera's view and its post effects, and stays disabled:
    // it draws only when the recorder renders it into a target.
    private static CameraScreenRecorderController AddRecorder(Scene scene, SceneNode main)
    {
        var mainCamera = main.GetComponent<Camera>()!;
        var node = scene.AddRoot("Recorder");
        node.Transform.LocalPosition = main.Transform.LocalPosition;
        node.AddComponent<Camera>(c =>
        {
            c.Enabled = false;
            c.OrthographicSize = mainCamera.OrthographicSize;
            c.BackgroundColor = mainCamera.BackgroundColor;
            c.CullingMask = mainCamera.CullingMask;
        });
        if (main.GetComponent<ColorGrade>() is { } grade)
        {
            node.AddComponent<ColorGrade>(g =>
            {
                (g.Saturation, g.Contrast, g.Brightness) = (grade.Saturation, grade.Contrast, grade.Brightness);
                (g.Tint, g.ShadowColor) = (grade.Tint, grade.ShadowColor);
            });
        }

        if (main.GetComponent<Vignette>() is { } vignette)
        {
            node.AddComponent<Vignette>(v => (v.Intensity, v.Radius, v.Softness, v.Color) = (vignette.Intensity, vignette.Radius, vignette.Softness, vignette.Color));
        }

        return node.AddComponent<CameraScreenRecorderController>(r =>
        {
            r._mainCamera = mainCamera;
            r._goalBehaviours = [];
        });
    }
}
