namespace Orvandel.Core.Audio;

/// <summary>A sound effect or voice line; a play-alone one cuts whatever its manager's source plays first.</summary>
public sealed class SoundClipDefinition : AudioClipDefinitionBase
{
    internal bool _doPlayAlone;

    public bool DoPlayAlone
    {
        get => _doPlayAlone;
        set => _doPlayAlone = value;
    }
}
