namespace Engine.Objects;

/// <summary>What makes a loaded data asset unusable: the field, as a path inside the entry, and what is wrong with it.</summary>
public readonly record struct DataAssetProblem(string Field, string Message);
