using Orvandel.Core;
using Orvandel.Core.Controllers;
using Orvandel.Core.Audio;

namespace Orvandel.Gravelisk.Scenes.DevServices;

/// <summary>Starts the test's music once the music manager is there, so the "video" has something to duck.</summary>
public sealed class ServicesTestMusic : ControllerBase
{
    internal MusicClipDefinition? _music;

    private bool _started;

    protected override void OnAwakeExecuting()
    {
    }

    protected override void OnDestroyExecuting()
    {
    }

    protected override void OnResetExecuting()
    {
    }

    protected override void OnUpdateExecuting()
    {
        if (!_started && Factory.GetManager<MusicManager>() is { } music)
        {
            _started = true;
            music.Play(_music);
        }
    }
}
