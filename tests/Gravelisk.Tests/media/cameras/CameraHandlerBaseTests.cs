/*
 * Checks three duties of the camera handler: enabling the behaviour that serves the current goal,
 * keeping the boundary box in order and clamping positions into it, and switching post-processing
 * effects. Tests build a camera with one behaviour per listed goal and set the handler's fields in
 * the creation callback, so those values are in place when the handler starts. Later changes go
 * through the properties, which apply the rules under test.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Objects;
using Engine.Rendering;
using Gravelisk.Tests.Core;
using Orvandel.Core;
using Orvandel.Core.Cameras;

namespace Gravelisk.Tests.Media.Cameras;

public sealed class CameraHandlerBaseTests
{
    private static readonly CameraGoals[] TargetAndFollow = [CameraGoals.Target, CameraGoals.Follow];

    [Theory]
    [InlineData(CameraGoals.Target, 0)]
    [InlineData(CameraGoals.Follow, 1)]
    [InlineData(CameraGoals.None, -1)]
    public void OnlyTheBehaviourOfTheStartingGoalIsEnabled(CameraGoals goal, int enabled)
    {
        using var f = new FrameworkHost();
        var camera = CameraNode.Add(f, TargetAndFollow, h => h._goal = goal);

        // The index -1 matches no behaviour, so the row for None expects all of them disabled.
        for (var i = 0; i < camera.Behaviours.Length; i++)
        {
            Assert.Equal(i == enabled, camera.Behaviours[i].IsEnabled);
        }

        Assert.Same(enabled < 0 ? null : camera.Behaviours[enabled], camera.Handler.CurrentGoalBehaviour);
    }

    [Fact]
    public void ChangingTheGoalSwitchesBehavioursAndAGoalWithoutOneLeavesNoneEnabled()
    {
        using var f = new FrameworkHost();
        var camera = CameraNode.Add(f, TargetAndFollow, h => h._goal = CameraGoals.Target);

        camera.Handler.Goal = CameraGoals.Follow;
        Assert.Equal([false, true], camera.Behaviours.Select(b => b.IsEnabled));
        Assert.Same(camera.Behaviours[1], camera.Handler.CurrentGoalBehaviour);

        camera.Handler.Goal = CameraGoals.None;
        Assert.All(camera.Behaviours, b => Assert.False(b.IsEnabled));
        Assert.Null(camera.Handler.CurrentGoalBehaviour);
        // The goal is stored even though no behaviour serves it.
        Assert.Equal(CameraGoals.None, camera.Handler.Goal);
    }

    [Fact]
    public void EmptyEntriesAreSkippedAndTheFirstMatchingDefinitionWins()
    {
        using var f = new FrameworkHost();
        var camera = CameraNode.Add(f, [CameraGoals.Follow, CameraGoals.Follow], h => h._goal = CameraGoals.None);
        var first = camera.Behaviours[0];
        // The list becomes a null, a Follow entry without a behaviour and the two real Follow
        // entries, in that order.
        camera.Handler._goalBehaviours = [null, new CameraBehaviourDefinition { Goal = CameraGoals.Follow }, .. camera.Handler._goalBehaviours!];

        // The first Follow entry has no behaviour, so the goal is served by none.
        camera.Handler.Goal = CameraGoals.Follow;
        Assert.Null(camera.Handler.CurrentGoalBehaviour);
        Assert.All(camera.Behaviours, b => Assert.False(b.IsEnabled));

        camera.Handler._goalBehaviours = camera.Handler._goalBehaviours[2..];
        // The goal is Follow already, so this relies on the setter searching the list again even
        // when the value does not change.
        camera.Handler.Goal = CameraGoals.Follow;
        Assert.Same(first, camera.Handler.CurrentGoalBehaviour);
        Assert.True(first.IsEnabled);
        Assert.False(camera.Behaviours[1].IsEnabled);
    }

    [Theory]
    [InlineData(false, true, "No camera found in the game object of 'ProbeCameraHandler'.")]
    [InlineData(true, false, "No behaviours set for the camera 'ProbeCameraHandler'.")]
    public void MissingCameraOrListIsReportedAndEnablesNothing(bool withCamera, bool withList, string message)
    {
        using var f = new FrameworkHost();
        var camera = CameraNode.Add(f, TargetAndFollow, h => h._goal = CameraGoals.Follow, withCamera, withList);

        Assert.Contains(f.Lines(LogLevel.Error), line => line.Contains("reference") && line.EndsWith(message, StringComparison.Ordinal));

        // Each behaviour keeps the state of its own creation; the handler switched none on or off.
        Assert.All(camera.Behaviours, b => Assert.True(b.IsEnabled));
        Assert.Null(camera.Handler.CurrentGoalBehaviour);
    }

    [Theory]
    [InlineData(20f, 0f, 0f, 10f, 0f, 0f)]
    [InlineData(-5f, 11f, -1f, -5f, 10f, -1f)]
    public void LowerCornerNeverRisesAboveTheUpperOne(float x, float y, float z, float ex, float ey, float ez)
    {
        using var f = new FrameworkHost();
        var camera = CameraNode.Add(f, [], h => h._maximumBoundary = new Vector3(10f, 10f, 0f));
        camera.Handler.MinimumBoundary = new Vector3(x, y, z);
        Assert.Equal(new Vector3(ex, ey, ez), camera.Handler.MinimumBoundary);
    }

    [Fact]
    public void UpperCornerNeverFallsBelowTheLowerOne()
    {
        using var f = new FrameworkHost();
        var camera = CameraNode.Add(f, [], h => h._minimumBoundary = new Vector3(0f, 0f, -2f));
        camera.Handler.MaximumBoundary = new Vector3(-3f, 4f, -5f);
        // x is raised from -3 to 0 and z from -5 to -2, the lower corner's values; y is kept at 4.
        Assert.Equal(new Vector3(0f, 4f, -2f), camera.Handler.MaximumBoundary);
    }

    [Fact]
    public void InitialCornersKeepTheBoxOfCreation()
    {
        using var f = new FrameworkHost();
        var camera = CameraNode.Add(f, [], h =>
        {
            h._minimumBoundary = new Vector3(-1f, -2f, 0f);
            h._maximumBoundary = new Vector3(1f, 2f, 0f);
        });
        // The upper corner goes first. Set the other way round, the lower corner would be cut to
        // the old upper one, (1, 2, 0).
        camera.Handler.MaximumBoundary = new Vector3(5f, 5f, 5f);
        camera.Handler.MinimumBoundary = new Vector3(4f, 4f, 4f);

        Assert.Equal(new Vector3(-1f, -2f, 0f), camera.Handler.InitialMinimumBoundary);
        Assert.Equal(new Vector3(1f, 2f, 0f), camera.Handler.InitialMaximumBoundary);
    }

    [Theory]
    [InlineData(12f, -3f, 5f, 10f, 0f, 0f)]
    [InlineData(4f, 6f, 0f, 4f, 6f, 0f)]
    public void ValidPositionIsClampedIntoTheBox(float x, float y, float z, float ex, float ey, float ez)
    {
        using var f = new FrameworkHost();
        var camera = CameraNode.Add(f, [], h => h._maximumBoundary = new Vector3(10f, 10f, 0f));
        var position = new Vector3(x, y, z);
        camera.Handler.GetValidPosition(ref position);
        Assert.Equal(new Vector3(ex, ey, ez), position);
    }

    [Fact]
    public void WhereEditorCornersCrossTheUpperOneWins()
    {
        using var f = new FrameworkHost();
        // The fields are set directly because the properties would not let the corners cross.
        var camera = CameraNode.Add(f, [], h =>
        {
            h._minimumBoundary = new Vector3(5f, 0f, 0f);
            h._maximumBoundary = new Vector3(2f, 10f, 0f);
        });
        var position = new Vector3(-1f, 3f, 0f);
        camera.Handler.GetValidPosition(ref position);
        // On x, -1 is raised to the lower 5 and then cut to the upper 2. Applying the limits in
        // the other order would give 5.
        Assert.Equal(new Vector3(2f, 3f, 0f), position);
    }

    [Fact]
    public void PostProcessingSwitchesTogetherAndGoesOffWhenTheHandlerIsDestroyed()
    {
        using var f = new FrameworkHost();
        Vignette? vignette = null;
        ColorGrade? grade = null;
        var camera = CameraNode.Add(f, [], h =>
        {
            vignette = h.Node.AddComponent<Vignette>();
            grade = h.Node.AddComponent<ColorGrade>();
            // The null sits between the two effects, so the second one is reached only if empty
            // entries are skipped.
            h._postProcessingEffects = [vignette, null, grade];
        });

        camera.Handler.SwitchPostProcessing(ActivationStates.Off);
        Assert.False(vignette!.Enabled);
        Assert.False(grade!.Enabled);

        // The effects must be on before the handler is destroyed, or finding them off afterwards
        // would prove nothing.
        camera.Handler.SwitchPostProcessing(ActivationStates.On);
        Assert.True(vignette.Enabled);
        Assert.True(grade.Enabled);

        EngineObject.DestroyImmediate(camera.Handler);
        Assert.False(vignette.Enabled);
        Assert.False(grade.Enabled);
        // The handler object can still be read after its destruction, and it has let go of its
        // behaviour list.
        Assert.Null(camera.Handler._goalBehaviours);
    }
}
