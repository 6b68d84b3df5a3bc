/*
 * Binds the shared pool entry base to sound clip definitions.
 */
namespace Orvandel.Core.Audio;

public sealed class SoundPoolEntry : AudioPoolEntryBase<SoundClipDefinition>
{
}
