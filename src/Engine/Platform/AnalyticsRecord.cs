namespace Engine.Platform;

/// <summary>One standard analytics event as it was reported: its kind and its fields.</summary>
public sealed record AnalyticsRecord(string Kind, IReadOnlyDictionary<string, object?> Fields);
