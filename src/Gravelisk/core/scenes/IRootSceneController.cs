namespace Orvandel.Core.Controllers.Scenes;

/// <summary>What the game manager sees of a root scene: its state moves, its states and its scene.</summary>
public interface IRootSceneController
{
    event OnSceneStateChangeHandler? OnRootSceneStateChangedEvent;

    SceneTypes SceneType { get; }

    int SceneStateCount { get; }

    SceneState? CurrentState { get; }

    SceneState? PreviousState { get; }

    string SceneName { get; }

    bool IsOnSameScene(string sceneName);
}
