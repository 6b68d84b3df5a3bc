namespace Engine.Audio.Mixing;

/// <summary>Sent back by the audio thread when a voice has ended or faded out after a stop; its slot is free again.</summary>
internal readonly record struct VoiceRelease(int Voice, int Generation);
