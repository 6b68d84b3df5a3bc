namespace Engine.Platform;

/// <summary>What to share: a text (with a subject) and either files or one link; a link leaves the files out.</summary>
public sealed record ShareRequest(string Body, string Subject, string? Url, string MimeType, IReadOnlyList<string> FilePaths);
