/*
 * Binds the shared pool entry base to music clip definitions.
 */
namespace Orvandel.Core.Audio;

public sealed class MusicPoolEntry : AudioPoolEntryBase<MusicClipDefinition>
{
}
