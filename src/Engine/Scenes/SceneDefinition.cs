namespace Engine.Scenes;

/// <summary>A registered scene: its name, build index and the builder that makes its node tree.</summary>
public sealed record SceneDefinition(string Name, int BuildIndex, Action<Scene> Build);
