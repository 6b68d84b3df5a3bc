namespace Orvandel.Core.Audio;

/// <summary>A pool of sound effects or voices as a data asset.</summary>
public sealed class SoundPoolData : AudioPoolDataBase<SoundPool, SoundPoolEntry, SoundClipDefinition>
{
}
