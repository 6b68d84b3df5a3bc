using Orvandel.Core;
using Orvandel.Core.Cameras;
using Orvandel.Gravelisk.Cameras;

namespace Orvandel.Gravelisk.Scenes.MapScene;

/// <summary>The map's camera: under the Follow goal it keeps the player's marker in the middle, inside its world box.</summary>
public sealed class MapCameraHandler : MainCameraHandlerBase
{
    internal MapPlayerHandler? _playerMark;

    /// <summary>Kept for the scene data; nothing reads it.</summary>
    public bool IsTargetingPlayer { get; set; }

    public MapPlayerHandler? PlayerMark => _playerMark;

    protected override void OnAwakeExecuting()
    {
        base.OnAwakeExecuting();
        if (!Exists(_playerMark))
        {
            _playerMark = null;
            GameException.LogException(this, true, "reference", "No player assigned to '{0}'", nameof(MapCameraHandler));
        }
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        _playerMark = null;
    }

    protected override void OnUpdateExecuting()
    {
        if (Goal != CameraGoals.Follow || CurrentGoalBehaviour is not { } behaviour || _playerMark is not { } marker || !Exists(marker))
        {
            return;
        }

        var at = marker.WorldPosition;
        behaviour.WorldPosition = at with { Z = Transform.Position.Z };
    }
}
