namespace Orvandel.Core.Audio;

/// <summary>A sound clip as a data asset. The pitch is kept with the asset; nothing plays it back.</summary>
public sealed class SoundClipData : AudioClipDataBase
{
    internal float _pitch = 1f;
    internal bool _doPlayAlone;

    /// <summary>-3..3.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, -3f, 3f);
    }

    public bool DoPlayAlone
    {
        get => _doPlayAlone;
        set => _doPlayAlone = value;
    }
}
