using Orvandel.Core;
using Orvandel.Core.Controllers.Scenes;

namespace Gravelisk.Tests.Core.Objects;

/// <summary>A concrete game manager over the placeholder profilers: it records every root-scene move it hears.</summary>
internal sealed class TestGameManager : GameManagerBase<
    TestGameManager,
    PlaceholderDeviceProfiler, PlaceholderDeviceAction, PlaceholderDeviceProfiler.DeviceData,
    PlaceholderPlayerProfiler, PlaceholderPlayerAction, PlaceholderPlayerProfiler.PlayerData,
    PlaceholderMatchProfiler, PlaceholderMatchAction, PlaceholderMatchProfiler.MatchData>
{
    public List<(IRootSceneController Sender, SceneState? New, SceneState? Old, int Code)> Moves { get; } = [];

    /// <summary>A later root load, as the game's manager starts one when a scene hands over.</summary>
    public Engine.Routines.Routine LoadRoot(SceneToLoad? scene) => StartRoutine(LoadRootSceneUnattended(scene));

    protected override void OnStateChangedOnRootScene(IRootSceneController sender, SceneState? newState, SceneState? oldState, int resultCode)
        => Moves.Add((sender, newState, oldState, resultCode));
}
