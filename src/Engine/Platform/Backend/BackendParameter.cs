namespace Engine.Platform.Backend;

/// <summary>One parameter of a backend analytics event: a name and a text or number.</summary>
public sealed record BackendParameter(string Name, object? Value);
