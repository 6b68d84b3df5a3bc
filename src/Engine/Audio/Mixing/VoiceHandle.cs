namespace Engine.Audio.Mixing;

/// <summary>A voice slot and the generation it was started with; a stale handle matches nothing.</summary>
internal readonly record struct VoiceHandle(int Id, int Generation);
