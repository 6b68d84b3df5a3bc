using Orvandel.Core;
using Orvandel.Core.Controllers;
using Orvandel.Core.Profiles;

namespace Orvandel.Gravelisk.Scenes.InitialScene;

/// <summary>
/// The development start in a level (--level N): once the initial scene's loads of the player and match
/// profiles have ended, the levels up to N are unlocked, N becomes the current level and the game manager
/// loads the match. It starts no load of its own (a second load would drop what it unlocked), and it, not the
/// initial scene's timer, leaves the scene.
/// </summary>
public sealed class LevelStartController : ControllerBase
{
    internal int _levelId = 1;

    private bool _hasStarted;

    public int LevelId => _levelId;

    public bool HasStarted => _hasStarted;

    protected override void OnAwakeExecuting()
    {
    }

    protected override void OnDestroyExecuting()
    {
    }

    protected override void OnUpdateExecuting()
    {
        if (_hasStarted || GameManagerFinal.Instance is not { HasStartedProfileLoads: true } manager || !Exists(manager)
            || manager.GetPlayerProfiler() is not { } player || manager.GetMatchProfiler() is not { } match
            || player.TaskState != ProfileControllerBase.TaskStates.Idle || match.TaskState != ProfileControllerBase.TaskStates.Idle)
        {
            return;
        }

        _hasStarted = true;
        var count = manager.GameSetup?.LevelCount ?? 1;
        var level = Math.Clamp(_levelId, 1, Math.Max(1, count));
        if (level != _levelId)
        {
            GameException.LogWarning(this, PriorityLevels.High, "There is no level {0} (the game has {1}); starting level {2}.", _levelId, count, level);
        }

        // Unlocked as winning would: each level up to it gets its (empty) result.
        var data = match.Data;
        while (data.MaximumLevelId < level)
        {
            data.MaximumLevelId++;
            data.AddResult();
        }

        data.CurrentLevelId = level;
        manager.LoadMatchScene();
    }
}
