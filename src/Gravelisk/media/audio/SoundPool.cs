/*
 * Closes the generic audio pool over sound entries; PlaySoundOnAwake picks from it.
 */
namespace Orvandel.Core.Audio;

public sealed class SoundPool : AudioPoolBase<SoundPoolEntry, SoundClipDefinition>
{
}
