namespace Engine.Platform.Backend;

/// <summary>A backend analytics event as it was sent.</summary>
public sealed record BackendEvent(string? Name, IReadOnlyList<BackendParameter> Parameters);
