/*
 * Closes the generic audio pool over music entries and music clips.
 */
namespace Orvandel.Core.Audio;

public sealed class MusicPool : AudioPoolBase<MusicPoolEntry, MusicClipDefinition>
{
}
