namespace Orvandel.Core.Controllers.Scenes;

/// <summary>What a root controller sees of the behaviour of one of its states: its end.</summary>
public interface ISceneBehaviour
{
    event OnSceneBehaviourEndsHandler? OnSceneBehaviourEndsEvent;
}
