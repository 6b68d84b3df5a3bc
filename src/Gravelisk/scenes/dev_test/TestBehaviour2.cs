using Orvandel.Core.Actors;

/// <summary>The second empty actor behaviour of the developer test scene.</summary>
public sealed class TestBehaviour2 : ActorBehaviour
{
    protected override void OnAwakeExecuting()
    {
    }

    protected override void OnDestroyExecuting()
    {
    }

    protected override void OnResetExecuting()
    {
    }

    protected override void OnUpdateExecuting()
    {
    }
}
