using System.Collections;
using Orvandel.Core.Actors;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>Base of every animated object of the match board (its cells, pieces, obstacles and connectors).</summary>
public abstract class BoardActorHandlerBase : ActorHandlerBase
{
    protected override bool CanActivateOnAwakeBeDisplayedOnEditor() => true;

    protected override void OnAwakeExecutingAttendedly()
    {
    }

    protected override IEnumerator OnAwakeExecutingUnattendedly()
    {
        yield break;
    }

    protected override void OnResetExecuting()
    {
    }

    protected override void OnUpdateExecuting()
    {
    }
}
